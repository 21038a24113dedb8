/*
 * Builds the block atlas in memory by running one small drawing routine per named tile. Create
 * walks the tile indices, hands Paint a cleared 16 × 16 buffer wrapped in a Canvas, then copies
 * the result into the tile's slot with the rows flipped. Paint picks a recipe, and the recipes
 * layer opaque writes: a base first, then details that overwrite it. Variation comes from
 * Canvas.Hash, which depends only on the coordinates and the tile's seed, so repeated runs give
 * the same pixels. The sprite recipes leave their background unwritten, which keeps it at alpha 0.
 */
using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>Paints the 256 × 256 block atlas by code: every named tile, deterministically, from a fixed hash.</summary>
public static class AtlasPainter
{
    /// <summary>
    /// Many recipes use literal coordinates such as 7, 8, 13 and 15 that assume 16 pixels, so
    /// changing the tile size means redrawing them, not just changing the constant.
    /// </summary>
    private const int S = TilePixels;

    /// <summary>A new atlas texture with every tile of <see cref="AtlasTiles.Tile"/> painted (point filtering).</summary>
    public static Texture2D Create()
    {
        int side = TilesPerSide * S;
        var pixels = new Color32[side * side];
        var tile = new Color32[S * S];
        // Tile.Count is the end marker and is not painted. Atlas slots from that index up keep the
        // default Color32, which is transparent black.
        for (int t = 0; t < (int)Tile.Count; t++)
        {
            // One buffer serves all the tiles, and leaves and sprites skip pixels, so without this
            // the previous tile would show through their gaps.
            Array.Clear(tile);
            // The seed comes from the tile's index (17 for index 0, 7936 for index 1), so
            // reordering the enum changes a tile's random pattern as well as its place in the
            // atlas.
            Paint((Tile)t, new Canvas(tile, t * 7919 + 17));
            int col = t % TilesPerSide, row = t / TilesPerSide;
            for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Canvas rows run top-down; texture rows run bottom-up, so the canvas's row 0 is the tile's top row.
                int ty = row * S + (S - 1 - y);
                // For Glass, index 22, the slot is column 6, row 1: canvas pixel (0, 0) goes to
                // texture row 16 + 15 = 31 and column 96.
                pixels[ty * side + col * S + x] = tile[y * S + x];
            }
        }
        var tex = new Texture2D(side, side) { name = "atlas", filterMode = FilterMode.Point };
        tex.SetPixels(pixels);
        return tex;
    }

    /// <summary>
    /// A tile name without a case here falls to the default and comes out as plain grey noise
    /// rather than raising an error, so a forgotten recipe is easy to overlook.
    /// </summary>
    private static void Paint(Tile t, Canvas c)
    {
        switch (t)
        {
            case Tile.Missing:
                // Integer division makes 4 × 4 squares: pixel (0, 0) sums to 0 and is magenta,
                // pixel (4, 0) sums to 1 and is near black.
                for (int y = 0; y < S; y++) for (int x = 0; x < S; x++)
                    c.Set(x, y, ((x / 4 + y / 4) & 1) == 0 ? Rgb(230, 0, 230) : Rgb(20, 20, 20));
                break;
            // Noise must come first because it fills the whole tile. The two speckles use
            // different salts so that they pick different pixels, and the later one wins where
            // both hit.
            case Tile.GrassTop: c.Noise(Rgb(96, 160, 56), 0.18f); c.Speckle(Rgb(70, 128, 40), 0.18f, 1); c.Speckle(Rgb(130, 190, 80), 0.08f, 2); break;
            case Tile.GrassSide: Dirt(c); GrassFringe(c, Rgb(96, 160, 56)); break;
            case Tile.SnowGrassSide: Dirt(c); GrassFringe(c, Rgb(240, 245, 250)); break;
            case Tile.Dirt: Dirt(c); break;
            case Tile.Stone: Stone(c); break;
            case Tile.Cobblestone: Cobble(c, Rgb(125, 125, 125)); break;
            // The moss goes on last, so it covers mortar as well as stones.
            case Tile.MossyCobblestone: Cobble(c, Rgb(120, 125, 115)); c.Speckle(Rgb(70, 120, 50), 0.22f, 5); break;
            case Tile.OakPlanks: Planks(c, Rgb(176, 136, 82)); break;
            case Tile.BirchPlanks: Planks(c, Rgb(214, 196, 140)); break;
            case Tile.SprucePlanks: Planks(c, Rgb(118, 86, 52)); break;
            case Tile.OakLogSide: Bark(c, Rgb(104, 80, 48)); break;
            case Tile.SpruceLogSide: Bark(c, Rgb(64, 46, 28)); break;
            case Tile.BirchLogSide: BirchBark(c); break;
            case Tile.OakLogTop: LogTop(c, Rgb(104, 80, 48), Rgb(182, 146, 90)); break;
            case Tile.BirchLogTop: LogTop(c, Rgb(225, 225, 215), Rgb(210, 190, 135)); break;
            case Tile.SpruceLogTop: LogTop(c, Rgb(64, 46, 28), Rgb(150, 112, 70)); break;
            case Tile.OakLeaves: Leaves(c, Rgb(58, 128, 40)); break;
            case Tile.BirchLeaves: Leaves(c, Rgb(110, 150, 60)); break;
            case Tile.SpruceLeaves: Leaves(c, Rgb(40, 86, 52)); break;
            case Tile.LampOn: Lamp(c, true); break;
            case Tile.LampOff: Lamp(c, false); break;
            case Tile.TallGrass: GrassBlades(c, Rgb(92, 160, 52), 9); break;
            // Full-height blades reach row 0, so they run up to the tile's top edge, where
            // DoubleGrassTop's blades, rooted in its bottom row, can carry on.
            case Tile.DoubleGrassBottom: GrassBlades(c, Rgb(88, 150, 50), 12, fullHeight: true); break;
            case Tile.DoubleGrassTop: GrassBlades(c, Rgb(96, 164, 56), 8); break;
            case Tile.Fern: Fern(c); break;
            case Tile.Sapling: Sapling(c); break;
            case Tile.DeadBush: DeadBush(c); break;
            case Tile.Flower: Flower(c, Rgb(230, 60, 60), Rgb(250, 220, 60)); break;
            case Tile.Poppy: Flower(c, Rgb(200, 20, 20), Rgb(30, 20, 20)); break;
            case Tile.Dandelion: Flower(c, Rgb(250, 220, 40), Rgb(240, 160, 20)); break;
            case Tile.BlueOrchid: Flower(c, Rgb(60, 140, 240), Rgb(180, 220, 255)); break;
            case Tile.Tulip: Flower(c, Rgb(240, 120, 40), Rgb(250, 180, 90), tulip: true); break;
            case Tile.Daisy: Flower(c, Rgb(245, 245, 245), Rgb(240, 200, 40)); break;
            // The stem fills all 16 rows so that it meets the one in TallFlowerTop, which runs
            // down to that tile's last row.
            case Tile.TallFlowerBottom: Stem(c, 0, S); Leaf(c, 5, 9, -1); Leaf(c, 10, 6, 1); break;
            // Passing stem: false also drops the two leaves Flower would add. The stem is drawn
            // first so that the bloom covers it on row 8.
            case Tile.TallFlowerTop: Stem(c, 8, S); Flower(c, Rgb(210, 90, 220), Rgb(250, 230, 120), stem: false); break;
            case Tile.RedMushroom: Mushroom(c, Rgb(200, 30, 30), true); break;
            case Tile.BrownMushroom: Mushroom(c, Rgb(140, 100, 70), false); break;
            case Tile.Sand: c.Noise(Rgb(222, 210, 160), 0.08f); c.Speckle(Rgb(200, 186, 130), 0.12f, 3); break;
            case Tile.Gravel: Gravel(c); break;
            case Tile.Clay: c.Noise(Rgb(160, 166, 180), 0.06f); c.Speckle(Rgb(140, 146, 160), 0.08f, 3); break;
            case Tile.Snow: c.Noise(Rgb(240, 246, 252), 0.04f); c.Speckle(Rgb(220, 230, 245), 0.08f, 3); break;
            case Tile.Ice: Ice(c); break;
            case Tile.Obsidian: c.Noise(Rgb(26, 18, 40), 0.25f); c.Speckle(Rgb(80, 50, 120), 0.10f, 4); break;
            case Tile.Bedrock: Bedrock(c); break;
            case Tile.CactusSide: Cactus(c, side: true); break;
            case Tile.CactusTop: Cactus(c, side: false); break;
            case Tile.CactusBottom: c.Noise(Rgb(200, 190, 120), 0.08f); c.Border(Rgb(60, 120, 40)); break;
            case Tile.PumpkinSide: Pumpkin(c, face: false); break;
            case Tile.PumpkinFace: Pumpkin(c, face: true); break;
            case Tile.PumpkinTop: PumpkinTop(c); break;
            case Tile.Bricks: Bricks(c); break;
            case Tile.StoneBricks: StoneBricks(c); break;
            case Tile.Glass: Glass(c); break;
            case Tile.Bookshelf: Bookshelf(c); break;
            case Tile.CoalOre: Ore(c, Rgb(30, 30, 30)); break;
            case Tile.IronOre: Ore(c, Rgb(216, 176, 140)); break;
            case Tile.GoldOre: Ore(c, Rgb(250, 214, 50)); break;
            case Tile.DiamondOre: Ore(c, Rgb(90, 230, 225)); break;
            case Tile.WoolWhite: Wool(c, Rgb(235, 235, 235)); break;
            case Tile.WoolOrange: Wool(c, Rgb(235, 126, 40)); break;
            case Tile.WoolMagenta: Wool(c, Rgb(190, 70, 200)); break;
            case Tile.WoolLightBlue: Wool(c, Rgb(110, 150, 220)); break;
            case Tile.WoolYellow: Wool(c, Rgb(225, 210, 50)); break;
            case Tile.WoolLime: Wool(c, Rgb(90, 200, 50)); break;
            case Tile.WoolPink: Wool(c, Rgb(235, 150, 170)); break;
            case Tile.WoolGray: Wool(c, Rgb(70, 70, 70)); break;
            case Tile.WoolLightGray: Wool(c, Rgb(160, 166, 166)); break;
            case Tile.WoolCyan: Wool(c, Rgb(40, 130, 150)); break;
            case Tile.WoolPurple: Wool(c, Rgb(125, 60, 180)); break;
            case Tile.WoolBlue: Wool(c, Rgb(45, 60, 150)); break;
            case Tile.WoolBrown: Wool(c, Rgb(90, 58, 34)); break;
            case Tile.WoolGreen: Wool(c, Rgb(56, 80, 30)); break;
            case Tile.WoolRed: Wool(c, Rgb(160, 40, 38)); break;
            case Tile.WoolBlack: Wool(c, Rgb(24, 22, 26)); break;
            default: c.Noise(Rgb(128, 128, 128), 0.1f); break;
        }
    }

    // ---- materials ----

    private static void Dirt(Canvas c)
    {
        c.Noise(Rgb(134, 96, 67), 0.16f);
        c.Speckle(Rgb(100, 70, 48), 0.14f, 11);
        c.Speckle(Rgb(160, 124, 90), 0.06f, 12);
    }

    /// <summary>
    /// Paints over the top rows of whatever is already there, so the dirt has to be drawn before
    /// it.
    /// </summary>
    private static void GrassFringe(Canvas c, Color32 green)
    {
        for (int x = 0; x < S; x++)
        {
            // The hash gives each column its own depth of 3, 4 or 5 rows, which makes the lower
            // edge ragged.
            int depth = 3 + (int)(c.Hash(x, 99) % 3);
            for (int y = 0; y < depth; y++) c.Set(x, y, Shade(green, 0.85f + 0.3f * c.Rand(x, y, 1)));
        }
    }

    /// <summary>
    /// Also the background of the ore tiles, so a change here shows in them too.
    /// </summary>
    private static void Stone(Canvas c)
    {
        c.Noise(Rgb(128, 128, 128), 0.1f);
        c.Speckle(Rgb(104, 104, 104), 0.16f, 21);
        c.Speckle(Rgb(150, 150, 150), 0.08f, 22);
    }

    private static void Cobble(Canvas c, Color32 baseColor)
    {
        // Irregular stones: nearest of a few fixed centres, darker mortar where two cells meet.
        var centres = new (int x, int y)[] { (2, 2), (8, 1), (13, 3), (4, 7), (10, 7), (15, 9), (1, 12), (7, 12), (12, 14), (4, 15) };
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            int best = int.MaxValue, second = int.MaxValue, cell = 0;
            for (int i = 0; i < centres.Length; i++)
            {
                // Distances wrap round the tile edge, so stones continue into a neighbouring copy
                // of the tile. For x = 15 and a centre at 2, 13 becomes 16 - 13 = 3.
                int dx = Math.Abs(x - centres[i].x); dx = Math.Min(dx, S - dx);
                int dy = Math.Abs(y - centres[i].y); dy = Math.Min(dy, S - dy);
                int d = dx * dx + dy * dy;
                // The old best must move to second before it is replaced, since the mortar test
                // needs the two smallest squared distances.
                if (d < best) { second = best; best = d; cell = i; }
                else if (d < second) second = d;
            }
            // Multiplying by 37 modulo 10 gives each of the ten centres a different tone step (0,
            // 7, 4, 1, 8, 5, 2, 9, 6, 3); an eleventh centre would repeat the first one's.
            float tone = 0.8f + 0.35f * ((cell * 37 % 10) / 10f) + 0.12f * c.Rand(x, y, 3);
            // Compares squared distances, so a pixel equally far from two centres has difference 0
            // and becomes mortar.
            c.Set(x, y, second - best <= 2 ? Shade(baseColor, 0.5f) : Shade(baseColor, tone));
        }
    }

    private static void Planks(Canvas c, Color32 wood)
    {
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            int board = y / 4;
            // Dividing x by 3 shares one random value among three neighbouring pixels, which draws
            // the grain out along the board; odd boards are slightly lighter.
            float grain = 0.92f + 0.1f * c.Rand(x / 3, y, 5) + (board % 2) * 0.04f;
            var col = Shade(wood, grain);
            if (y % 4 == 3) col = Shade(wood, 0.62f);
            // Each four-row board gets one vertical joint, at x = 3, 10, 1 and 8 from top to
            // bottom, so joints on adjacent boards do not line up. The seam row below the board
            // stays unbroken.
            int joint = (board * 7 + 3) % S;
            if (x == joint && y % 4 != 3) col = Shade(wood, 0.7f);
            c.Set(x, y, col);
        }
    }

    private static void Bark(Canvas c, Color32 bark)
    {
        for (int x = 0; x < S; x++)
        {
            // One value per column gives vertical stripes; the finer terms below vary it in runs
            // of three rows and darken roughly one two-row piece in nine.
            float stripe = 0.8f + 0.35f * c.Rand(x, 0, 7);
            for (int y = 0; y < S; y++)
            {
                float v = stripe + 0.12f * c.Rand(x, y / 3, 8);
                if (c.Hash(x, y / 2 + 40) % 9 == 0) v *= 0.7f;
                c.Set(x, y, Shade(bark, v));
            }
        }
    }

    private static void BirchBark(Canvas c)
    {
        c.Noise(Rgb(220, 220, 212), 0.05f);
        for (int i = 0; i < 7; i++)
        {
            // Each dash has a hashed row, start and length of 2 to 5 pixels. It wraps at the right
            // edge: a start of 14 with length 4 covers x = 14, 15, 0 and 1.
            int y = (int)(c.Hash(i, 60) % S), x0 = (int)(c.Hash(i, 61) % S), len = 2 + (int)(c.Hash(i, 62) % 4);
            for (int k = 0; k < len; k++) c.Set((x0 + k) % S, y, Rgb(40, 40, 36));
        }
    }

    private static void LogTop(Canvas c, Color32 bark, Color32 wood)
    {
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            float dx = x - 7.5f, dy = y - 7.5f;
            // Blends square and circular distance from the tile's middle at 7.5, giving
            // rounded-square rings. Pixel (1, 7) gets about 6.5 and is wood, while (1, 1) gets
            // about 7.6 and is bark, so the bark is one pixel thick at mid-edge and thicker at the
            // corners.
            float r = MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) * 0.6f + MathF.Sqrt(dx * dx + dy * dy) * 0.4f;
            Color32 col;
            if (r > 6.6f) col = Shade(bark, 0.9f + 0.2f * c.Rand(x, y, 9));
            else col = Shade(wood, ((int)r % 2 == 0 ? 1.0f : 0.82f) + 0.06f * c.Rand(x, y, 10));
            c.Set(x, y, col);
        }
    }

    private static void Leaves(Canvas c, Color32 green)
    {
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            uint h = c.Hash(x, y);
            if (h % 100 < 18) continue; // a hole: alpha 0, discarded by the cutout shader
            c.Set(x, y, Shade(green, 0.7f + 0.5f * c.Rand(x, y, 13)));
        }
    }

    private static void Lamp(Canvas c, bool on)
    {
        var frame = on ? Rgb(140, 100, 50) : Rgb(80, 64, 44);
        var glow = on ? Rgb(255, 230, 140) : Rgb(96, 80, 60);
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            bool edge = x < 2 || y < 2 || x > 13 || y > 13;
            bool cross = x == 7 || x == 8 || y == 7 || y == 8;
            float d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f));
            // The frame and cross leave four 5 × 5 panes. When lit, their brightness falls from
            // about 0.99 beside the middle to 0.82 at the outer corners.
            var col = edge || cross ? Shade(frame, 0.9f + 0.2f * c.Rand(x, y, 14)) : Shade(glow, (on ? 1.05f : 1f) - d * 0.03f);
            c.Set(x, y, col);
        }
    }

    private static void Gravel(Canvas c)
    {
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            // Halving both coordinates gives the four pixels of a 2 × 2 pebble the same hash and
            // so the same base colour; only the shading below varies per pixel.
            uint h = c.Hash(x / 2 + (y / 2 % 2), y / 2);
            var col = (h % 4) switch { 0 => Rgb(130, 124, 120), 1 => Rgb(100, 96, 94), 2 => Rgb(150, 140, 134), _ => Rgb(116, 108, 100) };
            c.Set(x, y, Shade(col, 0.92f + 0.16f * c.Rand(x, y, 15)));
        }
    }

    private static void Ice(Canvas c)
    {
        c.Noise(Rgb(150, 190, 245), 0.05f);
        for (int i = 0; i < 10; i++) c.Set(3 + i, 12 - i, Rgb(210, 230, 255));
        for (int i = 0; i < 5; i++) c.Set(9 + i, 5 - i / 2, Rgb(210, 230, 255));
    }

    private static void Bedrock(Canvas c)
    {
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            // The coarse 2 × 2 value weighs more than the per-pixel one, so the three greys form
            // clumps with broken edges.
            float v = c.Rand(x / 2, y / 2, 16) * 0.6f + c.Rand(x, y, 17) * 0.4f;
            c.Set(x, y, v < 0.35f ? Rgb(24, 24, 24) : v < 0.7f ? Rgb(70, 70, 70) : Rgb(118, 118, 118));
        }
    }

    private static void Cactus(Canvas c, bool side)
    {
        c.Noise(Rgb(70, 140, 50), 0.08f);
        if (side)
        {
            for (int y = 0; y < S; y++) { c.Set(0, y, Rgb(40, 90, 30)); c.Set(15, y, Rgb(40, 90, 30)); }
            // Spines on the left sit on rows 1, 5, 9 and 13, those on the right two rows lower,
            // which staggers them.
            for (int y = 1; y < S; y += 4) { c.Set(4, y, Rgb(230, 230, 200)); c.Set(11, y + 2 < S ? y + 2 : y, Rgb(230, 230, 200)); }
            for (int y = 0; y < S; y++) c.Set(8, y, Rgb(56, 118, 40));
        }
        else
        {
            c.Border(Rgb(40, 90, 30));
            for (int y = 4; y < 12; y++) for (int x = 4; x < 12; x++) c.Set(x, y, Rgb(96, 166, 70));
        }
    }

    private static void Pumpkin(Canvas c, bool face)
    {
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
            c.Set(x, y, Shade(Rgb(220, 130, 30), (x % 4 == 0 ? 0.78f : 1f) + 0.06f * c.Rand(x, y, 18)));
        // The carved face is drawn over the same ribbed skin as the plain side, so both tiles
        // share the rib positions at x = 0, 4, 8 and 12.
        if (!face) return;
        var dark = Rgb(60, 30, 10);
        c.Rect(3, 4, 3, 3, dark);
        c.Rect(10, 4, 3, 3, dark);
        c.Rect(3, 10, 10, 2, dark);
        c.Rect(5, 12, 2, 1, dark);
        c.Rect(9, 12, 2, 1, dark);
    }

    private static void PumpkinTop(Canvas c)
    {
        c.Noise(Rgb(210, 124, 28), 0.08f);
        c.Rect(6, 6, 4, 4, Rgb(90, 70, 30));
        c.Rect(7, 7, 2, 2, Rgb(120, 96, 40));
    }

    private static void Bricks(Canvas c)
    {
        var mortar = Rgb(190, 180, 170);
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            // Odd rows shift by half a brick: vertical mortar falls at x = 7 and 15 on even rows
            // and at x = 3 and 11 on odd ones.
            int row = y / 4, off = row % 2 == 0 ? 0 : 4;
            bool m = y % 4 == 3 || (x + off) % 8 == 7;
            // The first random term is looked up by brick index and row, so it tints a whole
            // brick; the second adds fine grain per pixel.
            c.Set(x, y, m ? mortar : Shade(Rgb(150, 70, 56), 0.88f + 0.22f * c.Rand((x + off) / 8, row, 19) + 0.06f * c.Rand(x, y, 20)));
        }
    }

    private static void StoneBricks(Canvas c)
    {
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            int row = y / 8, off = row % 2 == 0 ? 0 : 8;
            bool m = y % 8 == 7 || (x + off) % 16 == 15;
            bool light = y % 8 == 0 || (x + off) % 16 == 0;
            var col = Shade(Rgb(124, 124, 124), 0.92f + 0.12f * c.Rand(x, y, 23));
            // Mortar is tested before the light top and left edge, so the highlight does not cut
            // through the joints.
            if (m) col = Rgb(70, 70, 70); else if (light) col = Rgb(150, 150, 150);
            c.Set(x, y, col);
        }
    }

    /// <summary>
    /// Alpha matters here: the rim is opaque, the streaks are 160 and 140, and the pane is 77. As
    /// 77 / 255 is about 0.30, a material that discards below Atlas.CutoutAlpha would drop the pane
    /// but keep the rim and streaks.
    /// </summary>
    private static void Glass(Canvas c)
    {
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            bool edge = x == 0 || y == 0 || x == S - 1 || y == S - 1;
            if (edge) c.Set(x, y, Rgb(220, 236, 240));
            else if ((x + y == 5 || x + y == 6) && x > 1 && y > 1) c.Set(x, y, new Color32(255, 255, 255, 160));
            else if (x + y == 18 && x > 6) c.Set(x, y, new Color32(255, 255, 255, 140));
            else c.Set(x, y, new Color32(200, 226, 236, 77));
        }
    }

    private static void Bookshelf(Canvas c)
    {
        // The planks stay visible wherever no book is drawn: the outer columns, the gaps above
        // short books and the boards between shelves.
        Planks(c, Rgb(176, 136, 82));
        var colours = new[] { Rgb(160, 40, 40), Rgb(40, 70, 150), Rgb(50, 120, 50), Rgb(200, 170, 60), Rgb(110, 50, 120), Rgb(140, 80, 40) };
        for (int shelf = 0; shelf < 2; shelf++)
        {
            int top = 2 + shelf * 8;
            for (int x = 1; x < S - 1; x++)
            {
                var col = colours[c.Hash(x, shelf + 70) % (uint)colours.Length];
                int h = 4 + (int)(c.Hash(x, shelf + 80) % 2);
                // Books differ in height at the top but share a bottom row. On the first shelf a
                // height of 5 covers rows 2 to 6 and a height of 4 covers rows 3 to 6.
                for (int y = top + (5 - h); y < top + 5; y++) c.Set(x, y, Shade(col, x % 2 == 0 ? 1f : 0.85f));
            }
        }
    }

    private static void Ore(Canvas c, Color32 ore)
    {
        Stone(c);
        var spots = new (int x, int y)[] { (3, 3), (10, 2), (6, 8), (12, 10), (2, 12), (9, 13) };
        foreach (var (sx, sy) in spots)
        {
            c.Set(sx, sy, ore); c.Set(sx + 1, sy, Shade(ore, 0.85f)); c.Set(sx, sy + 1, Shade(ore, 0.9f));
            // The spots sit in the same places on each ore, but this fourth pixel depends on the
            // tile's seed, so their shapes can differ between ores.
            if (c.Hash(sx, sy) % 2 == 0) c.Set(sx + 1, sy + 1, Shade(ore, 1.15f));
        }
    }

    private static void Wool(Canvas c, Color32 col)
    {
        for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
            c.Set(x, y, Shade(col, 0.9f + 0.12f * c.Rand(x, y, 24) + (((x + y) % 4 == 0) ? -0.05f : 0f)));
    }

    // ---- sprites on a transparent background ----

    private static void GrassBlades(Canvas c, Color32 green, int blades, bool fullHeight = false)
    {
        for (int i = 0; i < blades; i++)
        {
            // Roots lie in columns 1 to 14 and the lean is at most one pixel, so no blade is
            // clipped at the sides.
            int x = 1 + (int)(c.Hash(i, 30) % (S - 2));
            int h = fullHeight ? S : 5 + (int)(c.Hash(i, 31) % 10);
            int lean = (int)(c.Hash(i, 32) % 3) - 1;
            for (int k = 0; k < h; k++)
            {
                int px = x + (k > h / 2 ? lean : 0);
                // Drawn upwards from the bottom row, from 0.75 brightness at the root to just
                // under 1.15 at the tip.
                c.Set(px, S - 1 - k, Shade(green, 0.75f + 0.4f * k / h));
            }
        }
    }

    private static void Fern(Canvas c)
    {
        var green = Rgb(60, 130, 50);
        for (int k = 0; k < 14; k++)
        {
            int y = S - 1 - k;
            c.Set(7, y, Shade(green, 0.8f));
            if (k > 2 && k % 2 == 0)
            {
                // Fronds grow at k = 4, 6, 8, 10 and 12 with widths 5, 4, 4, 3 and 2, so the fern
                // tapers upwards. Subtracting d / 3 lifts the outer pixels by a row.
                int w = Math.Max(1, 6 - k / 3);
                for (int d = 1; d <= w; d++) { c.Set(7 - d, y - d / 3, Shade(green, 1.1f)); c.Set(7 + d, y - d / 3, green); }
            }
        }
    }

    private static void Sapling(Canvas c)
    {
        Stem(c, 7, S, Rgb(100, 72, 40));
        var green = Rgb(70, 140, 50);
        for (int y = 2; y < 9; y++)
        for (int x = 3; x < 13; x++)
        {
            // The factor 1.4 squashes the crown: it reaches 4.4 pixels sideways but only about 3.7
            // up and down. The hash then leaves out about one pixel in five, where the trunk or
            // the background shows.
            float d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 5f) * (y - 5f) * 1.4f);
            if (d < 4.4f && c.Hash(x, y) % 5 != 0) c.Set(x, y, Shade(green, 0.8f + 0.4f * c.Rand(x, y, 33)));
        }
    }

    private static void DeadBush(Canvas c)
    {
        var brown = Rgb(130, 90, 48);
        for (int k = 0; k < 8; k++) c.Set(7, S - 1 - k, brown);
        for (int k = 0; k < 6; k++) { c.Set(7 - k, S - 7 - k, brown); c.Set(8 + k, S - 6 - k, brown); }
        for (int k = 0; k < 3; k++) { c.Set(3 - k / 2, S - 9 + k, brown); c.Set(12 + k / 2, S - 9 + k, brown); }
    }

    /// <summary>
    /// Fills columns 7 and 8, the second one darker; toY is exclusive, and a null colour means the
    /// default green.
    /// </summary>
    private static void Stem(Canvas c, int fromY, int toY, Color32? colour = null)
    {
        var g = colour ?? Rgb(60, 130, 40);
        for (int y = fromY; y < toY; y++) { c.Set(7, y, g); c.Set(8, y, Shade(g, 0.8f)); }
    }

    private static void Leaf(Canvas c, int y, int len, int dir)
    {
        var g = Rgb(70, 150, 50);
        // Draws len / 2 pixels, rising one row every second step. The extra 1 on the right skips
        // the stem's second column, so leaves start at x = 6 on the left and x = 9 on the right.
        for (int k = 1; k <= len / 2; k++) c.Set(7 + dir * k + (dir > 0 ? 1 : 0), y - k / 2, g);
    }

    private static void Flower(Canvas c, Color32 petal, Color32 centre, bool tulip = false, bool stem = true)
    {
        if (stem) { Stem(c, 8, S); Leaf(c, 13, 6, -1); Leaf(c, 12, 6, 1); }
        if (tulip)
        {
            c.Rect(5, 3, 6, 5, petal);
            c.Set(5, 2, petal); c.Set(8, 2, petal); c.Set(10, 2, petal);
            c.Rect(7, 4, 2, 3, centre);
            return;
        }
        for (int y = 1; y < 9; y++)
        for (int x = 3; x < 13; x++)
        {
            float dx = x - 7.5f, dy = y - 4.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Petals form a full disc up to 2.9, and beyond that only close to the axes, which
            // makes four lobes. Pixel (7, 1) is painted, while (5, 2), at the same distance of
            // about 3.5, stays transparent.
            if (d < 1.6f) c.Set(x, y, centre);
            else if (d < 3.8f && (MathF.Abs(dx) < 1.2f || MathF.Abs(dy) < 1.2f || d < 2.9f)) c.Set(x, y, Shade(petal, 0.9f + 0.2f * c.Rand(x, y, 34)));
        }
    }

    private static void Mushroom(Canvas c, Color32 cap, bool spots)
    {
        // The stalk begins on row 9, which the cap then covers, so the two join without a gap.
        c.Rect(7, 9, 2, 7, Rgb(230, 220, 200));
        for (int y = 4; y < 10; y++)
        for (int x = 2; x < 14; x++)
        {
            // The ellipse is centred at 9.5, just below the last row scanned, so only its upper
            // half appears, as a dome.
            float dx = (x - 7.5f) / 5.5f, dy = (y - 9.5f) / 5f;
            if (dx * dx + dy * dy < 1f) c.Set(x, y, Shade(cap, 0.85f + 0.2f * (9 - y) / 5f));
        }
        if (spots) { c.Set(5, 6, Rgb(250, 250, 250)); c.Set(9, 5, Rgb(250, 250, 250)); c.Set(11, 7, Rgb(250, 250, 250)); c.Set(7, 8, Rgb(250, 250, 250)); }
    }

    // ---- helpers ----

    private static Color32 Rgb(byte r, byte g, byte b) => new(r, g, b, 255);

    /// <summary>
    /// Scales the colour but keeps alpha. Products are truncated and clamped, so a factor above 1
    /// saturates instead of wrapping: 250 × 1.15 becomes 287 and then 255.
    /// </summary>
    private static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp((int)(c.r * f), 0, 255), (byte)Math.Clamp((int)(c.g * f), 0, 255), (byte)Math.Clamp((int)(c.b * f), 0, 255), c.a);

    /// <summary>A 16 × 16 drawing surface with rows from the top down and a fixed per-tile hash.</summary>
    private readonly struct Canvas(Color32[] px, int seed)
    {
        public void Set(int x, int y, Color32 c)
        {
            // The cast turns negative coordinates into huge values, so one comparison checks both
            // ends. Writes outside the tile are dropped, and those inside replace the old pixel,
            // alpha included, without blending.
            if ((uint)x < S && (uint)y < S) px[y * S + x] = c;
        }

        public uint Hash(int x, int y)
        {
            // Overflow is part of the mixing and must wrap even in a build with checked
            // arithmetic. The last shift folds high bits into the low ones, which callers use
            // through % and Rand's mask. Changing a constant repaints the hashed tiles.
            unchecked
            {
                uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
                h = (h ^ (h >> 13)) * 1274126177u;
                return h ^ (h >> 16);
            }
        }

        /// <summary>
        /// Returns 0 to 1, both included. The salt moves the lookup to other coordinates, giving
        /// layers of one tile separate patterns; salt 0 reads the same hash as Hash(x, y).
        /// </summary>
        public float Rand(int x, int y, int salt) => (Hash(x + salt * 131, y - salt * 71) & 0xFFFF) / 65535f;

        /// <summary>
        /// Overwrites the whole tile with factors from 1 - amount to 1 + amount; 0.18 turns a
        /// channel of 160 into 131 to 188. It uses salt 0, so a speckle with salt 0 would land
        /// exactly on its darkest pixels.
        /// </summary>
        public void Noise(Color32 c, float amount)
        {
            for (int y = 0; y < S; y++) for (int x = 0; x < S; x++) Set(x, y, Shade(c, 1f - amount + 2f * amount * Rand(x, y, 0)));
        }

        /// <summary>
        /// Density is the rough share of pixels recoloured: 0.18 hits about 46 of 256. The others
        /// keep what was drawn before.
        /// </summary>
        public void Speckle(Color32 c, float density, int salt)
        {
            for (int y = 0; y < S; y++) for (int x = 0; x < S; x++) if (Rand(x, y, salt) < density) Set(x, y, c);
        }

        public void Rect(int x0, int y0, int w, int h, Color32 c)
        {
            for (int y = y0; y < y0 + h; y++) for (int x = x0; x < x0 + w; x++) Set(x, y, c);
        }

        public void Border(Color32 c)
        {
            for (int i = 0; i < S; i++) { Set(i, 0, c); Set(i, S - 1, c); Set(0, i, c); Set(S - 1, i, c); }
        }
    }
}
