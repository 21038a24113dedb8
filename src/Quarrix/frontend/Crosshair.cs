using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A small cross at the screen centre, where the locked pointer points; dark-edged so it shows on sky and snow.</summary>
public sealed class Crosshair : Component
{
    /// <summary>Half the length of each bar in pixels.</summary>
    public float size = 9f;

    /// <summary>Bar thickness in pixels.</summary>
    public float thickness = 2f;

    /// <summary>The loading screen; no crosshair while it shows.</summary>
    public LoadingScreen? loading;

    /// <inheritdoc/>
    public override void OnGui()
    {
        if (loading is { Showing: true }) return;
        float cx = Screen.width / 2f, cy = Screen.height / 2f, t = thickness, s = size;
        var edge = new Color(0f, 0f, 0f, 0.6f);
        Gui.Box(new Rect(cx - s - 1, cy - t / 2 - 1, 2 * s + 2, t + 2), edge);
        Gui.Box(new Rect(cx - t / 2 - 1, cy - s - 1, t + 2, 2 * s + 2), edge);
        Gui.Box(new Rect(cx - s, cy - t / 2, 2 * s, t), Color.white);
        Gui.Box(new Rect(cx - t / 2, cy - s, t, 2 * s), Color.white);
    }
}
