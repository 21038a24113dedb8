/*
 * Drives the Debugger component through simulated keys and clock steps, and judges it by log
 * messages, light states and the GUI commands of the last frame. Most tests build a bare Debugger
 * with AddDebugger, which hands over two lights on separate objects; the last one loads the real
 * world scene and checks how the same parts are wired there. Saves are recognised by their exact
 * log text, and the paced and the instant save have different texts. Launch options are static, so
 * Dispose resets them before the world goes.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests.Frontend;

/// <summary>The debug keys: autosave on game time, V saves at once, F and T switch the two lights, the key-help box.</summary>
public sealed class DebuggerTests : IDisposable
{
    private const string PacedSaved = "Quarrix: World saved successfully.";
    private const string InstantSaved = "Quarrix: World saved successfully. (Instant)";

    private readonly WorldFixture _world = WorldFixture.Create();

    public void Dispose()
    {
        LaunchOptions.Reset();
        _world.Dispose();
    }

    /// <summary>
    /// Stands in for the scene's wiring. The lights are returned directly so that a test can set
    /// and read them without looking them up.
    /// </summary>
    private static Debugger AddDebugger(out Light flashlight, out Light torch)
    {
        var d = new GameObject("Debug").AddComponent<Debugger>();
        d.Flashlight = new GameObject("Flashlight");
        flashlight = d.Flashlight.AddComponent<Light>();
        flashlight.type = LightType.Spot;
        d.Torch = new GameObject("Torch");
        torch = d.Torch.AddComponent<Light>();
        torch.type = LightType.Point;
        return d;
    }

    /// <summary>
    /// Compares whole messages: the paced text is a prefix of the instant one, so a prefix match
    /// would count instant saves twice.
    /// </summary>
    private static int Count(string message) => WorldFixture.Messages(LogLevel.Info).Count(m => m == message);

    /// <summary>
    /// Holds the key for one frame and leaves it up for one, so that a second Tap of the same key
    /// is a new press.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Input.SetKey(key, true);
        _world.Step();
        Input.SetKey(key, false);
        _world.Step();
    }

    [Fact]
    public void Autosave_comes_every_60_seconds_of_game_time_and_a_pause_holds_it_back()
    {
        AddDebugger(out _, out _);
        var saves = new List<float>();
        float game = 0;
        // 1300 frames make 130 s, enough for the saves near 60 and 120 s but not for a third at
        // 180.
        for (int i = 0; i < 1300; i++)
        {
            int before = Count(PacedSaved);
            _world.Step(dt: 0.1f);
            game += 0.1f;
            if (Count(PacedSaved) > before) saves.Add(game);
        }
        Assert.Equal(2, saves.Count);
        // The upper bounds allow for a few late frames and for rounding in the summed 0.1 steps.
        Assert.InRange(saves[0], 59.9f, 60.5f);
        Assert.InRange(saves[1], 119.9f, 120.8f);

        // Paused: 70 s pass on the clock, a few milliseconds of game time.
        Time.timeScale = GameState.PausedTimeScale;
        // The 70 s are longer than the save interval, so a countdown on unscaled time would save
        // here and raise the count to 3.
        _world.Step(700, 0.1f);
        Assert.Equal(2, Count(PacedSaved));
        Time.timeScale = 1f;
        Assert.Equal(0, Count(InstantSaved));
    }

    [Fact]
    public void V_saves_at_once_and_leaves_the_countdown_alone()
    {
        var d = AddDebugger(out _, out _);
        _world.Step(100, 0.1f);
        float before = d.saveTimer;
        Input.SetKey(KeyCode.V, true);
        _world.Step(dt: 0.1f);
        Input.SetKey(KeyCode.V, false);

        Assert.Equal(1, Count(InstantSaved));
        Assert.Equal(0, Count(PacedSaved));
        // The timer has lost just this frame's 0.1 s. Had the instant save restarted the
        // countdown, it would have jumped up instead.
        Assert.Equal(before - 0.1f, d.saveTimer, 4);
    }

    [Theory]
    [InlineData(KeyCode.F, true, false)]
    [InlineData(KeyCode.T, false, true)]
    [InlineData(KeyCode.R, false, false)] // named in the help box, handled nowhere
    public void F_and_T_switch_their_own_light_and_a_second_press_switches_it_back(KeyCode key, bool flashlightOn, bool torchOn)
    {
        AddDebugger(out var flashlight, out var torch);
        // Both lights start off, so the first press must turn one on and the second must bring
        // back (false, false).
        flashlight.enabled = torch.enabled = false;
        _world.Step();

        Tap(key);
        Assert.Equal((flashlightOn, torchOn), (flashlight.enabled, torch.enabled));
        Tap(key);
        Assert.Equal((false, false), (flashlight.enabled, torch.enabled));
        Assert.Equal(0, Count(InstantSaved));
    }

    [Fact]
    public void The_key_help_box_sits_20_pixels_from_the_left_starting_200_above_the_bottom_and_only_when_asked_for()
    {
        var d = AddDebugger(out _, out _);
        _world.Step();
        Assert.DoesNotContain(Gui.Frame, c => c.kind == GuiCommandKind.Label);

        d.ShowGUI = true;
        _world.Step();
        var labels = Gui.Frame.Where(c => c.kind == GuiCommandKind.Label).ToList();
        Assert.Equal(Debugger.HelpLines, labels.Select(c => c.text));
        var box = Assert.Single(Gui.Frame, c => c.kind == GuiCommandKind.Box);
        Assert.Equal(20f, box.rect.x);
        Assert.Equal(Screen.height - 200f, box.rect.y);
        // Tests the top-left corner of each label, not its full extent.
        Assert.All(labels, l => Assert.True(box.rect.Contains(new(l.rect.x, l.rect.y)), $"{l.text} lies outside the box"));
        // Pairs each label with the next one and requires y to grow strictly, so two lines at the
        // same height fail.
        Assert.True(labels.Zip(labels.Skip(1)).All(p => p.Second.rect.y > p.First.rect.y), "the lines are not top to bottom");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_world_has_a_flashlight_on_the_camera_and_a_torch_in_the_hand_both_off_at_first(bool touchControls)
    {
        // The options must be set before LoadScene, as the scene is built from them.
        LaunchOptions.SpawnDistance = 1;
        LaunchOptions.TouchControls = touchControls;
        WorldScene.Register();
        SceneManager.LoadScene(WorldScene.Index);
        _world.Step();

        var d = GameObject.FindObjectOfType<Debugger>()!;
        var control = GameObject.FindWithTag("Player")!.GetComponent<CharControl>()!;
        Assert.Equal(PlayerObject.CameraName, d.Flashlight!.transform.parent!.gameObject.name);
        Assert.Same(control.Hand, d.Torch!.transform.parent);
        Assert.Equal(LightType.Spot, d.Flashlight.GetComponent<Light>()!.type);
        Assert.Equal(LightType.Point, d.Torch.GetComponent<Light>()!.type);
        Assert.False(d.Flashlight.GetComponent<Light>()!.enabled);
        Assert.False(d.Torch.GetComponent<Light>()!.enabled);
        Assert.Equal(!touchControls, d.ShowGUI); // the box would cover the on-screen joystick

        // Shows that the key reaches the light wired up by the scene, not just one handed over by
        // a test.
        Tap(KeyCode.F);
        Assert.True(d.Flashlight.GetComponent<Light>()!.enabled);
    }
}
