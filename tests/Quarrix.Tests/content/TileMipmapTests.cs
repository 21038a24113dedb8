using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix.Tests.Content;

/// <summary>Mip levels of a tile atlas: averages that stay inside each tile, cut-out density kept, the chain complete.</summary>
public sealed class TileMipmapTests
{
    private static Color32 C(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    /// <summary>An atlas of 2 × 2 tiles of 4 × 4 texels; <paramref name="texel"/> paints tile t's texel (x, y).</summary>
    private static Texture2D Atlas4(Func<int, int, int, Color32> texel)
    {
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, texel(x / 4 + 2 * (y / 4), x % 4, y % 4));
        return t;
    }

    /// <summary>Texels of tile (tx, ty) in a level whose tiles are <paramref name="tile"/> texels a side.</summary>
    private static Color32[] Tile(Color32[] level, int levelWidth, int tile, int tx, int ty)
    {
        var px = new Color32[tile * tile];
        for (int y = 0; y < tile; y++)
            for (int x = 0; x < tile; x++) px[y * tile + x] = level[(ty * tile + y) * levelWidth + tx * tile + x];
        return px;
    }

    [Fact]
    public void LevelsAverageWithinEachTileAndTheChainReachesOneTexel()
    {
        // Each tile its own hue with a stripe pattern; an edge colour unlike its neighbours' would show bleeding.
        var tex = Atlas4((t, x, y) => t switch
        {
            0 => C(200 + 10 * (x % 2), 0, 0),
            1 => C(0, 200 + 10 * (y % 2), 0),
            2 => C(0, 0, 200 + 20 * ((x + y) % 2)),
            _ => C(100, 100, 100),
        });
        Assert.True(TileMipmaps.Generate(tex, 4, 0.5f));

        Assert.Equal(2, tex.maxMipLevel); // tiles of 4 → 2 → 1 texel
        Assert.Equal(new[] { 16, 4, 1 }, tex.mipmaps.Select(l => l.Length));
        Assert.Equal(4, tex.mipmapCount);
        var level1 = tex.mipmaps[0];
        Assert.All(Tile(level1, 4, 2, 0, 0), c => Assert.Equal(C(205, 0, 0), c));
        Assert.All(Tile(level1, 4, 2, 1, 0), c => Assert.Equal(C(0, 205, 0), c));
        Assert.All(Tile(level1, 4, 2, 0, 1), c => Assert.Equal(C(0, 0, 210), c));
        Assert.Equal(new[] { C(205, 0, 0), C(0, 205, 0), C(0, 0, 210), C(100, 100, 100) }, tex.mipmaps[1]);
    }

    [Fact]
    public void CutoutTilesKeepTheirShareOfOpaqueTexelsAndClearTexelsLendNoColour()
    {
        var tex = Atlas4((t, x, y) => t switch
        {
            0 => x == 0 ? C(0, 255, 0) : C(255, 0, 255, 0),            // a quarter opaque, in one column
            1 => x == 3 && y == 3 ? C(255, 0, 255, 0) : C(0, 0, 255),  // all but one texel opaque
            2 => C(200, 200, 255, (x is 0 or 3) || (y is 0 or 3) ? 255 : 60), // glass: blended alpha
            _ => C(255, 0, 255, 0),                                    // empty
        });
        Assert.True(TileMipmaps.Generate(tex, 4, 0.5f));

        // Quarter-covered: one of four texels at level 1, none at the one-texel level (a quarter rounds to 0).
        var sparse = Tile(tex.mipmaps[0], 4, 2, 0, 0);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, sparse.Select(c => c.a).Order());
        Assert.All(sparse.Where(c => c.a == 255), c => Assert.Equal(C(0, 255, 0), c));
        Assert.Equal(0, tex.mipmaps[1][0].a);
        // Nearly full: every texel stays opaque, in the tile's own colour.
        Assert.All(Tile(tex.mipmaps[0], 4, 2, 1, 0), c => Assert.Equal(C(0, 0, 255), c));
        Assert.Equal(C(0, 0, 255), tex.mipmaps[1][1]);
        // Blended alpha is averaged, not forced to either side.
        Assert.All(Tile(tex.mipmaps[0], 4, 2, 0, 1), c => Assert.Equal(C(200, 200, 255, 206), c));
        Assert.Equal(0, tex.mipmaps[1][3].a); // the empty tile stays empty
    }

    [Theory]
    [InlineData(12, 8, 4)]
    [InlineData(8, 8, 3)]
    [InlineData(4, 4, 8)]
    public void SizesThatAreNotPowersOfTwoOfTheTileGetNoMips(int w, int h, int tile)
    {
        var tex = new Texture2D(w, h);
        Assert.False(TileMipmaps.Generate(tex, tile, 0.5f));
        Assert.Empty(tex.mipmaps);
        Assert.Equal(0, tex.maxMipLevel);
    }

    [Theory]
    [InlineData(Quarrix.AtlasTiles.Tile.OakLeaves)]
    [InlineData(Quarrix.AtlasTiles.Tile.SpruceLeaves)]
    [InlineData(Quarrix.AtlasTiles.Tile.TallGrass)]
    [InlineData(Quarrix.AtlasTiles.Tile.Poppy)]
    [InlineData(Quarrix.AtlasTiles.Tile.Fern)]
    public void GameAtlasMipsDownToOneTexelPerTileAndCutoutsKeepTheirDensity(Quarrix.AtlasTiles.Tile tile)
    {
        var atlas = Quarrix.Atlas.Texture;
        Assert.Equal(4, atlas.maxMipLevel); // 16-texel tiles
        Assert.Equal(9, atlas.mipmapCount); // 256 … 1
        var at = Of(tile);
        var base0 = Tile(atlas.pixels, 256, TilePixels, (int)at.X, (int)at.Y);
        float share = base0.Count(c => c.a >= 128) / (float)base0.Length;
        for (int level = 1; level <= 3; level++)
        {
            int side = TilePixels >> level;
            var px = Tile(atlas.mipmaps[level - 1], 256 >> level, side, (int)at.X, (int)at.Y);
            Assert.All(px, c => Assert.True(c.a is 0 or 255));
            Assert.Equal((int)MathF.Round(share * px.Length), px.Count(c => c.a == 255));
        }
    }
}
