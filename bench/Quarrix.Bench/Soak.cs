using System.Diagnostics;
using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>
/// The headless streaming soak: the world scene as the desktop opens it, from a fresh data folder, then the
/// straight soak flight; frames are stepped back to back with a 1/60 s game step.
/// Usage: soak [SECONDS] [SPAWN_DISTANCE] [hilly|flat]
/// </summary>
internal static class Soak
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        float seconds = args.Length > 0 ? float.Parse(args[0], inv) : 60f;
        int distance = args.Length > 1 ? int.Parse(args[1], inv) : 5;
        int worldType = HeadlessRun.WorldTypeArg(args, 2);
        return HeadlessRun.InFreshDataFolder("soak", runtime =>
        {
            HeadlessRun.OpenWorld(distance, worldType, seconds);

            var clock = Stopwatch.StartNew();
            var loading = new List<double>();
            double loadedAt = -1;
            int frames = 0;
            while (!runtime.QuitRequested && frames < 200_000)
            {
                double t0 = clock.Elapsed.TotalMilliseconds;
                runtime.Step(1f / 60f);
                frames++;
                if (loadedAt < 0)
                {
                    loading.Add(clock.Elapsed.TotalMilliseconds - t0);
                    if (GameObject.FindObjectOfType<LoadingScreen>() is { Showing: false })
                    {
                        loadedAt = clock.Elapsed.TotalSeconds;
                        Console.WriteLine(MemoryLine(inv));
                    }
                }
            }
            loading.Sort();
            Console.WriteLine(string.Create(inv,
                $"Soak: start region loaded after {loadedAt:0.00} s wall ({loading.Count} frames, frame ms median {loading[loading.Count / 2]:0.00} max {loading[^1]:0.00}); spawn distance {distance}, {(worldType == 0 ? "hilly" : "flat")}"));
            return runtime.QuitRequested ? 0 : 1;
        });
    }

    /// <summary>
    /// Memory once the start region is loaded, after a full collection: the managed heap per live chunk and what the
    /// voxel arrays take (an array shared by several chunks counted once).
    /// </summary>
    internal static string MemoryLine(CultureInfo inv)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        var arrays = new HashSet<ushort[]>(ReferenceEqualityComparer.Instance);
        long voxelBytes = 0;
        int chunks = 0, shared = 0;
        foreach (var c in ChunkManager.Chunks.Values)
        {
            chunks++;
            if (c.VoxelsShared) shared++;
            if (arrays.Add(c.VoxelData)) voxelBytes += 24 + 2L * c.VoxelData.Length;
        }
        return string.Create(inv,
            $"Soak: memory after loading: {chunks} chunks, heap after a full collection {heap / 1048576.0:0} MiB ({heap / Math.Max(1, chunks) / 1024.0:0.0} KiB per chunk), voxel arrays {voxelBytes / 1048576.0:0.0} MiB ({voxelBytes / Math.Max(1, chunks):0} bytes per chunk, {shared} chunks sharing)");
    }
}
