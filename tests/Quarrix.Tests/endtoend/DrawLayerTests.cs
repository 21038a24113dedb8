using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>
/// The draw layers (contexts on threads of their own that draw a share of the opaque surfaces) must leave the
/// picture as one context alone draws it.
/// </summary>
public sealed class DrawLayerTests(ITestOutputHelper output)
{
    [Fact]
    public void A_frame_drawn_with_layers_shows_what_one_context_draws()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        var layered = Capture("layers", out string layeredLog);
        var single = Capture(null, out string singleLog);
        Assert.DoesNotContain("layer thread", singleLog);
        if (!layeredLog.Contains("layer thread(s) draw", StringComparison.Ordinal))
            output.WriteLine("NOTE: this display gave no draw layer; both pictures come from one context.");

        // Clouds drift and the hand sways with the clock, which runs a little differently in each run; everything
        // else must match. A layer left out, laid in at the wrong depth or drawn with another camera changes a large
        // part of the screen.
        int differ = 0, all = 0;
        for (int y = 0; y < layered.Height; y += 2)
            for (int x = 0; x < layered.Width; x += 2, all++)
            {
                var a = layered[x, y];
                var b = single[x, y];
                if (Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))) > 32) differ++;
            }
        double share = differ / (double)all;
        output.WriteLine($"{share:P2} of the pixels differ");
        Assert.True(share < 0.03, $"{share:P1} of the pixels differ between the layered and the single-context picture");
    }

    private PngImage Capture(string? render, out string log)
    {
        using var game = new DesktopProcess();
        string shot = game.ScreenshotPath();
        game.Run(["--play", "--seed", "7", "--spawn-distance", "8", "--frames", "240", "--screenshot", shot],
            environment: new Dictionary<string, string?> { ["QUARRIX_RENDER"] = render });
        log = game.LogText;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        Assert.Empty(game.LoggedErrors());
        Assert.True(File.Exists(shot), "no screenshot was written");
        return PngImage.Load(shot);
    }
}
