using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>A box collider: <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in local space.</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Full extents of the box in local space.</summary>
    public Vector3 size = Vector3.One;

    internal Vector3 HalfExtents(Vector3 scale) => Vector3.Abs(size * scale) * 0.5f;

    internal override void ComputeBounds(in Matrix4x4 m, out Vector3 min, out Vector3 max)
        => ShapeMath.TransformBounds(m, center - size * 0.5f, center + size * 0.5f, out min, out max);

    internal override bool Raycast(in Matrix4x4 m, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (!ShapeMath.RayBox(o, d, center - size * 0.5f, center + size * 0.5f, maxDistance, out distance, out var ln)) return false;
        var n = Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        return true;
    }

    internal override int ShapeVersion() => HashCode.Combine(center, size);
}
