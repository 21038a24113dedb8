using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The debug overlay, shown and hidden with F3: the player's position and chunk index, where the view faces, the frame
/// rate and frame time, the chunks loaded and queued for meshing, the triangles drawn, and the world's seed and type.
/// It sits in the top-left corner under the frame rate.
/// </summary>
public sealed class DebugOverlay : Component
{
    /// <summary>Weight of the newest frame in the smoothed frame time.</summary>
    public const float Smoothing = 0.1f;

    /// <summary>The key that shows and hides the overlay.</summary>
    public KeyCode key = KeyCode.F3;

    /// <summary>Whether the overlay is shown; hidden at start.</summary>
    public bool shown;

    /// <summary>Whose position is shown (the player's body).</summary>
    public Transform? player;

    /// <summary>Whose direction is shown (the player's camera); the player's own when unset.</summary>
    public Transform? view;

    /// <summary>Smoothed real frame duration in seconds; 0 at creation.</summary>
    public float frameSeconds;

    /// <inheritdoc/>
    public override void Update()
    {
        frameSeconds += (Time.unscaledDeltaTime - frameSeconds) * Smoothing;
        if (TouchInput.GetKeyDown(key.ToString())) shown = !shown;
    }

    /// <inheritdoc/>
    public override void OnGui()
    {
        if (!shown) return;
        var lines = Lines();
        int f = Math.Max(12, Screen.height * 2 / 100);
        float pad = f / 3f, top = f + pad, width = 0;
        foreach (string line in lines) width = Math.Max(width, Gui.MeasureText(line, f));
        Gui.Box(new Rect(0, top, width + 2 * pad, lines.Count * f + 2 * pad), new Color(0f, 0f, 0f, 0.55f));
        for (int i = 0; i < lines.Count; i++)
            Gui.Label(new Rect(pad, top + pad + i * f, width, f), lines[i], Color.white, f);
    }

    /// <summary>The overlay's lines of text, from the current state.</summary>
    public IReadOnlyList<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>(8);
        if (player is { gameObject.IsDestroyed: false })
        {
            var p = player.position;
            lines.Add(string.Format(c, "position {0:0.00}, {1:0.00}, {2:0.00}", p.X, p.Y, p.Z));
            lines.Add("chunk " + Engine.PositionToChunkIndex(p));
            var look = view is { gameObject.IsDestroyed: false } ? view : player;
            lines.Add(Facing(look.forward));
        }
        float ms = frameSeconds * 1000f;
        lines.Add(frameSeconds > 0
            ? string.Format(c, "{0:0} fps, frame {1:0.0} ms", 1f / frameSeconds, ms)
            : "fps -, frame - ms");
        lines.Add(string.Format(c, "chunks {0} loaded, {1} queued", ChunkManager.Chunks.Count, ChunkManager.ChunkUpdateQueue.Count));
        lines.Add(string.Format(c, "triangles {0}", RenderStats.Triangles));
        int type = Preferences.GetInt(MenuManager.WorldTypeKey, 0);
        lines.Add(string.Format(c, "seed {0}, world {1}", Engine.WorldSeed, type == 1 ? "flat" : "hilly"));
        return lines;
    }

    /// <summary>
    /// The facing line for a view direction: the horizontal axis it is nearest ("+X", "-X", "+Z", "-Z"), the yaw in
    /// degrees (0 along +Z, 90 along +X) and the pitch (positive looking up).
    /// </summary>
    public static string Facing(Vector3 forward)
    {
        var d = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ;
        string axis = MathF.Abs(d.X) > MathF.Abs(d.Z) ? (d.X > 0 ? "+X" : "-X") : (d.Z >= 0 ? "+Z" : "-Z");
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        if (yaw < 0) yaw += 360f;
        float pitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        return string.Format(CultureInfo.InvariantCulture, "facing {0} (yaw {1:0.0}, pitch {2:0.0})", axis, yaw, pitch);
    }
}
