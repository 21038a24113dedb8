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
    private const string WindowTitle = "Quarrix";
    private const int MinWidth = 320, MinHeight = 240;

    /// <summary>
    /// Runs once the runtime exists, just before the first scene loads: where platform layers that outlive scene
    /// loads (the simulated advertising SDK) install themselves.
    /// </summary>
    public static Action? BeforeFirstScene { get; set; }

    public static int Run(DesktopOptions options, int startScene)
    {
        string folder = DataFolder.Resolve(options.DataDir);
        if (DataFolder.WhyUnusable(folder) is { } why)
        {
            Console.Error.WriteLine($"Quarrix: {why}; choose another folder with --data-dir DIR (or QUARRIX_DATA_DIR), or make this one writable.");
            return ExitCodes.CannotRun;
        }
        // A long session must not keep every log line in memory; the file holds them. The log opens before the
        // preferences, so that problems with those reach it.
        Log.CaptureEnabled = false;
        Log.OpenSessionFile(folder, LogFileName);
        Log.Info($"Desktop: process {Environment.ProcessId}, data folder {folder}");
        int exitCode;
        try
        {
            DataFolder.Use(folder);
            if (LaunchOptions.SpawnDistance != null || LaunchOptions.WorldType != null || LaunchOptions.Seed != null)
            {
                Log.Info($"Desktop: launch options spawn distance {LaunchOptions.SpawnDistance?.ToString() ?? "default"}, " +
                         $"world type {LaunchOptions.WorldType switch { 0 => "hilly", 1 => "flat", _ => "default" }}, " +
                         $"seed {LaunchOptions.Seed?.ToString() ?? "default"}");
            }
            // The world type is stored as the menu stores it, before any scene, so the menu shows it chosen; it is
            // then forgotten, so that a choice made in the menu afterwards is not undone when the world loads.
            if (LaunchOptions.WorldType is { } worldType)
            {
                Preferences.SetInt("WorldType", worldType);
                LaunchOptions.WorldType = null;
            }
            exitCode = RunWindow(options, startScene);
        }
        catch (Exception e)
        {
            Log.Error($"Desktop: the game stopped on an unexpected error: {e}");
            exitCode = ExitCodes.CannotRun;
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
        // Before the display check makes the process's first OpenGL context.
        bool glThread = GlThread.Request();
        if (DisplayCheck.WhyNoWindow() is { } reason)
        {
            Log.Error($"Desktop: {reason}");
            return ExitCodes.CannotRun;
        }
        // The stored display settings, unless the command line chose for this run.
        GameSettings.ApplyDisplay();
        if (options.Fullscreen) DisplaySettings.Fullscreen = true;
        if (options.MaxFpsGiven) DisplaySettings.MaxFps = options.MaxFps;
        bool fullscreen = DisplaySettings.Fullscreen;
        int maxFps = DisplaySettings.MaxFps;
        var flags = ConfigFlags.ResizableWindow;
        if (maxFps > 0) flags |= ConfigFlags.VSyncHint;
        if (fullscreen) flags |= ConfigFlags.FullscreenMode;
        // Ctrl+C and a polite kill end the loop like closing the window, so the shutdown below still runs. They are
        // caught before the window opens: a kill that comes as soon as the window shows must not end the process bare.
        bool quitRequested = false;
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; quitRequested = true; });
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quitRequested = true; });
        // Before the renderer makes its first allocations.
        if (!NativeHeap.KeepFreedMemory()) Log.Info("Desktop: the native allocator keeps its default settings.", echoToConsole: false);
        SetConfigFlags(flags);
        try
        {
            InitWindow(options.Width, options.Height, WindowTitle);
        }
        finally
        {
            DisplayCheck.ReleaseDisplay();
        }
        if (!IsWindowReady())
        {
            Log.Error("Desktop: the window could not be opened (is a display with OpenGL 3.3 available?).");
            return ExitCodes.CannotRun;
        }
        Log.Info(glThread ? "Desktop: OpenGL calls are queued to a driver thread where the driver offers one." : "Desktop: OpenGL calls run on the game's thread.", echoToConsole: false);
        SetWindowMinSize(MinWidth, MinHeight);
        // Escape belongs to the game (it opens the inventory), not to closing the window.
        SetExitKey(KeyboardKey.Null);
        // Xvfb has no vsync: the frame cap keeps the loop at 60 frames a second there too. The loop keeps the cap
        // itself, on a grid of frame ends (raylib's own cap waits a whole period after each frame, so every late
        // frame delays all that follow).
        SetTargetFPS(0);
        var pacer = new FramePacer();

        var runtime = new Quarrix.Runtime.RuntimeHost { HasWindow = true };
        var renderer = new Renderer();
        var script = options.InputScript is { } s ? new InputScriptPlayer(s) : null;
        var input = new InputBackend(WindowTitle, MinWidth, MinHeight) { Script = script };
        var stats = new FrameStats();
        bool capture = false, screenshotWritten = false, scriptShotFailed = false;
        // The renderer begins the frame's picture here and finishes it once the frame's end-of-frame work has run
        // (its layers draw meanwhile); the picture is read after that.
        runtime.Draw += renderer.DrawFrame;
        void AfterFrame()
        {
            renderer.FinishFrame();
            foreach (string shot in script?.Screenshots ?? [])
            {
                if (WriteScreenshot(shot)) continue;
                Log.Error($"Desktop: the input script's screenshot could not be written to {Path.GetFullPath(shot)}; check that its folder can be written and the disk has space.");
                scriptShotFailed = true;
            }
            if (capture && options.Screenshot != null) screenshotWritten = WriteScreenshot(options.Screenshot);
            if (ScreenshotRequest.Take() is { } asked) WriteRequestedScreenshot(asked);
        }
        try
        {
            BeforeFirstScene?.Invoke();
            SceneManager.LoadScene(startScene);
            var clock = Stopwatch.StartNew();
            long frameStart = clock.ElapsedTicks;
            for (int frame = 0; ; frame++)
            {
                bool closing = WindowShouldClose() || Volatile.Read(ref quitRequested) || runtime.QuitRequested;
                bool last = closing || (options.Frames > 0 && frame >= options.Frames - 1);
                long workStart = clock.ElapsedTicks;
                input.Poll(frame + 1);
                if (script?.Quit == true) last = true;
                capture = last;
                BeginDrawing();
                runtime.Frame(frame == 0 ? 1f / 60f : GetFrameTime());
                AfterFrame();
                input.ApplyCursor();
                float workMs = (float)((clock.ElapsedTicks - workStart) * 1000.0 / Stopwatch.Frequency);
                EndDrawing();
                // A change made in the settings screen takes effect at the end of the frame it was made in.
                if (DisplaySettings.Fullscreen != fullscreen)
                {
                    fullscreen = DisplaySettings.Fullscreen;
                    ToggleFullscreen();
                }
                maxFps = DisplaySettings.MaxFps;
                FramePacer.WaitUntil(clock, pacer.WaitTarget(clock.ElapsedTicks, FramePacer.PeriodOf(maxFps)));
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
        // The quit save ran while the runtime shut down, above.
        if (Engine.LastSaveFailed)
        {
            Log.Error("Desktop: the world was not saved completely when the game quit (see the errors above), so changes since the " +
                      "last save may be lost; free disk space or make the world folder writable before playing again.");
            return ExitCodes.QuitSaveFailed;
        }
        if (scriptShotFailed) return ExitCodes.OutputNotWritten;
        if (options.Screenshot != null && !screenshotWritten)
        {
            Log.Error($"Desktop: the screenshot could not be written to {Path.GetFullPath(options.Screenshot)}; check that its folder can be written and the disk has space.");
            return ExitCodes.OutputNotWritten;
        }
        return ExitCodes.Ok;
    }

    // A screenshot the game asked for (F2), dated with the local time: a failure is logged, and play goes on.
    private static void WriteRequestedScreenshot(string folder)
    {
        string path = folder;
        try
        {
            Directory.CreateDirectory(folder);
            path = ScreenshotRequest.FileIn(folder, DateTime.Now);
            if (WriteScreenshot(path)) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Desktop: the screenshot could not be written to {Path.GetFullPath(path)}: {e.Message}");
            return;
        }
        Log.Error($"Desktop: the screenshot could not be written to {Path.GetFullPath(path)}; check that its folder can be written and the disk has space.");
    }

    private static bool WriteScreenshot(string path)
    {
        // Flush raylib's pending 2D batch (the GUI) so that the picture holds it.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            bool written = ExportImage(image, full);
            if (written) Log.Info($"Desktop: screenshot written to {full}");
            return written;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
