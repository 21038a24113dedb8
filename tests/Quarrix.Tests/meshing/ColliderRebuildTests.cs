using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.Tests.MeshWorld;

namespace Quarrix.Tests;

public class ColliderRebuildTests
{
    // A chunk with solid cubes, a plant and a cube without collider: solid collider and no-collide child both filled.
    private static Chunk MixedChunk(MeshWorld w)
    {
        var c = w.Chunk();
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
                c.SetVoxelSimple(x, 0, z, Stone);
        c.SetVoxelSimple(3, 1, 5, Plant);
        c.SetVoxelSimple(8, 1, 2, Ghost);
        c.SetVoxelSimple(9, 1, 9, Fence);
        return c;
    }

    [Fact]
    public void RebuildingTheSameChunkAgainAllocatesNothing()
    {
        using var w = new MeshWorld();
        var c = MixedChunk(w);
        // The first rebuilds size the buffers; later ones only refill them.
        for (int i = 0; i < 3; i++) c.MeshCreator!.RebuildMesh();
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.MeshCreator!.RebuildMesh();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void RefilledCollidersHoldTheNewGeometryAndStillStopRays()
    {
        using var w = new MeshWorld();
        var c = MixedChunk(w);
        c.MeshCreator!.RebuildMesh();
        w.F.Step();
        var child = Assert.Single(ColliderChildren(c));

        // Dig a hole and move the plant: the same child and meshes take the new geometry.
        c.SetVoxelSimple(0, 0, 0, Air);
        c.SetVoxelSimple(3, 1, 5, Air);
        c.SetVoxelSimple(12, 1, 12, Plant);
        c.MeshCreator.RebuildMesh();
        w.F.Step();
        Assert.Same(child, Assert.Single(ColliderChildren(c)));
        var nc = child.GetComponent<MeshCollider>()!.sharedMesh!;
        Assert.Equal(3 * 24, nc.vertexCount);
        Assert.True(Physics.Raycast(c.transform.position + new Vector3(12, 5, 12), -Vector3.UnitY, 10f, out var plantHit));
        Assert.Same(child.GetComponent<MeshCollider>(), plantHit.collider);
        Assert.False(Physics.Raycast(c.transform.position + new Vector3(3, 5, 5), -Vector3.UnitY, 4.4f, out _));
        // The dug cell lets a ray through to below the floor; a neighbour's top still stops one.
        Assert.False(Physics.Raycast(c.transform.position + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _));
        Assert.True(Physics.Raycast(c.transform.position + new Vector3(1, 5, 0), -Vector3.UnitY, 10f, out var floor));
        Assert.Equal(4.5f, floor.distance, 3);

        // No no-collide geometry left: the child goes.
        c.SetVoxelSimple(12, 1, 12, Air);
        c.SetVoxelSimple(8, 1, 2, Air);
        c.SetVoxelSimple(9, 1, 9, Air);
        c.MeshCreator.RebuildMesh();
        w.F.Step();
        Assert.Empty(ColliderChildren(c));
        Assert.True(child.IsDestroyed);
    }
}
