namespace Quarrix.Runtime;

/// <summary>Mip levels for a texture made of square tiles (an atlas) that never mix one tile with another.</summary>
public static class TileMipmaps
{
    /// <summary>
    /// Builds the texture's mip chain and sets it with <see cref="Texture2D.SetMipmaps"/>. Each level halves the one
    /// above by averaging 2 × 2 texels, weighted by alpha so that see-through texels lend no colour. Down to the level
    /// with one texel per tile those four texels always lie in one tile, and that level is the deepest to sample;
    /// the levels below it, to 1 × 1, only complete the chain. In a cut-out tile (every base texel fully opaque or
    /// fully clear) each sampled level is made cut-out again, with as large a share of opaque texels as passes
    /// <paramref name="alphaCutoff"/> at the base: leaves keep their density and plants do not fade away with
    /// distance. Other tiles (glass) keep the plain average. Returns false, and sets nothing,
    /// unless the sizes are powers of two and whole multiples of the tile.
    /// </summary>
    public static bool Generate(Texture2D texture, int tilePixels, float alphaCutoff)
    {
        int w = texture.width, h = texture.height;
        if (!IsPowerOfTwo(tilePixels) || !IsPowerOfTwo(w) || !IsPowerOfTwo(h) || w < tilePixels || h < tilePixels) return false;

        int tilesX = w / tilePixels, tilesY = h / tilePixels;
        byte pass = (byte)Math.Clamp((int)MathF.Ceiling(alphaCutoff * 255f), 1, 255);
        var coverage = Coverage(texture.pixels, w, tilePixels, tilesX, tilesY, pass);

        var levels = new List<Color32[]>();
        var above = texture.pixels;
        int aw = w, ah = h, tile = tilePixels;
        while (aw > 1 || ah > 1)
        {
            int lw = Math.Max(1, aw / 2), lh = Math.Max(1, ah / 2);
            var level = Halve(above, aw, ah, lw, lh);
            tile /= 2;
            if (tile >= 1) KeepCoverage(level, lw, tile, tilesX, tilesY, coverage);
            levels.Add(level);
            above = level;
            aw = lw;
            ah = lh;
        }
        texture.SetMipmaps(levels.ToArray(), Log2(tilePixels));
        return true;
    }

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    private static int Log2(int n)
    {
        int l = 0;
        while ((1 << l) < n) l++;
        return l;
    }

    /// <summary>Per tile: the share of base texels that pass the cut-off, or −1 when the tile is not a cut-out tile.</summary>
    private static float[] Coverage(Color32[] pixels, int w, int tilePixels, int tilesX, int tilesY, byte pass)
    {
        var coverage = new float[tilesX * tilesY];
        for (int ty = 0; ty < tilesY; ty++)
        {
            for (int tx = 0; tx < tilesX; tx++)
            {
                int passing = 0;
                bool cutout = true;
                for (int y = 0; y < tilePixels && cutout; y++)
                {
                    for (int x = 0; x < tilePixels; x++)
                    {
                        byte a = pixels[(ty * tilePixels + y) * w + tx * tilePixels + x].a;
                        if (a != 0 && a != 255) { cutout = false; break; }
                        if (a >= pass) passing++;
                    }
                }
                coverage[ty * tilesX + tx] = cutout ? passing / (float)(tilePixels * tilePixels) : -1f;
            }
        }
        return coverage;
    }

    /// <summary>One level down: each texel the alpha-weighted average of the 2 × 2 texels above it.</summary>
    private static Color32[] Halve(Color32[] above, int aw, int ah, int lw, int lh)
    {
        var level = new Color32[lw * lh];
        for (int y = 0; y < lh; y++)
        {
            for (int x = 0; x < lw; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, pr = 0, pg = 0, pb = 0, n = 0;
                for (int dy = 0; dy < 2; dy++)
                {
                    int sy = Math.Min(2 * y + dy, ah - 1);
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int sx = Math.Min(2 * x + dx, aw - 1);
                        var c = above[sy * aw + sx];
                        r += c.r; g += c.g; b += c.b; a += c.a;
                        pr += c.r * c.a; pg += c.g * c.a; pb += c.b * c.a;
                        n++;
                    }
                }
                level[y * lw + x] = a > 0
                    ? new Color32((byte)((pr + a / 2) / a), (byte)((pg + a / 2) / a), (byte)((pb + a / 2) / a), (byte)((a + n / 2) / n))
                    : new Color32((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n), 0);
            }
        }
        return level;
    }

    /// <summary>
    /// In each cut-out tile of a level (tiles of <paramref name="tile"/> texels a side), makes the same share of texels
    /// opaque as passes the cut-off at the base, the most opaque ones, and the rest clear; the tile stays cut-out.
    /// </summary>
    private static void KeepCoverage(Color32[] level, int lw, int tile, int tilesX, int tilesY, float[] coverage)
    {
        int n = tile * tile;
        var order = new int[n];
        var alphas = new int[n];
        for (int ty = 0; ty < tilesY; ty++)
        {
            for (int tx = 0; tx < tilesX; tx++)
            {
                float share = coverage[ty * tilesX + tx];
                if (share < 0f) continue;
                for (int i = 0; i < n; i++)
                {
                    order[i] = i;
                    // Most opaque first; among equals, the first in row order (a stable choice).
                    alphas[i] = -level[Index(lw, tile, tx, ty, i)].a * n - (n - 1 - i);
                }
                Array.Sort(alphas, order);
                int keep = (int)MathF.Round(share * n);
                for (int rank = 0; rank < n; rank++)
                {
                    ref var c = ref level[Index(lw, tile, tx, ty, order[rank])];
                    bool opaque = rank < keep && c.a > 0;
                    c = c with { a = opaque ? (byte)255 : (byte)0 };
                }
            }
        }
    }

    private static int Index(int lw, int tile, int tx, int ty, int i) => (ty * tile + i / tile) * lw + tx * tile + i % tile;
}
