using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>Runs the real game window under Xvfb and checks what it leaves behind.</summary>
public sealed class SmokeTest(ITestOutputHelper output)
{
    [Theory]
    [InlineData("hilly")]
    [InlineData("flat")]
    public void Window_shows_the_world_sky_above_ground_below_and_quits_cleanly(string worldType)
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            // xunit 2 has no run-time skip: say why and pass without running.
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        var png = game.RunAndCapture(600, "--world-type", worldType, "--seed", "4242");
        output.WriteLine(game.LogText);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        Assert.True(png != null, "no screenshot was written");
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 64, $"the picture looks blank: {png.DistinctColours()} colours");
        // The loading screen has gone and the camera stands on the ground looking slightly down: sky in the top
        // rows, terrain (grass, dirt, leaves: more green or red than blue) in the bottom rows.
        Assert.Contains("[info] View: start region ready", game.LogText);
        var sky = png.Mean(0, 0, 1280, 60);
        var ground = png.Mean(0, 660, 1280, 60);
        Assert.True(sky.b > sky.r + 30 && sky.b > 150, $"no sky at the top: {sky}");
        Assert.True(ground.g > ground.b + 20 || ground.r > ground.b + 20, $"no ground at the bottom: {ground}");
        Assert.Empty(game.LoggedErrors());
        Assert.Contains("[info] Desktop: quit", game.LogText);
    }

    [Fact]
    public void Demo_scene_still_opens_with_its_option_and_closes_cleanly()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        var png = game.RunAndCapture(60, "--demo");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        Assert.True(png != null && png.DistinctColours() >= 64, "the demo drew no picture");
        Assert.Empty(game.LoggedErrors());
        // Shutdown destroys the scene's objects (their OnDestroy runs) before the log closes.
        Assert.Contains("[info] Demo: scene closed", game.LogText);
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
