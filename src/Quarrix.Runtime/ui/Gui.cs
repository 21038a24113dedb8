using System.Numerics;
using Quarrix.Runtime.UI;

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
/// draws after the 3D scene and the retained UI, in call order. Headless runs record and discard them. Windows and
/// buttons also record the areas they cover; in the next frame a press there belongs to the GUI, not to the world or
/// the retained UI below. Automatic layout (groups, space, labels) lives in <see cref="GuiLayout"/>.
/// </summary>
public static class Gui
{
    private static readonly List<GuiCommand> Commands = new();
    private static readonly List<Rect> Areas = new();
    private static readonly Dictionary<string, GuiStyle> Styles = new(StringComparer.Ordinal);
    private static readonly HashSet<string> UnknownStyles = new(StringComparer.Ordinal);

    /// <summary>The commands recorded in the current frame.</summary>
    public static IReadOnlyList<GuiCommand> Frame => Commands;

    /// <summary>Areas taken by this frame's windows and buttons (the next frame's presses there belong to the GUI).</summary>
    public static IReadOnlyList<Rect> PointerAreas => Areas;

    /// <summary>Measures text: the window backend installs a real measure; headless assumes 0.55 × size per character of the longest line.</summary>
    public static Func<string, float, float> MeasureText { get; set; } = static (t, size) => LongestLine(t) * size * 0.55f;

    /// <summary>A filled rectangle.</summary>
    public static void Box(Rect r, Color c) => Commands.Add(new GuiCommand(GuiCommandKind.Box, r, c));

    /// <summary>Text with its top-left corner at the rectangle's; <paramref name="size"/> in pixels.</summary>
    public static void Label(Rect r, string text, Color c, float size = 20f) => Commands.Add(new GuiCommand(GuiCommandKind.Label, r, c, text, size));

    /// <summary>Text placed inside the rectangle by the style (background, padding, alignment, font size, colour).</summary>
    public static void Label(Rect r, string text, GuiStyle style)
    {
        if (style.background.a > 0) Box(r, style.background);
        if (string.IsNullOrEmpty(text)) return;
        var area = style.padding.Shrink(r);
        var at = style.alignment.Place(area, MeasureText(text, style.fontSize), style.fontSize * LineCount(text));
        Label(at, text, style.textColor, style.fontSize);
    }

    /// <summary>A box in the "Box" style with optional text.</summary>
    public static void Box(Rect r, string text) => Label(r, text, GetStyle("Box"));

    /// <summary>A texture (or the part given by <paramref name="uv"/>, in 0…1 texture coordinates) stretched over the rectangle.</summary>
    public static void DrawTexture(Rect r, Texture2D texture, Rect? uv = null, Color? tint = null)
        => Commands.Add(new GuiCommand(GuiCommandKind.Texture, r, tint ?? Color.white, null, 0, texture, uv ?? new Rect(0, 0, 1, 1)));

    /// <summary>
    /// A picture button in the "Button" style: the picture is fitted inside, keeping its shape. Returns true in the
    /// frame a press that began on this button (by pointer button 0 or a touch) is released on it.
    /// </summary>
    public static bool Button(Rect r, Texture2D? image)
    {
        var style = GetStyle("Button");
        if (style.background.a > 0) Box(r, style.background);
        if (image != null)
        {
            var area = style.padding.Shrink(r);
            float scale = Math.Min(area.width / image.width, area.height / image.height);
            DrawTexture(TextAnchor.MiddleCenter.Place(area, image.width * scale, image.height * scale), image);
        }
        return TakePointer(r);
    }

    /// <summary>A text button in the "Button" style; true in the frame it is clicked.</summary>
    public static bool Button(Rect r, string text)
    {
        Label(r, text, GetStyle("Button"));
        return TakePointer(r);
    }

