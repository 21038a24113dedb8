using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>An input script drives the real window: keys and clicks reach the game, screenshots are taken, quit ends the run.</summary>
public sealed class ScriptedInputTests(ITestOutputHelper output)
{
    [Fact]
    public void A_script_taps_and_holds_keys_clicks_takes_screenshots_and_quits()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        string first = game.ScreenshotPath("first.png"), second = game.ScreenshotPath("second.png");
        // The free-flying camera of the view from above locks the cursor when it starts; Escape frees it and a click locks it again. A tap
        // within one frame and a key held for ten frames each count once. Mouse motion with the cursor locked turns the view.
        string script = $"""
            # tap Escape, click over two frames
            10 key-down escape
            10 key-up escape
            20 button-down 0
            21 button-up 0
            30 key-down escape   # held until frame 40
            40 key-up escape
            45 button-down 0
            45 button-up 0
            150 screenshot {first}
            152 move 0 150       # the view tilts: the horizon moves
            155 screenshot {second}
            160 quit
            """;
        string path = Path.Combine(game.DataDir, "script.txt");
        File.WriteAllText(path, script);
        game.Run(new[] { "--view", "above", "--spawn-distance", "2", "--world-type", "flat", "--frames", "600", "--input-script", path },
            timeout: TimeSpan.FromMinutes(1));
        output.WriteLine(game.LogText);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        var cursor = game.LogLines("Desktop: cursor ").Select(l => l[(l.IndexOf("cursor ", StringComparison.Ordinal) + 7)..].Trim());
        Assert.Equal(new[] { "locked", "freed", "locked", "freed", "locked" }, cursor);
        foreach (string shot in new[] { first, second })
        {
            var png = PngImage.Load(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            Assert.True(png.DistinctColours() >= 16, $"{shot} looks blank");
        }
        var a = PngImage.Load(first);
        var b = PngImage.Load(second);
        int changed = 0;
        for (int y = 0; y < a.Height; y += 8)
            for (int x = 0; x < a.Width; x += 8)
                if (a[x, y] != b[x, y]) changed++;
        Assert.True(changed > 100, $"the mouse motion did not turn the view: {changed} sampled pixels changed");
        // The quit step ended the run at frame 160, long before --frames.
        Assert.Single(game.LogLines("Desktop: 160 frames;"));
        Assert.Empty(game.LoggedErrors());
    }
}
