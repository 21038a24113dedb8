using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>Real X input sent with xdotool to the game window under Xvfb.</summary>
public sealed class InputTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_key_press_and_click_reaches_the_game_once_however_short()
    {
        string? reason = DesktopProcess.WhyNoDisplay() ?? (DesktopProcess.OnPath("xdotool") ? null : "xdotool is not installed");
        if (reason != null)
        {
            // xunit 2 has no run-time skip: say why and pass without running.
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        // Escape frees the cursor and a click locks it again. Odd rounds release each press at once, within one
        // frame; even rounds hold it for several frames, which must still count once.
        const int Rounds = 6;
        string driver = $$"""
            xdotool search --sync --onlyvisible --name '^Quarrix$' >/dev/null
            sleep 2
            xdotool mousemove 640 360
            for i in $(seq {{Rounds}}); do
                if [ $((i % 2)) -eq 1 ]; then
                    xdotool keydown --delay 0 Escape keyup --delay 0 Escape
                    sleep 0.3
                    xdotool mousedown 1 mouseup 1
                else
                    xdotool keydown --delay 0 Escape; sleep 0.2; xdotool keyup --delay 0 Escape
                    sleep 0.3
                    xdotool mousedown 1; sleep 0.2; xdotool mouseup 1
                fi
                sleep 0.3
            done
            kill -TERM $game
            """;
        using var game = new DesktopProcess();
        // The free-flying camera of the view from above frees the cursor on Escape and locks it on a click.
        game.Run(new[] { "--spawn-distance", "1", "--world-type", "flat", "--view", "above" }, driver: driver, timeout: TimeSpan.FromMinutes(2));
        output.WriteLine(game.LogText);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        var cursor = game.LogLines("Desktop: cursor ").Select(l => l[(l.IndexOf("cursor ", StringComparison.Ordinal) + 7)..].Trim()).ToArray();
        var expected = new List<string> { "locked" };
        for (int i = 0; i < Rounds; i++) expected.AddRange(new[] { "freed", "locked" });
        Assert.Equal(expected, cursor);
    }

    [Fact]
    public void Losing_focus_frees_the_cursor_and_a_button_released_meanwhile_is_no_click()
    {
        string? reason = DesktopProcess.WhyNoDisplay() ?? (DesktopProcess.OnPath("xdotool") ? null : "xdotool is not installed");
        if (reason != null)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        // With a key and the button held, the keyboard focus goes to no window; the button comes up while the game
        // has no focus, which must not count as a click. Back in focus, a click into the world takes the cursor again.
        const string driver = """
            w=$(xdotool search --sync --onlyvisible --name '^Quarrix$' | head -1)
            sleep 2
            xdotool mousemove 640 360 keydown w mousedown 1
            sleep 0.3
            xdotool windowfocus 0 2>/dev/null
            sleep 0.3
            xdotool mouseup 1 keyup w
            sleep 0.3
            xdotool windowfocus "$w" 2>/dev/null
            sleep 0.3
            xdotool click 1
            sleep 0.3
            kill -TERM $game
            """;
        using var game = new DesktopProcess();
        game.Run(new[] { "--play", "--spawn-distance", "1", "--world-type", "flat" }, driver: driver, timeout: TimeSpan.FromMinutes(1));
        output.WriteLine(game.LogText);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        var events = game.LogLines("Desktop: ").Where(l => l.Contains("cursor ", StringComparison.Ordinal) || l.Contains("focus", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("Desktop: ", StringComparison.Ordinal) + 9)..].Trim());
        Assert.Equal(new[] { "cursor locked", "the window lost focus; held keys and buttons released", "cursor freed", "cursor locked" }, events);
    }
}
