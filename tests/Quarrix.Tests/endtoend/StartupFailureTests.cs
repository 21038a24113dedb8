/*
 * Starts the executable against one obstacle at a time and checks the exit code, standard error,
 * the log and the files left behind. Each test creates a DesktopProcess, prepares the obstacle in
 * its DataDir, environment or display, and calls Run before it reads any result. The expected
 * codes are 1 for an unusable data folder or display, 3 for an incomplete save on quitting and 4
 * for a picture file that cannot be delivered. Where a needed tool, display or folder is lacking,
 * a test logs a SKIPPED line and returns, which counts as a pass.
 */
using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>
/// What the executable does when it cannot do what it was asked: one line that says what is wrong and what to do,
/// a non-zero exit code, and never a crash.
/// </summary>
public sealed class StartupFailureTests(ITestOutputHelper output)
{
    /// <summary>
    /// X11 programs find their server through DISPLAY and Wayland programs through WAYLAND_DISPLAY,
    /// so both are overridden; with only one, a desktop session could still offer a display.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("read-only", "cannot be written")]
    public void An_unusable_data_folder_is_one_line_and_exit_code_1(string kind, string problem)
    {
        using var game = new DesktopProcess();
        string folder = Path.Combine(game.DataDir, "data");
        if (kind == "file")
        {
            // An ordinary file takes the folder's name, so the path exists but nothing can be
            // created below it.
            File.WriteAllText(folder, "");
        }
        else if (Quarrix.Runtime.Tests.TestFolders.ReadOnlyFolder(game.DataDir) is { } readOnly)
        {
            folder = readOnly;
        }
        else
        {
            // Without a folder that refuses writes the game would not meet the problem under test,
            // so this case ends before Run.
            output.WriteLine("SKIPPED: no folder here refuses writes.");
            return;
        }
        Assert.Equal(1, game.Run(new[] { "--data-dir", folder, "--frames", "1" }, window: false));
        // Trim removes the final line break first; otherwise "text\n" would split into two entries
        // and a correct one-line message would fail.
        Assert.Single(game.StdErr.Trim().Split('\n'));
        Assert.StartsWith("Quarrix: the data folder ", game.StdErr);
        Assert.Contains(problem, game.StdErr);
        Assert.Contains("--data-dir", game.StdErr);
    }

    [Theory]
    [InlineData("--write-atlas")]
    [InlineData("--screenshot")]
    public void An_output_file_in_a_missing_folder_is_one_line_and_exit_code_4_and_creates_nothing(string option)
    {
        using var game = new DesktopProcess();
        string missing = Path.Combine(game.DataDir, "missing");
        Assert.Equal(4, game.Run(new[] { option, Path.Combine(missing, "out.png"), "--frames", "1" }, window: false));
        Assert.Single(game.StdErr.Trim().Split('\n'));
        Assert.Contains("does not exist", game.StdErr);
        Assert.False(Directory.Exists(missing));
        // A missing log shows that the output path is checked before the log is set up.
        Assert.False(File.Exists(game.LogPath), "nothing is started for a run that cannot deliver its file");
    }

    [Fact]
    public void Preference_problems_reach_the_log_and_leftovers_go_while_the_previous_log_is_kept()
    {
        using var game = new DesktopProcess();
        // Both runs end at the display check, after the data folder and the log are set up.
        game.Run(new[] { "--frames", "1" }, window: false, environment: NoDisplay);
        // Read before the second run, because that run moves this log to the ".1" name, where the
        // last assertion compares the two texts.
        string firstLog = game.LogText;
        Assert.Contains("[info] Desktop: quit", firstLog);
        File.WriteAllText(Path.Combine(game.DataDir, "preferences.json"), "{ broken");
        // Planted between the runs, so its absence afterwards is the work of the second start.
        string leftover = Path.Combine(game.DataDir, ".preferences.json.999999999.0123abcd.tmp");
        File.WriteAllText(leftover, "{}");

        game.Run(new[] { "--frames", "1" }, window: false, environment: NoDisplay);

        Assert.Contains(game.LogText.Split('\n'), l => l.StartsWith("[warn] Preferences: ", StringComparison.Ordinal) && l.Contains("could not be read", StringComparison.Ordinal));
        Assert.False(File.Exists(leftover));
        Assert.Equal(firstLog, File.ReadAllText(game.LogPath + ".1"));
    }

    [Theory]
    [InlineData("gl-2.1", "needs OpenGL 3.3")]
    [InlineData("no-glx", "no GLX")]
    public void A_display_without_OpenGL_3_3_is_reported_before_the_window_opens(string display, string problem)
    {
        if (!DesktopProcess.OnPath("xvfb-run"))
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed.");
            return;
        }
        using var game = new DesktopProcess();
        // Each case gets one obstacle: the Mesa override makes the driver report version 2.1,
        // while the server argument below starts Xvfb without its GLX extension.
        var env = display == "gl-2.1" ? new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" } : null;
        int code = game.Run(new[] { "--frames", "1" }, environment: env, xvfbServerArgs: display == "no-glx" ? "-extension GLX" : null);
        output.WriteLine(game.StdErr);
        Assert.Equal(1, code);
        Assert.Contains(game.LoggedErrors(), l => l.Contains(problem, StringComparison.Ordinal));
        // The quit line shows that the run ended through the normal shutdown even though its exit
        // code is 1.
        Assert.Contains("[info] Desktop: quit", game.LogText);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_at_the_end_exits_4()
    {
        // The display's reason wins; xdotool is looked for only when a display is available.
        string? reason = DesktopProcess.WhyNoDisplay() ?? (DesktopProcess.OnPath("xdotool") ? null : "xdotool is not installed");
        if (reason != null)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        string shots = Directory.CreateDirectory(Path.Combine(game.DataDir, "shots")).FullName;
        // The folder is there at the start and gone when the picture is taken.
        string driver = $"""
            xdotool search --sync --onlyvisible --name '^Quarrix$' >/dev/null
            rmdir '{shots}'
            kill -TERM $game
            """;
        // No --frames is given, so the driver ends the run: it waits for the visible window,
        // removes the still empty folder, then sends TERM. Removing the folder earlier would meet
        // the startup check for missing folders instead of the late write.
        int code = game.Run(new[] { "--screenshot", Path.Combine(shots, "shot.png"), "--spawn-distance", "1", "--world-type", "flat" }, driver: driver);
        output.WriteLine(game.LogText);
        Assert.Equal(4, code);
        Assert.Contains(game.LoggedErrors(), l => l.Contains("the screenshot could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_quit_save_that_cannot_write_the_world_exits_3()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        using var game = new DesktopProcess();
        // A folder where the region file of the start chunk belongs: the region can be neither read nor written.
        Directory.CreateDirectory(Path.Combine(game.DataDir, "Worlds", "0", "0,0,0,.region"));
        // --play opens the world directly; the menu has no world to save, so the blocked region
        // file would go unnoticed.
        int code = game.Run(new[] { "--play", "--frames", "60", "--spawn-distance", "1", "--world-type", "flat" });
        output.WriteLine(game.StdErr);
        Assert.Equal(3, code);
        Assert.Contains(game.LoggedErrors(), l => l.Contains("the world was not saved completely when the game quit", StringComparison.Ordinal));
        Assert.DoesNotContain("World saved successfully", game.LogText);
    }
}
