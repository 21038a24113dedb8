using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// A fixed straight run for measuring: once the start region is meshed, a player walks along +x (jumping over steps),
/// any other object flies along +x at <see cref="speed"/> blocks per second, for <see cref="seconds"/> seconds of game time, recording frame times,
/// chunks generated and meshed, drawn triangles and memory; then logs the figures and asks the host to quit.
/// </summary>
public sealed class SoakFlight : Component
{
    /// <summary>Length of the flight in seconds of game time.</summary>
    public float seconds = 60f;

    /// <summary>Flying speed in blocks per second.</summary>
    public float speed = 10f;

    /// <summary>Height of the flight above the start position.</summary>
    public float heightAboveStart = 12f;

    /// <summary>Quit the host when the flight ends.</summary>
    public bool quitWhenDone = true;

    /// <summary>True once the figures are in.</summary>
    public bool Finished { get; private set; }

    /// <summary>The closing figures (one line), once finished.</summary>
    public string Summary { get; private set; } = "";

    private readonly List<double> _frameMs = new();
    private readonly List<int> _triangles = new(), _culled = new(), _draws = new(), _hidden = new();
    private float _loadStarted = -1, _loadSeconds;
    private readonly Stopwatch _clock = new();
    private double _lastTick;
    private float _flown;
    private bool _flying;
    private bool _posed;
    private Vector3 _from;
    private long _peakHeap, _peakWorkingSet;
    private readonly int[] _firstUploads = new int[2];
    // Collections and their pauses when the flight began, so the figures count the flight's own.
    private (int g0, int g1, int g2, TimeSpan paused) _gcAtStart;

    /// <summary>Waits for the start, then flies and records one frame.</summary>
    public override void Update()
    {
        if (Finished) return;
        if (!_flying)
        {
            if (_loadStarted < 0) _loadStarted = Time.realtimeSinceStartup;
            var start = GetComponent<StartPosition>();
            if (start is { Placed: false }) return;
            // Posed as soon as the start is found, so that the rest of the loading, and the world drawn under the
            // cover before it goes, see what the run starts from.
            if (!_posed)
            {
                _posed = true;
                _walking = GetComponent<CharControl>() is { enabled: true };
                if (GetComponent<SpectatorCamera>() is { } cam) cam.controlsEnabled = false;
                if (_walking)
                {
                    // The player walks along +x on the ground, jumping where the ground rises in front of it.
                    transform.rotation = MathUtil.FromEulerDegrees(new Vector3(0f, 90f, 0f));
                }
                else
                {
                    transform.position += new Vector3(0, heightAboveStart, 0);
                    transform.rotation = MathUtil.FromEulerDegrees(new Vector3(20f, 90f, 0f));
                }
            }
            if (GameObject.FindObjectOfType<LoadingScreen>() is { Showing: true }) return;
            _loadSeconds = Time.realtimeSinceStartup - _loadStarted;
            _flying = true;
            _from = transform.position;
            _gcAtStart = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
            _filledAtStart = Chunk.FilledCount;
            _meshedAtStart = Chunk.FirstMeshedCount;
            _lastRebuilds = Chunk.RebuildTotal;
            _clock.Start();
            _lastTick = 0;
            Log.Info(_walking
                ? $"Soak: walking {seconds:0} s along +x from {Fmt(_from)}"
                : $"Soak: flying {seconds:0} s at {speed:0} blocks/s along +x from {Fmt(_from)}");
            return;
        }

        double now = _clock.Elapsed.TotalMilliseconds;
        // The first two frames that show the world, with the meshes each had to upload.
        if (_frameMs.Count < 2) _firstUploads[_frameMs.Count] = RenderStats.MeshUploads;
        _frameMs.Add(now - _lastTick);
        _lastTick = now;
        // What the previous frame did, to explain its time: chunks given voxels, meshed and removed, collections.
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        long rebuilds = Chunk.RebuildTotal;
        _generatedCount = (int)(Chunk.FilledCount - _filledAtStart);
        _meshedCount = (int)(Chunk.FirstMeshedCount - _meshedAtStart);
        int created = Engine.ChunkManagerInstance?.ChunksCreated ?? 0;
        _frameWork.Add((_generatedCount - _lastGenerated, created - _lastCreated, (int)(rebuilds - _lastRebuilds),
            Math.Max(0, _lastLive - ChunkManager.Chunks.Count), gen0 - _lastGen0, gen2 - _lastGen2,
            RuntimeHost.Current?.LastFramePhases ?? default, RenderStats.WorkMilliseconds));
        _lastCreated = created;
        _lastRebuilds = rebuilds;
        _lastGenerated = _generatedCount; _lastGen0 = gen0; _lastGen2 = gen2;
        if (RenderStats.DrawCalls > 0)
        {
            _triangles.Add(RenderStats.Triangles);
            _culled.Add(RenderStats.RenderersCulled);
            _draws.Add(RenderStats.DrawCalls);
            _hidden.Add(RenderStats.RenderersHidden);
        }
        _lastLive = ChunkManager.Chunks.Count;
        if (_frameMs.Count % 30 == 0) SampleMemory();

        _flown += Time.deltaTime;
        if (_walking) Walk();
        else transform.position = _from + Vector3.UnitX * (speed * Math.Min(_flown, seconds));
        if (_flown >= seconds) Finish();
    }

