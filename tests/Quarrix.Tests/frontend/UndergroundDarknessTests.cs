using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.Frontend;

/// <summary>Daylight fades under a roof of solid blocks and comes back in the open.</summary>
public sealed class UndergroundDarknessTests : IDisposable
{
    private readonly WorldFixture _world = WorldFixture.Create(s => { s.ChunkSpawnDistance = 0; s.SaveVoxelData = false; });
    private readonly Chunk _chunk;
    private readonly UndergroundDarkness _dark;
    private readonly Light _sun;

    public UndergroundDarknessTests()
    {
        foreach (var d in GameObject.FindObjectsOfType<UndergroundDarkness>()) GameObject.Destroy(d.gameObject);
        _chunk = _world.SpawnBareChunk(0, 0, 0);
        _sun = new GameObject("Sun").AddComponent<Light>();
        _sun.intensity = 0.9f;
        var viewer = new GameObject("Viewer").transform;
        viewer.position = new Vector3(8, 2, 8);
        _dark = new GameObject("Darkness").AddComponent<UndergroundDarkness>();
        _dark.viewer = viewer;
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    // roof blocks over (column x, z) at height 6 → share of daylight left
    [InlineData("", 1f)]
    [InlineData("8,8", 0.12f + 0.88f * 0.8f)]
    [InlineData("8,8 11,8 5,8 8,11 8,5", 0.12f)]
    [InlineData("leaves 8,8 11,8 5,8 8,11 8,5", 1f)] // leaves let the sky through
    public void The_share_of_open_columns_sets_the_daylight(string roof, float expected)
    {
        ushort block = 3;
        foreach (var cell in roof.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (cell == "leaves") { block = 9; continue; }
            var xz = cell.Split(',').Select(int.Parse).ToArray();
            _chunk.SetVoxelSimple(xz[0], 6, xz[1], block);
        }
        float sun = _sun.intensity;
        var ambient = RenderSettings.ambientLight;
        _world.Step(120);
        Assert.Equal(expected, _dark.exposure, 3);
        Assert.Equal(sun * expected, _sun.intensity, 3);
        Assert.Equal(ambient.g * expected, RenderSettings.ambientLight.g, 3);

        // Back in the open the daylight returns to what it was, not to a dimmed copy of it.
        _chunk.VoxelData.AsSpan().Clear();
        _world.Step(120);
        Assert.Equal(sun, _sun.intensity, 3);
        Assert.Equal(ambient, RenderSettings.ambientLight);
    }

    [Fact]
    public void A_daylight_set_by_someone_else_underground_is_taken_as_the_new_daylight()
    {
        foreach (var (x, z) in new[] { (8, 8), (11, 8), (5, 8), (8, 11), (8, 5) }) _chunk.SetVoxelSimple(x, 6, z, 3);
        _world.Step(120);
        _sun.intensity = 0.5f; // a sky that sets the sun for the time of day
        _world.Step();
        Assert.Equal(0.5f * 0.12f, _sun.intensity, 3);
        _chunk.VoxelData.AsSpan().Clear();
        _world.Step(120);
        Assert.Equal(0.5f, _sun.intensity, 3);
    }
}
