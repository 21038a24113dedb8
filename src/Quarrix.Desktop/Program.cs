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
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (options.WriteAtlas != null)
        {
            if (AtlasWriter.WritePng(AtlasPainter.Create(), options.WriteAtlas)) return 0;
            Console.Error.WriteLine($"Quarrix: could not write '{options.WriteAtlas}'.");
            return 1;
        }

        LaunchOptions.SpawnDistance = options.SpawnDistance;
        LaunchOptions.WorldType = options.WorldType;
        LaunchOptions.Seed = options.Seed;
        LaunchOptions.ViewFromAbove = options.ViewFromAbove;
        LaunchOptions.SoakSeconds = options.SoakSeconds;

        // The window opens the world scene (the menu scene comes later); --demo shows the renderer demo instead.
        int startScene = DemoScene.Register();
        WorldScene.Register();
        if (!options.Demo) startScene = WorldScene.Index;

        return DesktopApp.Run(options, startScene);
    }
}