    private bool _walking;
    private float _lastX, _stuckFor;

    /// <summary>One frame of the walk: forward on the movement axis, a jump when the body has not moved for a moment.</summary>
    private void Walk()
    {
        TouchInput.SetVirtualAxis("Vertical", 1f);
        float x = transform.position.X;
        _stuckFor = x - _lastX < 0.5f * Time.deltaTime ? _stuckFor + Time.deltaTime : 0f;
        _lastX = x;
        if (_stuckFor > 0.15f)
        {
            TouchInput.PressVirtualKey("Space");
            _stuckFor = 0f;
        }
    }

    private int _generatedCount, _meshedCount;
    private int _lastGenerated, _lastCreated, _lastLive, _lastGen0, _lastGen2;
    private long _lastRebuilds, _filledAtStart, _meshedAtStart;
    private readonly List<(int generated, int created, int meshed, int removed, int gen0, int gen2, FramePhases phases, float work)> _frameWork = new();

    private void SampleMemory()
    {
        _peakHeap = Math.Max(_peakHeap, GC.GetTotalMemory(false));
        _peakWorkingSet = Math.Max(_peakWorkingSet, Environment.WorkingSet);
    }

    private void Finish()
    {
        Finished = true;
        SampleMemory();
        double wall = _clock.Elapsed.TotalSeconds;
        long peakWs;
        using (var p = Process.GetCurrentProcess()) peakWs = Math.Max(_peakWorkingSet, p.PeakWorkingSet64);
        var info = GC.GetGCMemoryInfo();
        int generated = _generatedCount, meshed = _meshedCount;
        var inv = CultureInfo.InvariantCulture;
        string tri = _triangles.Count > 0
            ? string.Create(inv, $"; triangles per frame median {Pct(_triangles.ConvertAll(t => (double)t), 0.5):0} max {_triangles.Max()}; renderers culled median {Pct(_culled.ConvertAll(t => (double)t), 0.5):0}; draw calls median {Pct(_draws.ConvertAll(t => (double)t), 0.5):0} max {_draws.Max()}; left out by the walk median {Pct(_hidden.ConvertAll(t => (double)t), 0.5):0}")
            : "";
        // Work before the buffer swap is measured only by a window host (0 headless).
        var workMs = _frameWork.Where(w => w.work > 0).Select(w => (double)w.work).ToList();
        string work = workMs.Count > 0
            ? string.Create(inv, $"; work ms median {Pct(workMs, 0.5):0.00} p99 {Pct(workMs, 0.99):0.00} max {workMs.Max():0.00}")
            : "";
        double twice = Engine.TargetFPS > 0 ? 2000.0 / Engine.TargetFPS : double.MaxValue;
        int over = _frameMs.Count(ms => ms > twice);
        // Frames that did chunk work (created, generated, meshed or removed chunks), judged by their work before the
        // buffer swap; the swap itself waits for the software rasteriser and for vsync.
        var chunkFrames = _frameWork.Where(w => w.created + w.generated + w.meshed + w.removed > 0).ToList();
        string chunkWork = chunkFrames.Count > 0 && workMs.Count > 0
            ? string.Create(inv, $"; frames with chunk work {chunkFrames.Count}, their work max {chunkFrames.Max(w => w.work):0.00} ms, {chunkFrames.Count(w => w.work > twice)} above twice the budget")
            : "";
        Summary = string.Create(inv,
            $"Soak: {_frameMs.Count} frames in {wall:0.0} s wall, {(_walking ? "walked" : "flew")} {transform.position.X - _from.X:0} blocks; frame ms median {Pct(_frameMs, 0.5):0.00} p99 {Pct(_frameMs, 0.99):0.00} max {_frameMs.Max():0.00}, {over} above twice the budget ({twice:0.0} ms){work}{chunkWork}; " +
            $"chunks generated (non-empty) {generated} ({generated / seconds:0.0}/s), meshed {meshed} ({meshed / seconds:0.0}/s), live {ChunkManager.Chunks.Count}{tri}; " +
            $"peak working set {peakWs / 1048576.0:0} MiB, peak managed heap {_peakHeap / 1048576.0:0} MiB, GC heap now {info.HeapSizeBytes / 1048576.0:0} MiB, collections gen0 {GC.CollectionCount(0) - _gcAtStart.g0}, gen1 {GC.CollectionCount(1) - _gcAtStart.g1}, gen2 {GC.CollectionCount(2) - _gcAtStart.g2}, paused {(GC.GetTotalPauseDuration() - _gcAtStart.paused).TotalMilliseconds:0} ms");
        Report(Summary);
        if (_frameMs.Count >= 2)
            Report(string.Create(inv, $"Soak: the first two frames of the world took {_frameMs[0]:0.0} and {_frameMs[1]:0.0} ms and uploaded {_firstUploads[0]} and {_firstUploads[1]} meshes"));
        Report(Row(peakWs, over, inv));
        // The slowest frames, by whole frame and by work before the buffer swap, with what they did (the figures of
        // frame i are counted at the start of frame i + 1).
        var byFrame = Enumerable.Range(0, _frameMs.Count - 1).OrderByDescending(i => _frameMs[i + 1]).Take(5);
        foreach (int i in byFrame) Report(SlowFrame("slow frame", i, inv));
        var byWork = Enumerable.Range(0, _frameMs.Count - 1).OrderByDescending(i => _frameWork[i + 1].work).Take(5);
        foreach (int i in byWork) Report(SlowFrame("slow work", i, inv));
        if (quitWhenDone) RuntimeHost.Current?.Quit();
    }

