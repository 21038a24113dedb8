/*
 * Runs the game once with --soak and compares what reached standard output, standard error and the
 * log. Without a display the test logs the reason and passes.
 */
using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>The --soak run's figures: printed once on standard output and kept in the log.</summary>
public sealed class SoakOutputTests(ITestOutputHelper output)
{
    [Fact]
    public void Soak_figures_are_printed_once_and_logged()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        Assert.Equal(0, game.Run(new[] { "--soak", "1", "--spawn-distance", "1", "--world-type", "flat" }));
        output.WriteLine(game.StdOut);

        // Both fragments must be on one line, so the "Soak: slow " lines, which share the first,
        // are not counted as figures.
        static string[] Figures(string text) => text.Split('\n').Where(l => l.Contains("Soak: ", StringComparison.Ordinal) && l.Contains(" frames in ", StringComparison.Ordinal)).ToArray();
        Assert.Single(Figures(game.StdOut));
        Assert.Empty(Figures(game.StdErr));
        Assert.Single(Figures(game.LogText));
        Assert.Equal(10, game.StdOut.Split('\n').Count(l => l.StartsWith("Soak: slow ", StringComparison.Ordinal)));
        var row = Assert.Single(game.StdOut.Split('\n'), l => l.StartsWith("Soak row: ", StringComparison.Ordinal));
        // The pattern ends in a bar and a space while TrimEnd strips trailing blanks, so a row
        // with nothing after the peak memory fails.
        Assert.Matches(@"^Soak row: distance 1 \| \d+x\d+ \| load [\d.]+ s \| frame median [\d.]+ ms \| over 2x budget \d+ of \d+ \| triangles [\d.]+ k \| draw calls \d+ \| peak memory \d+ MiB \| ", row.TrimEnd());
    }
}
