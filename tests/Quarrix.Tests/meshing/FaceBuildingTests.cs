/*
 * Checks which quads, vertices, tiles and normals a chunk's mesh creator produces for small
 * hand-made block arrangements. A test builds a world, writes voxels directly into a chunk, asks
 * for a rebuild itself and reads the finished render mesh. Quads are compared as a set of strings
 * made from position, side and tile, so their order does not matter, and vertex counts are checked
 * beside them where totals count. Several tests run both RebuildMesh and RebuildMeshPlain, because
 * the two must give the same result. Block types, engine settings and the log are shared through
 * the world, so settings are changed before the rebuild that should see them.
 */
using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.Tests.MeshWorld;

namespace Quarrix.Tests;

public class FaceBuildingTests
{
    private static readonly Facing[] AllFacings = { Facing.up, Facing.down, Facing.right, Facing.left, Facing.forward, Facing.back };

    [Fact]
    public void TinyVolumeGivesTheExpectedClockwiseQuadsWithTheirTiles()
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        c.SetVoxelSimple(3, 4, 5, Stone);
        c.SetVoxelSimple(4, 4, 5, Grass); // custom sides: up (0,0), down (1,0), the rest the last entry (2,1)
        c.MeshCreator!.RebuildMesh();

        // Two solid blocks side by side hide the side they share: the stone loses its right one
        // and the grass its left one. That leaves 5 + 5 quads, or 40 vertices.
        var expected = new HashSet<string>();
        foreach (var f in AllFacings)
        {
            if (f != Facing.right) expected.Add(QuadSet.Expected(3, 4, 5, f, new Vector2(1, 2)));
            if (f != Facing.left)
            {
                var tile = f == Facing.up ? new Vector2(0, 0) : f == Facing.down ? new Vector2(1, 0) : new Vector2(2, 1);
                expected.Add(QuadSet.Expected(4, 4, 5, f, tile));
            }
        }
        var mesh = RenderMesh(c);
        Assert.Equal(expected, QuadSet.Of(mesh, 0));
        // The set would fold a quad that was built twice into one entry; the vertex count would
        // not.
        Assert.Equal(40, mesh.vertexCount);
        Assert.Equal(3, mesh.subMeshCount); // one per material, even when empty
        Assert.Equal(0, mesh.GetIndices(1).Length);
        Assert.Equal(0, mesh.GetIndices(2).Length);
        // Normals point out of the block along each quad's own side.
        for (int i = 0; i < mesh.vertexCount; i++)
            Assert.Equal(1f, mesh.Normals[i].Length(), 5);
    }

    [Fact]
    public void FirstQuadOfALoneBlockIsForwardAndPaddingInsetsTheTile()
    {
        using var w = new MeshWorld();
        // Padding is a fraction of a tile: with tiles 0.25 wide, 0.1 gives 0.025. It is set before
        // the rebuild, which bakes it into the texture coordinates.
        Engine.TexturePadding = 0.1f;
        var c = w.Chunk();
        c.SetVoxelSimple(3, 4, 5, Stone);
        c.MeshCreator!.RebuildMesh();
        var m = RenderMesh(c);
        Assert.Equal(24, m.vertexCount);
        Assert.Equal(36, m.GetIndices(0).Length);
        // The corner lies 0.5 out along the side's own direction, but 0.5001 along the two
        // directions within the side, so a quad reaches slightly past its cell.
        Assert.Equal(new Vector3(3 + 0.5001f, 4 + 0.5001f, 5 + 0.5f), m.Vertices[0]);
        // u = 0.25, p = 0.025: tile (1, 2) shrunk by p on every side; corner 0 top-left.
        Assert.Equal(0.275f, m.UV[0].X, 6);
        // Tile row 2 spans 0.5 to 0.75, so its top edge moves in to 0.75 - 0.025 = 0.725.
        Assert.Equal(0.725f, m.UV[0].Y, 6);
        // Corner 2 is diagonally opposite: the right edge is 0.5 - 0.025 = 0.475 and the bottom
        // edge 0.5 + 0.025 = 0.525.
        Assert.Equal(0.475f, m.UV[2].X, 6);
        Assert.Equal(0.525f, m.UV[2].Y, 6);
    }

    // Own block beside a neighbour, both inside the chunk: is the own side towards it drawn?
    [Theory]
    [InlineData(Stone, Stone, false)]
    [InlineData(Stone, Leaves, true)]
    [InlineData(Stone, Glass, true)]
    [InlineData(Leaves, Stone, false)]
    [InlineData(Leaves, Leaves, true)]
    [InlineData(Leaves, Glass, true)]
    [InlineData(Glass, Stone, true)]
    [InlineData(Glass, Leaves, true)]
    [InlineData(Glass, Glass, false)]
    // Air is transparent in this table, as in the game's: empty cells still hide no side.
    [InlineData(Stone, Air, true)]
    [InlineData(Leaves, Air, true)]
    [InlineData(Glass, Air, true)]
    [InlineData(Ghost, Air, true)]
    // A custom mesh does not close the shared side: glass keeps its side towards a plant or a fence.
    [InlineData(Glass, Plant, true)]
    [InlineData(Glass, Fence, true)]
    [InlineData(Stone, Plant, true)]
    [InlineData(Leaves, Plant, true)]
    public void SideVisibilityFollowsTheTransparencyClasses(ushort own, ushort neighbour, bool drawn)
    {
        // A fresh world for each kind of rebuild, so the second cannot pass on a mesh left by the
        // first.
        foreach (bool plain in new[] { false, true })
        {
            using var w = new MeshWorld();
            var c = w.Chunk();
            c.SetVoxelSimple(5, 5, 5, own);
            c.SetVoxelSimple(6, 5, 5, neighbour);
            c.MeshCreator!.Initialize();
            // The rule is asked directly first, then seen in the mesh. Among the pairs above,
            // stone and leaves lose their side only towards stone, and glass only towards glass.
            Assert.Equal(drawn, c.MeshCreator.CheckAdjacent(5, 5, 5, Direction.right, w.Type(own).VTransparency));

            // Both rebuilds agree: the own block's right quad is there exactly when drawn.
            if (plain) c.MeshCreator.RebuildMeshPlain();
            else c.MeshCreator.RebuildMesh();
            var mesh = RenderMesh(c);
            var tile = w.Type(own).VTexture[0];
            // The block types draw into different submeshes, so the quads of the three are joined.
            // The expected string holds the own block's cell, so a quad of the neighbour cannot be
            // taken for it.
            var all = Enumerable.Range(0, 3).SelectMany(s => QuadSet.Of(mesh, s)).ToHashSet();
            Assert.Equal(drawn, all.Contains(QuadSet.Expected(5, 5, 5, Facing.right, tile)));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IdsWithoutBlockTypeAreReportedOnceAndMeshedAsEmpty(bool plain)
    {
        using var w = new MeshWorld();
        // Two kinds of bad id are used: 9 is in the table but has no block type, 12 lies outside
        // it.
        w.Table[9] = GameObject.CreateTemplate("block_9"); // an element without a block type
        var c = w.Chunk();
        c.SetVoxelSimple(5, 5, 5, Stone);
        // Each bad id sits in several cells, some touching real blocks, so it is met both as a
        // block to build and as a neighbour. Together with the three rebuilds this gives many
        // chances for a repeated report.
        c.SetVoxelSimple(6, 5, 5, 9);
        c.SetVoxelSimple(5, 6, 5, 9);
        c.SetVoxelSimple(8, 8, 8, Glass);
        c.SetVoxelSimple(9, 8, 8, 12); // beyond the table
        c.SetVoxelSimple(2, 2, 2, 12);
        c.SetVoxelSimple(2, 3, 2, 12);
        c.SetVoxelSimple(11, 11, 11, Plant);
        c.SetVoxelSimple(11, 12, 11, 9);
        for (int i = 0; i < 3; i++)
        {
            if (plain) c.MeshCreator!.RebuildMeshPlain();
            else c.MeshCreator!.RebuildMesh();
        }

        var errors = Log.Messages(LogLevel.Error);
        Assert.Equal(1, errors.Count(m => m == "Quarrix: Voxel id 9 does not have the Voxel component attached!"));
        Assert.Equal(1, errors.Count(m => m == "Quarrix: Invalid voxel id: 12"));
        Assert.Equal(2, errors.Count);
        // Like empty cells: nothing is built for them and every side beside them shows.
        var mesh = RenderMesh(c);
        // Six quads of four vertices: the stone keeps its sides towards the two cells with id 9.
        Assert.Equal(24, QuadSet.Of(mesh, 0).Count * 4);
        Assert.Equal(24, QuadSet.Of(mesh, 2).Count * 4);
        Assert.Equal(24 + 24 + 24, mesh.vertexCount); // stone, glass, the plant's whole mesh
        // 24 for the stone and 24 for the glass; the plant adds nothing to the solid collider.
        Assert.Equal(48, SolidCollider(c)!.vertexCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SidesTowardsMissingChunksShowOnlyUpwardsOrWithBorderFaces(bool borderFaces)
    {
        using var w = new MeshWorld(borderFaces: borderFaces);
        var c = w.Chunk();
        c.SetVoxelSimple(0, 15, 7, Stone); // on the top layer and the left border
        c.MeshCreator!.RebuildMesh();
        var quads = QuadSet.Of(RenderMesh(c), 0);
        var tile = new Vector2(1, 2);
        Assert.Contains(QuadSet.Expected(0, 15, 7, Facing.up, tile), quads);
        Assert.Equal(borderFaces, quads.Contains(QuadSet.Expected(0, 15, 7, Facing.left, tile)));
        // Without border faces the left side is missing, leaving five of six. With them it is
        // there too, and the one extra is taken off again.
        Assert.Equal(5, quads.Count + (borderFaces ? -1 : 0));

        // Once the left neighbour exists, the stone behind the side hides it.
        var left = w.Chunk(-1, 0, 0);
        // The neighbour's cell x = 15 touches this chunk's x = 0.
        left.SetVoxelSimple(15, 15, 7, Stone);
        c.MeshCreator.RebuildMesh();
        // Holds with border faces on as well: once the neighbour exists its block decides, not the
        // setting.
        Assert.DoesNotContain(QuadSet.Expected(0, 15, 7, Facing.left, tile), QuadSet.Of(RenderMesh(c), 0));
    }

    [Fact]
    public void CustomBlockWithoutMeshIsReportedAndSkipped()
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        c.SetVoxelSimple(2, 2, 2, Broken);
        c.SetVoxelSimple(3, 3, 3, Broken);
        c.MeshCreator!.RebuildMesh();
        Assert.Equal(0, RenderMesh(c).vertexCount);
        Assert.Empty(ColliderChildren(c));
        // One report for each of the two cells, unlike ids without a block type, which are
        // reported once per id.
        Assert.Equal(2, Log.Messages(LogLevel.Error).Count(m => m == "Quarrix: The voxel id 7 uses a custom mesh, but no mesh has been assigned!"));
    }

    [Fact]
    public void CustomMeshIsSkippedOnlyWhenEnclosedBySolidBlocks()
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        c.SetVoxelSimple(5, 5, 5, Plant);
        // Closes five of the six sides; the one towards z = 4 stays open.
        foreach (var d in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1) })
            c.SetVoxelSimple(5 + d.Item1, 5 + d.Item2, 5 + d.Item3, Stone);
        c.MeshCreator!.RebuildMesh();
        Assert.Equal(36, RenderMesh(c).GetIndices(1).Length); // the whole plant mesh, no culling

        c.SetVoxelSimple(5, 5, 4, Stone);
        c.MeshCreator.RebuildMesh();
        // The first rebuild left a collider child for the plant; the frame lets it go before the
        // children are counted.
        w.F.Step();
        Assert.Equal(0, RenderMesh(c).GetIndices(1).Length);
        Assert.Empty(ColliderChildren(c)); // not even its collider
    }

    // A one-vertex-per-axis mesh at voxel (3, 4, 5), turned about the vertical axis through the voxel centre.
    [Theory]
    [InlineData(MeshRotation.none, 3.5f, 4f, 5f)]
    [InlineData(MeshRotation.right, 3f, 4f, 4.5f)]
    [InlineData(MeshRotation.left, 3f, 4f, 5.5f)]
    [InlineData(MeshRotation.back, 2.5f, 4f, 5f)]
    [InlineData((MeshRotation)9, 3.5f, 4f, 5f)]
    public void CustomMeshIsTurnedByItsRotation(MeshRotation rotation, float x, float y, float z)
    {
        // The turns work on the first vertex's offset (0.5, 0, 0): right makes it (0, 0, -0.5),
        // left (0, 0, 0.5) and back (-0.5, 0, 0). Added to the voxel (3, 4, 5), right gives (3, 4,
        // 4.5). The rotation value 9 is treated like none.
        using var w = new MeshWorld();
        var mesh = new Mesh();
        // Two submeshes: both end in the block type's one submesh.
        mesh.SetVertices(new[] { new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0.5f), new Vector3(0, 0, 0) });
        mesh.SetUVs(new[] { new Vector2(0.1f, 0.2f), Vector2.Zero, Vector2.Zero, Vector2.Zero });
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 3, 2, 1 }, 1);
        var t = w.Type(Plant);
        t.VMesh = mesh;
        t.VRotation = rotation;
        var c = w.Chunk();
        c.SetVoxelSimple(3, 4, 5, Plant);
        c.MeshCreator!.RebuildMesh();

        var m = RenderMesh(c);
        Assert.Equal(new Vector3(x, y, z), m.Vertices[0]);
        // This vertex lies on the vertical axis, so no rotation moves it.
        Assert.Equal(new Vector3(3, 4.5f, 5), m.Vertices[1]);
        Assert.Equal(new Vector2(0.1f, 0.2f), m.UV[0]); // its own atlas coordinates, unchanged
        // The second submesh's triangles follow the first's with their indices unchanged, since
        // both refer to the same four vertices.
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1 }, m.GetTriangles(1));
        Assert.Empty(m.GetTriangles(0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CustomMeshesBringTheirOwnNormalsTurnedWithThem(bool plain)
    {
        using var w = new MeshWorld();
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0.5f) });
        mesh.SetUVs(new Vector2[3]);
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        // These deliberately do not fit the triangle, whose own normal is diagonal, so normals
        // worked out from the geometry would fail the check below.
        mesh.SetNormals(new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitY });
        var t = w.Type(Plant);
        t.VMesh = mesh;
        t.VRotation = MeshRotation.right;
        var c = w.Chunk();
        c.SetVoxelSimple(3, 4, 5, Plant);
        c.SetVoxelSimple(6, 4, 5, Stone);
        if (plain) c.MeshCreator!.RebuildMeshPlain();
        else c.MeshCreator!.RebuildMesh();

        var m = RenderMesh(c);
        // The right turn takes +X to -Z, just as it does for positions, and leaves +Y alone.
        Assert.Equal(new[] { -Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY }, m.Normals[..3].ToArray());
        // Three vertices of the custom mesh and 24 of the lone stone.
        Assert.Equal(27, m.vertexCount);
        Assert.All(m.Normals[3..].ToArray(), n => Assert.Equal(1f, n.Length(), 5)); // the stone's sides
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GamePlantsAreLitFromAboveOnBothSidesAndSampleInsideTheirTile(bool plain)
    {
        // Uses the game's own block table, not the small test table, because the plants' real
        // meshes and tiles are under test.
        using var f = WorldFixture.Create();
        f.Step();
        var c = f.SpawnBareChunk(0, 0, 0);
        c.VoxelsDone = true;
        ushort[] plants = { 8, 134, 205 };
        // The plants stand at x = 2, 5 and 8. The gaps let the loop below tell from a vertex's x
        // alone which plant it belongs to.
        for (int i = 0; i < plants.Length; i++) c.SetVoxelSimple(2 + 3 * i, 5, 6, plants[i]);
        if (plain) c.MeshCreator!.RebuildMeshPlain();
        else c.MeshCreator!.RebuildMesh();

        var m = RenderMesh(c);
        var idx = m.GetIndices(BlockTable.Cutout);
        Assert.Equal(plants.Length * 8 * 3, idx.Length); // two quads, two triangles a side each
        float u = Engine.TextureUnit, pad = u * Engine.TexturePadding;
        // Goes through the indices, so each vertex that a triangle uses is checked.
        foreach (int i in idx)
        {
            Assert.Equal(Vector3.UnitY, m.Normals[i]);
            // Subtracting 2, dividing by 3 and rounding gives the plant's place in the list: a
            // vertex at x = 5.4 gives 1.13, so plant 1.
            var tile = Engine.GetTextureOffset(plants[(int)MathF.Round((m.Vertices[i].X - 2) / 3)], Facing.up);
            var uv = m.UV[i];
            Assert.InRange(uv.X, tile.X * u + pad, (tile.X + 1) * u - pad);
            Assert.InRange(uv.Y, tile.Y * u + pad, (tile.Y + 1) * u - pad);
        }
    }

    [Fact]
    public void ChunkWhoseVoxelsWereNeverCreatedIsNotMeshed()
    {
        using var w = new MeshWorld();
        var c = w.Chunk();
        c.VoxelsDone = false;
        c.SetVoxelSimple(1, 1, 1, Stone);
        // Both ways to a mesh are tried: the direct call here, and the update flag that the next
        // frame picks up.
        c.RebuildMesh();
        c.FlagToUpdate();
        w.F.Step();
        // The mesh is absent, not merely empty: the rebuild has to stop before it assigns
        // anything.
        Assert.Null(c.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Null(SolidCollider(c));
        Assert.Equal(0, c.transform.childCount);
    }
}
