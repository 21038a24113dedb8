using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>What the headless bench commands share: a fresh runtime on a fresh data folder, and the world opened as the desktop opens it.</summary>
internal static class HeadlessRun
{
    /// <summary>Runs <paramref name="body"/> with a fresh runtime on a new temporary data folder, logging to the console; the folder goes afterwards.</summary>
    public static int InFreshDataFolder(string name, Func<RuntimeHost, int> body)
    {
        string dir = NewFolder(name);
        try
        {
            QuarrixStatics.ResetAll();
            using var runtime = new RuntimeHost();
            DataFolder.Use(dir);
            Log.CaptureEnabled = false;
            Log.ConsoleEnabled = true;
            return body(runtime);
        }
        finally
        {
            DeleteFolder(dir);
        }
    }

    /// <summary>A benchmark's set-up: the statics reset, a fresh runtime on a new temporary data folder (<paramref name="folder"/>), the log quiet.</summary>
    public static RuntimeHost QuietRuntime(out string folder)
    {
        folder = NewFolder("bench");
        QuarrixStatics.ResetAll();
        var runtime = new RuntimeHost();
        DataFolder.Use(folder);
        Log.ConsoleEnabled = false;
        Log.CaptureEnabled = false;
        return runtime;
    }

    /// <summary>A benchmark's clean-up: the runtime ends, the statics are reset and the data folder goes.</summary>
    public static void End(RuntimeHost runtime, string folder)
    {
        runtime.Dispose();
        QuarrixStatics.ResetAll();
        DeleteFolder(folder);
    }

    private static string NewFolder(string name) => Path.Combine(Path.GetTempPath(), "quarrix-" + name + "-" + Guid.NewGuid().ToString("N"));

    private static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>Loads the world scene as the desktop does, seed 4242, at the spawn distance and world type (0 hilly, 1 flat).</summary>
    public static void OpenWorld(int distance, int worldType, float? soakSeconds = null)
    {
        LaunchOptions.Reset();
        LaunchOptions.SpawnDistance = distance;
        LaunchOptions.WorldType = worldType;
        LaunchOptions.Seed = 4242;
        LaunchOptions.SoakSeconds = soakSeconds;
        WorldScene.Register();
        SceneManager.LoadScene(WorldScene.Index);
    }

    /// <summary>The world type argument at <paramref name="index"/>: 1 for "flat", else 0 (hilly).</summary>
    public static int WorldTypeArg(string[] args, int index) => args.Length > index && args[index] == "flat" ? 1 : 0;
}
