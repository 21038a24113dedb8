using Quarrix.Tests.EndToEnd;
using Xunit.Abstractions;

namespace Quarrix.Tests.View;

/// <summary>The renderer's savings (and its flushes within the frame, and chunks placed by an offset) leave the picture as it was.</summary>
public sealed class CullingPictureTests(ITestOutputHelper output)
{
    private PngImage? Shot(string? render)
    {
        using var game = new DesktopProcess();
        string shot = game.ScreenshotPath("shot.png");
        game.Run(new[] { "--play", "--view", "above", "--seed", "7", "--spawn-distance", "4", "--frames", "300", "--screenshot", shot },
            environment: new Dictionary<string, string?> { ["QUARRIX_RENDER"] = render });
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        Assert.Contains("[info] View: start region ready", game.LogText);
        Assert.Empty(game.LoggedErrors());
        return File.Exists(shot) ? PngImage.Load(shot) : null;
    }

    [Fact]
    public void Hidden_chunks_and_facing_away_groups_left_out_and_offsets_change_no_more_than_seams()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        var saved = Shot(null);
        var plain = Shot("nowalk,nogroups,noorder,noflush,nooffsets");
        Assert.NotNull(saved);
        Assert.NotNull(plain);
        Assert.Equal((plain.Width, plain.Height), (saved.Width, saved.Height));
        // The frame-rate text at the top left differs; animals walk by the frame clock, so a few of their pixels
        // may too, and the order of overlapping seams decides a stray pixel here and there. A side left out (a
        // missing face group or chunk) changes tens of thousands.
        int differing = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = y < 24 ? 160 : 0; x < plain.Width; x++)
            {
                var (r0, g0, b0, _) = plain[x, y];
                var (r1, g1, b1, _) = saved[x, y];
                if (Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1))) > 16) differing++;
            }
        output.WriteLine($"{differing} pixels differ");
        Assert.True(differing < plain.Width * plain.Height / 500, $"{differing} pixels differ");
    }
}
