using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Far chunks drawn together: the far meshes of coarse cells in a region of <see cref="Columns"/> × <see cref="Columns"/>
/// chunk columns are copied into one mesh that one renderer draws, and the chunks' own renderers are switched off
/// while the region's mesh holds them. A far view's thousands of small chunk meshes become a few hundred draws: the
/// software renderer pays for every draw far more than for the few triangles a coarse chunk has. The chunks keep
/// their own far meshes, so a chunk that leaves (comes near, changes its cell, is removed) is shown on its own again
/// at once, and its region is rebuilt without it by the end of the frame.
/// </summary>
internal sealed class FarRegions
{
    /// <summary>Side of a region in chunk columns; a region holds every height.</summary>
    internal const int Columns = 4;

    /// <summary>A region mesh stays below this many vertices (the renderer's meshes take 16-bit indices); chunks beyond it draw on their own.</summary>
    internal const int MaxVertices = 60000;

    internal sealed class Region
    {
        public readonly (int x, int z) Key;
        public readonly GameObject Object;
        public readonly MeshRenderer Renderer;
        public readonly Mesh Mesh = new() { name = "FarRegion", SizedToContent = true };
        public readonly List<ChunkMeshCreator> Members = new();
        // The objects of the chunks the mesh holds: the renderer is left out when the visibility walk saw none of them.
        public readonly List<GameObject> Shown = new();
        public readonly Vector3 Origin, Scale;
        public bool Dirty;

        // Placed on its first chunk: every chunk of the region then lies whole chunks from its origin.
        public Region((int x, int z) key, Transform first)
        {
            Key = key;
            Origin = first.position;
            Scale = first.localScale;
            Object = new GameObject($"FarRegion {key.x},{key.z}");
            Object.transform.position = Origin;
            Object.transform.localScale = Scale;
            Object.AddComponent<MeshFilter>().sharedMesh = Mesh;
            Renderer = Object.AddComponent<MeshRenderer>();
            Renderer.SightStandIns = Shown;
        }
    }

    private readonly Dictionary<(int x, int z), Region> _regions = new();
    private readonly List<Region> _dirty = new();

    /// <summary>The regions (tests and diagnostics).</summary>
    internal IEnumerable<Region> All => _regions.Values;

    /// <summary>Regions waiting for their rebuild at the end of the frame's updates.</summary>
    internal int DirtyCount => _dirty.Count;

    private static (int x, int z) KeyOf(Chunk c) => (FloorDiv(c.ChunkIndex.x, Columns), FloorDiv(c.ChunkIndex.z, Columns));

    private static int FloorDiv(int a, int n) => a >= 0 ? a / n : (a - n + 1) / n;

    /// <summary>
    /// Takes a chunk whose far mesh was just built into its region, or updates its place there; the chunk stays drawn
    /// on its own until the region's next rebuild holds it.
    /// </summary>
    internal void Join(ChunkMeshCreator mc)
    {
        if (mc.chunk is not { } c) return;
        var key = KeyOf(c);
        if (mc.Region is { } old && old.Key != key) Leave(mc);
        if (mc.Region is null)
        {
            if (!_regions.TryGetValue(key, out var region)) _regions[key] = region = new Region(key, mc.transform);
            region.Members.Add(mc);
            mc.Region = region;
        }
        MarkDirty(mc.Region!);
    }

    /// <summary>Takes a chunk out of its region and draws it on its own again (when it is still alive).</summary>
    internal void Leave(ChunkMeshCreator mc)
    {
        if (Detach(mc) is { } region) MarkDirty(region);
    }

    /// <summary>
    /// Takes a chunk off its region's list and shows its own renderer again when it is still alive; returns the region
    /// (null when it had none). The region's mesh still holds the chunk until it is rebuilt.
    /// </summary>
    internal static Region? Detach(ChunkMeshCreator mc)
    {
        if (mc.Region is not { } region) return null;
        region.Members.Remove(mc);
        mc.Region = null;
        mc.InRegionMesh = false;
        if (!mc.IsDestroyed) Show(mc, true);
        return region;
    }

    private void MarkDirty(Region region)
    {
        if (region.Dirty) return;
        region.Dirty = true;
        _dirty.Add(region);
    }

