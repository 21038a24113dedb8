/*
 * Checks the overlay and the debug inventory by stepping a fixture world and reading what they
 * leave in static state: the commands and pointer areas of Gui, the cursor flag, the held block
 * and the log. Each test adds one component to a new object, sets a static input such as
 * Time.timeScale, Screen.height or a virtual key, and then runs frames before it asserts. The step
 * has to come in between, because the components take their input and draw while a frame runs.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests.Gameplay;

/// <summary>The frame-rate overlay and the keyboard debug inventory.</summary>
public sealed class OverlayAndDebugInventoryTests : IDisposable
{
    private readonly WorldFixture _world = WorldFixture.Create();

    public void Dispose()
    {
        // Screen.height is static and outlives the world, so the 1080 row would otherwise leak
        // into later tests.
        Screen.height = 720;
        _world.Dispose();
    }

    /// <summary>
    /// Single also asserts that exactly one such label was drawn; a missing or doubled overlay
    /// throws here.
    /// </summary>
    private static GuiCommand OverlayLabel() => Gui.Frame.Single(c => c.kind == GuiCommandKind.Label && c.text!.EndsWith(" fps", StringComparison.Ordinal));

    [Theory]
    [InlineData(1f)]
    [InlineData(GameState.PausedTimeScale)]
    public void A_steady_50_fps_reads_50_fps_whether_playing_or_paused(float timeScale)
    {
        var overlay = new GameObject("fps").AddComponent<FrameRateDisplay>();
        Time.timeScale = timeScale;
        // One 0.02 s frame must leave the average under 1/400 = 0.0025 s; the 200 frames below
        // bring it close enough to 0.02 s to print 50.
        _world.Step(dt: 0.02f);
        // The average starts at 0, so the first frames read far above the real rate.
        Assert.True(1f / overlay.deltaTime > 400);
        _world.Step(200, 0.02f);
        Assert.Equal("50 fps", overlay.Text());
        Assert.Equal("50 fps", OverlayLabel().text);
        Assert.Equal(new Color(0, 0, 0.5f, 1), OverlayLabel().color);
    }

    [Theory]
    [InlineData(1080, 21)]
    [InlineData(720, 14)]
    public void The_font_size_and_label_height_are_two_percent_of_the_screen_height(int height, int size)
    {
        Screen.height = height;
        new GameObject("fps").AddComponent<FrameRateDisplay>();
        _world.Step();
        var label = OverlayLabel();
        // The size is cut, not rounded: 1080 * 0.02 = 21.6 gives 21, and 720 * 0.02 = 14.4 gives
        // 14.
        Assert.Equal(size, label.fontSize);
        Assert.Equal((0f, 0f), (label.rect.x, label.rect.y));
    }

    private static ExampleInventory DebugInventory()
    {
        // HeldBlock is static, so a value left by another test could hide a key press that did
        // nothing.
        ExampleInventory.HeldBlock = 0;
        return new GameObject("debug inventory").AddComponent<ExampleInventory>();
    }

    private void Press(string key)
    {
        TouchInput.PressVirtualKey(key);
        _world.Step();
    }

    [Fact]
    public void E_toggles_the_window_while_playing_and_draws_it_centred_with_its_title()
    {
        var inv = DebugInventory();
        Press("E");
        Assert.True(inv.show);
        Assert.True(TouchInput.cursorVisible);
        var title = Gui.Frame.Single(c => c.kind == GuiCommandKind.Label && c.text == "Inventory");
        Assert.InRange(title.rect.x, Screen.width * 0.05f, Screen.width * 0.95f);
        Assert.Contains(Gui.PointerAreas, r => r == new Rect(Screen.width * 0.05f, Screen.height * 0.05f, Screen.width * 0.9f, Screen.height * 0.9f));
        Assert.Contains(Gui.PointerAreas, r => r == new Rect(Screen.width - 80, 0, 60, 60));
        Press("E");
        Assert.False(inv.show);
        Assert.False(TouchInput.cursorVisible);
    }

    [Fact]
    public void The_paused_game_ignores_E_and_pausing_closes_the_window()
    {
        var inv = DebugInventory();
        Time.timeScale = GameState.PausedTimeScale;
        Press("E");
        Assert.False(inv.show);
        Time.timeScale = 1;
        Press("E");
        Assert.True(inv.show);
        // No key is pressed this time: one frame at the paused time scale is enough to close the
        // open window.
        Time.timeScale = GameState.PausedTimeScale;
        _world.Step();
        Assert.False(inv.show);
    }

    [Fact]
    public void A_digit_with_a_block_type_becomes_the_held_block_and_one_without_changes_nothing()
    {
        DebugInventory();
        Press("3");
        Assert.Equal(3, ExampleInventory.HeldBlock);
        Assert.Contains("Held block is now:3", Log.Messages(LogLevel.Info));

        // Slot 4 is emptied in a clone, which leaves the array that was in use before unchanged.
        var blocks = (GameObject?[])Engine.Blocks.Clone();
        blocks[4] = null;
        Engine.Blocks = blocks;
        Press("4");
        Assert.Equal(3, ExampleInventory.HeldBlock);
        Assert.Contains("Quarrix: Invalid voxel id: 4", Log.Messages(LogLevel.Error));
    }
}
