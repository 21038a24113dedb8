using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>Runs the real game window under Xvfb and checks what it leaves behind.</summary>
public sealed class SmokeTest(ITestOutputHelper output)
{
    // The hilly run leaves the driver's thread to the game's default (on); the flat run turns it off as a user can.
    [Theory]
    [InlineData("hilly", null)]
    [InlineData("flat", "false")]
    public void Window_shows_the_world_sky_above_ground_below_and_quits_cleanly(string worldType, string? glThread)
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            // xunit 2 has no run-time skip: say why and pass without running.
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        string shot = game.ScreenshotPath();
        game.Run(["--play", "--world-type", worldType, "--seed", "4242", "--frames", "600", "--screenshot", shot],
            environment: new Dictionary<string, string?> { ["mesa_glthread"] = glThread });
        var png = File.Exists(shot) ? PngImage.Load(shot) : null;
        output.WriteLine(game.LogText);
        Assert.Contains(glThread == null ? "[info] Desktop: OpenGL calls are queued to a driver thread" : "[info] Desktop: OpenGL calls run on the game's thread", game.LogText);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        Assert.True(png != null, "no screenshot was written");
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 64, $"the picture looks blank: {png.DistinctColours()} colours");
        // The loading screen has gone and the camera stands on the ground looking slightly down: sky in the top
        // rows, terrain (grass, dirt, leaves: more green or red than blue) in the bottom rows.
        Assert.Contains("[info] View: start region ready", game.LogText);
        // Trees are placed by the order chunks are generated in, so one may stand in front: a share of the band is enough.
        double sky = Share(png, 0, 90, p => p.b > p.r + 30 && p.b > 150);
        double ground = Share(png, 630, 720, p => p.g > p.b + 20 || p.r > p.b + 20);
        Assert.True(sky > 0.25, $"no sky at the top: {sky:P0} of the top rows");
        Assert.True(ground > 0.5, $"no ground at the bottom: {ground:P0} of the bottom rows");
        Assert.Empty(game.LoggedErrors());
        Assert.Contains("[info] Desktop: quit", game.LogText);
    }

    /// <summary>The share of pixels in rows [<paramref name="y0"/>, <paramref name="y1"/>) (every 4th pixel) that match.</summary>
    private static double Share(PngImage png, int y0, int y1, Func<(byte r, byte g, byte b, byte a), bool> match)
    {
        int hits = 0, all = 0;
        for (int y = y0; y < y1; y += 4)
            for (int x = 0; x < png.Width; x += 4, all++)
                if (match(png[x, y])) hits++;
        return hits / (double)all;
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
