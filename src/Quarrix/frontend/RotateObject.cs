using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A prop that spins its object about its own up axis at 7 degrees per second while <see cref="rotate"/> is on.</summary>
public sealed class RotateObject : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public const float DegreesPerSecond = 7f;

    /// <summary>Whether the object spins.</summary>
    public bool rotate = true;

    /// <summary>Spinning is on when the prop starts.</summary>
    public override void Start() => rotate = true;

    /// <summary>One frame's turn.</summary>
    public override void Update()
    {
        if (rotate) transform.Rotate(0, DegreesPerSecond * Time.deltaTime, 0);
    }
}
