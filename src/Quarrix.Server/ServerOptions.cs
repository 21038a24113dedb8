/*
 * Holds the settings of one run, for the server and the bot alike, with defaults that apply when
 * an option is absent. Parse walks the arguments once, and its local helpers take the value after
 * an option, check its range and write it straight into a field. It stops at the first mistake and
 * returns null with a message, so a caller never gets half-checked options. ReadPassword is a
 * separate step after parsing, since it reads the file named there or the environment.
 */
using System.Globalization;

namespace Quarrix.Server;

/// <summary>The dedicated server's command line. The password never comes from here: a file or the environment.</summary>
internal sealed class ServerOptions
{
    /// <summary>
    /// These are fields because Parse passes many of them as out arguments, which C# does not allow
    /// for properties.
    /// </summary>
    public int Port = MultiplayerLink.DefaultPort;
    public int MaxConnections = 16;
    /// <summary>
    /// A whole number from 0 up, such as the default, is stored by HeadlessWorld.Build as the
    /// worldInt preference; another name is set on the engine directly.
    /// </summary>
    public string World = "0";
    public string? DataDir;
    public string? PasswordFile;
    public int TickRate = 30;
    public float AutosaveSeconds = 60f;
    public int ChunkSide = 16;
    /// <summary>
    /// Null means the option was not given, which differs from an explicit seed of 0.
    /// </summary>
    public int? Seed;
    /// <summary>
    /// Null leaves the stored WorldType preference as it is.
    /// </summary>
    public int? WorldType;
    public bool Help;

    /// <summary>A bot's server address (host:port): the process runs a headless client instead of a server.</summary>
    public string? Bot;
    public string BotName = "Bot";
    public int BotSeed = 1;
    public float BotSeconds = 10f;
    /// <summary>
    /// Added to BotSeconds, not part of it.
    /// </summary>
    public float BotQuietSeconds;
    public float BotEditsPerSecond = 5f;
    public float BotWalkSpeed = 4f;
    public string? BotReport;
    public string? BotStart;

    /// <summary>
    /// The defaults and ranges here are typed by hand, so change them together with the fields
    /// above and the checks in Parse.
    /// </summary>
    public const string Usage = """
        Quarrix dedicated server: runs the world without a window and lets players join it.

        Usage: Quarrix.Server [options]
          --port N              UDP port to listen on (default 7777)
          --max-connections N   players admitted at once (default 16)
          --world NAME          world folder under Worlds/ (letters, digits, '-' and '_'; default 0)
          --data-dir DIR        data folder holding Worlds/ and the log (default as for the game)
          --password-file FILE  file whose first line is the password; else QUARRIX_PASSWORD is used
          --tick HZ             world ticks per second (default 30)
          --autosave SECONDS    autosave interval, 0 for none (default 60)
          --chunk-side N        chunk side length; players must use the same (default 16)
          --seed N              seed of a new world (a world that has a seed keeps it; default: a random one)
          --world-type hilly|flat  terrain of newly generated chunks (default: hilly)
          --help                this text

        Headless client (for tests and load runs):
          --bot HOST:PORT       join that server instead of serving; password as above
          --bot-name NAME  --bot-seed N  --bot-seconds S  --bot-edits-per-second R  --bot-walk-speed V
          --bot-start X,Y,Z     where the bot starts (default: near the origin, from the seed)
          --bot-quiet S         after walking and editing, stay connected S seconds more without editing
          --bot-report FILE     write the bot's loaded chunks and traffic there on exit

        The password is never read from the command line, where other users of the machine can see it.
        """;