    /// <summary>
    /// The run in one line of fixed columns, so that runs at any distance, windowed or headless, compare side by side:
    /// distance and screen, load time (from the scene's first frame to the end of the loading screen), frame median,
    /// frames over twice the budget, triangles and draw calls per frame (medians; drawn frames only) and peak memory.
    /// </summary>
    private string Row(long peakWorkingSet, int over, CultureInfo inv)
    {
        bool drawn = _triangles.Count > 0;
        string screen = RuntimeHost.Current is { HasWindow: true } ? $"{Screen.width}x{Screen.height}" : "headless";
        string triangles = drawn ? string.Create(inv, $"{Pct(_triangles.ConvertAll(t => (double)t), 0.5) / 1000:0.0} k") : "-";
        string draws = drawn ? string.Create(inv, $"{Pct(_draws.ConvertAll(t => (double)t), 0.5):0}") : "-";
        return string.Create(inv,
            $"Soak row: distance {Engine.ChunkSpawnDistance} | {screen} | load {_loadSeconds:0.00} s | frame median {Pct(_frameMs, 0.5):0.00} ms | over 2x budget {over} of {_frameMs.Count} | triangles {triangles} | draw calls {draws} | peak memory {peakWorkingSet / 1048576.0:0} MiB | {(_walking ? "walk" : "flight")} {seconds:0} s");
    }

    private string SlowFrame(string what, int i, CultureInfo inv)
    {
        var w = _frameWork[i + 1];
        var p = w.phases;
        return string.Create(inv,
            $"Soak: {what} {i}: frame {_frameMs[i + 1]:0.0} ms, work {w.work:0.0} ms; chunks created {w.created}, generated {w.generated}, mesh builds {w.meshed}, removed {w.removed}, gen0 {w.gen0}, gen2 {w.gen2}; " +
            $"ms in physics {p.StartAndPhysics:0.0}, updates {p.Update:0.0}, waits {p.Waits:0.0}, after-updates {p.LateUpdate:0.0}, drawing {p.Drawing:0.0}, end of frame {p.EndOfFrame:0.0}");
    }

    /// <summary>A figure line: printed on standard output, and kept in the log without a second copy on standard error.</summary>
    private static void Report(string line)
    {
        Log.Info(line, echoToConsole: false);
        Console.Out.WriteLine(line);
    }

    private static double Pct(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static string Fmt(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.#}, {v.Y:0.#}, {v.Z:0.#})");
}
