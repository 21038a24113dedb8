using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.Tests.MeshWorld;

namespace Quarrix.Tests;

public class AssemblyTests
{
    // block, solid collider vertices, no-collide child vertices (24 per cube copy)
    [Theory]
    [InlineData(Stone, 24, 0)]     // cube: its six quads in the solid collider
    [InlineData(Fence, 24, 24)]    // custom mesh with mesh collider: the mesh, plus a ray-cast cube
    [InlineData(Plant, 0, 24)]     // custom mesh without collider: only the ray-cast cube
    [InlineData(Ghost, 0, 24)]     // cube without collider: faces drawn, ray-cast cube only
    public void ColliderKindsFillTheirColliders(ushort block, int solidVertices, int noCollideVertices)
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        c.SetVoxelSimple(3, 4, 5, block);
        c.MeshCreator!.RebuildMesh();

        var solid = SolidCollider(c)!;
        Assert.Equal(solidVertices, solid.vertexCount);
        if (block == Stone)
            Assert.All(solid.Vertices.ToArray(), v => Assert.Equal(0.5f, MathF.Abs(v.X - 3)));
        var children = ColliderChildren(c);
        if (noCollideVertices == 0)
        {
            Assert.Empty(children);
            return;
        }
        var child = Assert.Single(children);
        Assert.Equal(Engine.NoCollideLayer, child.layer);
        Assert.NotNull(child.GetComponent<ChunkExtension>());
        var nc = child.GetComponent<MeshCollider>()!.sharedMesh!;
        Assert.Equal(noCollideVertices, nc.vertexCount);
        Assert.Equal(new Vector3(3.5f, 4.5f, 5.5f), nc.GetBounds().max);
        Assert.Equal(c.gameObject.transform.position, child.transform.position);

        // Removing the block leaves no such child after the next rebuild.
        c.SetVoxelSimple(3, 4, 5, Air);
        c.MeshCreator.RebuildMesh();
        w.F.Step();
        Assert.Empty(ColliderChildren(c));
        Assert.Equal(0, SolidCollider(c)!.vertexCount);
    }

    // Blocks of the game's table in open air, one and then two side by side: render quads, solid collider quads and
    // a ray from above. Dirt (solid), leaves (semi-transparent: both shared sides), glass and ice (transparent:
    // neither shared side).
    [Theory]
    [InlineData(1, 40)]
    [InlineData(9, 48)]
    [InlineData(15, 40)]
    [InlineData(19, 40)]
    public void BlocksInOpenAirShowTheirSidesTakeCollisionsAndRays(ushort block, int pairVertices)
    {
        foreach (bool plain in new[] { false, true })
        {
            using var f = WorldFixture.Create();
            f.Step();
            var c = f.SpawnBareChunk(0, 0, 0);
            c.VoxelsDone = true;
            c.SetVoxelSimple(4, 5, 6, block);
            void Rebuild()
            {
                if (plain) c.MeshCreator!.RebuildMeshPlain();
                else c.MeshCreator!.RebuildMesh();
            }
            Rebuild();
            Assert.Equal(24, RenderMesh(c).vertexCount);
            Assert.Equal(24, SolidCollider(c)!.vertexCount);
            var above = c.VoxelIndexToPosition(4, 5, 6) + new Vector3(0.1f, 5f, 0.2f);
            var hit = Engine.VoxelRaycast(above, -Vector3.UnitY, 20f, false);
            Assert.NotNull(hit);
            Assert.Equal("4,5,6", hit.index.ToString());

            c.SetVoxelSimple(5, 5, 6, block);
            Rebuild();
            Assert.Equal(pairVertices, RenderMesh(c).vertexCount);
            Assert.Equal(pairVertices, SolidCollider(c)!.vertexCount);
        }
    }

    [Fact]
    public void WithoutCollidersNoColliderIsTouched()
    {
        using var w = new MeshWorld(colliders: false);
        var c = w.Chunk();
        c.SetVoxelSimple(1, 1, 1, Stone);
        c.SetVoxelSimple(3, 3, 3, Plant);
        c.SetVoxelSimple(5, 5, 5, Ghost);
        c.MeshCreator!.RebuildMesh();
        Assert.True(RenderMesh(c).vertexCount > 0);
        Assert.Null(SolidCollider(c));
        Assert.Empty(ColliderChildren(c));
    }

    // Gathered vertices before one more piece of geometry; vertices flushed into a container (0: no flush) and
    // vertices left gathered afterwards.
    [Theory]
    [InlineData(false, 65524, 0, 65528)]     // a cube face to 65528: no flush
    [InlineData(false, 65528, 65532, 0)]     // a cube face to 65532: flush right after it
    [InlineData(false, 65532, 65532, 4)]     // (only after a custom mesh) the face would pass 65535: flush first
    [InlineData(true, 64934, 0, 65534)]      // a 600-vertex mesh to 65534: no flush
    [InlineData(true, 64935, 64935, 600)]    // a 600-vertex mesh to 65535: flush first, the mesh starts anew
    public void SplitRulesOfFacesAndCustomMeshes(bool custom, int gathered, int flushed, int left)
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        var m = c.MeshCreator!;
        m.Initialize();
        for (int i = 0; i < gathered; i++) { m.Vertices.Add(Vector3.Zero); m.UVs.Add(Vector2.Zero); }
        m.FaceCount = gathered;
        var mesh600 = new Mesh();
        mesh600.SetVertices(new Vector3[600]);
        mesh600.SetUVs(new Vector2[600]);
        mesh600.SetTriangles(new[] { 0, 1, 2 }, 0);
        if (custom) m.CreateCustomMesh(Plant, 1, 1, 1, mesh600);
        else m.CreateFace(Stone, Facing.up, ColliderType.cube, 1, 1, 1);

        var containers = ContainerChildren(c);
        Assert.Equal(flushed > 0, containers.Count == 1);
        if (flushed > 0) Assert.Equal(flushed, containers[0].GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        Assert.Equal(left, m.Vertices.Count);
        Assert.Equal(left, m.FaceCount);
        if (flushed > 0 && left > 0)
            Assert.Equal(custom ? new[] { 0, 1, 2 } : new[] { 0, 1, 3, 1, 2, 3 }, m.Faces[custom ? 1 : 0].ToArray());
    }

    [Fact]
    public void LargeChunkSplitsAtTheLimitAndKeepsEveryPortionsCollider()
    {
        using var w = new MeshWorld(side: 20);
        var c = w.Chunk();
        // A checkerboard: every side of every block shows, 4000 blocks × 24 vertices = 96000.
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 20; y++)
                for (int z = 0; z < 20; z++)
                    if (((x + y + z) & 1) == 0) c.SetVoxelSimple(x, y, z, (x & 3) == 0 ? Ghost : Stone);
        Engine.ShowBorderFaces = true;
        c.MeshCreator!.RebuildMesh();

        var part = Assert.Single(ContainerChildren(c));
        var first = part.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(65532, first.vertexCount);
        Assert.Equal(96000 - 65532, RenderMesh(c).vertexCount);
        Assert.True(first.GetIndices(0).ToArray().Max() < 65532);
        // Each portion keeps its own solid collider; each portion with ray-cast cubes has its own child.
        int solid = part.GetComponent<MeshCollider>()!.sharedMesh!.vertexCount + SolidCollider(c)!.vertexCount;
        Assert.Equal(3000 * 24, solid);
        Assert.Equal(2, ColliderChildren(c).Count);
        Assert.Equal(1000 * 24, ColliderChildren(c).Sum(g => g.GetComponent<MeshCollider>()!.sharedMesh!.vertexCount));
    }
}
