/*
 * Turns the argument list into a DesktopOptions object and produces the usage text, both from the
 * one Options table. Parse matches each argument to an entry, works out its value and lets the
 * entry's Apply store it, with Int and Float checking numbers. Files named by options are read
 * only after all arguments have been accepted. Bad input, from an unknown name to an unreadable
 * script, surfaces as a CommandLineException whose message is meant for the user.
 */
using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class DesktopOptions
{
    public string? DataDir;
    public int Frames;
    public string? Screenshot;
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public int MaxFps = 60;
    /// <summary>
    /// Set together with MaxFps, so that an explicit --max-fps 60 can be told from the default 60.
    /// </summary>
    public bool MaxFpsGiven;
    public bool Help;
    public string? WriteAtlas;
    /// <summary>
    /// Null in this and the other nullable fields means the option was not given, which keeps real
    /// values such as world type 0 (hilly) or seed 0 distinct from no choice.
    /// </summary>
    public int? SpawnDistance;
    public int? WorldType;
    public int? Seed;
    public bool ViewFromAbove;
    /// <summary>
    /// Stored through Int, so only whole seconds from 1 to 3600 are accepted although the field is
    /// a float.
    /// </summary>
    public float? SoakSeconds;
    public bool Demo;
    public bool Play;
    public bool TouchControls;
    public float? TimeScale;
    public bool TestHooks;
    public bool? FarMeshes;
    public string? InputScriptPath;
    /// <summary>
    /// Filled by Parse from InputScriptPath once the argument loop is over; null without
    /// --input-script.
    /// </summary>
    public InputScript? InputScript;
    public MultiplayerAddress? Connect;
    public string? PasswordFile;
    /// <summary>
    /// Parse sets this only from PasswordFile, so it stays null when that option is absent.
    /// </summary>
    public string? Password;

    /// <summary>
    /// Whether the window opens in the world rather than on the main menu: --play, and the options that only make
    /// sense in the world (a soak flight, the view from above).
    /// </summary>
    public bool StartsInWorld => Play || SoakSeconds != null || ViewFromAbove;
}

