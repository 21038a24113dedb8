using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The sky of a scene: a gradient from the horizon to the zenith, a glow along the horizon towards the sun, a glow
/// and a disc around the sun. The fog takes the horizon colour of the direction it is seen in, so distant ground
/// meets the sky without a seam. The colour of every direction is a pure function of these fields and the sun's
/// direction; the renderer computes the same function per pixel.
/// </summary>
public sealed class Sky : Component
{
    /// <summary>Colour of the sky at the horizon, away from the sun (and of the fog there).</summary>
    public Color horizonColor = new(0.74f, 0.84f, 0.95f);

    /// <summary>Colour straight up.</summary>
    public Color zenithColor = new(0.30f, 0.50f, 0.86f);

    /// <summary>Colour added towards the sun, at the horizon and around the disc.</summary>
    public Color glowColor = new(0.22f, 0.15f, 0.05f);

    /// <summary>How tightly the horizon glow gathers towards the sun's side (a power of the cosine).</summary>
    public float horizonGlowPower = 3f;

    /// <summary>How tightly the glow gathers around the sun disc (a power of the cosine).</summary>
    public float sunGlowPower = 24f;

    /// <summary>Colour of the sun disc.</summary>
    public Color sunColor = new(1f, 0.97f, 0.86f);

    /// <summary>Angular radius of the sun disc, degrees.</summary>
    public float sunRadius = 2.4f;

    /// <summary>The active sky of the scene, or null.</summary>
    public static Sky? Current => GameObject.FindObjectOfType<Sky>() is { IsDestroyed: false, isActiveAndEnabled: true } s ? s : null;

    /// <summary>Elevation weight of the zenith colour: 0 at and below the horizon, 1 straight up.</summary>
    public static float ZenithWeight(float up) => MathF.Sqrt(Math.Clamp(up, 0f, 1f));

    /// <summary>
    /// The horizon (and fog) colour in <paramref name="direction"/>: only its compass bearing counts, brighter
    /// towards <paramref name="towardSun"/>'s bearing.
    /// </summary>
    public Color HorizonAt(Vector3 direction, Vector3 towardSun)
    {
        float k = MathF.Pow(Math.Max(Bearing(direction, towardSun), 0f), horizonGlowPower);
        return Add(horizonColor, glowColor, k);
    }

    /// <summary>The sky colour seen in <paramref name="direction"/> with the sun in <paramref name="towardSun"/>.</summary>
    public Color ColorAt(Vector3 direction, Vector3 towardSun)
    {
        var d = Normalized(direction);
        var s = Normalized(towardSun);
        float w = ZenithWeight(d.Y);
        float c = Vector3.Dot(d, s);
        var above = Add(zenithColor, glowColor, MathF.Pow(Math.Max(c, 0f), sunGlowPower) * 2f);
        var sky = Mix(HorizonAt(d, s), above, w);
        // The disc, with a soft rim a fifth of its radius wide; only above the horizon.
        float cosEdge = MathF.Cos(sunRadius * MathUtil.Deg2Rad), cosInner = MathF.Cos(sunRadius * 0.8f * MathUtil.Deg2Rad);
        float disc = SmoothStep(cosEdge, cosInner, c) * (d.Y > 0f ? 1f : 0f);
        return Mix(sky, sunColor, disc);
    }

    // Cosine between the compass bearings of two directions; 0 when either points straight up or down.
    private static float Bearing(Vector3 a, Vector3 b)
    {
        var fa = new Vector2(a.X, a.Z);
        var fb = new Vector2(b.X, b.Z);
        float la = fa.Length(), lb = fb.Length();
        return la > 1e-5f && lb > 1e-5f ? Vector2.Dot(fa, fb) / (la * lb) : 0f;
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    private static Color Add(Color a, Color b, float k) => new(a.r + b.r * k, a.g + b.g * k, a.b + b.b * k);

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
