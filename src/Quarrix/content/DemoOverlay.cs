using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Shows the demo scene's title, the frame figures and the block atlas in the corner.</summary>
public sealed class DemoOverlay : Component
{
    /// <summary>The atlas drawn in the bottom-right corner, or null.</summary>
    public Texture2D? atlas;

    /// <inheritdoc/>
    public override void OnDestroy() => Log.Info("Demo: scene closed");

    /// <inheritdoc/>
    public override void OnGui()
    {
        Gui.Box(new Rect(8, 8, 470, 82), new Color(0, 0, 0, 0.45f));
        Gui.Label(new Rect(16, 14, 400, 24), "Quarrix demo", Color.white, 20);
        Gui.Label(new Rect(16, 40, 400, 20),
            $"{RenderStats.Triangles} triangles, {RenderStats.DrawCalls} draw calls, {RenderStats.RenderersCulled} culled, {RenderStats.FrameMilliseconds:0.0} ms",
            new Color(0.9f, 0.95f, 1f), 16);
        var p = Input.mousePosition;
        string keys = string.Join(" ", new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Space, KeyCode.LeftShift }
            .Where(Input.GetKey).Select(k => k.ToString()));
        Gui.Label(new Rect(16, 62, 450, 20),
            $"pointer {p.X:0},{p.Y:0} {(Input.cursorLocked ? "locked" : "free")}  keys {(keys.Length > 0 ? keys : "-")}  (click: look, Esc: free)",
            new Color(0.9f, 0.95f, 1f), 14);
        if (Input.cursorLocked)
        {
            // Crosshair at the screen centre, where the locked pointer reads.
            float cx = Screen.width / 2f, cy = Screen.height / 2f;
            Gui.Box(new Rect(cx - 8, cy - 1, 16, 2), Color.white);
            Gui.Box(new Rect(cx - 1, cy - 8, 2, 16), Color.white);
        }
        if (atlas != null)
        {
            const float size = 192;
            var r = new Rect(Screen.width - size - 8, Screen.height - size - 8, size, size);
            Gui.Box(new Rect(r.x - 2, r.y - 2, size + 4, size + 4), new Color(0, 0, 0, 0.5f));
            Gui.DrawTexture(r, atlas);
        }
    }
}
