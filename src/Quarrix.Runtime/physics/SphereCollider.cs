using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>A sphere collider of <see cref="radius"/> around <see cref="center"/> (local space; scaled by the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre of the sphere in local space.</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Radius in local units.</summary>
    public float radius = 0.5f;

    internal float WorldRadius(Vector3 scale) => MathF.Abs(radius) * ShapeMath.MaxAbs(scale);

    internal override void ComputeBounds(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        var c = Vector3.Transform(center, m);
        float r = WorldRadius(ShapeMath.Scale(m));
        min = c - new Vector3(r); max = c + new Vector3(r);
    }

    internal override bool Raycast(in Matrix4x4 m, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var c = Vector3.Transform(center, m);
        return ShapeMath.RaySphere(origin, dir, c, WorldRadius(ShapeMath.Scale(m)), maxDistance, out distance, out normal);
    }

    internal override int ShapeVersion() => HashCode.Combine(center, radius);
}
