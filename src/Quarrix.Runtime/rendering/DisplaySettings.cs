namespace Quarrix.Runtime;

/// <summary>
/// What the game wants of its window: full screen or not, and the frame-rate cap. The game sets these; the window
/// backend reads them every frame and applies a change at once. Headless runs ignore them.
/// </summary>
public static class DisplaySettings
{
    /// <summary>Whether the window should cover the whole screen.</summary>
    public static bool Fullscreen { get; set; }

    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public static int MaxFps { get; set; } = 60;

    /// <summary>Back to a window with a cap of 60 (tests start from this).</summary>
    public static void Reset()
    {
        Fullscreen = false;
        MaxFps = 60;
    }
}
