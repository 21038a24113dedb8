using System.Diagnostics;
using System.Runtime.InteropServices;
using Quarrix.Desktop.Input;
using Quarrix.Desktop.Rendering;
using Quarrix.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop;

/// <summary>Opens the window and runs the game's frames in it until the window closes or the frame count is reached.</summary>
internal static class DesktopApp
{
    public const string LogFileName = "quarrix.log";

    public static int Run(DesktopOptions options, int startScene)
    {
        DataFolder.Use(DataFolder.Resolve(options.DataDir));
        // A long session must not keep every log line in memory; the file holds them.
        Log.CaptureEnabled = false;
        Log.OpenFile(Path.Combine(DataFolder.Path, LogFileName));
        Log.Info($"Desktop: data folder {DataFolder.Path}");
        if (LaunchOptions.SpawnDistance != null || LaunchOptions.WorldType != null || LaunchOptions.Seed != null)
        {
            Log.Info($"Desktop: launch options spawn distance {LaunchOptions.SpawnDistance?.ToString() ?? "default"}, " +
                     $"world type {LaunchOptions.WorldType switch { 0 => "hilly", 1 => "flat", _ => "default" }}, " +
                     $"seed {LaunchOptions.Seed?.ToString() ?? "default"}");
        }
        int exitCode = 0;
        try
        {
            exitCode = RunWindow(options, startScene);
        }
        catch (Exception e)
        {
            Log.Error($"Desktop: the game stopped on an unexpected error: {e}");
            exitCode = 1;
        }
        finally
        {
            Log.Info("Desktop: quit");
            Log.CloseFile();
        }
        return exitCode;
    }

    private static int RunWindow(DesktopOptions options, int startScene)
    {
        if (DisplayCheck.WhyNoDisplay() is { } reason)
        {
            Log.Error($"Desktop: no display to open the window on ({reason}); run under xvfb-run on a machine without one.");
            return 1;
        }
        var flags = ConfigFlags.ResizableWindow;
        if (options.MaxFps > 0) flags |= ConfigFlags.VSyncHint;
        if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, "Quarrix");
        if (!IsWindowReady())
        {
            Log.Error("Desktop: the window could not be opened (is a display available?).");
            return 1;
        }
        SetWindowMinSize(320, 240);
        // Escape belongs to the game (it opens the inventory), not to closing the window.
        SetExitKey(KeyboardKey.Null);
        // Xvfb has no vsync: the frame cap keeps the loop at 60 frames a second there too.
        SetTargetFPS(options.MaxFps);

        var runtime = new Quarrix.Runtime.RuntimeHost { HasWindow = true };
        var renderer = new Renderer();
        var input = new InputBackend();
        var stats = new FrameStats();
        bool capture = false;
        runtime.Draw += () =>
        {
            renderer.DrawFrame();
            if (capture && options.Screenshot != null) WriteScreenshot(options.Screenshot);
        };
        // Ctrl+C and a polite kill end the loop like closing the window, so the shutdown below still runs.
        bool quitRequested = false;
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; quitRequested = true; });
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quitRequested = true; });
        try
        {
            SceneManager.LoadScene(startScene);
            var clock = Stopwatch.StartNew();
            long frameStart = clock.ElapsedTicks;
            for (int frame = 0; ; frame++)
            {
                bool closing = WindowShouldClose() || Volatile.Read(ref quitRequested) || runtime.QuitRequested;
                bool last = closing || (options.Frames > 0 && frame >= options.Frames - 1);
                capture = last;
                long workStart = clock.ElapsedTicks;
                input.Poll();
                BeginDrawing();
                runtime.Frame(frame == 0 ? 1f / 60f : GetFrameTime());
                input.ApplyCursor();
                float workMs = (float)((clock.ElapsedTicks - workStart) * 1000.0 / Stopwatch.Frequency);
                EndDrawing();
                long now = clock.ElapsedTicks;
                float frameMs = (float)((now - frameStart) * 1000.0 / Stopwatch.Frequency);
                frameStart = now;
                RenderStats.WorkMilliseconds = workMs;
                RenderStats.FrameMilliseconds = frameMs;
                stats.Add(frameMs, workMs, RenderStats.Triangles, RenderStats.DrawCalls);
                if (last) break;
            }
            Log.Info($"Desktop: {stats.Summary()}");
        }
        finally
        {
            // Objects are destroyed (their OnDestroy runs) before the graphics context goes away.
            runtime.Dispose();
            renderer.Dispose();
            CloseWindow();
        }
        return 0;
    }

    private static void WriteScreenshot(string path)
    {
        // Flush raylib's pending 2D batch (the GUI) so that the picture holds it.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (ExportImage(image, full)) Log.Info($"Desktop: screenshot written to {full}");
            else Log.Error($"Desktop: could not write the screenshot to {full}");
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
