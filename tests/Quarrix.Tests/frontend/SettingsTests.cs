/*
 * Checks the player's settings from storage through to their effect. The first tests call
 * GameSettings directly and compare it with Preferences; the later ones build the menu or a
 * generated world and work the settings screen through simulated pointer input. After each click
 * they read back the stored number, the text on the row and the state of the window, camera, mouse
 * look or chunk engine. WorldFixture supplies the frames, and input takes effect only when a frame
 * is stepped.
 */
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Frontend;

/// <summary>The player's settings: stored and clamped, stepped by the settings screen, and applied at once.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly WorldFixture _world = new();

    public SettingsTests()
    {
        // A launch option left over from another test would override the stored view distance, so
        // this shared state is cleared before a test as well as after it.
        LaunchOptions.Reset();
        DisplaySettings.Reset();
    }

    public void Dispose()
    {
        LaunchOptions.Reset();
        DisplaySettings.Reset();
        _world.Dispose();
    }

    private static GameSetting ByKey(string key) => Array.Find(GameSettings.All, s => s.Key == key)!;

    private static Button ButtonNamed(string name)
        => GameObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + name);

    /// <summary>A click as the pointer makes it: down and up again on the middle of the button, one frame each.</summary>
    private void ClickOn(string name)
    {
        // The button's rect serves directly as pointer coordinates, and the click goes to whatever
        // lies on top at that point, so a covered button can be aimed at without being pressed.
        // Press and release take a frame each; without the step between them the release would
        // overwrite the press before any frame saw it.
        var r = ButtonNamed(name).rectTransform.rect;
        Input.SetPointer(new Vector2(r.x + r.width / 2, r.y + r.height / 2), Vector2.Zero);
        Input.SetMouseButton(0, true);
        _world.Step();
        Input.SetMouseButton(0, false);
        _world.Step();
    }

    /// <summary>
    /// Single throws when a setting has no row or several, so a lookup also checks that the screen
    /// shows that setting exactly once.
    /// </summary>
    private static string Shown(GameSetting setting)
        => GameObject.FindObjectOfType<SettingsScreen>()!.Rows.Single(r => r.setting == setting).value!.text;

    /// <summary>
    /// Each row gives a key, the value written and the value kept. For viewDistance, 99 is kept as
    /// 32 and 0 as 1. For maxFps, 0 is a legal value outside the range of 30 to 240, so it stays 0
    /// while 10 is raised to 30.
    /// </summary>
    [Theory]
    [InlineData("viewDistance", 12, 12)]
    [InlineData("viewDistance", 0, 1)]
    [InlineData("viewDistance", 99, 32)]
    [InlineData("fov", 20, 50)]
    [InlineData("fov", 130, 110)]
    [InlineData("mouseSensitivity", 10, 25)]
    [InlineData("mouseSensitivity", 1000, 400)]
    [InlineData("invertLook", 5, 1)]
    [InlineData("fullscreen", -3, 0)]
    [InlineData("maxFps", 0, 0)]      // no cap
    [InlineData("maxFps", 10, 30)]
    [InlineData("maxFps", 500, 240)]
    public void Values_are_stored_clamped_and_read_back_clamped_also_when_written_out_of_range(string key, int value, int kept)
    {
        var setting = ByKey(key);
        Assert.Equal(kept, GameSettings.Set(setting, value));
        // The fallback of -99 equals none of the expected values, so a Set that stored nothing
        // would fail here.
        Assert.Equal(kept, Preferences.GetInt(key, -99));
        Assert.Equal(kept, GameSettings.Get(setting));

        // A value stored by other means (an edited preference file) is read back inside the range.
        Preferences.SetInt(key, value);
        Assert.Equal(kept, GameSettings.Get(setting));
    }

    [Fact]
    public void Nothing_stored_reads_the_defaults()
    {
        // The numbers follow the order of GameSettings.All, so adding or moving a setting means
        // changing this array too.
        Assert.Equal(new[] { 5, 70, 100, 0, 0, 60, 1, 1 }, GameSettings.All.Select(GameSettings.Get));
        // Reading a default must not write it. A stored view distance replaces the world's own, so
        // a key created by a mere read would change how worlds are built.
        Assert.All(GameSettings.All, s => Assert.False(Preferences.HasKey(s.Key)));
    }

    /// <summary>
    /// Each row gives a key, the stored start, the direction and the result. The field of view
    /// moves on a grid of 5, so 72 goes up to 75 or down to 70. For maxFps the uncapped 0 lies
    /// above 240: up from 240 gives 0, down from 0 gives 240, and up from 0 stays at 0.
    /// </summary>
    [Theory]
    [InlineData("viewDistance", 5, 1, 6)]
    [InlineData("viewDistance", 1, -1, 1)]
    [InlineData("fov", 72, 1, 75)]    // off the grid: onto the next step
    [InlineData("fov", 72, -1, 70)]
    [InlineData("fov", 110, 1, 110)]
    [InlineData("mouseSensitivity", 25, -1, 25)]
    [InlineData("invertLook", 0, 1, 1)]
    [InlineData("invertLook", 1, -1, 0)]
    [InlineData("maxFps", 240, 1, 0)]  // above 240 is no cap
    [InlineData("maxFps", 0, 1, 0)]
    [InlineData("maxFps", 0, -1, 240)]
    [InlineData("maxFps", 30, -1, 30)]
    public void Steps_move_along_the_range_and_stop_at_its_ends(string key, int from, int direction, int to)
    {
        var setting = ByKey(key);
        // Next takes its start from the stored value, so writing the preference is enough to set
        // the case up.
        Preferences.SetInt(key, from);
        Assert.Equal(to, GameSettings.Next(setting, direction));
    }

    [Fact]
    public void The_menu_opens_the_screen_whose_buttons_store_and_show_the_values_and_Back_closes_it()
    {
        SceneManager.Register(MenuScene.Index, () => MenuScene.Build());
        // A marker object stands in for the game scene, so starting play shows in ActiveSceneIndex
        // without a world being generated.
        SceneManager.Register(MenuManager.GameSceneIndex, () => new GameObject("world marker"));
        SceneManager.LoadScene(MenuScene.Index);
        _world.Step();
        // The open button's target is the screen itself, which gives a reference to it while it is
        // still inactive.
        var screen = (SettingsScreen)ButtonNamed(SettingsScreen.OpenButtonName).target!;
        Assert.False(screen.gameObject.activeSelf);

        ClickOn(SettingsScreen.OpenButtonName);
        Assert.True(screen.gameObject.activeSelf);
        Assert.Equal("70 degrees", Shown(GameSettings.FieldOfView));

        // From the defaults, these clicks take the field of view from 70 to 75, the frame cap from
        // 60 to 30 and fullscreen from 0 to 1.
        ClickOn(SettingsScreen.ButtonName(GameSettings.FieldOfView, "more"));
        ClickOn(SettingsScreen.ButtonName(GameSettings.MaxFps, "less"));
        ClickOn(SettingsScreen.ButtonName(GameSettings.Fullscreen, "toggle"));
        Assert.Equal(75, Preferences.GetInt("fov"));
        Assert.Equal("75 degrees", Shown(GameSettings.FieldOfView));
        Assert.Equal(30, Preferences.GetInt("maxFps"));
        Assert.Equal("30 fps", Shown(GameSettings.MaxFps));
        Assert.Equal(1, Preferences.GetInt("fullscreen"));
        Assert.Equal("On", Shown(GameSettings.Fullscreen));
        // The window settings go to the window at once.
        Assert.True(DisplaySettings.Fullscreen);
        Assert.Equal(30, DisplaySettings.MaxFps);

        // The screen lies over the menu: a click where "New game" is underneath does not start play.
        ClickOn("New game");
        // One more frame gives a wrongly requested scene load time to show before the index is
        // checked.
        _world.Step();
        Assert.Equal(MenuScene.Index, SceneManager.ActiveSceneIndex);
        Assert.Equal(0, ButtonNamed("New game").clickCount);

        ClickOn(SettingsScreen.BackButtonName);
        Assert.False(screen.gameObject.activeSelf);
        ClickOn("New game");
        _world.Step();
        Assert.Equal(MenuManager.GameSceneIndex, SceneManager.ActiveSceneIndex);
    }

    private GameObject OpenWorld()
    {
        // The options must be set before the scene loads, because the world reads them as it is
        // built. Distance 1 keeps the spawned area small, and the fixed seed gives the same
        // terrain on each run.
        LaunchOptions.SpawnDistance = 1;
        LaunchOptions.Seed = 4242;
        WorldScene.Register();
        SceneManager.LoadScene(WorldScene.Index);
        _world.Step();
        var player = GameObject.FindWithTag("Player")!;
        var loading = GameObject.FindObjectOfType<LoadingScreen>()!;
        Assert.True(_world.StepUntil(() => !loading.Showing, 3000), "loading never ended");
        return player;
    }

    [Fact]
    public void The_world_is_built_with_the_stored_look_and_view_settings_and_a_launch_option_wins_for_its_run()
    {
        Preferences.SetInt("fov", 90);
        Preferences.SetInt("mouseSensitivity", 200);
        Preferences.SetInt("invertLook", 1);
        Preferences.SetInt("viewDistance", 3);
        // No launch option is set yet, so the stored 3 replaces the 2 passed in.
        Assert.Equal(3, WorldView.WithLaunchOptions(new WorldSettings { ChunkSpawnDistance = 2 }).ChunkSpawnDistance);
        // Nothing stored: the world's own distance stands.
        Preferences.DeleteKey("viewDistance");
        Assert.Equal(2, WorldView.WithLaunchOptions(new WorldSettings { ChunkSpawnDistance = 2 }).ChunkSpawnDistance);

        Preferences.SetInt("viewDistance", 3);
        var player = OpenWorld();   // --spawn-distance 1
        // The launch option of 1 wins over the stored 3 for this run.
        Assert.Equal(1, Engine.ChunkSpawnDistance);
        var camera = player.GetComponentInChildren<Camera>()!;
        Assert.Equal(90f, camera.fieldOfView);
        var body = player.GetComponent<MouseLook>()!;
        var head = camera.GetComponent<MouseLook>()!;
        // The sensitivity is a percentage of 15, so 200 gives 15 * 200 / 100 = 30. Inverting
        // changes only the sign of the head's vertical value.
        Assert.Equal((30f, 30f), (body.sensitivityX, head.sensitivityX));
        Assert.Equal(-30f, head.sensitivityY);
    }

    [Fact]
    public void The_pause_window_opens_the_screen_and_each_change_applies_to_the_running_world_at_once()
    {
        var player = OpenWorld();
        var control = player.GetComponent<CharControl>()!;
        var camera = player.GetComponentInChildren<Camera>()!;
        var head = camera.GetComponent<MouseLook>()!;
        var body = player.GetComponent<MouseLook>()!;
        var manager = Engine.ChunkManagerInstance!;
        // The pitch for one upward movement is measured at the default sensitivity, before the
        // pause window opens, as the reference for the inverted movement at the end.
        float up = Pitch(head);
        Assert.True(up > 0, "moving the mouse up does not pitch the camera up");
        control.setActiveInventory(true);
        _world.Step();

        var screen = (SettingsScreen)ButtonNamed(SettingsScreen.OpenButtonName).target!;
        ClickOn(SettingsScreen.OpenButtonName);
        Assert.True(screen.gameObject.activeInHierarchy);

        ClickOn(SettingsScreen.ButtonName(GameSettings.FieldOfView, "less"));
        Assert.Equal(65f, camera.fieldOfView);

        ClickOn(SettingsScreen.ButtonName(GameSettings.MouseSensitivity, "more"));
        // One step raises 100 percent to 125, and 15 * 1.25 = 18.75 reaches both mouse look
        // components.
        Assert.Equal((18.75f, 18.75f, 18.75f), (body.sensitivityX, head.sensitivityX, head.sensitivityY));

        // View distance: the screen starts from the command line's 1 (5 is stored by default), and sets the engine's
        // spawn distance, the fog and far clip, and a pass that loads the new ring now.
        Assert.Equal("1 chunk", Shown(GameSettings.ViewDistance));
        // The count is taken before the clicks, so a pass started by any of the three satisfies
        // the wait below.
        int passes = manager.PassesStarted;
        for (int i = 0; i < 3; i++) ClickOn(SettingsScreen.ButtonName(GameSettings.ViewDistance, "more"));
        Assert.Equal(4, Engine.ChunkSpawnDistance);
        Assert.Equal(4, Preferences.GetInt("viewDistance"));
        Assert.Equal("4 chunks", Shown(GameSettings.ViewDistance));
        // The launch option has to be cleared by the change, or its 1 would go on winning over the
        // stored 4.
        Assert.Null(LaunchOptions.SpawnDistance);
        float fogEnd = 4 * Engine.ChunkSideLength;
        Assert.Equal(fogEnd, RenderSettings.fogEndDistance);
        // The far clip plane lies one chunk side beyond the end of the fog, so geometry is fully
        // fogged before it is cut off.
        Assert.Equal(fogEnd + Engine.ChunkSideLength, camera.farClipPlane);
        Assert.True(_world.StepUntil(() => manager.PassesStarted > passes, 600), "no spawn pass for the new view distance");
        Assert.True(_world.StepUntil(() => ChunkManager.Chunks.Values.Any(c => Math.Abs(c.ChunkIndex.x) >= 3), 3000),
            "no chunk beyond the old distance");

        // Invert look: the same upward mouse movement now pitches the camera down.
        ClickOn(SettingsScreen.ButtonName(GameSettings.InvertLook, "toggle"));
        Assert.Equal(-18.75f, head.sensitivityY);
        ClickOn(SettingsScreen.BackButtonName);
        Assert.False(screen.gameObject.activeSelf);
        control.setActiveInventory(false);
        _world.Step();
        // The expected pitch is the reference reversed and scaled by 18.75 / 15 = 1.25: a
        // reference of 2 would give -2.5.
        Assert.Equal(-up * 18.75f / 15f, Pitch(head), 3);
    }

    /// <summary>The camera's change of pitch for one frame of moving the locked mouse up by 20 pixels.</summary>
    private float Pitch(MouseLook head)
    {
        float before = head.rotationY;
        Input.cursorLocked = true;
        // Screen y grows downwards, so a delta of -20 is an upward movement.
        Input.SetPointer(new Vector2(640, 360), new Vector2(0, -20));
        _world.Step();
        return head.rotationY - before;
    }
}
