/*
 * Checks the painted atlas and the cube mesh that draws from it. TilePixels cuts one tile out of a
 * shared atlas, and the atlas tests judge its alpha, colours and uniqueness from that copy. The
 * cube test walks the index list triangle by triangle, comparing winding, normals and texture
 * coordinates with the tile that each face should show.
 */
using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix.Tests.Content;

/// <summary>The procedural atlas and the demo's cube mesh: tile placement, transparency and winding.</summary>
public sealed class AtlasAndCubeTests
{
    /// <summary>
    /// Painted once and shared by the tests, which only read it; a test that changed its pixels
    /// would affect the others.
    /// </summary>
    private static readonly Texture2D Atlas = AtlasPainter.Create();

    /// <summary>
    /// Of gives the tile's column and row in the atlas, so both are scaled by the tile size to
    /// reach pixels. The result is row by row from the bottom: pixel (x, y) sits at y * TilePixels
    /// + x.
    /// </summary>
    private static Color32[] TilePixels(Tile t)
    {
        var at = Of(t);
        var px = new Color32[AtlasTiles.TilePixels * AtlasTiles.TilePixels];
        for (int y = 0; y < AtlasTiles.TilePixels; y++)
        for (int x = 0; x < AtlasTiles.TilePixels; x++)
            px[y * AtlasTiles.TilePixels + x] = Atlas.GetPixel((int)at.X * AtlasTiles.TilePixels + x, (int)at.Y * AtlasTiles.TilePixels + y);
        return px;
    }

    [Fact]
    public void Atlas_is_deterministic_and_every_tile_is_painted_and_distinct()
    {
        Assert.Equal((256, 256), (Atlas.width, Atlas.height));
        // A second painting must match in each pixel, so any unseeded randomness in the painter
        // would fail here.
        Assert.Equal(Atlas.pixels, AtlasPainter.Create().pixels);
        var seen = new Dictionary<string, Tile>();
        // Relies on the tiles being numbered without gaps from Missing up to Count, which is
        // itself not a tile.
        for (var t = Tile.Missing; t < Tile.Count; t++)
        {
            var px = TilePixels(t);
            Assert.True(px.Count(p => p.a > 0) >= 20, $"{t} is (nearly) empty");
            // The key holds all four channels of each pixel, so two tiles count as twins only when
            // they are identical throughout.
            string key = string.Join(",", px.Select(p => $"{p.r}.{p.g}.{p.b}.{p.a}"));
            Assert.False(seen.TryGetValue(key, out var twin), $"{t} looks exactly like {twin}");
            seen[key] = t;
        }
    }

    [Theory]
    [InlineData(Tile.OakLeaves, true, true)]
    [InlineData(Tile.SpruceLeaves, true, true)]
    [InlineData(Tile.TallGrass, true, true)]
    [InlineData(Tile.Poppy, true, true)]
    [InlineData(Tile.RedMushroom, true, true)]
    [InlineData(Tile.Fern, true, true)]
    [InlineData(Tile.Stone, false, true)]
    [InlineData(Tile.GrassTop, false, true)]
    [InlineData(Tile.GrassSide, false, true)]
    [InlineData(Tile.Bedrock, false, true)]
    [InlineData(Tile.WoolRed, false, true)]
    public void Cutout_tiles_have_holes_and_solid_tiles_have_none(Tile tile, bool holes, bool opaqueTexels)
    {
        var px = TilePixels(tile);
        Assert.Equal(holes, px.Any(p => p.a == 0));
        Assert.Equal(opaqueTexels, px.Any(p => p.a == 255));
        // Having no fully clear pixel is not enough for a solid tile: a half-transparent one would
        // pass the first check and fail here.
        if (!holes) Assert.All(px, p => Assert.Equal(255, p.a));
    }

    [Fact]
    public void Glass_has_a_see_through_middle_and_grass_side_its_green_on_top()
    {
        var glass = TilePixels(Tile.Glass);
        var middle = glass[8 * AtlasTiles.TilePixels + 4];
        Assert.InRange((int)middle.a, 40, 120);

        // Texture rows count from the bottom, so the tile's top is its highest rows.
        var side = TilePixels(Tile.GrassSide);
        var top = side[15 * AtlasTiles.TilePixels + 4];
        var bottom = side[1 * AtlasTiles.TilePixels + 4];
        Assert.True(top.g > top.r && top.g > top.b, $"top of grass side is not green: {top}");
        Assert.True(bottom.r > bottom.g, $"bottom of grass side is not dirt: {bottom}");
    }

    [Fact]
    public void Cube_faces_run_clockwise_from_outside_and_show_their_tiles()
    {
        var mesh = BlockCubeMesh.Create(Tile.GrassTop, Tile.GrassSide, Tile.Dirt);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        var tris = mesh.GetIndices(0);
        // Six faces of two triangles with three indices each make 36.
        Assert.Equal(36, tris.Length);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
            // For corners running clockwise as seen from outside, in axes where z points away from
            // the viewer, this cross product points outwards. Swapping two corners would flip it.
            var faceNormal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centre = (a + b + c) / 3f;
            // The triangle's centre serves as the outward direction, which holds only while the
            // cube is centred on the origin.
            Assert.True(Vector3.Dot(faceNormal, centre) > 0, $"triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(faceNormal, n[tris[i]]) > 0.99f, $"triangle {i / 3} disagrees with its normal");
            var expected = n[tris[i]].Y > 0.5f ? Tile.GrassTop : n[tris[i]].Y < -0.5f ? Tile.Dirt : Tile.GrassSide;
            foreach (int k in new[] { tris[i], tris[i + 1], tris[i + 2] })
            {
                // The tile's lower corner in texture coordinates; the tile spans one TextureUnit
                // from there, and the 1e-5 margin below absorbs float rounding.
                var tileAt = Of(expected) * TextureUnit;
                Assert.InRange(uv[k].X, tileAt.X - 1e-5f, tileAt.X + TextureUnit + 1e-5f);
                Assert.InRange(uv[k].Y, tileAt.Y - 1e-5f, tileAt.Y + TextureUnit + 1e-5f);
            }
        }
        // On a side face texture v grows upwards with y, so the grass fringe ends up on top.
        for (int k = 0; k < v.Length; k++)
            if (MathF.Abs(n[k].Y) < 0.5f)
                Assert.Equal(v[k].Y > 0, uv[k].Y > (Of(Tile.GrassSide).Y + 0.5f) * TextureUnit);
    }
}
