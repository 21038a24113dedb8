using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A prop that slides its object to and fro between world x = −7 and x = 7 at 2 units per second.</summary>
public sealed class TranslateObject : Component
{
    /// <summary>Length of the slide.</summary>
    public const float Length = 14f;

    /// <summary>Sets world x from the game time; y and z stay.</summary>
    public override void Update()
    {
        var p = transform.position;
        p.X = PingPong(Time.time * 2f, Length) - Length / 2;
        transform.position = p;
    }

    /// <summary><paramref name="t"/> folded into 0 … <paramref name="length"/>: rising to the length, then falling back to 0.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t % (2 * length);
        if (m < 0) m += 2 * length;
        return length - MathF.Abs(m - length);
    }
}
