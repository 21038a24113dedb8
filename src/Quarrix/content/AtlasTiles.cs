using System.Numerics;

namespace Quarrix;

/// <summary>
/// Names of the tiles of the 256 × 256 block atlas: 16 × 16 tiles of 16 × 16 pixels. A tile is addressed by
/// (column, row) in tile units with row 0 at the bottom of the atlas, because texture coordinates grow upwards.
/// The block table refers to tiles only through these names; the atlas painter draws each named tile.
/// </summary>
public static class AtlasTiles
{
    /// <summary>Tiles per atlas side.</summary>
    public const int TilesPerSide = 16;

    /// <summary>Pixels per tile side.</summary>
    public const int TilePixels = 16;

    /// <summary>One tile's size in texture coordinates (the mesh builder's texture unit).</summary>
    public const float TextureUnit = 1f / TilesPerSide;

    /// <summary>Every named tile in atlas order: tile i sits at column i % 16, row i / 16.</summary>
    public enum Tile
    {
        Missing, GrassTop, GrassSide, Dirt, Stone, Cobblestone, OakPlanks, OakLogSide, OakLogTop, LampOn, LampOff,
        TallGrass, OakLeaves, Sand, CactusSide, CactusTop, CactusBottom, PumpkinSide, PumpkinFace, PumpkinTop,
        Gravel, Bricks, Glass, StoneBricks, Bookshelf, Snow, Ice, Obsidian, Clay, CoalOre, IronOre, GoldOre,
        DiamondOre, MossyCobblestone, BirchPlanks, SprucePlanks, Bedrock, Flower, BirchLogSide, BirchLogTop,
        BirchLeaves, SpruceLogSide, SpruceLogTop, SpruceLeaves, Poppy, Dandelion, BlueOrchid, Tulip, Daisy,
        RedMushroom, BrownMushroom, Fern, DeadBush, Sapling, TallFlowerBottom, TallFlowerTop, DoubleGrassBottom,
        DoubleGrassTop, SnowGrassSide,
        WoolWhite, WoolOrange, WoolMagenta, WoolLightBlue, WoolYellow, WoolLime, WoolPink, WoolGray,
        WoolLightGray, WoolCyan, WoolPurple, WoolBlue, WoolBrown, WoolGreen, WoolRed, WoolBlack,
        Count,
    }

    /// <summary>The (column, row) of a named tile.</summary>
    public static Vector2 Of(Tile tile) => new((int)tile % TilesPerSide, (int)tile / TilesPerSide);
}
