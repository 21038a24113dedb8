/*
 * Drives the on-screen controls with scripted mouse and touch input and checks what game code
 * reads from them. The constructor adds the controls and then a Probe, whose update stores one row
 * of readings per frame. Frame writes one pointer's state into Input and steps the world once, so
 * each call adds one row; tests then compare those rows, and ask Holding which part a pointer has.
 * A button's key arrives one frame after the press, so some tests step once more before they check
 * it.
 */
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Platform;

/// <summary>The on-screen controls: stick, look pad and buttons driven by scripted mouse and touch input.</summary>
public sealed class OnScreenControlsTests : IDisposable
{
    private readonly WorldFixture _world = new();
    private readonly OnScreenControls _controls;
    private readonly Probe _probe;

    /// <summary>
    /// The option has to be on before AddTo, which returns null without it. The closing step runs
    /// one update with no input, so Last has a row to return and Frames starts with an idle row
    /// that the button test counts.
    /// </summary>
    public OnScreenControlsTests()
    {
        LaunchOptions.TouchControls = true;
        _controls = OnScreenControls.AddTo(null)!;
        _probe = new GameObject("probe").AddComponent<Probe>();   // updates after the controls: reads this frame's values
        _world.Step();
    }

    /// <summary>
    /// Launch options are static, so they are reset here to keep the touch setting from reaching
    /// tests that run later in the same process.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        LaunchOptions.Reset();
    }

    /// <summary>What the game reads in one frame.</summary>
    private sealed class Probe : Component
    {
        public readonly List<(float h, float v, float mx, float my, string keys, bool worldDown, int worldTouches)> Frames = new();

        public override void Update()
        {
            // Keys are joined in this fixed order, so a frame without a key down gives an empty
            // string.
            var keys = string.Join(' ', new[] { "Space", "Escape", "T" }.Where(TouchInput.GetKeyDown));
            Frames.Add((TouchInput.GetAxis("Horizontal"), TouchInput.GetAxis("Vertical"), TouchInput.GetAxis("Mouse X"),
                TouchInput.GetAxis("Mouse Y"), keys, WorldInput.GetMouseButtonDown(0), WorldInput.touches.Count));
        }

        public (float h, float v, float mx, float my, string keys, bool worldDown, int worldTouches) Last => Frames[^1];
    }

    private static Vector2 Centre(RectTransform rt) => new(rt.rect.x + rt.rect.width / 2, rt.rect.y + rt.rect.height / 2);

    /// <summary>One frame of one pointer: the mouse (button 0) or finger 7.</summary>
    private void Frame(bool touch, Vector2 p, TouchPhase phase)
    {
        if (touch)
        {
            Input.SetTouches(new[] { new Touch(7, p, Vector2.Zero, phase) });
        }
        else
        {
            // The motion passed is zero for mouse and finger alike, so a drag shows only as a
            // change of position between frames.
            Input.SetPointer(p, Vector2.Zero);
            if (phase == TouchPhase.Began) Input.SetMouseButton(0, true);
            if (phase == TouchPhase.Ended) Input.SetMouseButton(0, false);
        }
        _world.Step();
        // The ended finger is delivered for one step and then taken away, so later steps see no
        // touch.
        if (touch && phase == TouchPhase.Ended) Input.SetTouches(Array.Empty<Touch>());
    }

    [Fact]
    public void The_controls_are_added_only_when_asked_for()
    {
        LaunchOptions.TouchControls = false;
        Assert.Null(OnScreenControls.AddTo(null));
        LaunchOptions.TouchControls = true;
        var host = new GameObject("player");
        Assert.Same(host, OnScreenControls.AddTo(host)!.gameObject);
    }

    /// <summary>
    /// dx and dy are offsets in stick radii with y growing downwards, so the vertical axis has the
    /// opposite sign. For (2, 2) the length is about 2.83; scaled back to 1 it gives 0.7071 on each
    /// axis, and v is negative. For (-0.5, 0.5) the length is about 0.71, inside the rim, so it
    /// passes unscaled.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 1f, 0f)]
    [InlineData(true, 0f, -1f, 0f, 1f)]        // up the screen walks forward
    [InlineData(false, -0.5f, 0.5f, -0.5f, -0.5f)]
    [InlineData(true, 3f, 0f, 1f, 0f)]         // a drag past the rim counts as the rim
    [InlineData(false, 2f, 2f, 0.7071f, -0.7071f)]
    public void The_stick_gives_the_movement_axes_until_it_is_let_go(bool touch, float dx, float dy, float h, float v)
    {
        var c = Centre(_controls.stickBase!);
        float radius = _controls.stickBase!.rect.width / 2;
        Frame(touch, c, TouchPhase.Began);
        Frame(touch, c + new Vector2(dx, dy) * radius, TouchPhase.Moved);

        Assert.Equal(h, _probe.Last.h, 3);
        Assert.Equal(v, _probe.Last.v, 3);
        // Holding takes a pointer id: the finger's own, or -1 for the mouse.
        Assert.Equal(OnScreenControls.Part.Stick, _controls.Holding(touch ? 7 : -1));
        Assert.DoesNotContain(_probe.Frames, f => f.worldDown || f.worldTouches > 0);   // the world never saw the press

        Frame(touch, c + new Vector2(dx, dy) * radius, TouchPhase.Ended);
        _world.Step();
        Assert.Equal((0f, 0f), (_probe.Last.h, _probe.Last.v));
    }

    /// <summary>
    /// The pad reports motion since the previous frame, not distance from the press. Moving 30
    /// pixels right and 10 up gives (30k, 10k); resting at that same point gives zero.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_on_the_look_pad_turns_by_its_motion_in_each_frame(bool touch)
    {
        float k = _controls.lookUnitsPerPixel;
        var c = Centre(_controls.lookPad!);
        Frame(touch, c, TouchPhase.Began);
        Frame(touch, c + new Vector2(30, -10), TouchPhase.Moved);
        var moved = _probe.Last;
        Frame(touch, c + new Vector2(30, -10), TouchPhase.Stationary);
        var still = _probe.Last;

        Assert.Equal((30 * k, 10 * k), (moved.mx, moved.my));
        Assert.Equal((0f, 0f), (still.mx, still.my));
        Assert.Equal((0f, 0f), (moved.h, moved.v));
    }

    /// <summary>
    /// Six rows are expected: the constructor's idle step, the press, three held frames and the
    /// release. The key shows in the third row alone, so holding the button does not repeat it.
    /// </summary>
    [Theory]
    [InlineData(false, "Jump", "Space")]
    [InlineData(true, "Jump", "Space")]
    [InlineData(false, "Inventory", "Escape")]
    [InlineData(true, "Tool", "T")]
    public void A_button_gives_its_key_down_once_and_the_world_never_sees_the_press(bool touch, string button, string key)
    {
        var part = button switch { "Jump" => _controls.jumpButton!, "Inventory" => _controls.inventoryButton!, _ => _controls.toolButton! };
        Frame(touch, Centre(part), TouchPhase.Began);
        for (int i = 0; i < 3; i++) Frame(touch, Centre(part), TouchPhase.Stationary);
        Frame(touch, Centre(part), TouchPhase.Ended);

        // Pressed in the first frame, read as gone down in the next one only.
        Assert.Equal(new[] { "", "", key, "", "", "" }, _probe.Frames.Select(f => f.keys));
        Assert.DoesNotContain(_probe.Frames, f => f.worldDown || f.worldTouches > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_away_from_the_controls_belongs_to_the_world(bool touch)
    {
        // The world sees this press in the very frame it begins, without the one-frame delay of a
        // button's key.
        Frame(touch, new Vector2(Screen.width / 2f, 120), TouchPhase.Began);

        Assert.True(touch ? _probe.Last.worldTouches == 1 : _probe.Last.worldDown);
        Assert.Equal(OnScreenControls.Part.None, _controls.Holding(touch ? 7 : -1));
    }

    [Fact]
    public void Stick_and_look_pad_work_together_under_two_fingers()
    {
        var stick = Centre(_controls.stickBase!);
        var look = Centre(_controls.lookPad!);
        float radius = _controls.stickBase!.rect.width / 2;
        // Both fingers go in with one call because SetTouches is given the whole set for the
        // frame, which Frame fills with a single finger.
        Input.SetTouches(new[] { new Touch(1, stick, default, TouchPhase.Began), new Touch(2, look, default, TouchPhase.Began) });
        _world.Step();
        Input.SetTouches(new[]
        {
            new Touch(1, stick + new Vector2(0, -radius), default, TouchPhase.Moved), new Touch(2, look + new Vector2(-20, 0), default, TouchPhase.Moved),
        });
        _world.Step();

        Assert.Equal((0f, 1f, -20 * _controls.lookUnitsPerPixel), (_probe.Last.h, _probe.Last.v, _probe.Last.mx));
        Assert.Equal(0, _probe.Last.worldTouches);
    }

    [Fact]
    public void While_paused_only_the_inventory_button_remains_and_the_stick_area_is_the_world_s()
    {
        Time.timeScale = GameState.PausedTimeScale;
        // The controls get a frame to react to the pause before the stick area is pressed.
        _world.Step();
        Frame(false, Centre(_controls.stickBase!), TouchPhase.Began);
        Assert.True(_probe.Last.worldDown);
        Frame(false, Centre(_controls.stickBase!), TouchPhase.Ended);

        Frame(false, Centre(_controls.inventoryButton!), TouchPhase.Began);
        _world.Step();

        Assert.Equal("Escape", _probe.Last.keys);
        Assert.False(_controls.stickBase!.gameObject.activeSelf || _controls.lookPad!.gameObject.activeSelf);
        Assert.True(_controls.inventoryButton!.gameObject.activeSelf);
    }

    [Fact]
    public void An_advertisement_over_the_controls_takes_their_presses_and_the_cursor_stays_free()
    {
        // With the controls present, a cursor lock set elsewhere is gone after one step.
        Input.cursorLocked = true;
        _world.Step();
        Assert.False(Input.cursorLocked);

        var ads = SimulatedAdSdk.Install();
        ads.initialize("k", AdTypes.INTERSTITIAL);
        Assert.True(ads.show(AdTypes.INTERSTITIAL));
        _world.Step();
        Frame(false, Centre(_controls.jumpButton!), TouchPhase.Began);
        // A key would arrive only in the frame after the press, so without this step the check for
        // no keys could pass too early.
        _world.Step();

        Assert.Equal(OnScreenControls.Part.None, _controls.Holding(-1));
        Assert.DoesNotContain(_probe.Frames, f => f.keys != "");
    }
}
