/*
 * Checks the block types and the ways to look them up. The first tests put a small table into the
 * static Engine.Blocks inside a WorldFixture and read types, objects, texture offsets and logged
 * errors back through Engine. The later ones need no world: they examine the id kept in a
 * template's name, the full table from BlockTable.Create, the plant meshes and the unit cube. A
 * block's id is its position in the table and also the number in its "block_N" name, and its
 * properties sit on a Voxel component.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class BlockTypeTests
{
    /// <summary>A table of ten plain block types; element 3 has no block type component.</summary>
    private static GameObject?[] TenBlocks()
    {
        var t = new GameObject?[10];
        for (ushort i = 0; i < 10; i++)
        {
            t[i] = GameObject.CreateTemplate("block_" + i);
            // The tile column equals the id, which gives each block a texture of its own.
            if (i != 3) t[i]!.AddComponent<Voxel>().VTexture = new[] { new Vector2(i, 0) };
        }
        return t;
    }

    [Fact]
    public void LookupsMapOutsideTheWorldToTheEmptyBlockAndReportBadIds()
    {
        using var f = new WorldFixture();
        Engine.Blocks = TenBlocks();
        // 65535 is the value a chunk returns for a cell it cannot reach, so it must resolve to
        // block 0 without logging anything.
        Assert.Same(Engine.Blocks[0]!.GetComponent<Voxel>(), Engine.GetVoxelType(65535));
        Assert.Same(Engine.Blocks[0], Engine.GetVoxelGameObject(65535));
        Assert.Empty(Log.Entries);

        // The table ends at 9. The type lookup answers null and the object lookup falls back to
        // block 0, and each logs its own error, hence two equal messages.
        Assert.Null(Engine.GetVoxelType(12));
        Assert.Same(Engine.Blocks[0], Engine.GetVoxelGameObject(12));
        Assert.Equal(new[] { "Quarrix: Invalid voxel id: 12", "Quarrix: Invalid voxel id: 12" }, Log.Messages(LogLevel.Error));

        // Drops the two errors for id 12, so that the count below covers only the lookups of id 3.
        Log.ClearCapture();
        Assert.Null(Engine.GetVoxelType(3));
        Assert.Same(Engine.Blocks[0], Engine.GetVoxelGameObject(3));
        Assert.Equal(2, Log.Messages(LogLevel.Error).Count);
        Assert.All(Log.Messages(LogLevel.Error), m => Assert.Equal("Quarrix: Voxel id 3 does not have the Voxel component attached!", m));
    }

    [Fact]
    public void LookupFollowsTheTableWhenElementsOrTheTableChange()
    {
        using var f = new WorldFixture();
        Engine.Blocks = TenBlocks();
        var first = Engine.GetVoxelType(5);
        var other = GameObject.CreateTemplate("block_5");
        var replacement = other.AddComponent<Voxel>();
        // Replaces one element inside the same array. A lookup that remembered types until the
        // array itself changed would still return the old component here.
        Engine.Blocks[5] = other;
        Assert.Same(replacement, Engine.GetVoxelType(5));
        // A new table brings its own element 5, so neither of the two earlier components may come
        // back.
        Engine.Blocks = TenBlocks();
        Assert.NotSame(first, Engine.GetVoxelType(5));
        Assert.NotSame(replacement, Engine.GetVoxelType(5));
        Engine.Blocks[5] = null;
        Assert.Null(Engine.GetVoxelType(5));
    }

    [Fact]
    public void TextureOffsetUsesSideTilesOnlyWithCustomSides()
    {
        using var f = new WorldFixture();
        Engine.Blocks = TenBlocks();
        var v = Engine.Blocks[4]!.GetComponent<Voxel>()!;
        v.VTexture = new[] { new Vector2(2, 0), new Vector2(5, 1) };
        // Without custom sides the first tile serves all six sides, even though a second one is
        // defined.
        foreach (Facing side in Enum.GetValues<Facing>()) Assert.Equal(new Vector2(2, 0), Engine.GetTextureOffset(4, side));
        v.VCustomSides = true;
        Assert.Equal(new Vector2(2, 0), Engine.GetTextureOffset(4, Facing.up));
        // Only two tiles are defined for six sides, so a side without a tile of its own takes the
        // last one: down and back both give (5, 1).
        Assert.Equal(new Vector2(5, 1), Engine.GetTextureOffset(4, Facing.down));
        Assert.Equal(new Vector2(5, 1), Engine.GetTextureOffset(4, Facing.back));
        Assert.Empty(Log.Entries);

        // With no tiles there is not even a last one to take; the lookup warns and gives (0, 0).
        v.VTexture = Array.Empty<Vector2>();
        Assert.Equal(Vector2.Zero, Engine.GetTextureOffset(4, Facing.up));
        Assert.Equal(new[] { "Quarrix: Block 4 has no defined textures! Using default texture." }, Log.Messages(LogLevel.Warning));
        Assert.Equal(Vector2.Zero, Engine.GetTextureOffset(3, Facing.up)); // no block type: (0, 0) after the lookup's error
    }

    /// <summary>
    /// A name without a number, with letters after the underscore or with a negative number gives
    /// id 0; 65535 is the largest value an id can hold.
    /// </summary>
    [Theory]
    [InlineData("block_0", 0)]
    [InlineData("block_12", 12)]
    [InlineData("block_65535", 65535)]
    [InlineData("block", 0)]
    [InlineData("block_x", 0)]
    [InlineData("block_-1", 0)]
    public void IdComesFromTheTemplateName(string name, int id)
    {
        var v = GameObject.CreateTemplate(name).AddComponent<Voxel>();
        Assert.Equal(id, v.GetID());
        v.SetID(7);
        // SetID stores the id by renaming the object, and GetID then reads 7 from it.
        Assert.Equal("block_7", v.gameObject.name);
        Assert.Equal(7, v.GetID());
    }

    [Fact]
    public void TableHoldsEveryIdTheWorldUsesNamedAfterItsId()
    {
        var table = BlockTable.Create();
        ushort[] used = { 0, 1, 2, 6, 7, 8, 9, 11, 12, 70, 100, 134, 151, 152, 153, 154, 200, 201, 202, 203, 204, 205, 206,
            207, 208, 209, 230, 231, 232, 233 };
        foreach (var id in used) Assert.NotNull(table[id]?.GetComponent<Voxel>());
        for (int i = 0; i < table.Length; i++)
        {
            // The table has gaps between the used ids; the null elements are skipped.
            if (table[i] is not { } go) continue;
            var v = go.GetComponent<Voxel>()!;
            Assert.Equal("block_" + i, go.name);
            Assert.Equal(i, v.GetID());
            Assert.False(string.IsNullOrEmpty(v.VName));
            Assert.InRange(v.VSubmeshIndex, 0, 2);
            if (i != 0) Assert.NotEmpty(v.VTexture);
            // One tile for each side, so the fallback to the last tile is not needed in this
            // table.
            if (v.VCustomSides) Assert.Equal(6, v.VTexture.Length);
            // A tile's number is X + Y * TilesPerSide. Number 0 is refused because (0, 0) is also
            // what a block without textures gets, so a forgotten tile shows up here.
            foreach (var tile in v.VTexture)
                Assert.InRange(tile.X + tile.Y * AtlasTiles.TilesPerSide, 1, (int)AtlasTiles.Tile.Count - 1);
        }
        Assert.Equal(Transparency.semiTransparent, table[9]!.GetComponent<Voxel>()!.VTransparency);
        Assert.Equal(Transparency.transparent, table[15]!.GetComponent<Voxel>()!.VTransparency);
        Assert.Equal(Transparency.solid, table[100]!.GetComponent<Voxel>()!.VTransparency);
    }

    [Fact]
    public void PlantsAreSeeThroughCrossedQuadsInsideTheirCellTexturedWithTheirTile()
    {
        var table = BlockTable.Create();
        foreach (var id in BlockTable.PlantIds)
        {
            var v = table[id]!.GetComponent<Voxel>()!;
            Assert.True(v.VCustomMesh);
            Assert.Equal(Transparency.transparent, v.VTransparency);
            Assert.Equal(ColliderType.none, v.VColliderType);
            Assert.Equal(BlockTable.Cutout, v.VSubmeshIndex);
            var mesh = v.VMesh!;
            // Two quads of four corners make 8 vertices. The 24 indices are 8 triangles, four for
            // each quad, which is enough to show it from both sides.
            Assert.Equal(8, mesh.vertexCount);
            Assert.Equal(24, mesh.triangles.Length);
            foreach (var p in mesh.Vertices)
            {
                Assert.InRange(p.X, -0.5f, 0.5f);
                Assert.InRange(p.Y, -0.5f, 0.5f);
                Assert.InRange(p.Z, -0.5f, 0.5f);
                Assert.Equal(MathF.Abs(p.X), MathF.Abs(p.Z)); // on the two diagonals
            }
            // Lit like the ground on either side: every normal points up.
            Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
            // TextureUnit is the width of one tile in the atlas, so a tile in column 3 spans 3u to
            // 4u. A coordinate outside that span would show a neighbouring tile.
            float u = AtlasTiles.TextureUnit;
            var tile = v.VTexture[0];
            foreach (var uv in mesh.UV)
            {
                Assert.InRange(uv.X, tile.X * u, (tile.X + 1) * u);
                Assert.InRange(uv.Y, tile.Y * u, (tile.Y + 1) * u);
            }
        }
    }

    [Fact]
    public void UnitCubeCoversTheCellWithOutwardClockwiseQuads()
    {
        var cube = Cube.Create();
        // Six faces with four corners of their own give 24 vertices, and two triangles for each
        // face give 36 indices.
        Assert.Equal(24, cube.vertexCount);
        var tris = cube.triangles;
        Assert.Equal(36, tris.Length);
        var v = cube.Vertices;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            // The cube is centred on the origin, so the middle of a triangle also serves as its
            // outward direction.
            Vector3 centre = (a + b + c) / 3;
            // Clockwise from outside in a left-handed frame: the component-wise (b − a) × (c − a) points outwards.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre) > 0);
            // A largest component of 0.5 puts the corner on the surface of the unit cell.
            Assert.All(new[] { a, b, c }, p => Assert.Equal(0.5f, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)))));
        }
    }
}