/// <summary>A command-line error: the message is shown with the usage text and the process exits with code 2.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// Parses the desktop command line. Each option is declared once in <see cref="Options"/> with its value name, its
/// help line and how it stores its value; adding an option is adding one entry.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// A null Value marks a flag: Parse refuses a value for it and calls Apply with an empty
    /// string. Otherwise Value is just the placeholder shown in the usage text and in error
    /// messages.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Action<DesktopOptions, string> Apply);

    /// <summary>
    /// The order here is the order of the usage text. Names must be unique, since the lookup takes
    /// the first match. Apply overwrites its field, so when an option is repeated the last one
    /// wins.
    /// </summary>
    private static readonly Option[] Options =
    {
        new("--data-dir", "DIR", "folder for preferences, worlds and the log (see README for the default)",
            (o, v) => o.DataDir = v),
        new("--frames", "N", "quit after N frames (0 = run until the window closes)",
            (o, v) => o.Frames = Int(v, "--frames", 0, int.MaxValue)),
        new("--screenshot", "FILE", "write a PNG of the last frame to FILE when the game quits",
            (o, v) => o.Screenshot = v),
        new("--width", "PIXELS", "window width (default 1280)", (o, v) => o.Width = Int(v, "--width", 64, 16384)),
        new("--height", "PIXELS", "window height (default 720)", (o, v) => o.Height = Int(v, "--height", 64, 16384)),
        new("--fullscreen", null, "open the window full screen", (o, _) => o.Fullscreen = true),
        new("--max-fps", "N", "frame rate cap (default 60; 0 = no cap, for measuring)",
            (o, v) => { o.MaxFps = Int(v, "--max-fps", 0, 1000); o.MaxFpsGiven = true; }),
        new("--spawn-distance", "N", "chunks loaded around the player, 1-32",
            (o, v) => o.SpawnDistance = Int(v, "--spawn-distance", 1, 32)),
        new("--world-type", "hilly|flat", "terrain of newly generated chunks",
            (o, v) => o.WorldType = v switch
            {
                "hilly" => 0,
                "flat" => 1,
                _ => throw new CommandLineException($"--world-type must be 'hilly' or 'flat', not '{v}'."),
            }),
        new("--seed", "N", "seed of a newly created world (any 32-bit integer; 0 = random)",
            (o, v) => o.Seed = Int(v, "--seed", int.MinValue, int.MaxValue)),
        new("--view", "ground|above", "start on the ground (default) or 28 blocks above it looking down",
            (o, v) => o.ViewFromAbove = v switch
            {
                "ground" => false,
                "above" => true,
                _ => throw new CommandLineException($"--view must be 'ground' or 'above', not '{v}'."),
            }),
        new("--soak", "SECONDS", "fly a straight line at 10 blocks/s for SECONDS once loaded, print the figures and quit",
            (o, v) => o.SoakSeconds = Int(v, "--soak", 1, 3600)),
        new("--far-meshes", "on|off", "draw chunks beyond the near ring with merged far meshes (default: the preference, else on)",
            (o, v) => o.FarMeshes = v switch
            {
                "on" => true,
                "off" => false,
                _ => throw new CommandLineException($"--far-meshes must be 'on' or 'off', not '{v}'."),
            }),
        new("--play", null, "start in the world instead of on the main menu", (o, _) => o.Play = true),
        new("--touch-controls", null, "show the on-screen touch controls", (o, _) => o.TouchControls = true),
        new("--time-scale", "N", "game time runs N times as fast while playing (0.1-100; for tests)",
            (o, v) => o.TimeScale = Float(v, "--time-scale", 0.1f, 100f)),
        new("--test-hooks", null, "F9 puts food and an animal in front of the player, F10 logs a State line (for tests)",
            (o, _) => o.TestHooks = true),
        new("--input-script", "FILE", "feed the input steps in FILE (lines of FRAME ACTION ARGS, see README) to the game",
            (o, v) => o.InputScriptPath = v),
        new("--connect", "HOST[:PORT]", $"join the server at HOST (port {MultiplayerLink.DefaultPort} unless given) as the game starts",
            (o, v) => o.Connect = MultiplayerAddress.Parse(v, out string? why)
                ?? throw new CommandLineException($"--connect {v}: {why}.")),
        new("--password-file", "FILE", $"read the server password from FILE (else from {MultiplayerAddress.PasswordVariable})",
            (o, v) => o.PasswordFile = v),
        new("--demo", null, "open the renderer demo scene instead of the world", (o, _) => o.Demo = true),
        new("--write-atlas", "FILE", "write the block atlas to a PNG file and exit (no window)",
            (o, v) => o.WriteAtlas = v),
        new("--help", null, "show this text and exit", (o, _) => o.Help = true),
    };

    /// <summary>Parses the arguments; throws <see cref="CommandLineException"/> on an unknown option or a bad value.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var result = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=' only, so --data-dir=a=b gives the name --data-dir and the
            // value a=b. An argument without the leading dashes is left whole.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg == "-h") arg = "--help";
            // The match is exact and case-sensitive. The message quotes args[i], the argument as
            // typed, because arg may have been cut or replaced by now.
            var option = Array.Find(Options, o => o.Name == arg)
                ?? throw new CommandLineException($"Unknown option '{args[i]}'.");
            string value = "";
            if (option.Value != null)
            {
                // An inline value wins; otherwise the next argument is consumed, and ++i keeps the
                // loop from reading it as an option. It is taken even if it starts with a dash,
                // which lets --seed -5 work but also makes --data-dir --play use "--play" as the
                // folder.
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count) value = args[++i];
                else throw new CommandLineException($"{option.Name} needs a value ({option.Value}).");
                // Catches an empty value from either form, such as --seed= or a quoted empty
                // argument.
                if (value.Length == 0) throw new CommandLineException($"{option.Name} needs a value ({option.Value}).");
            }
            else if (inlineValue != null)
            {
                // Tests for null rather than empty, so --play= is refused just like --play=true.
                throw new CommandLineException($"{option.Name} takes no value.");
            }
            option.Apply(result, value);
        }
        // Reading waits until the loop is done, so a bad option is reported before any file is
        // opened, and of a repeated --input-script only the last file is read.
        if (result.InputScriptPath != null) result.InputScript = LoadScript(result.InputScriptPath);
        if (result.PasswordFile != null)
        {
            // The reason never holds the password; the password itself is kept out of every message.
            result.Password = MultiplayerAddress.ReadPasswordFile(result.PasswordFile, out string? why)
                ?? throw new CommandLineException($"--password-file {result.PasswordFile} {why}.");
        }
        return result;
    }

    /// <summary>
    /// Reading and parsing are caught separately so the message tells an unreadable file from a
    /// faulty script. Other exception types pass through unchanged.
    /// </summary>
    private static InputScript LoadScript(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"--input-script {path} cannot be read: {e.Message}");
        }
        try
        {
            return InputScript.Parse(text);
        }
        catch (InputScriptException e)
        {
            throw new CommandLineException($"--input-script {path} {e.Message}.");
        }
    }

    /// <summary>The usage text.</summary>
    public static string Usage
    {
        // Built from Options on each access, so a new entry shows up without a change here.
        get
        {
            var w = new StringWriter();
            w.WriteLine("Usage: Quarrix.Desktop [options]");
            w.WriteLine("       dotnet run -c Release --project src/Quarrix.Desktop -- [options]");
            w.WriteLine();
            w.WriteLine("Options:");
            foreach (var o in Options)
            {
                string head = o.Value == null ? o.Name : $"{o.Name} {o.Value}";
                // Pads the head to 28 characters so the help texts line up; a longer head would
                // not be cut but would push its help text to the right.
                w.WriteLine($"  {head,-28} {o.Help}");
            }
            return w.ToString();
        }
    }

    /// <summary>
    /// Accepts min and max themselves. The invariant culture makes 0.5 parse alike under any system
    /// locale. NaN has to be refused by IsFinite, because both range comparisons are false for it
    /// and it would otherwise get through.
    /// </summary>
    private static float Float(string v, string name, float min, float max)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n))
            throw new CommandLineException($"{name} needs a number, not '{v}'.");
        if (n < min || n > max)
            throw new CommandLineException(string.Create(CultureInfo.InvariantCulture, $"{name} must be between {min} and {max}, not {n}."));
        return n;
    }

    /// <summary>
    /// Accepts min and max themselves, and a leading sign, but no spaces, decimals or digit
    /// separators. A number too large for 32 bits already fails in TryParse, so --width 99999999999
    /// is reported as not a whole number, while --width 20000 gets the range message.
    /// </summary>
    private static int Int(string v, string name, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{name} needs a whole number, not '{v}'.");
        if (n < min || n > max) throw new CommandLineException($"{name} must be between {min} and {max}, not {n}.");
        return n;
    }
}
