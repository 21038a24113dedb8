using System.Numerics;
using Quarrix.Runtime;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RMesh = Quarrix.Runtime.Mesh;

namespace Quarrix.Desktop.Rendering;

/// <summary>
/// GPU copies of runtime meshes: one raylib mesh per submesh holding only the vertices that submesh uses (raylib
/// meshes have 16-bit indices). A submesh's triangles are sorted by the axis they face (<see cref="FaceGroups"/>),
/// so the renderer can leave out the groups that face away from the eye. A mesh is uploaded again only when its
/// version changes; copies of meshes no renderer has shown for a while are freed.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    internal sealed class Entry
    {
        public int Version = int.MinValue;
        public RlMesh[] Submeshes = Array.Empty<RlMesh>();
        public int[] Triangles = Array.Empty<int>();
        /// <summary>Per submesh: where each slot of the sorted index list begins (<see cref="FaceGroups.Sort"/>).</summary>
        public int[][] Slots = Array.Empty<int[]>();
        /// <summary>Per submesh: the plane of each axis group nearest the side it faces from.</summary>
        public float[][] Reach = Array.Empty<float[]>();
        public Vector3 Min, Max;
        public int LastSeenFrame;
        public MeshCache? Cache;
        public bool Empty => Submeshes.Length == 0;
    }

    private readonly Dictionary<RMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int[] _map = Array.Empty<int>();
    private int[] _sorted = Array.Empty<int>();
    private int _frame;
    // The meshes a collection frees, kept so the check every few frames allocates nothing.
    private readonly List<RMesh> _gone = new();

    public int UploadsThisFrame { get; private set; }

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
    }

    /// <summary>The GPU copy of a mesh, uploaded first if the mesh changed since the last upload.</summary>
    public Entry Get(RMesh mesh)
    {
        // The entry rides on the mesh; the dictionary only lists them for collection and disposal.
        if (mesh.RendererCopy is not Entry e || !ReferenceEquals(e.Cache, this))
        {
            e = new Entry { Cache = this };
            _entries[mesh] = e;
            mesh.RendererCopy = e;
        }
        e.LastSeenFrame = _frame;
        if (e.Version != mesh.Version)
        {
            Release(e);
            Upload(mesh, e);
            e.Version = mesh.Version;
            UploadsThisFrame++;
        }
        return e;
    }

    /// <summary>
    /// Frees the copies of meshes that no renderer showed for more than <paramref name="unusedFrames"/> frames, and
    /// sooner, after <paramref name="staleFrames"/>, those of meshes that changed since their upload (a removed chunk's
    /// emptied mesh, a chunk rebuilt out of sight): such a copy is never drawn again as it is.
    /// </summary>
    public void Collect(int unusedFrames, int staleFrames)
    {
        var gone = _gone;
        foreach (var (mesh, e) in _entries)
        {
            int unseen = _frame - e.LastSeenFrame;
            if (unseen > unusedFrames || (unseen > staleFrames && e.Version != mesh.Version)) gone.Add(mesh);
        }
        foreach (var mesh in gone)
        {
            Release(_entries[mesh]);
            _entries.Remove(mesh);
            mesh.RendererCopy = null;
        }
        gone.Clear();
    }

    private unsafe void Upload(RMesh mesh, Entry e)
    {
        var (min, max) = mesh.GetBounds();
        e.Min = min;
        e.Max = max;
        var verts = mesh.Vertices;
        var uvs = mesh.UV;
        var normals = mesh.Normals;
        var colors = mesh.Colors32;
        int n = verts.Length;
        bool colored = colors.Length == n;
        if (n == 0 || mesh.subMeshCount == 0) return;
        if (_map.Length < n) _map = new int[Math.Max(n, _map.Length * 2)];
        e.Submeshes = new RlMesh[mesh.subMeshCount];
        e.Triangles = new int[mesh.subMeshCount];
        e.Slots = new int[mesh.subMeshCount][];
        e.Reach = new float[mesh.subMeshCount][];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            int triangles = idx.Length / 3;
            if (triangles == 0) continue;
            bool inRange = true;
            for (int i = 0; i < triangles * 3 && inRange; i++) inRange = (uint)idx[i] < (uint)n;
            if (!inRange)
            {
                Log.Warning($"Renderer: mesh '{mesh.name}' submesh {s} refers to a vertex it does not have; the submesh is not drawn.");
                continue;
            }

            int room = FaceGroups.SortedLength(triangles);
            if (_sorted.Length < room) _sorted = new int[Math.Max(room, _sorted.Length * 2)];
            var slots = new int[FaceGroups.Slots + 1];
            var reach = new float[6];
            int length = FaceGroups.Sort(idx[..(triangles * 3)], verts, _sorted, slots, reach);
            // Vertices are numbered in the order the sorted list first uses them, so each face group's triangles use
            // one run of vertices: a draw of some groups then reads (and the software renderer shades) only the
            // vertices of those groups rather than a span across the whole mesh.
            var map = _map.AsSpan(0, n);
            map.Fill(-1);
            int used = 0;
            for (int i = 0; i < length; i++)
                if (map[_sorted[i]] < 0) map[_sorted[i]] = used++;
            if (used > ushort.MaxValue + 1)
            {
                Log.Warning($"Renderer: mesh '{mesh.name}' submesh {s} uses {used} vertices, more than 16-bit indices reach; the submesh is not drawn.");
                continue;
            }
            var rl = new RlMesh(used, length / 3);
            rl.AllocVertices();
            rl.AllocTexCoords();
            rl.AllocNormals();
            rl.AllocIndices();
            if (colored) rl.AllocColors();
            var col = colored ? rl.ColorsAs<Color32>() : default;
            var pos = rl.VerticesAs<Vector3>();
            var tex = rl.TexCoordsAs<Vector2>();
            var nor = rl.NormalsAs<Vector3>();
            var ind = rl.IndicesAs<ushort>();
            for (int v = 0; v < n; v++)
            {
                int k = map[v];
                if (k < 0) continue;
                // The game's world is left-handed and raylib's right-handed: z is mirrored.
                var p = verts[v];
                pos[k] = new Vector3(p.X, p.Y, -p.Z);
                tex[k] = v < uvs.Length ? uvs[v] : Vector2.Zero;
                var q = v < normals.Length ? normals[v] : Vector3.UnitY;
                nor[k] = new Vector3(q.X, q.Y, -q.Z);
                if (colored) col[k] = colors[v];
            }
            // Mirroring z changes the handedness of the coordinates but not what the viewer sees, so the game's
            // front faces stay clockwise on screen; raylib treats counter-clockwise as front, hence each triangle's
            // last two corners are swapped.
            var sorted = _sorted;
            for (int i = 0; i < length; i += 3)
            {
                ind[i] = (ushort)map[sorted[i]];
                ind[i + 1] = (ushort)map[sorted[i + 2]];
                ind[i + 2] = (ushort)map[sorted[i + 1]];
            }
            UploadMesh(ref rl, false);
            FreeCpuCopy(ref rl);
            e.Submeshes[s] = rl;
            e.Triangles[s] = triangles;
            e.Slots[s] = slots;
            e.Reach[s] = reach;
        }
    }

    // Once uploaded, raylib's copy of the arrays in native memory is not read again (drawing uses the vertex array
    // object and its index buffer; the runtime mesh keeps its own arrays), so it is freed instead of doubling every
    // mesh's memory. A mesh without a vertex array object keeps its copy: raylib's DrawMesh draws it from there.
    private static unsafe void FreeCpuCopy(ref RlMesh rl)
    {
        if (rl.VaoId == 0) return;
        MemFree(rl.Vertices); rl.Vertices = null;
        MemFree(rl.TexCoords); rl.TexCoords = null;
        MemFree(rl.Normals); rl.Normals = null;
        MemFree(rl.Colors); rl.Colors = null;
        MemFree(rl.Indices); rl.Indices = null;
    }

    private static void Release(Entry e)
    {
        for (int i = 0; i < e.Submeshes.Length; i++)
        {
            var m = e.Submeshes[i];
            e.Submeshes[i] = default;
            if (m.VaoId != 0 || m.VertexCount != 0) UnloadMesh(m);
        }
        e.Submeshes = Array.Empty<RlMesh>();
        e.Triangles = Array.Empty<int>();
        e.Slots = Array.Empty<int[]>();
        e.Reach = Array.Empty<float[]>();
    }

    public void Dispose()
    {
        foreach (var (mesh, e) in _entries)
        {
            Release(e);
            mesh.RendererCopy = null;
        }
        _entries.Clear();
    }
}
