/*
 * Turns the command line into either a dedicated server or a headless bot and reports the outcome
 * as the exit code. Main checks options, password and data folder before it opens the log, so
 * those failures go to standard error. It then hands over to Serve or Bot.Run, both of which loop
 * until the shared stop flag is set by a signal. Serve builds the world, starts listening, steps
 * at a fixed rate and saves on the way out.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quarrix.Runtime;

namespace Quarrix.Server;

/// <summary>The dedicated server: the world engine headless at a fixed tick, serving players over UDP.</summary>
internal static class Program
{
    /// <summary>
    /// Set by signal handlers on another thread and polled by the tick loops; volatile makes sure
    /// the loops see the change.
    /// </summary>
    private static volatile bool _stop;

    /// <summary>
    /// Exit codes: 2 for bad options, password, data folder or bot address, 1 for a refused start,
    /// an unexpected error or a save with errors, 0 otherwise.
    /// </summary>
    private static int Main(string[] args)
    {
        var options = ServerOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("Quarrix.Server: " + error + " (see --help)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        string? password = options.ReadPassword(out error);
        if (password is null)
        {
            Console.Error.WriteLine("Quarrix.Server: " + error);
            return 2;
        }

        string folder = DataFolder.Resolve(options.DataDir);
        if (DataFolder.WhyUnusable(folder) is { } why)
        {
            Console.Error.WriteLine("Quarrix.Server: " + why);
            return 2;
        }
        // Cancelling the signal's default action keeps the process alive, so the loop can finish
        // its tick and the world can be saved.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; _stop = true; });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; _stop = true; });
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; _stop = true; };

        Log.CaptureEnabled = false;
        // The bot's name is part of its log name, so differently named bots sharing a data folder
        // write separate logs.
        Log.OpenSessionFile(folder, options.Bot is null ? "quarrix-server.log" : "quarrix-bot-" + options.BotName + ".log");
        try
        {
            DataFolder.Use(folder);
            return options.Bot is null ? Serve(options, password) : Bot.Run(options, password, () => _stop);
        }
        catch (Exception e)
        {
            Log.Error("QuarrixServer: stopped on an unexpected error: " + e);
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>World settings of a server: multiplayer with position tracking, saving on, no meshes.</summary>
    public static WorldSettings Settings(ServerOptions o) => new()
    {
        ChunkSideLength = o.ChunkSide,
        EnableMultiplayer = true,
        MultiplayerTrackPosition = true,
        SaveVoxelData = true,
        GenerateMeshes = false,
        GenerateColliders = false,
        SendCameraLookEvents = false,
        ChunkTimeout = 30f,
        TargetFPS = o.TickRate,
    };

    private static int Serve(ServerOptions o, string password)
    {
        // The using covers the early return and exceptions; the normal path disposes explicitly,
        // before it reads how the save went.
        using var runtime = new RuntimeHost();
        // New chunks read the terrain type from the preference, as in the game.
        if (o.WorldType is { } type) Preferences.SetInt("WorldType", type);
        HeadlessWorld.Build(Settings(o), withPlayer: false, o.World);
        LaunchOptions.Seed = o.Seed;
        WorldView.ApplySeedOption();
        runtime.Step(0f);
        if (NetworkSession.StartServer(o.Port, o.MaxConnections, password, loopbackOnly: false, autosaveTime: o.AutosaveSeconds) is { } refused)
        {
            Log.Error("QuarrixServer: " + refused);
            return 1;
        }
        Log.Info("QuarrixServer: Listening on port " + NetworkSession.Server!.Port + ", world " + Engine.WorldPath + ", " + o.TickRate + " ticks a second.");
        Console.Out.Flush();

        var stats = new TickStats(o.TickRate);
        double tick = 1.0 / o.TickRate;
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!_stop)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step((float)tick);
            // Only the step is timed, not the sleep, so the figures show how much of each tick the
            // work takes.
            stats.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            // Deadlines advance by whole ticks from the clock's start, so sleep errors do not add
            // up. At 30 ticks a second a 50 ms step ends about 17 ms late, and the following ticks
            // skip or shorten their sleep until that is regained.
            next += tick;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -1) next = clock.Elapsed.TotalSeconds; // far behind: do not try to catch up
        }
        Log.Info("QuarrixServer: Stopping: " + stats.Summary() + "; " + NetworkSession.Server!.BytesSent + " bytes sent, "
            + NetworkSession.Server.BytesReceived + " received.");
        NetworkSession.Stop();
        // Destroying the world saves it at once, into the folder it locked.
        runtime.Dispose();
        // LastSaveFailed is read after the dispose, because that is when the final save runs.
        Log.Info("QuarrixServer: World saved" + (Engine.LastSaveFailed ? " with errors." : "."));
        return Engine.LastSaveFailed ? 1 : 0;
    }
}
