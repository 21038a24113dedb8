/*
 * Checks a text format for scripted input, with one step per line: a frame number, an action and
 * its arguments. InputScript.Parse turns the text into ordered steps or throws an
 * InputScriptException that carries the line number and the problem. InputScriptPlayer then plays
 * the steps: a test calls Advance with rising frame numbers and reads the player's state after
 * each call.
 */
using System.Numerics;

namespace Quarrix.Runtime.Tests.InputFeed;

/// <summary>Input scripts: which lines read as which steps, which lines are refused (by line number), and how they play.</summary>
public sealed class InputScriptTests
{
    /// <summary>
    /// The first two numbers of an expected step are its frame and its line; the line is 1 because
    /// each script here is a single line. Tabs, repeated spaces, letter case, a trailing comment
    /// and a carriage return do not change the step. In the screenshot row the # is part of the
    /// file name and starts no comment.
    /// </summary>
    public static TheoryData<string, InputScriptStep> GoodLines => new()
    {
        { "1 key-down w", new(1, 1, InputScriptAction.KeyDown, Key: KeyCode.W) },
        { "12 key-up Escape", new(12, 1, InputScriptAction.KeyUp, Key: KeyCode.Escape) },
        { "3 key-down left  shift", new(3, 1, InputScriptAction.KeyDown, Key: KeyCode.LeftShift) },
        { "3 key-down 7", new(3, 1, InputScriptAction.KeyDown, Key: KeyCode.Alpha7) },
        { "\t4   key-down   SPACE   # jump", new(4, 1, InputScriptAction.KeyDown, Key: KeyCode.Space) },
        { "5 button-down 0", new(5, 1, InputScriptAction.ButtonDown, Button: 0) },
        { "5 button-up 2", new(5, 1, InputScriptAction.ButtonUp, Button: 2) },
        { "6 move -12.5 3", new(6, 1, InputScriptAction.Move, Value: new Vector2(-12.5f, 3)) },
        { "7 pointer 640 360", new(7, 1, InputScriptAction.Pointer, Value: new Vector2(640, 360)) },
        { "8 screenshot /tmp/a b#1.png", new(8, 1, InputScriptAction.Screenshot, File: "/tmp/a b#1.png") },
        { "9 quit\r", new(9, 1, InputScriptAction.Quit) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_good_line_reads_as_its_step(string line, InputScriptStep expected)
        => Assert.Equal(expected, Assert.Single(InputScript.Parse(line).Steps));

    /// <summary>
    /// Two rows look close to valid numbers and are still refused: NaN, which float parsing can
    /// accept, and 1,5 with a decimal comma.
    /// </summary>
    [Theory]
    [InlineData("0 key-down w", "frame number")]
    [InlineData("-3 key-down w", "frame number")]
    [InlineData("x key-down w", "frame number")]
    [InlineData("2", "an action must follow")]
    [InlineData("2 press w", "unknown action 'press'")]
    [InlineData("2 key-down", "needs a key name")]
    [InlineData("2 key-down jetpack", "unknown key 'jetpack'")]
    [InlineData("2 key-up none", "unknown key")]
    [InlineData("2 key-down mouse0", "use button-down or button-up 0")]
    [InlineData("2 button-down 3", "0, 1 or 2")]
    [InlineData("2 button-up left", "0, 1 or 2")]
    [InlineData("2 move 5", "two numbers")]
    [InlineData("2 move 1 2 3", "two numbers")]
    [InlineData("2 pointer 1,5 2", "two numbers")]
    [InlineData("2 pointer NaN 2", "two numbers")]
    [InlineData("2 screenshot", "needs a file name")]
    [InlineData("2 quit now", "takes nothing after it")]
    public void A_bad_line_is_refused_with_its_line_number(string bad, string problem)
    {
        // The bad line is the fourth: a comment, a blank line and a good line come before it, and good lines after.
        string script = "# warm up\n\n1 key-down w\n" + bad + "\n5 key-up w\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script));
        Assert.Equal(4, e.Line);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        Assert.StartsWith("line 4: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Steps_are_ordered_by_frame_and_keep_their_line_order_within_a_frame()
    {
        var script = InputScript.Parse("3 key-up e\n1 key-down e\n3 key-down t\n# c\n2 quit\n3 key-down e\n");
        Assert.Equal(new[] { (1, 2), (2, 5), (3, 1), (3, 3), (3, 6) }, script.Steps.Select(s => (s.Frame, s.Line)));
    }

    [Fact]
    public void Playing_a_script_presses_holds_and_releases_on_its_frames()
    {
        // The two moves of frame 2 add up: 3 + 1 = 4 and 4 - 1 = 3, hence "move4,3" below.
        var player = new InputScriptPlayer(InputScript.Parse("""
            2 key-down w
            2 button-down 1
            2 move 3 4
            2 move 1 -1
            3 pointer 10 20
            3 screenshot one.png
            3 screenshot two.png
            4 key-up w
            4 key-down t
            4 key-up t
            4 button-up 1
            4 button-down 0
            4 button-up 0
            5 key-down t
            5 quit
            """));
        var seen = new List<string>();
        for (int frame = 1; frame <= 6; frame++)
        {
            player.Advance(frame);
            // Each state that is off gives null and is filtered out, so an idle frame becomes an
            // empty string. A plus sign marks a press in this frame, and the bare name means held.
            seen.Add(string.Join(" ", new[]
            {
                player.KeyPressed(KeyCode.W) ? "W+" : null, player.KeyHeld(KeyCode.W) ? "W" : null,
                player.KeyPressed(KeyCode.T) ? "T+" : null, player.KeyHeld(KeyCode.T) ? "T" : null,
                player.ButtonPressed(0) ? "B0+" : null, player.ButtonHeld(0) ? "B0" : null,
                player.ButtonPressed(1) ? "B1+" : null, player.ButtonHeld(1) ? "B1" : null,
                player.Move != Vector2.Zero ? $"move{player.Move.X},{player.Move.Y}" : null,
                player.Pointer is { } p ? $"at{p.X},{p.Y}" : null,
                player.Screenshots.Count > 0 ? "shot:" + string.Join("+", player.Screenshots) : null,
                player.Quit ? "quit" : null,
            }.Where(x => x != null)));
        }
        // One row for each of the frames 1 to 6. Presses, the move, the pointer, screenshots and
        // quit show only in their own frame, while held keys and buttons carry over. Quit does not
        // stop the player: T is still held in frame 6.
        Assert.Equal(new[]
        {
            "",
            "W+ W B1+ B1 move4,3",
            "W B1 at10,20 shot:one.png+two.png",
            // A press and release within one frame is a press that is no longer held.
            "T+ B0+",
            "T+ T quit",
            "T",
        }, seen);
        Assert.False(player.HasMore);
    }

    [Fact]
    public void A_released_script_holds_nothing_and_its_later_steps_still_play()
    {
        var player = new InputScriptPlayer(InputScript.Parse("1 key-down w\n1 button-down 0\n3 key-down e\n"));
        player.Advance(1);
        // The script has no key-up or button-up, so without this call W and button 0 would still
        // be held in frame 2.
        player.Release();
        player.Advance(2);
        Assert.False(player.KeyHeld(KeyCode.W));
        Assert.False(player.ButtonHeld(0));
        player.Advance(3);
        Assert.True(player.KeyPressed(KeyCode.E) && player.KeyHeld(KeyCode.E));
    }
}
