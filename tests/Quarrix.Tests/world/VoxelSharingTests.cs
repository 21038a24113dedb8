/*
 * Checks that uniform chunks share one voxel array by reference and that a write gives the written
 * chunk its own. Each test builds a disposable world, picks a world type through the global
 * preferences before generating, then compares arrays by identity as well as by content. The tests
 * go from generation to writing, then to a save and reload through a temporary folder, and last to
 * the mesh built from either kind of array.
 */
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>
/// Copy on write of the voxels: chunks that hold one id in every cell share one read-only array until written; the
/// first write copies, and nothing else sees it.
/// </summary>
public class VoxelSharingTests
{
    private const int S = 16;

    /// <summary>
    /// Runs the generator directly on a bare chunk, so the voxels can be checked as soon as this
    /// returns. Callers set WorldType first.
    /// </summary>
    private static Chunk Generated(WorldFixture f, int x, int y, int z)
    {
        var c = f.SpawnBareChunk(x, y, z);
        c.GetComponent<TerrainGenerator>()!.InitializeGenerator();
        return c;
    }

    // World type (−1: no generation), chunk layer, and the id every cell then holds.
    [Theory]
    [InlineData(-1, 0, (ushort)0)]    // never filled
    [InlineData(0, 3, (ushort)0)]     // hilly, above every possible surface
    [InlineData(0, -6, (ushort)100)]  // hilly, all floor
    [InlineData(1, -1, (ushort)2)]    // flat, all ground
    [InlineData(1, 1, (ushort)0)]     // flat, air
    public void ChunksHoldingOneIdShareOneArray(int worldType, int y, ushort id)
    {
        using var f = WorldFixture.Create();
        if (worldType >= 0) Preferences.SetInt("WorldType", worldType);
        Chunk Make(int x) => worldType < 0 ? f.SpawnBareChunk(x, y, 0) : Generated(f, x, y, 0);
        var a = Make(0);
        var b = Make(5);

        Assert.True(a.VoxelsShared);
        Assert.Same(a.VoxelData, b.VoxelData);
        Assert.Equal(S * S * S, a.GetDataLength());
        Assert.All(a.VoxelData, v => Assert.Equal(id, v));
        // The never-filled case is left out: its cells are all 0 too, but no generator has run on
        // it.
        if (worldType >= 0) Assert.Equal(id == 0, a.Empty);
    }

    [Fact]
    public void AChunkWithGroundAndAirHasItsOwnArray()
    {
        using var f = WorldFixture.Create();
        Preferences.SetInt("WorldType", 1);
        var c = Generated(f, 0, 0, 0);
        Assert.False(c.VoxelsShared);
        // Layer 0 of the flat world is mixed: ground up to y = 7, air from y = 8.
        Assert.Equal(2, c.GetVoxelSimple(3, 7, 3));
        Assert.Equal(0, c.GetVoxelSimple(3, 8, 3));
    }

    public enum Writer { SetVoxel, SetVoxelSimple, Writable, NeighboursTree }

    [Theory]
    [InlineData(Writer.SetVoxel)]
    [InlineData(Writer.SetVoxelSimple)]
    [InlineData(Writer.Writable)]
    [InlineData(Writer.NeighboursTree)]
    public void TheFirstWriteCopiesAndTouchesOnlyThatChunk(Writer writer)
    {
        using var f = WorldFixture.Create(s => s.SaveVoxelData = false);
        Preferences.SetInt("WorldType", 0);
        var target = f.SpawnBareChunk(1, 0, 0);
        var other = f.SpawnBareChunk(7, 0, 0);
        // Keeps the array from before the write, so the checks below can tell a copy from a write
        // in place.
        var shared = target.VoxelData;
        Assert.Same(shared, other.VoxelData);

        switch (writer)
        {
            case Writer.SetVoxel: target.SetVoxel(2, 3, 4, 5, true); break;
            case Writer.SetVoxelSimple: target.SetVoxelSimple(2, 3, 4, 5); break;
            // Cells are laid out x first, then y, then z: 2 + 3 * 16 + 4 * 256 = 1074, the same
            // cell the other writers address as (2, 3, 4).
            case Writer.Writable: target.GetWritableVoxelData()[2 + 3 * S + 4 * S * S] = 5; break;
            case Writer.NeighboursTree:
                // A trunk at the right edge of the chunk on its left: the crown reaches into the target.
                var grower = Generated(f, 0, 0, 0);
                target.GetNeighbors();
                grower.GetNeighbors();
                // The trunk stands at x = 15, so crown cells at x = 16 fall in the target's column
                // x = 0. The write thus comes from another chunk.
                grower.GetComponent<ExampleTerrainGeneratorWithTrees>()!.AddTree(S - 1, 1, 8);
                break;
        }

        Assert.False(target.VoxelsShared);
        Assert.NotSame(shared, target.VoxelData);
        Assert.True(other.VoxelsShared);
        Assert.Same(shared, other.VoxelData);
        Assert.All(shared, v => Assert.Equal(0, v));
        if (writer == Writer.NeighboursTree) Assert.Contains(target.VoxelData, v => v is 9 or 152 or 154);
        else
        {
            Assert.Equal(5, target.GetVoxelSimple(2, 3, 4));
            // 4095 of the 4096 cells must still be 0, so the copy kept the old contents and
            // changed one cell.
            Assert.Equal(S * S * S - 1, target.VoxelData.Count(v => v == 0));
        }
    }