    /// <summary>
    /// A window: the "Window" style's background over <paramref name="r"/>, <paramref name="title"/> in its top band,
    /// then <paramref name="content"/> (given <paramref name="id"/>) laid out by <see cref="GuiLayout"/> inside the
    /// padded area. Presses on the window belong to the GUI. Returns the window's rectangle.
    /// </summary>
    public static Rect Window(int id, Rect r, Action<int> content, string title)
    {
        var style = GetStyle("Window");
        if (style.background.a > 0) Box(r, style.background);
        if (!string.IsNullOrEmpty(title))
        {
            var band = new Rect(r.x, r.y, r.width, Math.Max(style.padding.top, style.fontSize));
            var at = TextAnchor.MiddleCenter.Place(band, MeasureText(title, style.fontSize), style.fontSize);
            Label(at, title, style.textColor, style.fontSize);
        }
        Areas.Add(r);
        GuiLayout.RunInArea(style.padding.Shrink(r), content, id);
        return r;
    }

    /// <summary>A named style: "Label", "Box", "Button" or "Window"; an unknown name is reported once and gives "Label".</summary>
    public static GuiStyle GetStyle(string name)
    {
        if (Styles.Count == 0) BuildStyles();
        if (Styles.TryGetValue(name, out var s)) return s;
        if (UnknownStyles.Add(name)) Log.Warning($"Gui: no style named {name}; using Label.");
        return Styles["Label"];
    }

    private static void BuildStyles()
    {
        Styles["Label"] = new GuiStyle { name = "Label", padding = RectOffset.All(2) };
        Styles["Box"] = new GuiStyle
        {
            name = "Box", padding = RectOffset.All(6), alignment = TextAnchor.UpperCenter, background = new Color(0.05f, 0.06f, 0.08f, 0.6f),
        };
        Styles["Button"] = new GuiStyle
        {
            name = "Button", padding = RectOffset.All(6), alignment = TextAnchor.MiddleCenter, background = new Color(0.24f, 0.27f, 0.33f, 0.92f),
        };
        Styles["Window"] = new GuiStyle
        {
            name = "Window", padding = new RectOffset(8, 8, 26, 8), alignment = TextAnchor.UpperCenter, fontSize = 16,
            background = new Color(0.1f, 0.11f, 0.14f, 0.9f),
        };
    }

    private static bool TakePointer(Rect r)
    {
        Areas.Add(r);
        var ui = RuntimeHost.Current?.Ui;
        if (ui == null) return false;
        foreach (var (start, end) in ui.GuiReleases)
            if (r.Contains(start) && r.Contains(end)) return true;
        return false;
    }

    /// <summary>Whether a point lies in an area taken by the last recorded windows and buttons.</summary>
    internal static bool HitsArea(Vector2 p)
    {
        for (int i = Areas.Count - 1; i >= 0; i--)
            if (Areas[i].Contains(p)) return true;
        return false;
    }

    /// <summary>Number of lines in a text ('\n' separates them).</summary>
    internal static int LineCount(string text)
    {
        int n = 1;
        foreach (char ch in text) if (ch == '\n') n++;
        return n;
    }

    private static int LongestLine(string text)
    {
        int best = 0, run = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { best = Math.Max(best, run); run = 0; }
            else run++;
        }
        return Math.Max(best, run);
    }

    internal static int AddCommand(GuiCommand c)
    {
        Commands.Add(c);
        return Commands.Count - 1;
    }

    internal static void SetCommandRect(int index, Rect r) => Commands[index] = Commands[index] with { rect = r };

    /// <summary>Clears the recorded commands and areas; the loop calls this at the start of each frame's drawing step.</summary>
    public static void BeginFrame()
    {
        Commands.Clear();
        Areas.Clear();
        GuiLayout.BeginFrame();
    }

    /// <summary>Forgets everything of an earlier runtime, named styles included.</summary>
    internal static void Reset()
    {
        BeginFrame();
        Styles.Clear();
        UnknownStyles.Clear();
        GuiLayout.Reset();
    }
}
