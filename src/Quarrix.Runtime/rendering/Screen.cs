namespace Quarrix.Runtime;

/// <summary>Size of the drawing surface in pixels; the window backend updates it, headless runs use 1280 × 720.</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int width { get; set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public static int height { get; set; } = 720;

    /// <summary>Anti-aliasing samples (0 = off).</summary>
    public static int antiAliasing { get; set; }
}
