using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>Which scene the window opens on: the main menu, unless an option asks for the world.</summary>
public sealed class StartFlowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(false, "--view", "ground")]
    [InlineData(true, "--play")]
    [InlineData(true, "--view", "above")]
    public void The_window_opens_on_the_menu_unless_asked_for_the_world(bool world, params string[] args)
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        game.Run(new[] { "--frames", "60", "--spawn-distance", "1", "--world-type", "flat" }.Concat(args));
        output.WriteLine(game.LogText);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        // The world scene saves its world when the game quits; the menu has none.
        Assert.Equal(world, game.LogText.Contains("World saved successfully", StringComparison.Ordinal));
        Assert.Equal(world, Directory.Exists(Path.Combine(game.DataDir, "Worlds")));
        // --world-type is stored as the menu stores it, whichever scene comes first.
        Assert.Contains("\"WorldType\": 1", File.ReadAllText(Path.Combine(game.DataDir, "preferences.json")));
        Assert.Empty(game.LoggedErrors());
    }
}
