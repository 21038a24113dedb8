using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Frontend;

/// <summary>The main menu scene: its buttons' actions, the world-type display and the flash.</summary>
public sealed class MenuTests : IDisposable
{
    private readonly WorldFixture _world = new();

    public void Dispose() => _world.Dispose();

    private static MenuManager BuildMenu() => MenuScene.Build().GetComponent<MenuManager>()!;

    private static Button ButtonNamed(string caption)
        => GameObject.Find(caption)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + caption);

    /// <summary>A click as the pointer makes it: down and up again on the middle of the button, one frame each.</summary>
    private void ClickOn(string caption)
    {
        var r = ButtonNamed(caption).rectTransform.rect;
        Input.SetPointer(new Vector2(r.x + r.width / 2, r.y + r.height / 2), Vector2.Zero);
        Input.SetMouseButton(0, true);
        _world.Step();
        Input.SetMouseButton(0, false);
        _world.Step();
    }

    [Fact]
    public void The_menu_entered_from_the_paused_window_runs_at_full_speed_and_its_flash_goes_out_after_a_moment()
    {
        // What leaving the world from its paused inventory window leaves behind.
        Time.timeScale = GameState.PausedTimeScale;
        Input.cursorVisible = false;
        Input.cursorLocked = true;
        var menu = BuildMenu();
        var flash = menu.Flash!.gameObject;
        _world.Step();

        Assert.Equal(1f, Time.timeScale);
        Assert.True(Input.cursorVisible);
        Assert.False(Input.cursorLocked);
        Assert.False(GameState.Exists);   // the menu has no pause state of its own
        Assert.False(flash.activeSelf);

        Assert.True(_world.StepUntil(() => flash.activeSelf, maxFrames: 5000), "no flash in 5000 frames");
        int frames = 0;
        while (flash.activeSelf && frames < 60)
        {
            _world.Step();
            frames++;
        }
        // 0.15 s of game time at 60 frames a second: out after 9 or 10 frames.
        Assert.InRange(frames, 9, 10);
    }

    [Theory]
    [InlineData("Survival", 1, 0)]
    [InlineData("Flat", 0, 1)]
    public void The_world_type_buttons_store_the_choice_and_the_menu_shows_it(string caption, int before, int stored)
    {
        Preferences.SetInt(MenuManager.WorldTypeKey, before);
        var menu = BuildMenu();
        _world.Step();

        ClickOn(caption);

        Assert.Equal(stored, Preferences.GetInt(MenuManager.WorldTypeKey, -1));
        Assert.Equal(menu.selectedColor, (stored == 1 ? menu.FlatChoice : menu.SurvivalChoice)!.color);
        Assert.Equal(menu.unselectedColor, (stored == 1 ? menu.SurvivalChoice : menu.FlatChoice)!.color);
        Assert.Equal(-1, SceneManager.ActiveSceneIndex);   // choosing does not start play
    }

    [Theory]
    [InlineData("New game", 1)]
    [InlineData("Continue", 1)]
    [InlineData("More apps", -1)]
    public void The_start_buttons_load_the_world_scene_and_change_nothing_else(string caption, int scene)
    {
        SceneManager.Register(MenuScene.Index, () => MenuScene.Build());
        SceneManager.Register(MenuManager.GameSceneIndex, () => new GameObject("world marker"));
        Preferences.SetInt("worldInt", 3);
        SceneManager.LoadScene(MenuScene.Index);
        _world.Step();

        ClickOn(caption);
        _world.Step();

        Assert.Equal(scene == 1 ? 1 : MenuScene.Index, SceneManager.ActiveSceneIndex);
        Assert.Equal(scene == 1, GameObject.Find("world marker") != null);
        Assert.Equal(scene != 1, GameObject.FindObjectOfType<MenuManager>() != null);
        Assert.Equal(3, Preferences.GetInt("worldInt"));
        Assert.False(Preferences.HasKey(MenuManager.WorldTypeKey));
    }
}
