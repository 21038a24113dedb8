using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A prop that swings its object around a world point about the world up axis.</summary>
public sealed class RotateTornado : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public float speed = 30f;

    /// <summary>The world point turned around.</summary>
    public Vector3 pivot = new(0, 50, 0);

    /// <summary>One frame's turn.</summary>
    public override void Update() => transform.RotateAround(pivot, Vector3.UnitY, speed * Time.deltaTime);
}
