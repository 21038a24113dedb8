using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// A capsule collider: total <see cref="height"/> (end caps included) along the local axis <see cref="direction"/>
/// (0 x, 1 y, 2 z), with <see cref="radius"/>, around <see cref="center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Centre of the capsule in local space.</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Radius in local units.</summary>
    public float radius = 0.5f;

    /// <summary>Total height, end caps included; never less than twice the radius.</summary>
    public float height = 2f;

    /// <summary>Axis of the capsule: 0 x, 1 y (default), 2 z.</summary>
    public int direction = 1;

    internal Vector3 Axis => direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;

    /// <summary>World radius and half length of the straight part, for a scale.</summary>
    internal (float radius, float halfSegment) WorldSize(Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        float along = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        float across = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        return (r, half);
    }

    private void Segment(in Matrix4x4 m, out Vector3 a, out Vector3 b, out float r)
    {
        var (wr, half) = WorldSize(ShapeMath.Scale(m));
        var c = Vector3.Transform(center, m);
        var axis = Vector3.TransformNormal(Axis, m);
        axis = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.UnitY;
        a = c - axis * half; b = c + axis * half; r = wr;
    }

    internal override void ComputeBounds(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        Segment(m, out var a, out var b, out float r);
        min = Vector3.Min(a, b) - new Vector3(r); max = Vector3.Max(a, b) + new Vector3(r);
    }

    internal override bool Raycast(in Matrix4x4 m, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        Segment(m, out var a, out var b, out float r);
        return ShapeMath.RayCapsule(origin, dir, a, b, r, maxDistance, out distance, out normal);
    }

    internal override int ShapeVersion() => HashCode.Combine(center, radius, height, direction);
}
