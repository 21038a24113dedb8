using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Turns its object steadily about an axis (the demo scene's cubes).</summary>
public sealed class DemoSpinner : Component
{
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 degreesPerSecond = new(0, 30, 0);

    /// <inheritdoc/>
    public override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}
