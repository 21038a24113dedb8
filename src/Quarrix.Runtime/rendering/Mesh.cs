using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarrix.Runtime;

/// <summary>
/// A render or collision mesh: vertices, texture coordinates, normals and one triangle list per submesh. Buffers are
/// kept and refilled, not reallocated, when the mesh is cleared and set again. <see cref="Version"/> rises with
/// every change, so a renderer uploads only changed meshes. With <see cref="SizedToContent"/> set, the buffers are
/// kept at what the mesh holds instead of growing ahead.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices a mesh may hold (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int _vertexCount, _uvCount, _normalCount, _colorCount;
    private readonly List<int[]> _subBuffers = new();
    private readonly List<int> _subCounts = new();
    private readonly List<int[]> _spareSubBuffers = new();

    /// <summary>Optional name, for logs.</summary>
    public string name = "";

    /// <summary>
    /// Whether the buffers hold what the mesh holds rather than room to grow: a buffer that is too small is replaced
    /// by one of exactly the size needed, and one far larger than its content is cut down to the content. For
    /// meshes refilled rarely with much the same amount (chunk meshes); refilling with the same amount allocates
    /// nothing.
    /// </summary>
    public bool SizedToContent;

    /// <summary>
    /// A mesh that never holds anything, shown by objects with nothing to draw. The renderer leaves objects showing it
    /// out of its walk without looking at them; giving it vertices throws.
    /// </summary>
    public bool StaysEmpty { get; init; }

    /// <summary>Bytes held by the mesh's vertex and index buffers, used or not.</summary>
    public long StorageBytes
    {
        get
        {
            long n = (long)_vertices.Length * 12 + (long)_uv.Length * 8 + (long)_normals.Length * 12 + (long)_colors.Length * 4;
            foreach (var b in _subBuffers) n += (long)b.Length * 4;
            foreach (var b in _spareSubBuffers) n += (long)b.Length * 4;
            return n;
        }
    }

    /// <summary>
    /// Where the window's renderer keeps its GPU copy of the mesh, so finding it every frame takes no lookup. Nothing
    /// else reads it.
    /// </summary>
    public object? RendererCopy { get; set; }

    /// <summary>Rises with every change to the mesh.</summary>
    public int Version { get; private set; }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => _vertexCount;

    /// <summary>The vertices (a view of the mesh's buffer).</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The texture coordinates.</summary>
    public ReadOnlySpan<Vector2> UV => _uv.AsSpan(0, _uvCount);

    /// <summary>The normals.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, _normalCount);

    /// <summary>
    /// Per-vertex colours: empty, or one per vertex. A renderer treats a mesh without them as white throughout.
    /// </summary>
    public ReadOnlySpan<Color32> Colors32 => _colors.AsSpan(0, _colorCount);

    /// <summary>Number of submeshes (triangle lists).</summary>
    public int subMeshCount
    {
        get => _subCounts.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (_subCounts.Count < value)
            {
                // Reuse a buffer a clear set aside, so refilling a mesh allocates no new index storage.
                int last = _spareSubBuffers.Count - 1;
                if (last >= 0) { _subBuffers.Add(_spareSubBuffers[last]); _spareSubBuffers.RemoveAt(last); }
                else _subBuffers.Add(Array.Empty<int>());
                _subCounts.Add(0);
            }
            while (_subCounts.Count > value)
            {
                LetGo(_subBuffers[^1]);
                _subBuffers.RemoveAt(_subBuffers.Count - 1);
                _subCounts.RemoveAt(_subCounts.Count - 1);
            }
            Version++;
        }
    }

    /// <summary>A copy of the vertices; assigning copies in.</summary>
    public Vector3[] vertices
    {
        get => Vertices.ToArray();
        set => SetVertices(value);
    }

    /// <summary>A copy of the texture coordinates; assigning copies in.</summary>
    public Vector2[] uv
    {
        get => UV.ToArray();
        set => SetUVs(value);
    }

    /// <summary>A copy of the normals; assigning copies in.</summary>
    public Vector3[] normals
    {
        get => Normals.ToArray();
        set => SetNormals(value);
    }

    /// <summary>A copy of the per-vertex colours; assigning copies in.</summary>
    public Color32[] colors32
    {
        get => Colors32.ToArray();
        set => SetColors(value);
    }

    /// <summary>All submeshes' triangle indices together, in submesh order; assigning sets one submesh.</summary>
    public int[] triangles
    {
        get
        {
            var all = new List<int>();
            for (int i = 0; i < _subCounts.Count; i++) all.AddRange(GetIndices(i).ToArray());
            return all.ToArray();
        }
        set { subMeshCount = 1; SetTriangles(value, 0); }
    }

    /// <summary>Removes all geometry; keeps the buffers for reuse. The submesh count becomes 0.</summary>
    public void Clear()
    {
        _vertexCount = _uvCount = _normalCount = _colorCount = 0;
        for (int i = _subBuffers.Count - 1; i >= 0; i--) _spareSubBuffers.Add(_subBuffers[i]);
        _subBuffers.Clear();
        _subCounts.Clear();
        Version++;
    }

    /// <summary>Sets the vertices from a span.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> v) { MayHold(v.Length); Copy(v, ref _vertices, ref _vertexCount); Version++; }

    /// <summary>Sets the vertices from a list.</summary>
    public void SetVertices(List<Vector3> v) => SetVertices(CollectionsMarshal.AsSpan(v));

    /// <summary>Sets the texture coordinates from a span.</summary>
    public void SetUVs(ReadOnlySpan<Vector2> v) { Copy(v, ref _uv, ref _uvCount); Version++; }

    /// <summary>Sets the texture coordinates from a list.</summary>
    public void SetUVs(List<Vector2> v) => SetUVs(CollectionsMarshal.AsSpan(v));

    /// <summary>Sets the normals from a span.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> v) { Copy(v, ref _normals, ref _normalCount); Version++; }

    /// <summary>Sets the per-vertex colours from a span (empty for none).</summary>
    public void SetColors(ReadOnlySpan<Color32> v) { Copy(v, ref _colors, ref _colorCount); Version++; }

    /// <summary>Sets the triangle indices of one submesh (growing the submesh count when needed).</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int submesh)
    {
        if (submesh >= subMeshCount) subMeshCount = submesh + 1;
        var buf = _subBuffers[submesh];
        int n = _subCounts[submesh];
        Copy(indices, ref buf, ref n);
        _subBuffers[submesh] = buf;
        _subCounts[submesh] = n;
        Version++;
    }

    /// <summary>Sets the triangle indices of one submesh from a list.</summary>
    public void SetTriangles(List<int> indices, int submesh) => SetTriangles(CollectionsMarshal.AsSpan(indices), submesh);

    /// <summary>
    /// Sets the vertex, texture-coordinate and normal counts to <paramref name="count"/> for filling in place through
    /// <see cref="WritableVertices"/>, <see cref="WritableUV"/> and <see cref="WritableNormals"/>; storage grows as
    /// needed and keeps the elements below the old counts.
    /// </summary>
    public void SetVertexDataCount(int count) => SetVertexDataCount(count, false);

    /// <summary>
    /// As <see cref="SetVertexDataCount(int)"/>; with <paramref name="colors"/> the colour count follows too (filled
    /// through <see cref="WritableColors"/>), without it the mesh holds no colours.
    /// </summary>
    public void SetVertexDataCount(int count, bool colors)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        MayHold(count);
        Resize(ref _vertices, _vertexCount, count);
        Resize(ref _uv, _uvCount, count);
        Resize(ref _normals, _normalCount, count);
        int colorCount = colors ? count : 0;
        Resize(ref _colors, _colorCount, colorCount);
        _vertexCount = _uvCount = _normalCount = count;
        _colorCount = colorCount;
        Version++;
    }

    /// <summary>The vertices, writable in place (valid until the next change of counts).</summary>
    public Span<Vector3> WritableVertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The texture coordinates, writable in place.</summary>
    public Span<Vector2> WritableUV => _uv.AsSpan(0, _uvCount);

    /// <summary>The normals, writable in place.</summary>
    public Span<Vector3> WritableNormals => _normals.AsSpan(0, _normalCount);

    /// <summary>The per-vertex colours, writable in place.</summary>
    public Span<Color32> WritableColors => _colors.AsSpan(0, _colorCount);

    /// <summary>
    /// Sets one submesh's index count for filling in place through <see cref="WritableIndices"/> (growing the submesh
    /// count when needed); storage grows as needed and keeps the indices below the old count.
    /// </summary>
    public void SetIndexCount(int submesh, int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (submesh >= subMeshCount) subMeshCount = submesh + 1;
        var buf = _subBuffers[submesh];
        Resize(ref buf, _subCounts[submesh], count);
        _subBuffers[submesh] = buf;
        _subCounts[submesh] = count;
        Version++;
    }

    /// <summary>One submesh's indices, writable in place (valid until the next change of its count).</summary>
    public Span<int> WritableIndices(int submesh) => _subBuffers[submesh].AsSpan(0, _subCounts[submesh]);

    private void Resize<T>(ref T[] buffer, int keep, int count) where T : unmanaged
    {
        if (SizedToContent ? !FarAbove(buffer.Length, count) && buffer.Length >= count : buffer.Length >= count) return;
        var grown = SizedToContent && count == 0 ? Array.Empty<T>() : NewBuffer<T>(SizedToContent ? count : Math.Max(count, buffer.Length * 2));
        buffer.AsSpan(0, Math.Min(Math.Min(keep, buffer.Length), grown.Length)).CopyTo(grown);
        LetGo(buffer);
        buffer = grown;
    }

    /// <summary>The triangle indices of one submesh (a view of the buffer).</summary>
    public ReadOnlySpan<int> GetIndices(int submesh) => _subBuffers[submesh].AsSpan(0, _subCounts[submesh]);

    /// <summary>A copy of one submesh's triangle indices.</summary>
    public int[] GetTriangles(int submesh) => GetIndices(submesh).ToArray();

    /// <summary>Total number of triangle indices over all submeshes.</summary>
    public int IndexCount
    {
        get { int n = 0; foreach (var c in _subCounts) n += c; return n; }
    }

    /// <summary>Recomputes vertex normals as the normalised sum of adjacent face normals (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length < _vertexCount || (SizedToContent && FarAbove(_normals.Length, _vertexCount)))
        {
            LetGo(_normals);
            _normals = NewBuffer<Vector3>(SizedToContent ? _vertexCount : Math.Max(_vertexCount, _normals.Length * 2));
        }
        _normalCount = _vertexCount;
        var n = _normals.AsSpan(0, _vertexCount);
        n.Clear();
        var v = Vertices;
        for (int s = 0; s < _subCounts.Count; s++)
        {
            var idx = GetIndices(s);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                // Clockwise as seen from the front in a left-handed frame: (b − a) × (c − a) points to the viewer.
                var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>Axis-aligned bounds of the vertices (zero when empty).</summary>
    public (Vector3 min, Vector3 max) GetBounds()
    {
        var v = Vertices;
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = v[0], max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    // A sized mesh takes a buffer another sized mesh let go when one of about the right size is kept (within the
    // margin below), else a new one.
    private T[] NewBuffer<T>(int length) where T : unmanaged =>
        SizedToContent ? MeshBufferPool<T>.Rent(length, length + length / 8 + 32) ?? new T[length] : new T[length];

    // A sized mesh hands a buffer it replaces to the next sized mesh.
    private void LetGo<T>(T[] buffer) where T : unmanaged
    {
        if (SizedToContent) MeshBufferPool<T>.Return(buffer);
    }

    /// <summary>
    /// For a sized mesh whose owner is gone (a removed chunk): hands its buffers to the next sized meshes and leaves
    /// it empty. Nothing may read the mesh's old contents afterwards; <see cref="ReleaseAfterDestroys"/> waits until
    /// the objects being destroyed are gone.
    /// </summary>
    public void Release()
    {
        if (!SizedToContent || StaysEmpty) return;
        LetGo(_vertices); _vertices = Array.Empty<Vector3>();
        LetGo(_uv); _uv = Array.Empty<Vector2>();
        LetGo(_normals); _normals = Array.Empty<Vector3>();
        LetGo(_colors); _colors = Array.Empty<Color32>();
        foreach (var b in _subBuffers) LetGo(b);
        foreach (var b in _spareSubBuffers) LetGo(b);
        _subBuffers.Clear();
        _subCounts.Clear();
        _spareSubBuffers.Clear();
        _vertexCount = _uvCount = _normalCount = _colorCount = 0;
        Version++;
    }

    private static readonly List<Mesh> s_toRelease = new();

    /// <summary>
    /// <see cref="Release"/>s the mesh once the objects now being destroyed are gone (their colliders out of physics,
    /// their renderers out of the drawing list), so no OnDestroy still to run reads an emptied mesh.
    /// </summary>
    public void ReleaseAfterDestroys()
    {
        if (!SizedToContent || StaysEmpty) return;
        lock (s_toRelease) s_toRelease.Add(this);
    }

    /// <summary>Releases the meshes handed to <see cref="ReleaseAfterDestroys"/> (the runtime calls this after its destroys).</summary>
    internal static void ReleasePending()
    {
        lock (s_toRelease)
        {
            if (s_toRelease.Count == 0) return;
            foreach (var m in s_toRelease) m.Release();
            s_toRelease.Clear();
        }
    }

    // A sized buffer is cut down only when it is well above its content, so that refills of slightly varying size
    // (a block placed, a block broken) do not reallocate each time.
    private static bool FarAbove(int capacity, int count) => capacity > count + count / 8 + 32;

    private void MayHold(int vertices)
    {
        if (StaysEmpty && vertices > 0) throw new InvalidOperationException($"The mesh {name} stays empty; give the object a mesh of its own instead.");
    }

    private void Copy<T>(ReadOnlySpan<T> src, ref T[] buffer, ref int count) where T : unmanaged
    {
        T[]? old = null;
        if (SizedToContent)
        {
            if (buffer.Length < src.Length || FarAbove(buffer.Length, src.Length))
            {
                old = buffer;
                buffer = src.Length == 0 ? Array.Empty<T>() : NewBuffer<T>(src.Length);
            }
        }
        else if (buffer.Length < src.Length) buffer = new T[Math.Max(src.Length, buffer.Length + buffer.Length / 2)];
        src.CopyTo(buffer);
        count = src.Length;
        // The old buffer goes only after the copy: the source may be a view of it.
        if (old is not null) LetGo(old);
    }
}
