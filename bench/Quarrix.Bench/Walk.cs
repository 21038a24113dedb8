using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Tests;

namespace Quarrix.Bench;

/// <summary>
/// The streaming walk: the world scene from a fresh data folder, then the player's loader walks along +x and back at
/// a fixed height, with the streaming audit after every frame.
/// Usage: walk [BLOCKS] [SPAWN_DISTANCE] [hilly|flat] [SPEED]
/// </summary>
internal static class Walk
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        float blocks = args.Length > 0 ? float.Parse(args[0], inv) : 2000f;
        int distance = args.Length > 1 ? int.Parse(args[1], inv) : 5;
        int worldType = HeadlessRun.WorldTypeArg(args, 2);
        float speed = args.Length > 3 ? float.Parse(args[3], inv) : 10f;
        return HeadlessRun.InFreshDataFolder("walk", runtime =>
        {
            Preferences.SetInt("WorldType", worldType);
            GameRandom.Seed(4242);
            var settings = new WorldSettings { ChunkSpawnDistance = distance };
            WorldScene.Build(settings);
            var player = GameObject.Find(WorldScene.PlayerObjectName)!;
            using var audit = new StreamingAudit();
            var start = new Vector3(0.5f, 8f, 0.5f);
            player.transform.position = start;

            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Settle the start region, then walk out and back.
            for (int i = 0; i < 600; i++) { runtime.Step(1f / 60f); audit.Observe(player.transform.position); }
            float walked = 0;
            float step = speed / 60f;
            while (walked < 2 * blocks)
            {
                walked = MathF.Min(2 * blocks, walked + step);
                float x = walked <= blocks ? walked : 2 * blocks - walked;
                player.transform.position = start + new Vector3(x, 0, 0);
                runtime.Step(1f / 60f);
                audit.Observe(player.transform.position);
            }
            for (int i = 0; i < 600; i++) { runtime.Step(1f / 60f); audit.Observe(player.transform.position); }
            Console.WriteLine(string.Create(inv, $"Walk: {blocks:0} blocks out and back at {speed:0} blocks/s, spawn distance {distance}, "
                + $"{(worldType == 0 ? "hilly" : "flat")}, {clock.Elapsed.TotalSeconds:0.0} s wall; ") + audit.Summary()
                + string.Create(inv, $"; {ChunkManager.Chunks.Count} chunks live at the end"));
            return 0;
        });
    }
}
