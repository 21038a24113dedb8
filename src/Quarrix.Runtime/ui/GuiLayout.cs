using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// Automatic layout for the immediate-mode GUI: groups that place what is put in them one after another (left to
/// right or top to bottom) from a cursor, optionally drawn in a style's background sized to their content; space;
/// labels and buttons sized to their text. Outside a window the layout starts at the screen's top-left corner as a
/// vertical group; inside <see cref="Gui.Window"/> it starts at the window's padded area. Groups carry no margins,
/// so a group's content starts exactly where the cursor was.
/// </summary>
public static class GuiLayout
{
    private sealed class Group
    {
        public bool horizontal;
        public float x, y;          // top-left corner of the group
        public RectOffset padding;
        public float main, cross;   // extent of the content so far
        public int background = -1; // index of the background command to size at the end
        public bool root;
    }

    private static readonly List<Group> Pool = new();
    private static int _depth;
    private static bool _warned;

    /// <summary>Opens a group that places its content left to right.</summary>
    public static void BeginHorizontal() => Begin(true, null);

    /// <summary>Opens a left-to-right group drawn in the named style ("Box", …).</summary>
    public static void BeginHorizontal(string style) => Begin(true, Gui.GetStyle(style));

    /// <summary>Opens a left-to-right group drawn in a style.</summary>
    public static void BeginHorizontal(GuiStyle style) => Begin(true, style);

    /// <summary>Opens a group that places its content top to bottom.</summary>
    public static void BeginVertical() => Begin(false, null);

    /// <summary>Opens a top-to-bottom group drawn in the named style ("Box", …).</summary>
    public static void BeginVertical(string style) => Begin(false, Gui.GetStyle(style));

    /// <summary>Opens a top-to-bottom group drawn in a style.</summary>
    public static void BeginVertical(GuiStyle style) => Begin(false, style);

    /// <summary>Closes the innermost group (which must be horizontal).</summary>
    public static void EndHorizontal() => End(true);

    /// <summary>Closes the innermost group (which must be vertical).</summary>
    public static void EndVertical() => End(false);

    /// <summary>Leaves <paramref name="pixels"/> of space along the current group's direction.</summary>
    public static void Space(float pixels)
    {
        var g = Current;
        g.main += pixels;
    }

    /// <summary>A label sized to its text in the "Label" style.</summary>
    public static void Label(string text) => Label(text, Gui.GetStyle("Label"));

    /// <summary>A label sized to its text in a style.</summary>
    public static void Label(string text, GuiStyle style) => Gui.Label(Next(TextSize(text, style)), text, style);

    /// <summary>A text button sized to its text; true in the frame it is clicked.</summary>
    public static bool Button(string text) => Gui.Button(Next(TextSize(text, Gui.GetStyle("Button"))), text);

    /// <summary>A picture button of the given size; true in the frame it is clicked.</summary>
    public static bool Button(Texture2D? image, float width, float height) => Gui.Button(Next(new Vector2(width, height)), image);

    /// <summary>Where the next item of this size goes; the cursor moves past it.</summary>
    public static Rect Next(Vector2 size)
    {
        var g = Current;
        var cx = g.x + g.padding.left;
        var cy = g.y + g.padding.top;
        var r = g.horizontal ? new Rect(cx + g.main, cy, size.X, size.Y) : new Rect(cx, cy + g.main, size.X, size.Y);
        Grow(g, size);
        return r;
    }

    private static Vector2 TextSize(string text, GuiStyle style)
        => new(Gui.MeasureText(text, style.fontSize) + style.padding.horizontal, style.fontSize * Gui.LineCount(text) + style.padding.vertical);

    private static void Grow(Group g, Vector2 size)
    {
        g.main += g.horizontal ? size.X : size.Y;
        g.cross = Math.Max(g.cross, g.horizontal ? size.Y : size.X);
    }

    private static Group Current
    {
        get
        {
            if (_depth == 0) Push(false, 0, 0, default, root: true);
            return Pool[_depth - 1];
        }
    }

    private static Group Push(bool horizontal, float x, float y, RectOffset padding, bool root)
    {
        if (_depth == Pool.Count) Pool.Add(new Group());
        var g = Pool[_depth++];
        g.horizontal = horizontal;
        g.x = x;
        g.y = y;
        g.padding = padding;
        g.main = g.cross = 0;
        g.background = -1;
        g.root = root;
        return g;
    }

    private static void Begin(bool horizontal, GuiStyle? style)
    {
        var parent = Current;
        float x = parent.x + parent.padding.left + (parent.horizontal ? parent.main : 0);
        float y = parent.y + parent.padding.top + (parent.horizontal ? 0 : parent.main);
        var g = Push(horizontal, x, y, style?.padding ?? default, root: false);
        if (style != null && style.background.a > 0)
            g.background = Gui.AddCommand(new GuiCommand(GuiCommandKind.Box, new Rect(x, y, 0, 0), style.background));
    }

    private static void End(bool horizontal)
    {
        if (_depth == 0 || Pool[_depth - 1].root)
        {
            if (!_warned) Log.Warning("Gui: a layout group was closed that was never opened.");
            _warned = true;
            return;
        }
        var g = Pool[--_depth];
        if (g.horizontal != horizontal && !_warned)
        {
            Log.Warning("Gui: a layout group was closed with the other direction's call.");
            _warned = true;
        }
        var size = g.horizontal
            ? new Vector2(g.main + g.padding.horizontal, g.cross + g.padding.vertical)
            : new Vector2(g.cross + g.padding.horizontal, g.main + g.padding.vertical);
        if (g.background >= 0) Gui.SetCommandRect(g.background, new Rect(g.x, g.y, size.X, size.Y));
        Grow(Current, size);
    }

    /// <summary>Runs a window's content with the layout rooted in <paramref name="area"/>; groups left open are closed.</summary>
    internal static void RunInArea(Rect area, Action<int> content, int id)
    {
        int depth = _depth;
        Push(false, area.x, area.y, default, root: true);
        try { content(id); }
        finally { _depth = depth; }
    }

    /// <summary>Starts a fresh layout at the screen corner: each GUI pass (one component's OnGui) lays out on its own.</summary>
    internal static void BeginPass() => _depth = 0;

    internal static void BeginFrame() => _depth = 0;

    internal static void Reset()
    {
        _depth = 0;
        _warned = false;
    }
}
