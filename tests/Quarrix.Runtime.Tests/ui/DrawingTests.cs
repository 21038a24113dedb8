/*
 * Runs UI components for a frame and compares the commands collected in Gui.Frame with the kinds,
 * order, rectangles, texture coordinates and colours they should have. Retained parts, panels
 * carrying an Image or Text, are set up first and turned into commands by Frame(), while KeyHelp
 * and CornerLabel add theirs from OnGui through GuiLayout. Two tests also call Gui directly after
 * Frame(), to check a label and a window without a component around them. Expected positions
 * assume a screen 720 high, with y counted downwards.
 */
using System.Numerics;
using Quarrix.Runtime.UI;

namespace Quarrix.Runtime.Tests.UI;

/// <summary>Uses automatic layout the way the debug key-help box does.</summary>
internal sealed class KeyHelp : Component
{
    public static readonly string[] Lines = { "1-9 - select block", "RMB - place block", "V - save world" };

    public override void OnGui()
    {
        // Space moves the cursor along the direction of the innermost open group, so the 20 goes
        // sideways and the space inside the vertical group goes down. On a screen 720 high the Box
        // group therefore starts at (20, 520).
        GuiLayout.BeginHorizontal();
        GuiLayout.Space(20);
        GuiLayout.BeginVertical();
        GuiLayout.Space(Screen.height - 200);
        GuiLayout.BeginVertical("Box");
        foreach (var line in Lines) GuiLayout.Label(line);
        GuiLayout.EndVertical();
        GuiLayout.EndVertical();
        GuiLayout.EndHorizontal();
    }
}

/// <summary>Lays out one label from the screen corner, and leaves a group open, which must not shift the next pass.</summary>
internal sealed class CornerLabel : Component
{
    public override void OnGui()
    {
        GuiLayout.Label("corner");
        GuiLayout.BeginHorizontal();
        GuiLayout.Space(500);
    }
}

public sealed class DrawingTests : UiFixture
{
    [Fact]
    public void RetainedUiIsDrawnInHierarchyOrderBeforeTheGuiPasses()
    {
        // Made before the panels, yet its label is expected last, because retained commands come
        // before those of the OnGui passes.
        new GameObject("gui").AddComponent<CornerLabel>();
        var first = Panel("first", new Rect(0, 0, 100, 100));
        first.gameObject.AddComponent<Image>().color = new Color(1, 0, 0);
        var a = Panel("a", new Rect(0, 0, 10, 10), first.transform);
        a.gameObject.AddComponent<Image>().color = new Color(0, 1, 0);
        var hidden = Panel("hidden", new Rect(0, 0, 10, 10), first.transform);
        hidden.gameObject.AddComponent<Image>().color = new Color(0, 0, 0);
        // This panel is active itself; only its parent is switched off. If either were drawn, its
        // black colour would come out of Name as "?" and break the comparison.
        Panel("under hidden", new Rect(0, 0, 10, 10), hidden.transform).gameObject.AddComponent<Image>().color = new Color(0, 0, 0);
        hidden.gameObject.SetActive(false);
        var b = Panel("b", new Rect(20, 0, 10, 10), first.transform);
        var text = b.gameObject.AddComponent<Text>();
        text.text = "b";
        var second = Panel("second", new Rect(200, 0, 50, 50));
        second.gameObject.AddComponent<Image>().color = new Color(0, 0, 1);
        // Shares its object with an Image that is drawn, so only the component's own enabled flag
        // keeps "off" out of the list.
        var disabled = second.gameObject.AddComponent<Text>();
        disabled.text = "off";
        disabled.enabled = false;

        Frame();

        Assert.Equal(new (GuiCommandKind, string)[]
        {
            (GuiCommandKind.Box, "first"), (GuiCommandKind.Box, "a"), (GuiCommandKind.Label, "b"), (GuiCommandKind.Box, "second"),
            (GuiCommandKind.Label, "corner"),
        }, Gui.Frame.Select(c => (c.kind, Name(c))));

        // Boxes are told apart by the colour given to their Image above, labels by their text. A
        // further box in this test needs a colour that falls into an arm of its own.
        string Name(GuiCommand c) => c.kind == GuiCommandKind.Label ? c.text! : c.color switch
        {
            { r: 1, g: 0 } => "first", { g: 1 } => "a", { b: 1 } => "second", _ => "?",
        };
    }

    [Fact]
    public void AnImageShowsItsSpriteCutFromTheTextureFromTheBottomLeft()
    {
        var atlas = new Texture2D(256, 128);
        var sprite = Sprite.Create(atlas, new Rect(16 * 3, 16 * 5, 16, 16), Vector2.Zero);
        var image = Panel("cell", new Rect(10, 20, 64, 64)).gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = new Color(1, 1, 1, 0.5f);

        Frame();

        var cmd = Assert.Single(Gui.Frame);
        Assert.Equal(GuiCommandKind.Texture, cmd.kind);
        Assert.Same(atlas, cmd.texture);
        Assert.Equal(new Rect(10, 20, 64, 64), cmd.rect);
        // The pixel rectangle (48, 80, 16, 16) in a 256 × 128 texture gives (0.1875, 0.625,
        // 0.0625, 0.125). Counted from the top, the second value would be (128 - 80 - 16) / 128 =
        // 0.25, so a flipped axis fails here.
        Assert.Equal(new Rect(48f / 256, 80f / 128, 16f / 256, 16f / 128), cmd.uv);
        Assert.Equal(0.5f, cmd.color.a);
        Assert.Equal((48f, 80f, 16f, 16f), sprite.rect);
        Assert.Equal(Vector2.Zero, sprite.pivot);
    }

