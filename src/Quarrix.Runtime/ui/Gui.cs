using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>A rectangle in screen pixels, origin at the top left.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>Whether a screen point lies inside.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X < x + width && p.Y < y + height;
}

/// <summary>One recorded immediate-mode drawing command.</summary>
public readonly record struct GuiCommand(GuiCommandKind kind, Rect rect, Color color, string? text = null, float fontSize = 20f,
    Texture2D? texture = null, Rect uv = default);

/// <summary>Kinds of <see cref="GuiCommand"/>.</summary>
public enum GuiCommandKind { Box, Label, Texture }

/// <summary>
/// Immediate-mode GUI used from <see cref="Component.OnGui"/>: calls record commands for the frame, which the window
/// draws after the 3D scene. Headless runs record and discard them.
/// </summary>
public static class Gui
{
    private static readonly List<GuiCommand> Commands = new();

    /// <summary>The commands recorded in the current frame.</summary>
    public static IReadOnlyList<GuiCommand> Frame => Commands;

    /// <summary>Measures text: the window backend installs a real measure; headless assumes 0.55 × size per character.</summary>
    public static Func<string, float, float> MeasureText { get; set; } = static (t, size) => t.Length * size * 0.55f;

    /// <summary>A filled rectangle.</summary>
    public static void Box(Rect r, Color c) => Commands.Add(new GuiCommand(GuiCommandKind.Box, r, c));

    /// <summary>Text with its top-left corner at the rectangle's; <paramref name="size"/> in pixels.</summary>
    public static void Label(Rect r, string text, Color c, float size = 20f) => Commands.Add(new GuiCommand(GuiCommandKind.Label, r, c, text, size));

    /// <summary>A texture (or the part given by <paramref name="uv"/>, in 0…1 texture coordinates) stretched over the rectangle.</summary>
    public static void DrawTexture(Rect r, Texture2D texture, Rect? uv = null, Color? tint = null)
        => Commands.Add(new GuiCommand(GuiCommandKind.Texture, r, tint ?? Color.white, null, 0, texture, uv ?? new Rect(0, 0, 1, 1)));

    /// <summary>Clears the recorded commands; the loop calls this before each frame's GUI pass.</summary>
    public static void BeginFrame() => Commands.Clear();
}