    [Fact]
    public void SavedAndLoadedChunksHoldTheSameIdsAndUniformOnesShareAgain()
    {
        string dir = WorldFixture.NewTempDir();
        // Ground over the top of the floor, all floor, all air, and all floor but for one edit.
        var at = new[] { new Index(0, -5, 0), new Index(0, -6, 0), new Index(0, 3, 0), new Index(2, -6, 0) };
        var saved = new List<ushort[]>();
        try
        {
            using (var f = WorldFixture.Create(dir, keepDataDir: true, s => s.SaveVoxelData = true))
            {
                Preferences.SetInt("WorldType", 0);
                f.Step();
                var chunks = at.Select(i => Generated(f, i.x, i.y, i.z)).ToArray();
                chunks[3].SetVoxel(0, S - 1, 0, 7, false); // a floor chunk edited: its own array, one cell apart
                // ToArray takes a snapshot, so the expected ids don't depend on the first world,
                // which is disposed before the second opens the same folder.
                foreach (var c in chunks) saved.Add(c.VoxelData.ToArray());
                Engine.SaveWorldInstant();
            }
            using (var g = WorldFixture.Create(dir, keepDataDir: true, s => s.SaveVoxelData = true))
            {
                g.Step();
                var chunks = at.Select(i => g.SpawnBareChunk(i.x, i.y, i.z)).ToArray();
                foreach (var c in chunks)
                {
                    Assert.True(c.TryLoadVoxelData());
                    // Zero generations shows that the ids came from the save and not from a new
                    // run of the generator.
                    Assert.Equal(0, c.Generations);
                }
                for (int k = 0; k < at.Length; k++) Assert.Equal(saved[k], chunks[k].VoxelData);
                // Same order as the positions: mixed ground, all floor, all air, edited floor. One
                // differing cell is enough to keep an array unshared.
                Assert.Equal(new[] { false, true, true, false }, chunks.Select(c => c.VoxelsShared));
                Assert.True(chunks[2].Empty);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheMesherSeesTheSameVoxelsInSharedAndOwnArrays()
    {
        using var f = WorldFixture.Create();
        Preferences.SetInt("WorldType", 0);
        var c = MesherAgreementTests.SurfaceChunk(f);
        // Without a shared neighbour at the start, both meshes would be built from own arrays and
        // the comparison would prove nothing.
        Assert.Contains(c.NeighborChunks, n => n!.VoxelsShared); // the air above
        c.RebuildMesh();
        var shared = Geometry(c);

        // Called only for its side effect: each neighbour gets its own array with unchanged ids.
        foreach (var n in c.NeighborChunks) n!.GetWritableVoxelData();
        Assert.DoesNotContain(c.NeighborChunks, n => n!.VoxelsShared);
        c.RebuildMesh();
        Assert.Equal(shared, Geometry(c));
        // Two empty meshes would also be equal, so the geometry must hold something.
        Assert.NotEmpty(shared.vertices);
    }

    /// <summary>
    /// Flattens the mesh to strings, which compare by value and stay as they were when the chunk is
    /// rebuilt. Semicolons part the submeshes, so a triangle moving from one to another shows up as
    /// a difference.
    /// </summary>
    private static (string vertices, string triangles) Geometry(Chunk c)
    {
        var m = MeshWorld.RenderMesh(c)!;
        var triangles = string.Join(";", Enumerable.Range(0, m.subMeshCount).Select(s => string.Join(",", m.GetTriangles(s))));
        return (string.Join(";", m.Vertices.ToArray()), triangles);
    }
}