    /// <summary>Parses the arguments; null with a message when they are wrong.</summary>
    public static ServerOptions? Parse(string[] args, out string? error)
    {
        var o = new ServerOptions();
        error = null;
        // A repeated option overwrites the earlier value, so the last one wins.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index forward, so the value is not read again as an option. It
            // returns null at the end of the arguments, and takes whatever follows otherwise: in
            // --data-dir --help the folder is --help.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            bool Int(out int v, int min, int max)
            {
                // Assigned first because a missing value skips TryParse, and an out parameter must
                // be set on every path. After a failure v may be out of range, but Parse then
                // returns null and the object is dropped.
                v = 0;
                return Next() is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
            }
            bool Float(out float v, float min, float max)
            {
                v = 0;
                // Both bounds are inclusive. The text NaN parses but fails either comparison, and
                // infinity is above max, so neither gets through.
                return Next() is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
            }
            switch (a)
            {
                // Parsing goes on after this, so a later bad option still ends in an error instead
                // of the help text.
                case "--help" or "-h": o.Help = true; break;
                case "--port": if (!Int(out o.Port, 0, 65535)) error = "--port needs a number 0…65535"; break;
                case "--max-connections": if (!Int(out o.MaxConnections, 1, 1000)) error = "--max-connections needs a number 1…1000"; break;
                case "--tick": if (!Int(out o.TickRate, 1, 1000)) error = "--tick needs a number 1…1000"; break;
                // The upper limit is the largest side the chunk data files can store, and the
                // message uses the same constant.
                case "--chunk-side": if (!Int(out o.ChunkSide, 1, ChunkDataFiles.MaxStorableSideLength)) error = "--chunk-side needs a number 1…" + ChunkDataFiles.MaxStorableSideLength; break;
                case "--autosave": if (!Float(out o.AutosaveSeconds, 0, 1e6f)) error = "--autosave needs seconds ≥ 0"; break;
                case "--world":
                    // A missing value becomes empty text and fails the length check, so it gets
                    // the same message as a bad name. The name becomes a folder, and the allowed
                    // characters leave out dots and separators: ../x is refused.
                    o.World = Next() ?? "";
                    if (o.World.Length is 0 or > 64 || !o.World.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                        error = "--world needs a name of letters, digits, '-' and '_'";
                    break;
                case "--seed":
                    // Goes through a local because Int writes an int, while Seed is nullable.
                    if (!Int(out int seed, int.MinValue, int.MaxValue)) error = "--seed needs a whole number";
                    else o.Seed = seed;
                    break;
                case "--world-type":
                    // A missing value is null and falls to the last case with unknown words. The
                    // number is what Serve stores in the WorldType preference.
                    o.WorldType = Next() switch { "hilly" => 0, "flat" => 1, _ => null };
                    if (o.WorldType is null) error = "--world-type needs hilly or flat";
                    break;
                case "--data-dir": o.DataDir = Next(); if (o.DataDir is null) error = "--data-dir needs a folder"; break;
                case "--password-file": o.PasswordFile = Next(); if (o.PasswordFile is null) error = "--password-file needs a file"; break;
                // Has its own case so that the user learns where the password belongs; the fixed
                // message does not repeat what was typed.
                case "--password": error = "the password is not taken from the command line; use --password-file FILE or QUARRIX_PASSWORD"; break;
                case "--bot": o.Bot = Next(); if (o.Bot is null) error = "--bot needs HOST:PORT"; break;
                case "--bot-name": o.BotName = Next() ?? "Bot"; break;
                case "--bot-seed": if (!Int(out o.BotSeed, int.MinValue, int.MaxValue)) error = "--bot-seed needs a number"; break;
                case "--bot-seconds": if (!Float(out o.BotSeconds, 0, 1e6f)) error = "--bot-seconds needs seconds"; break;
                case "--bot-edits-per-second": if (!Float(out o.BotEditsPerSecond, 0, 1000)) error = "--bot-edits-per-second needs a rate"; break;
                case "--bot-walk-speed": if (!Float(out o.BotWalkSpeed, 0, 100)) error = "--bot-walk-speed needs a speed"; break;
                case "--bot-quiet": if (!Float(out o.BotQuietSeconds, 0, 1e6f)) error = "--bot-quiet needs seconds"; break;
                case "--bot-start": o.BotStart = Next(); if (o.BotStart is null) error = "--bot-start needs X,Y,Z"; break;
                case "--bot-report": o.BotReport = Next(); if (o.BotReport is null) error = "--bot-report needs a file"; break;
                default: error = "unknown option " + a; break;
            }
            // Checked after each option, so the message names the first mistake and a later one
            // cannot replace it.
            if (error is not null) return null;
        }
        return o;
    }

    /// <summary>The password from the file (its first line) or QUARRIX_PASSWORD; null with a message when neither is there.</summary>
    public string? ReadPassword(out string? error)
    {
        // The file takes precedence: when it is given but cannot be read, the call fails and does
        // not fall back to the variable.
        error = null;
        if (PasswordFile is not null)
        {
            try
            {
                using var reader = new StreamReader(PasswordFile);
                // ReadLine drops the line ending, so a newline at the end of the file is not part
                // of the password.
                return reader.ReadLine() ?? "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "cannot read the password file " + PasswordFile + ": " + e.Message;
                return null;
            }
        }
        if (Environment.GetEnvironmentVariable("QUARRIX_PASSWORD") is { } env) return env;
        error = "no password: give --password-file FILE or set QUARRIX_PASSWORD";
        return null;
    }
}
