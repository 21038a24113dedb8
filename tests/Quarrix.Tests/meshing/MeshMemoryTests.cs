/*
 * Tests what a chunk's meshes cost in memory, by building chunks in a MeshWorld, meshing them on
 * request and comparing Mesh.StorageBytes with the size their counts call for. Three concerns are
 * covered: a chunk with nothing to draw points at the shared NothingToDraw mesh, destroying a
 * chunk empties its meshes, and repeated rebuilds reuse storage. Where a test takes the plain
 * flag, Rebuild sends it through either of the two meshers, so both must keep the same storage
 * rules.
 */
using Quarrix.Runtime;
using static Quarrix.Tests.MeshWorld;

namespace Quarrix.Tests;

public class MeshMemoryTests
{
    private static void Rebuild(Chunk c, bool plain)
    {
        if (plain) c.MeshCreator!.RebuildMeshPlain();
        else c.MeshCreator!.RebuildMesh();
    }

    private static void FillSolid(Chunk c)
    {
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 16; y++)
                for (int z = 0; z < 16; z++)
                    c.SetVoxelSimple(x, y, z, Stone);
    }

    /// <summary>
    /// Bytes a render mesh needs: 32 per vertex for position, normal and texture coordinate (12 +
    /// 12 + 8), 4 per colour and 4 per index. One quad with colours is 4 × 32 + 4 × 4 + 6 × 4 =
    /// 168. Colours go by their own length, since a mesh built without smooth lighting has none.
    /// </summary>
    private static long Held(Mesh m) => m.vertexCount * 32L + m.Colors32.Length * 4L + m.IndexCount * 4L;

    // A sized mesh holds what it draws; a buffer another mesh let go may be up to an eighth and 32 elements longer.
    private static void AssertHolds(long exact, Mesh m) => Assert.InRange(m.StorageBytes, exact, exact + exact / 8 + 2048);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABuriedChunkHoldsNoMeshOfItsOwnAndGetsOneBackWhenOpened(bool plain)
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        c.SetVoxelSimple(4, 0, 4, Stone);
        Rebuild(c, plain);
        var drawn = RenderMesh(c);
        Assert.NotSame(ChunkMeshCreator.NothingToDraw, drawn);
        Assert.Equal(20, drawn.vertexCount); // no bottom: nothing below

        // Buried under a solid chunk, with no chunks beside it: no side is drawn.
        FillSolid(w.Chunk(0, 1, 0));
        FillSolid(c);
        var other = w.Chunk(1, 1, 0);
        FillSolid(w.Chunk(1, 2, 0));
        FillSolid(other);
        // The first chunk gives up a mesh it already had, while the second is meshed here for the
        // first time; both must end on the same shared object.
        Rebuild(c, plain);
        Rebuild(other, plain);
        Assert.Same(ChunkMeshCreator.NothingToDraw, RenderMesh(c));
        Assert.Same(ChunkMeshCreator.NothingToDraw, RenderMesh(other));

        // A hole under the top layer shows its five walls and floor again, in a mesh of the chunk's own.
        c.SetVoxelSimple(5, 15, 5, Air);
        // The four blocks round the hole and the one below it each draw one side towards it. The
        // hole's ceiling belongs to the chunk above, so it is not counted here.
        Rebuild(c, plain);
        var opened = RenderMesh(c);
        Assert.NotSame(ChunkMeshCreator.NothingToDraw, opened);
        Assert.Equal(5 * 4, opened.vertexCount);
        // The shared mesh must still be empty: had the rebuild written into it instead of fetching
        // a fresh one, every buried chunk would show this hole.
        Assert.Equal(0, ChunkMeshCreator.NothingToDraw.vertexCount);
        Assert.Equal(0, ChunkMeshCreator.NothingToDraw.StorageBytes);
    }

    [Fact]
    public void ARemovedChunkLetsItsMeshesGoOnceItIsDestroyed()
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
                c.SetVoxelSimple(x, 0, z, (x + z) % 3 == 0 ? Leaves : Stone);
        c.MeshCreator!.RebuildMesh();
        w.F.Step();
        // Both references are taken while the chunk is alive, because the meshes are inspected
        // after its components are gone.
        var render = RenderMesh(c);
        var solid = SolidCollider(c)!;
        Assert.True(render.vertexCount > 0 && solid.vertexCount > 0);
        GameObject.Destroy(c.gameObject);
        w.F.Step();
        Assert.True(c.IsDestroyed);
        Assert.Equal((0, 0L, 0, 0L), (render.vertexCount, render.StorageBytes, solid.vertexCount, solid.StorageBytes));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MeshesHoldWhatTheyDrawAndTheCreatorKeepsNoListStorage(bool plain)
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        // Leaves and stone draw into different submeshes but both have cube colliders, so this
        // layer fills two index lists and one solid collider.
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
                c.SetVoxelSimple(x, 0, z, (x + z) % 3 == 0 ? Leaves : Stone);
        c.SetVoxelSimple(3, 1, 5, Plant);
        c.SetVoxelSimple(8, 1, 2, Ghost);
        c.SetVoxelSimple(9, 1, 9, Glass);
        // A large chunk first, so every buffer that grows ahead has grown well past the small one's needs.
        var big = w.Chunk(2, 0, 0);
        // Rods along z that do not touch in x or y: 8 × 8 × 16 = 1024 stones with their long sides
        // open, far more geometry than the single layer in the other chunk.
        for (int x = 0; x < 16; x += 2)
            for (int y = 0; y < 16; y += 2)
                for (int z = 0; z < 16; z++)
                    big.SetVoxelSimple(x, y, z, Stone);
        Rebuild(big, plain);
        Rebuild(c, plain);
        w.F.Step();

        var render = RenderMesh(c);
        AssertHolds(Held(render), render);
        var solid = SolidCollider(c)!;
        Assert.True(solid.vertexCount > 0);
        // A collider mesh stores positions and indices only, hence 12 bytes per vertex and no
        // share for normals, texture coordinates or colours.
        AssertHolds(solid.vertexCount * 12L + solid.IndexCount * 4L, solid);
        var nc = Assert.Single(ColliderChildren(c)).GetComponent<MeshCollider>()!.sharedMesh!;
        AssertHolds(nc.vertexCount * 12L + nc.IndexCount * 4L, nc);

        var m = c.MeshCreator!;
        // Capacity is checked and not Count, because a cleared list still holds on to its array.
        if (!plain)
        {
            Assert.Equal(0, m.SolidColliderVertices.Capacity);
            Assert.Equal(0, m.SolidColliderFaces.Capacity);
            Assert.Equal(0, m.NoCollideVertices.Capacity);
            Assert.Equal(0, m.NoCollideFaces.Capacity);
        }
    }

    [Fact]
    public void RebuildingDifferentChunksInTurnAllocatesNothingOnceSized()
    {
        // The render path: the shared scratch and each chunk's own sized mesh are refilled without allocating.
        using var w = new MeshWorld(colliders: false);
        var a = w.Chunk();
        var b = w.Chunk(3, 0, 0);
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
            {
                a.SetVoxelSimple(x, 0, z, Stone);
                if ((x + z) % 2 == 0) b.SetVoxelSimple(x, 2 + x % 5, z, Leaves);
            }
        a.SetVoxelSimple(3, 1, 5, Plant);
        // Warm-up: alternating the two chunks lets the shared scratch reach the larger need of
        // either shape before anything is measured.
        for (int i = 0; i < 3; i++)
        {
            a.MeshCreator!.RebuildMesh();
            b.MeshCreator!.RebuildMesh();
        }
        w.F.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The order a, b, a covers the switch in both directions, so a buffer resized to fit
        // whichever chunk came last would show up as an allocation.
        a.MeshCreator!.RebuildMesh();
        b.MeshCreator!.RebuildMesh();
        a.MeshCreator!.RebuildMesh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
