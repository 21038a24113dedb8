using System.Diagnostics;
using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>
/// The headless frame of a loaded world: the world scene as the desktop opens it, from a fresh data folder; once the
/// start region is loaded and chunk work has stopped, the player stands for a number of frames and the frame and its
/// phases are timed.
/// Usage: stand [SPAWN_DISTANCE] [FRAMES] [hilly|flat]
/// </summary>
internal static class Stand
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int distance = args.Length > 0 ? int.Parse(args[0], inv) : 16;
        int frames = args.Length > 1 ? int.Parse(args[1], inv) : 600;
        int worldType = HeadlessRun.WorldTypeArg(args, 2);
        return HeadlessRun.InFreshDataFolder("stand", runtime =>
        {
            HeadlessRun.OpenWorld(distance, worldType);

            var clock = Stopwatch.StartNew();
            // Loaded, then quiet: no pass running and nothing queued for a second of frames.
            int quiet = 0, stepped = 0;
            while (quiet < 60 && stepped < 100_000)
            {
                runtime.Step(1f / 60f);
                stepped++;
                bool loading = GameObject.FindObjectOfType<LoadingScreen>() is { Showing: true };
                var m = Engine.ChunkManagerInstance;
                quiet = !loading && m is { Done: true, SpawnQueue: 0 } && ChunkManager.ChunkUpdateQueue.Count == 0 ? quiet + 1 : 0;
            }
            double loaded = clock.Elapsed.TotalSeconds;

            var total = new double[frames];
            var phases = new FramePhases[frames];
            int gen0 = GC.CollectionCount(0);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.Step(1f / 60f);
                total[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                phases[i] = runtime.LastFramePhases;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            double Median(Func<int, double> f)
            {
                var v = Enumerable.Range(0, frames).Select(f).ToArray();
                Array.Sort(v);
                return v[v.Length / 2];
            }
            Console.WriteLine(string.Create(inv,
                $"Stand: spawn distance {distance}, {(worldType == 0 ? "hilly" : "flat")}, quiet after {loaded:0.00} s wall; {ChunkManager.Chunks.Count} chunks, {runtime.ObjectCount} objects, {runtime.Physics.BodyCount} bodies; "
                + $"frame ms median {Median(i => total[i]):0.000} (physics {Median(i => phases[i].StartAndPhysics):0.000}, updates {Median(i => phases[i].Update):0.000}, waits {Median(i => phases[i].Waits):0.000}, "
                + $"after-updates {Median(i => phases[i].LateUpdate):0.000}, drawing {Median(i => phases[i].Drawing):0.000}, end of frame {Median(i => phases[i].EndOfFrame):0.000}); "
                + $"{allocated / frames} bytes allocated per frame, gen0 collections {GC.CollectionCount(0) - gen0}; awake bodies: ")
                + string.Join(", ", runtime.Physics.AwakeBodies().GroupBy(n => n).Select(g => $"{g.Key} x{g.Count()}")));
            return 0;
        });
    }
}
