using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>Runs the real game window under Xvfb and checks what it leaves behind.</summary>
public sealed class SmokeTest(ITestOutputHelper output)
{
    [Fact]
    public void Window_runs_120_frames_draws_a_picture_and_quits_cleanly()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            // xunit 2 has no run-time skip: say why and pass without running.
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        string shot = game.ScreenshotPath();
        int code = game.Run(new[] { "--frames", "120", "--screenshot", shot });
        output.WriteLine(game.LogText);

        Assert.True(code == 0, $"exit code {code}\n{game.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 64, $"the picture looks blank: {png.DistinctColours()} colours");
        Assert.Empty(game.LoggedErrors());
        // Shutdown destroys the scene's objects (their OnDestroy runs) before the log closes.
        Assert.Contains("[info] Demo: scene closed", game.LogText);
        Assert.Contains("[info] Desktop: quit", game.LogText);
    }
}
