/*
 * Times Engine.VoxelRaycast with a reach of 5 units for rays that go straight down, slanted and
 * upwards. Setup loads the world scene with a fixed seed, steps frames until the loading screen is
 * no longer showing, and places the origin from the ground height at the start position. The
 * benchmarks only read what Setup left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>The voxel raycast of the player's reach (5 units) against loaded, meshed hilly terrain.</summary>
[ShortRunJob]
public class VoxelRaycastBenchmarks
{
    private RuntimeHost _runtime = null!;
    private string _dir = "";
    private Vector3 _origin, _slanted;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = HeadlessRun.QuietRuntime(out _dir);
        LaunchOptions.Reset();
        LaunchOptions.SpawnDistance = 2;
        LaunchOptions.Seed = 4242;
        WorldScene.Register();
        SceneManager.LoadScene(WorldScene.Index);
        var loading = (LoadingScreen?)null;
        // Looks the screen up until it exists, then keeps that instance; the 5000-frame cap ends
        // the wait if loading never finishes.
        for (int i = 0; i < 5000 && (loading ??= GameObject.FindObjectOfType<LoadingScreen>()) is not { Showing: false }; i++)
            _runtime.Step(1f / 60f);
        var start = GameObject.FindObjectOfType<StartPosition>()!;
        // Just above the ground of the origin column, looking down and down-forward, within reach.
        _origin = new Vector3(0.1f, start.GroundTop!.Value + 3.2f, 0.2f);
        // Before normalizing the length is about 1.118, so y becomes about -0.894 and a drop of
        // 3.2 takes about 3.58 units, within reach.
        _slanted = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        if (Engine.VoxelRaycast(_origin, -Vector3.UnitY, 5f, false) is null) throw new InvalidOperationException("The ray finds no ground.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadlessRun.End(_runtime, _dir);
    }

    [Benchmark]
    public VoxelInfo? StraightDown() => Engine.VoxelRaycast(_origin, -Vector3.UnitY, 5f, false);

    [Benchmark]
    public VoxelInfo? Slanted() => Engine.VoxelRaycast(_origin, _slanted, 5f, false);

    /// <summary>
    /// Starts 13.2 above the ground height and points up, away from the terrain.
    /// </summary>
    [Benchmark]
    public VoxelInfo? Miss() => Engine.VoxelRaycast(_origin + Vector3.UnitY * 10f, Vector3.UnitY, 5f, false);
}
