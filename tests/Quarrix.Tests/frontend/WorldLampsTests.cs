/*
 * Checks how WorldLamps hands its lights to lamp blocks around a viewer. The tests write voxels
 * into two bare chunks, and Lit steps the world and returns the positions of the active lights.
 * Those sets are compared as the viewer, the reach and the blocks change.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.Frontend;

/// <summary>Lamp blocks near the viewer get the pooled lamp lights, nearest first, and lose them when switched off.</summary>
public sealed class WorldLampsTests : IDisposable
{
    private readonly WorldFixture _world = WorldFixture.Create(s => { s.ChunkSpawnDistance = 0; s.SaveVoxelData = false; });
    private readonly Chunk _home, _east;
    private readonly Transform _viewer;
    private readonly WorldLamps _lamps;

    public WorldLampsTests()
    {
        _home = _world.SpawnBareChunk(0, 0, 0);
        _east = _world.SpawnBareChunk(1, 0, 0);
        _viewer = new GameObject("Viewer").transform;
        _lamps = new GameObject("Lamps").AddComponent<WorldLamps>();
        _lamps.viewer = _viewer;
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    private HashSet<Vector3> Lit()
    {
        // WorldLamps does not look for lamps on each frame, so a check made after a single step
        // could still see the previous set.
        _world.Step(15); // past the next look
        var lit = _lamps.Lamps.Where(l => l.activeSelf).ToList();
        Assert.All(lit, l => Assert.Equal(LightType.Point, l.GetComponent<Light>()!.type));
        return lit.Select(l => l.transform.position).ToHashSet();
    }

    [Fact]
    public void The_four_nearest_lit_lamps_within_reach_get_lights_and_follow_the_viewer()
    {
        foreach (var (x, y, z) in new[] { (1, 1, 1), (2, 0, 0), (3, 3, 0), (5, 5, 5), (0, 8, 0), (10, 10, 10) })
            _home.SetVoxelSimple(x, y, z, WorldLamps.LitLamp);
        _home.SetVoxelSimple(1, 0, 0, 70); // a lamp switched off, nearer than all
        _east.SetVoxelSimple(0, 0, 0, WorldLamps.LitLamp); // world (16, 0, 0)
        _east.SetVoxelSimple(15, 15, 15, WorldLamps.LitLamp); // world (31, 15, 15)

        // From the origin the distances are about 1.7, 2, 4.2 and 8; (5, 5, 5) at about 8.7 comes
        // fifth and gets no light.
        Assert.Equal(new HashSet<Vector3> { new(1, 1, 1), new(2, 0, 0), new(3, 3, 0), new(0, 8, 0) }, Lit());

        _viewer.position = new Vector3(17, 0, 0);
        // From x = 17 the four distances are 1, about 13.9, about 14.3 and 15, just ahead of (10,
        // 10, 10) at about 15.8.
        Assert.Equal(new HashSet<Vector3> { new(16, 0, 0), new(5, 5, 5), new(3, 3, 0), new(2, 0, 0) }, Lit());

        _lamps.maxDistance = 4;
        // Only the lamp at distance 1 is within 4, so the other lights go out rather than stay
        // where they were.
        Assert.Equal(new HashSet<Vector3> { new(16, 0, 0) }, Lit());
    }

    [Fact]
    public void A_lamp_switched_off_or_dug_out_goes_dark_and_one_switched_on_lights()
    {
        _home.SetVoxelSimple(2, 2, 2, WorldLamps.LitLamp);
        _home.SetVoxelSimple(4, 2, 2, 70);
        Assert.Equal(new HashSet<Vector3> { new(2, 2, 2) }, Lit());

        _home.SetVoxel(2, 2, 2, 70, true);
        _home.SetVoxel(4, 2, 2, WorldLamps.LitLamp, true);
        Assert.Equal(new HashSet<Vector3> { new(4, 2, 2) }, Lit());

        _home.SetVoxel(4, 2, 2, 0, true);
        Assert.Empty(Lit());
    }
}
