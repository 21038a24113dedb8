/*
 * Checks who receives a press: a retained button, an immediate-mode window or button, or the game
 * world behind them. Each test builds buttons and panels, runs one Frame() so that they have
 * rectangles to be hit, then feeds mouse or touch input and runs more frames. Button clicks are
 * read in order from ClickProbe.Journal, and what was left for the world from the WorldProbe that
 * the constructor adds. The rule behind most cases is that a press is assigned when it goes down
 * and its release follows that assignment, wherever the pointer is by then.
 */
using System.Globalization;
using System.Numerics;
using Quarrix.Runtime.UI;

namespace Quarrix.Runtime.Tests.UI;

/// <summary>Draws an immediate-mode window and a picture button; counts the button's clicks.</summary>
internal sealed class GuiProbe : Component
{
    /// <summary>
    /// The window covers (600…900, 100…300) and the button (1000…1060, 600…660); the presses in the
    /// immediate-mode test are aimed at these areas.
    /// </summary>
    public Rect window = new(600, 100, 300, 200), button = new(1000, 600, 60, 60);
    public int clicks;

    public override void OnGui()
    {
        Gui.Window(0, window, static _ => { }, "Inventory");
        // Button returns true in the pass that delivers the click, so the counter shows a click
        // delivered twice as well as one lost. A null picture does not stop it from taking
        // presses.
        if (Gui.Button(button, (Texture2D?)null)) clicks++;
    }
}

