using Quarrix.Runtime;

namespace Quarrix.Desktop;

/// <summary>The executable's entry: parses the command line, then runs a tool or opens the game window.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Quarrix: {e.Message}");
            Console.Error.WriteLine();
            Console.Error.Write(CommandLine.Usage);
            return ExitCodes.BadCommandLine;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitCodes.Ok;
        }
        if (options.WriteAtlas != null) return WriteAtlas(options.WriteAtlas);
        // A screenshot that cannot be written is found out now, not after the whole session.
        if (options.Screenshot != null && OutputFile.WhyNot(options.Screenshot, "--screenshot") is { } badShot)
        {
            Console.Error.WriteLine($"Quarrix: {badShot}");
            return ExitCodes.OutputNotWritten;
        }
        foreach (var step in options.InputScript?.Steps ?? [])
        {
            if (step.Action != InputScriptAction.Screenshot) continue;
            if (OutputFile.WhyNot(step.File!, $"--input-script line {step.Line}: screenshot") is { } badScriptShot)
            {
                Console.Error.WriteLine($"Quarrix: {badScriptShot}");
                return ExitCodes.OutputNotWritten;
            }
        }

        // Compiled ahead on a background thread while the window opens and the world loads.
        CodeWarmup.Start(typeof(RuntimeHost).Assembly, typeof(Engine).Assembly, typeof(Jitter2.World).Assembly, typeof(Program).Assembly);
        LaunchOptions.SpawnDistance = options.SpawnDistance;
        LaunchOptions.WorldType = options.WorldType;
        LaunchOptions.Seed = options.Seed;
        LaunchOptions.ViewFromAbove = options.ViewFromAbove;
        LaunchOptions.SoakSeconds = options.SoakSeconds;
        LaunchOptions.Play = options.StartsInWorld;
        LaunchOptions.TouchControls = options.TouchControls;
        LaunchOptions.Connect = options.Connect;
        if (options.Connect != null) LaunchOptions.Password = options.Password ?? MultiplayerAddress.PasswordFromEnvironment();
        LaunchOptions.TimeScale = options.TimeScale;
        LaunchOptions.TestHooks = options.TestHooks;
        FarView.LaunchChoice = options.FarMeshes;

        // The window opens on the main menu; --play (or a soak, or the view from above) starts in the world, and
        // --demo shows the renderer demo instead. --connect joins from the menu, which then starts the world.
        DemoScene.Register();
        MenuScene.Register();
        WorldScene.Register();
        int startScene = options.Demo ? DemoScene.SceneIndex : options.StartsInWorld && options.Connect == null ? WorldScene.Index : MenuScene.Index;

        Quarrix.Runtime.Web.UrlOpener.Current = new DesktopUrlOpener();
        // Advertisements are drawn in the window by the simulated SDK, which lives across scene loads.
        DesktopApp.BeforeFirstScene = static () => SimulatedAdSdk.Install();
        return DesktopApp.Run(options, startScene);
    }

    private static int WriteAtlas(string path)
    {
        if (OutputFile.WhyNot(path, "--write-atlas") is { } why)
        {
            Console.Error.WriteLine($"Quarrix: {why}");
            return ExitCodes.OutputNotWritten;
        }
        string full = Path.GetFullPath(path);
        // raylib's own warning about the failed file would be a second line; the message below says it all.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        if (AtlasWriter.WritePng(AtlasPainter.Create(), full)) return ExitCodes.Ok;
        Console.Error.WriteLine($"Quarrix: could not write the atlas to {full}; check that its folder can be written and the disk has space.");
        return ExitCodes.OutputNotWritten;
    }
}
