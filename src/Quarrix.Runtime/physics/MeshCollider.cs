using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// A static triangle-mesh collider. Assigning <see cref="sharedMesh"/> rebuilds its triangle index (also when the
/// same mesh is assigned again after it changed). A mesh collider is always static, even under a body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _builtVersion = -1;
    internal readonly MeshGrid grid = new();
    internal Jitter2.Dynamics.RigidBody? contactBody; // static partner of the contacts fed from this mesh

    // Place in the world's static mesh index: not in, in the cells indexLo…indexHi, or in the list of large ones.
    internal const byte NotIndexed = 0, IndexedInCells = 1, IndexedLarge = 2;
    internal byte indexState;
    internal (int x, int y, int z) indexLo, indexHi;
    internal int queryStamp;

    /// <summary>The collision mesh, or null for none.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            if (value == _mesh && (value == null || value.Version == _builtVersion)) return;
            _mesh = value;
            Rebuild();
        }
    }

    internal override void CopyStateFrom(Component source)
    {
        if (source is MeshCollider m) _mesh = m._mesh;
    }

    internal void Rebuild()
    {
        BuildGrid();
        world?.MeshRebuilt(this);
    }

    internal void BuildGrid()
    {
        grid.Build(_mesh);
        _builtVersion = _mesh?.Version ?? -1;
    }

    internal override void ComputeBounds(in Matrix4x4 m, out Vector3 min, out Vector3 max)
        => ShapeMath.TransformBounds(m, grid.Min, grid.Max, out min, out max);

    internal override bool Raycast(in Matrix4x4 m, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (grid.TriangleCount == 0 || !Matrix4x4.Invert(m, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (!grid.Raycast(o, d, maxDistance, out float t, out int tri)) return false;
        Vector3 a = grid.Vertex(tri, 0), b = grid.Vertex(tri, 1), c = grid.Vertex(tri, 2);
        // Normals go through the inverse transpose so they stay perpendicular under non-uniform scale.
        var n = Vector3.TransformNormal(Vector3.Cross(b - a, c - a), Matrix4x4.Transpose(inv));
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        if (Vector3.Dot(n, dir) > 0) n = -n;
        distance = t; normal = n;
        return true;
    }

    internal override int ShapeVersion() => 0;
}