public sealed class RoutingTests : UiFixture
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the counters belong to a
    /// probe of that case alone.
    /// </summary>
    private readonly WorldProbe _world;

    public RoutingTests() => _world = new GameObject("world").AddComponent<WorldProbe>();

    /// <summary>
    /// Runs a pointer script: "d x,y" presses button 0 there, "u x,y" releases it there, "m x,y" moves the pointer,
    /// "f" runs a frame.
    /// </summary>
    private void Play(string script)
    {
        // The letter and its coordinates form one word, as in "d150,150", because spaces separate
        // the steps. Steps without an "f" between them fall into the same frame, which is how a
        // press and release between two frames is written.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "f") { Frame(); continue; }
            var xy = step[1..].Split(',');
            float x = float.Parse(xy[0], CultureInfo.InvariantCulture), y = float.Parse(xy[1], CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case 'd': Down(x, y); break;
                case 'u': Up(x, y); break;
                // Letters other than d and u end up here, so a mistyped step moves the pointer and
                // raises no error.
                default: PointerTo(x, y); break;
            }
        }
    }

    // Button A covers (100…300, 100…200); B, a later sibling, covers (250…450, 100…200) and lies over A's right end.
    [Theory]
    [InlineData("d150,150 u150,150 f", "A", 0, 0)]               // pressed and released between two frames
    [InlineData("d150,150 f u150,150 f", "A", 0, 0)]
    [InlineData("d150,150 f m600,400 f u600,400 f", "", 0, 0)]    // released outside: no click, and still not the world's
    [InlineData("d600,400 f m150,150 f u150,150 f", "", 1, 1)]    // begun on the world, dragged over A: the world's
    [InlineData("d275,150 f u275,150 f", "B", 0, 0)]              // the overlap belongs to the sibling on top
    [InlineData("d150,150 f u275,150 f", "", 0, 0)]               // released on the sibling over A
    [InlineData("d400,150 u400,150 f d150,150 u150,150 f", "B A", 0, 0)]
    [InlineData("d600,400 f u600,400 f", "", 1, 1)]
    public void APressBelongsToWhatWasUnderItWhenItWentDown(string script, string clicks, int worldDowns, int worldUps)
    {
        // The canvas covers the whole screen but has nothing on it that blocks, so a press at
        // (600, 400) still reaches the world.
        var canvas = Panel("canvas", new Rect(0, 0, 1280, 720));
        ButtonAt("A", new Rect(100, 100, 200, 100), canvas.transform);
        ButtonAt("B", new Rect(250, 100, 200, 100), canvas.transform);
        Frame();

        Play(script);

        Assert.Equal(clicks, string.Join(' ', ClickProbe.Journal));
        Assert.Equal((worldDowns, worldUps), (_world.downs, _world.ups));
    }

    [Fact]
    public void AButtonDestroyedBetweenPressAndReleaseNeitherClicksNorHandsTheReleaseToTheWorld()
    {
        var a = ButtonAt("A", new Rect(100, 100, 200, 100));
        Frame();
        Down(150, 150);
        Frame();
        // A frame runs before the release, so the button is gone by then. The press was already
        // the UI's, and the world must see neither its end nor a held button.
        GameObject.Destroy(a.gameObject);
        Frame();
        Up(150, 150);
        Frame();
        Assert.Empty(ClickProbe.Journal);
        Assert.Equal((0, 0, 0), (_world.downs, _world.ups, _world.heldFrames));
    }

    [Fact]
    public void AButtonHiddenOrMadeUninteractableBeforeDeliveryIsSkipped()
    {
        var a = ButtonAt("A", new Rect(100, 100, 200, 100));
        var b = ButtonAt("B", new Rect(100, 300, 200, 100));
        Frame();
        // Both releases are routed in the same frame; the click of A is then due in the drawing step.
        Down(150, 150); Up(150, 150);
        // Only B is switched off, before its own press below. A's press and release are already
        // queued and still produce the one click in the journal.
        b.interactable = false;
        Frame();
        Down(150, 350); Up(150, 350);
        Frame();
        Assert.Equal(new[] { "A" }, ClickProbe.Journal);
        Assert.Equal(0, _world.downs); // the uninteractable button still takes the press

        Down(150, 150);
        Frame();
        // Hidden while the button is held down, so the release has nothing to click and the
        // journal keeps only the earlier "A".
        a.gameObject.SetActive(false);
        Up(150, 150);
        Frame();
        Assert.Equal(new[] { "A" }, ClickProbe.Journal);
    }

    [Fact]
    public void AnInactiveParentHidesItsSubtreeFromDrawingAndFromPresses()
    {
        var panel = Panel("panel", new Rect(100, 100, 300, 300));
        panel.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.2f);
        ButtonAt("A", new Rect(10, 10, 100, 50), panel.transform).gameObject.AddComponent<Image>();
        Frame();
        Assert.Equal(2, Gui.Frame.Count);

        // No frame runs between hiding the panel and the press, so the routing itself has to
        // notice that the parent is inactive. (150, 150) lies on A, at (110…210, 110…160), and yet
        // the press goes to the world.
        panel.gameObject.SetActive(false);
        Down(150, 150); Up(150, 150);
        Frame();

        Assert.Empty(Gui.Frame);
        Assert.Empty(ClickProbe.Journal);
        Assert.Equal((1, 1), (_world.downs, _world.ups));
    }

    [Fact]
    public void APressOnAChildWithoutAButtonClicksTheButtonAboveItAndNonBlockingImagesLetPressesThrough()
    {
        var cell = ButtonAt("cell", new Rect(100, 100, 64, 64));
        var icon = Panel("icon", new Rect(0, 0, 64, 64), cell.transform).gameObject.AddComponent<Image>();
        // Lies over the whole cell and blocks, so it is what the press hits; having no button
        // itself, it passes the click up to the one on its parent.
        var lockOverlay = Panel("lock", new Rect(0, 0, 64, 64), cell.transform).gameObject.AddComponent<Image>();
        lockOverlay.blocksPointer = true;
        // Covers the screen on top of the cell. An Image does not block unless told to, as the
        // check on icon shows, so the press goes through it.
        var glass = Panel("glass", new Rect(0, 0, 1280, 720)).gameObject.AddComponent<Image>();
        glass.color = new Color(1, 1, 1, 0.1f);
        Frame();

        Down(120, 120); Up(120, 120);
        Frame();

        Assert.False(icon.blocksPointer);
        Assert.Equal(new[] { "cell" }, ClickProbe.Journal);
        Assert.Equal(0, _world.downs);
    }

    [Fact]
    public void ABlockingPanelSwallowsPressesAndOnlyButtonZeroClicks()
    {
        Panel("window", new Rect(0, 0, 640, 720)).gameObject.AddComponent<Image>().blocksPointer = true;
        ButtonAt("A", new Rect(700, 100, 100, 100));
        Frame();

        Down(300, 300); Up(300, 300);
        Frame();
        PointerTo(750, 150);
        // Button 1 goes down and up over A, which neither clicks it nor counts as the world's
        // right press, as A covers that point.
        Input.SetMouseButton(1, true);
        Input.SetMouseButton(1, false);
        Frame();

        Assert.Empty(ClickProbe.Journal);
        Assert.Equal(0, _world.downs);
        Assert.Equal(0, _world.rightDowns);
        Assert.Equal(1, _world.rawRightDowns); // UI code still reads the raw state
    }

    [Fact]
    public void TouchesClickButtonsInPressOrderAndTheWorldSeesOnlyItsOwn()
    {
        ButtonAt("A", new Rect(100, 100, 100, 100));
        ButtonAt("B", new Rect(300, 100, 100, 100));
        Frame();
        Input.SetTouches(new[] { new Touch(7, new Vector2(350, 150), default, TouchPhase.Began) });
        Frame();
        // Each call lists the touches of that frame, so finger 7, still held on B, is listed
        // again. Finger 3 goes down on A, and finger 9 on free ground, which makes it the world's.
        Input.SetTouches(new[]
        {
            new Touch(7, new Vector2(350, 150), default, TouchPhase.Stationary),
            new Touch(3, new Vector2(150, 150), default, TouchPhase.Began),
            new Touch(9, new Vector2(900, 500), default, TouchPhase.Began),
        });
        Frame();
        Assert.Equal(new[] { 9 }, WorldInput.touches.Select(t => t.fingerId));

        // Released in the same frame, listed in the other order: B was pressed first, so B clicks first.
        Input.SetTouches(new[]
        {
            new Touch(3, new Vector2(150, 150), default, TouchPhase.Ended),
            new Touch(7, new Vector2(350, 150), default, TouchPhase.Ended),
            new Touch(9, new Vector2(150, 150), default, TouchPhase.Ended),
        });
        Frame();

        Assert.Equal(new[] { "B", "A" }, ClickProbe.Journal);
        // Finger 9 ended on top of A, but it began on the world and stays there; A's single click
        // came from finger 3.
        Assert.Equal(new[] { 9 }, WorldInput.touches.Select(t => t.fingerId));
    }

    [Fact]
    public void ALockedCursorIsTestedAtTheScreenCentre()
    {
        // Covers (620…660, 340…380) around the screen centre (640, 360). The pointer is put at (5,
        // 5), so only a test at the centre can hit it.
        ButtonAt("centre", new Rect(620, 340, 40, 40));
        Frame();
        Input.cursorLocked = true;
        Down(5, 5); Up(5, 5);
        Frame();
        Assert.Equal(new[] { "centre" }, ClickProbe.Journal);
        Assert.Equal(0, _world.downs);
    }

    [Fact]
    public void ImmediateModeWindowsAndButtonsTakePressesFromTheNextFrameOn()
    {
        var gui = new GameObject("gui").AddComponent<GuiProbe>();
        ButtonAt("under", new Rect(650, 150, 50, 50)); // retained button under the window
        // OnGui has to run once before its window and button are known as areas that take presses.
        Frame();

        Down(700, 180); Up(700, 180);   // on the window, over the retained button
        Frame();
        Down(1020, 620); Up(1020, 620); // the picture button
        Frame();
        // One frame more than the click needs, to show that it is not counted again.
        Frame();

        Assert.Empty(ClickProbe.Journal);
        Assert.Equal(1, gui.clicks);
        Assert.Equal(0, _world.downs);
        Assert.True(WorldInput.IsPointerOverUi(new Vector2(700, 180)));
        Assert.False(WorldInput.IsPointerOverUi(new Vector2(100, 600)));
    }

    [Fact]
    public void AFailingOrMissingClickTargetIsReportedAndTheFrameGoesOn()
    {
        var bad = ButtonAt("bad", new Rect(0, 0, 100, 100));
        bad.method = "NoSuchMethod";
        var thrower = ButtonAt("thrower", new Rect(200, 0, 100, 100));
        // The target exists and so does the method, but it cannot be called without arguments, a
        // different failure from the unknown name above.
        thrower.SetTarget(thrower, nameof(Button.SetTarget)); // has parameters: not a click action
        var ok = ButtonAt("ok", new Rect(400, 0, 100, 100));
        Frame();
        foreach (var x in new[] { 50f, 250f, 450f })
        {
            Down(x, 50); Up(x, 50);
            // Each button gets a frame of its own, with the good one last, so its click shows that
            // input still works after two failures.
            Frame();
        }
        Assert.Equal(new[] { "ok" }, ClickProbe.Journal);
        Assert.Equal(2, Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("UI: button", StringComparison.Ordinal)));
        Assert.Equal(1, ok.clickCount);
    }
}
