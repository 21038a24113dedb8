/*
 * Checks which shared state survives a full reset and which survives only the start of a new
 * RuntimeHost. Both tests first call LeaveBehind, then compare the display settings and the
 * pending screenshot.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests.Frontend;

/// <summary>What a full reset and a new runtime do to the window's display settings and a pending screenshot.</summary>
public sealed class StaticsResetTests : IDisposable
{
    public void Dispose() => QuarrixStatics.ResetAll();

    private static void LeaveBehind()
    {
        // Both display values differ from the defaults of false and 60, so a reset that skipped
        // one would be noticed.
        DisplaySettings.Fullscreen = true;
        DisplaySettings.MaxFps = 0;
        ScreenshotRequest.Request("/tmp/quarrix-old-game-shots");
    }

    [Fact]
    public void A_full_reset_restores_the_windowed_display_at_60_and_drops_a_pending_screenshot()
    {
        LeaveBehind();
        QuarrixStatics.ResetAll();
        Assert.False(DisplaySettings.Fullscreen);
        Assert.Equal(60, DisplaySettings.MaxFps);
        Assert.Null(ScreenshotRequest.Pending);
    }

    [Fact]
    public void A_new_runtime_drops_a_pending_screenshot_but_keeps_the_display_the_window_was_opened_with()
    {
        LeaveBehind();
        using var runtime = new RuntimeHost();
        Assert.Null(ScreenshotRequest.Pending);
        Assert.True(DisplaySettings.Fullscreen);
        Assert.Equal(0, DisplaySettings.MaxFps);
    }
}
