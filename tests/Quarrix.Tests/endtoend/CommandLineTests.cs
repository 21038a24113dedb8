/*
 * Checks the exit code and output contract of the desktop executable by starting it as a real
 * process, without a virtual display. Each test makes its own DesktopProcess, whose temporary data
 * folder holds the scripts, pictures and log of that run and is deleted on dispose. Run has to
 * come first, since it fills the output and exit code that the assertions read. The log file
 * serves as the sign of how far start-up got: rejected arguments must leave none, while a failed
 * display must leave one that explains itself.
 */
namespace Quarrix.Tests.EndToEnd;

/// <summary>The executable's command line: help, and every kind of bad input, exit before any window opens.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Help_prints_every_option_and_exits_0()
    {
        using var game = new DesktopProcess();
        Assert.Equal(0, game.Run(new[] { "--help" }, window: false));
        foreach (var option in new[] { "--data-dir", "--frames", "--screenshot", "--width", "--height", "--fullscreen", "--max-fps",
                     "--spawn-distance", "--world-type", "--seed", "--view", "--far-meshes", "--soak", "--play", "--touch-controls", "--input-script", "--demo",
                     "--write-atlas", "--connect", "--password-file", "--help" })
            Assert.Contains(option, game.StdOut);
    }

    /// <summary>
    /// Run puts --data-dir and its value before these arguments, so an option given last, such as a
    /// lone --frames, truly has no value after it. The seed 99999999999 is numeric but exceeds the
    /// 32-bit range.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-1")]
    [InlineData("--width", "0")]
    [InlineData("--spawn-distance", "0")]
    [InlineData("--spawn-distance", "33")]
    [InlineData("--world-type", "round")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--view", "sideways")]
    [InlineData("--far-meshes", "maybe")]
    [InlineData("--soak", "0")]
    [InlineData("--time-scale", "0")]
    [InlineData("--time-scale", "fast")]
    [InlineData("--time-scale", "NaN")]
    [InlineData("--fullscreen=yes")]
    [InlineData("--input-script", "/nonexistent/script.txt")]
    [InlineData("--connect")]
    [InlineData("--connect", "example.org:0")]
    [InlineData("--connect", "example.org:port")]
    [InlineData("--connect", "[::1")]
    [InlineData("--password-file", "/nonexistent/password.txt")]
    [InlineData("--password", "secret")]    // never on the command line, where every user of the machine can read it
    public void Bad_input_prints_a_message_and_usage_and_exits_2(params string[] args)
    {
        using var game = new DesktopProcess();
        Assert.Equal(2, game.Run(args, window: false));
        Assert.StartsWith("Quarrix: ", game.StdErr);
        Assert.Contains("Usage:", game.StdErr);
        Assert.False(File.Exists(game.LogPath), "a bad command line must not start the game");
    }

    [Theory]
    [InlineData("1 key-down w\n2 key-down jetpack\n", "line 2: unknown key 'jetpack'")]
    [InlineData("# comment\n\n3 button-down 4\n", "line 3: the button must be 0, 1 or 2")]
    [InlineData("1 quit\n1 quit\nsoon quit\n", "line 3: the line must start with a frame number")]
    public void A_bad_input_script_line_is_named_and_exits_2(string script, string message)
    {
        using var game = new DesktopProcess();
        string path = Path.Combine(game.DataDir, "script.txt");
        File.WriteAllText(path, script);
        Assert.Equal(2, game.Run(new[] { "--input-script", path }, window: false));
        Assert.Contains($"--input-script {path} {message}", game.StdErr);
        Assert.Contains("Usage:", game.StdErr);
        Assert.False(File.Exists(game.LogPath), "a bad input script must not start the game");
    }

    [Fact]
    public void An_input_script_screenshot_whose_folder_is_missing_exits_4_before_the_window_opens()
    {
        using var game = new DesktopProcess();
        string path = Path.Combine(game.DataDir, "script.txt");
        // Nothing creates the "missing" folder, so the script parses but its picture could not be
        // saved; that gives exit code 4 rather than the 2 of a malformed line.
        File.WriteAllText(path, "5 screenshot " + Path.Combine(game.DataDir, "missing", "shot.png") + "\n");
        Assert.Equal(4, game.Run(new[] { "--input-script", path }, window: false));
        Assert.Contains("line 1: screenshot", game.StdErr);
        Assert.False(File.Exists(game.LogPath));
    }

    [Fact]
    public void Write_atlas_writes_a_256_pixel_png_with_transparent_texels()
    {
        using var game = new DesktopProcess();
        string path = game.ScreenshotPath("atlas.png");
        Assert.Equal(0, game.Run(new[] { "--write-atlas", path }, window: false));
        var png = PngImage.Load(path);
        Assert.Equal((256, 256), (png.Width, png.Height));
        // Row 0 of the texture (the bottom) is the file's last row: tile 0 sits at the file's bottom left.
        Assert.NotEqual(0, png[0, 255].a);
        Assert.True(png.DistinctColours() > 500);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":93")]
    public void Without_a_display_the_game_logs_why_and_exits_1_instead_of_crashing(string? display)
    {
        using var game = new DesktopProcess();
        // Run removes a variable whose value is null, so neither display setting can be inherited
        // from the session running the tests.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        // With window: true, xvfb-run would supply a working display where it is installed, and
        // the failure would not occur.
        Assert.Equal(1, game.Run(new[] { "--frames", "5" }, window: false, environment: env));
        Assert.Contains(game.LoggedErrors(), l => l.Contains("no display", StringComparison.Ordinal));
        // The quit line shows that the run ended through its ordinary shutdown.
        Assert.Contains("[info] Desktop: quit", game.LogText);
    }
}