    /// <summary>Rebuilds the regions whose chunks changed; an emptied region goes.</summary>
    internal void RebuildDirty()
    {
        if (_dirty.Count == 0) return;
        foreach (var region in _dirty)
        {
            region.Dirty = false;
            if (region.Members.Count == 0)
            {
                _regions.Remove(region.Key);
                GameObject.Destroy(region.Object);
                continue;
            }
            Rebuild(region);
        }
        _dirty.Clear();
    }

    /// <summary>Removes every region (the world goes): their chunks go with it.</summary>
    internal void Clear()
    {
        foreach (var region in _regions.Values)
            if (!region.Object.IsDestroyed) GameObject.Destroy(region.Object);
        _regions.Clear();
        _dirty.Clear();
    }

    // The member's mesh and renderer when it can be drawn with the region: alive, meshed far with the region's
    // materials, with something to draw.
    private static bool Usable(ChunkMeshCreator mc, Material[]? materials, out Mesh mesh, out MeshRenderer renderer)
    {
        mesh = null!;
        renderer = null!;
        if (mc.IsDestroyed || mc.chunk is null || !mc.FarForm) return false;
        if (mc.GetComponent<MeshRenderer>() is not { IsDestroyed: false } r || mc.GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 } m) return false;
        if (materials is not null && !ReferenceEquals(r.materials, materials)) return false;
        mesh = m;
        renderer = r;
        return true;
    }

    private static void Rebuild(Region region)
    {
        var members = region.Members;
        // Members that can no longer be drawn here are shown on their own.
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var mc = members[i];
            if (mc.IsDestroyed || !mc.FarForm || mc.GetComponent<MeshRenderer>() is not { IsDestroyed: false }) Detach(mc);
        }
        Material[]? materials = null;
        foreach (var mc in members)
            if (Usable(mc, null, out _, out var r)) { materials = r.materials; break; }
        var mesh = region.Mesh;
        mesh.Clear();
        region.Shown.Clear();
        if (materials is null)
        {
            foreach (var mc in members) Show(mc, false);
            region.Renderer.materials = Array.Empty<Material>();
            return;
        }
        region.Renderer.materials = materials;
        int subs = materials.Length;
        // Sizes first: which members fit, how many vertices and indices per submesh.
        int vertices = 0;
        Span<int> indexCounts = stackalloc int[subs];
        indexCounts.Clear();
        foreach (var mc in members)
        {
            mc.InRegionMesh = false;
            if (!Usable(mc, materials, out var m, out _) || vertices + m.vertexCount > MaxVertices) continue;
            mc.InRegionMesh = true;
            vertices += m.vertexCount;
            for (int s = 0; s < subs && s < m.subMeshCount; s++) indexCounts[s] += m.GetIndices(s).Length;
        }
        mesh.SetVertexDataCount(vertices);
        mesh.subMeshCount = subs;
        for (int s = 0; s < subs; s++) mesh.SetIndexCount(s, indexCounts[s]);
        var pos = mesh.WritableVertices;
        var uv = mesh.WritableUV;
        var nor = mesh.WritableNormals;
        Span<int> filled = stackalloc int[subs];
        filled.Clear();
        int at = 0;
        foreach (var mc in members)
        {
            if (!mc.InRegionMesh) continue;
            var m = mc.GetComponent<MeshFilter>()!.sharedMesh!;
            // Chunk origins lie whole chunks apart, so the tile repeat, worked out from mesh positions, is unchanged.
            var offset = (mc.transform.position - region.Origin) / region.Scale;
            var v = m.Vertices;
            for (int i = 0; i < v.Length; i++) pos[at + i] = v[i] + offset;
            var t = m.UV;
            t[..Math.Min(t.Length, v.Length)].CopyTo(uv[at..]);
            var n = m.Normals;
            if (n.Length == v.Length) n.CopyTo(nor[at..]);
            else nor.Slice(at, v.Length).Fill(Vector3.UnitY);
            for (int s = 0; s < subs && s < m.subMeshCount; s++)
            {
                var src = m.GetIndices(s);
                var dst = mesh.WritableIndices(s).Slice(filled[s], src.Length);
                for (int i = 0; i < src.Length; i++) dst[i] = src[i] + at;
                filled[s] += src.Length;
            }
            at += v.Length;
        }
        foreach (var mc in members)
        {
            Show(mc, !mc.InRegionMesh);
            if (mc.InRegionMesh) region.Shown.Add(mc.gameObject);
        }
    }

    private static void Show(ChunkMeshCreator mc, bool own)
    {
        if (mc.GetComponent<MeshRenderer>() is { IsDestroyed: false } r) r.enabled = own;
    }
}