    [Fact]
    public void ASpriteReachingPastItsTextureIsCutToItAndReported()
    {
        var atlas = new Texture2D(64, 64);
        var sprite = Sprite.Create(atlas, new Rect(56, 60, 16, 16), Vector2.Zero);
        // 56 + 16 = 72 runs 8 past the width of 64, and 60 + 16 = 76 runs 12 past the height,
        // which leaves 8 × 4 with the corner unmoved.
        Assert.Equal((56f, 60f, 8f, 4f), sprite.rect);
        Assert.Single(Log.Messages(LogLevel.Warning));
    }

    // Rectangle (100, 100, 200, 100), text 4 characters of size 10: headless width 4 × 10 × 0.55 = 22, height 10.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 189f, 145f)]
    [InlineData(TextAnchor.LowerRight, 278f, 190f)]
    [InlineData(TextAnchor.UpperCenter, 189f, 100f)]
    public void TextIsPlacedByItsAlignment(TextAnchor alignment, float x, float y)
    {
        var text = Panel("t", new Rect(100, 100, 200, 100)).gameObject.AddComponent<Text>();
        text.text = "abcd";
        text.fontSize = 10;
        text.alignment = alignment;
        text.color = new Color(0, 0, 0.5f);
        var style = new GuiStyle { alignment = alignment, fontSize = 10, textColor = new Color(0, 0, 0.5f) };

        Frame();
        // The same text takes two routes into one list, the Text component during Frame() and this
        // direct call, and the loop holds both to the same place. For MiddleCenter that is x = 100
        // + (200 - 22) / 2 = 189 and y = 100 + (100 - 10) / 2 = 145.
        Gui.Label(new Rect(100, 100, 200, 100), "abcd", style);

        Assert.Equal(2, Gui.Frame.Count);
        foreach (var cmd in Gui.Frame)
        {
            Assert.Equal((GuiCommandKind.Label, x, y, 10f), (cmd.kind, cmd.rect.x, cmd.rect.y, cmd.fontSize));
            Assert.Equal(new Color(0, 0, 0.5f), cmd.color);
        }
    }

    [Fact]
    public void LayoutGroupsPlaceTheBoxFromTheCursorAndSizeItsBackgroundToItsLabels()
    {
        new GameObject("help").AddComponent<KeyHelp>();
        new GameObject("corner").AddComponent<CornerLabel>();

        Frame();

        var box = Gui.GetStyle("Box");
        var label = Gui.GetStyle("Label");
        float lineH = label.fontSize + label.padding.vertical;
        float widest = KeyHelp.Lines.Max(l => Gui.MeasureText(l, label.fontSize)) + label.padding.horizontal;
        // The background has to come before its labels to lie under them, although its size is
        // known only once they have been laid out.
        var background = Gui.Frame[0];
        Assert.Equal(GuiCommandKind.Box, background.kind);
        Assert.Equal(new Rect(20, 720 - 200, widest + box.padding.horizontal, KeyHelp.Lines.Length * lineH + box.padding.vertical), background.rect);
        var labels = Gui.Frame.Where(c => c.kind == GuiCommandKind.Label).ToList();
        Assert.Equal(KeyHelp.Lines.Append("corner"), labels.Select(l => l.text));
        for (int i = 0; i < KeyHelp.Lines.Length; i++)
        {
            // Text starts inside two paddings, the box's and then the label's, and the rows follow
            // each other at lineH with no extra gap.
            Assert.Equal(20 + box.padding.left + label.padding.left, labels[i].rect.x);
            Assert.Equal(520 + box.padding.top + i * lineH + label.padding.top, labels[i].rect.y);
        }
        // The next component's pass starts again at the corner.
        Assert.Equal((label.padding.left, label.padding.top), (labels[^1].rect.x, labels[^1].rect.y));
    }

    [Fact]
    public void AWindowLaysItsContentOutInsideItsPaddedArea()
    {
        var r = new Rect(64, 36, 1152, 648);
        Rect placed = default;
        // Starts at a value the window call does not pass, so a callback that never ran is
        // noticed.
        int seenId = -1;
        Frame();
        Gui.BeginFrame();
        var back = Gui.Window(3, r, id =>
        {
            seenId = id;
            placed = GuiLayout.Next(new Vector2(10, 10));
            GuiLayout.BeginVertical(); // left open: closed with the window
        }, "Inventory");
        var after = GuiLayout.Next(new Vector2(10, 10));

        var window = Gui.GetStyle("Window");
        Assert.Equal(r, back);
        Assert.Equal(3, seenId);
        Assert.Equal(new Rect(r.x + window.padding.left, r.y + window.padding.top, 10, 10), placed);
        // The window's cursor does not leak out: despite the group left open in the callback, the
        // next rectangle starts at the screen corner.
        Assert.Equal(new Rect(0, 0, 10, 10), after);
        // The whole window takes the pointer, its padding included.
        Assert.Equal(new[] { r }, Gui.PointerAreas);
        Assert.Contains(Gui.Frame, c => c.kind == GuiCommandKind.Label && c.text == "Inventory");
    }
}
