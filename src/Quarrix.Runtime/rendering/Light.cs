namespace Quarrix.Runtime;

/// <summary>Kinds of light.</summary>
public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. Directional and spot lights shine along their object's +z axis; point and spot lights reach
/// <see cref="range"/> from their object, fading smoothly to nothing there, and a spot light lights a cone of
/// <see cref="spotAngle"/> degrees.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Kind of light.</summary>
    public LightType type = LightType.Directional;

    /// <summary>Colour.</summary>
    public Color color = Color.white;

    /// <summary>Intensity multiplier.</summary>
    public float intensity = 1f;

    /// <summary>Range of point and spot lights.</summary>
    public float range = 10f;

    /// <summary>Full opening angle of a spot light's cone, degrees.</summary>
    public float spotAngle = 30f;
}

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light colour.</summary>
    public static Color ambientLight = new(0.45f, 0.47f, 0.52f);

    /// <summary>Whether distance fog is drawn.</summary>
    public static bool fog = true;

    /// <summary>Fog colour (the sky colour, so that far terrain fades into it).</summary>
    public static Color fogColor = new(0.62f, 0.78f, 0.95f);

    /// <summary>Distance where fog starts.</summary>
    public static float fogStartDistance = 40f;

    /// <summary>Distance where fog is complete.</summary>
    public static float fogEndDistance = 80f;

    /// <summary>Restores the defaults.</summary>
    public static void Reset()
    {
        ambientLight = new(0.45f, 0.47f, 0.52f);
        fog = true;
        fogColor = new(0.62f, 0.78f, 0.95f);
        fogStartDistance = 40f;
        fogEndDistance = 80f;
    }
}
