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
        var png = game.RunAndCapture(120);
        output.WriteLine(game.LogText);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        Assert.True(png != null, "no screenshot was written");
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 64, $"the picture looks blank: {png.DistinctColours()} colours");
        // The demo looks at its floor from above: sky in the upper band, grass in the lower one.
        var sky = png.Mean(500, 100, 500, 100);
        var ground = png.Mean(100, 640, 400, 70);
        Assert.True(sky.b > sky.r + 30 && sky.b > 150, $"no sky at the top: {sky}");
        Assert.True(ground.g > ground.r + 20 && ground.g > ground.b + 20, $"no grass at the bottom: {ground}");
        Assert.Empty(game.LoggedErrors());
        // Shutdown destroys the scene's objects (their OnDestroy runs) before the log closes.
        Assert.Contains("[info] Demo: scene closed", game.LogText);
        Assert.Contains("[info] Desktop: quit", game.LogText);
    }

    [Fact]
    public void World_options_reach_the_game_settings_hook()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        Assert.Equal(0, game.Run(new[] { "--frames", "2", "--spawn-distance", "7", "--world-type", "flat", "--seed", "-42" }));
        Assert.Contains("[info] Desktop: launch options spawn distance 7, world type flat, seed -42", game.LogText);
    }
}
