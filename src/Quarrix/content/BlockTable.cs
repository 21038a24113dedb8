using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>The block table of the world scene: id → template "block_" + id carrying its block type.</summary>
public static class BlockTable
{
    /// <summary>Material index of opaque blocks.</summary>
    public const int Opaque = 0;

    /// <summary>Material index of leaves and plants (alpha cutout).</summary>
    public const int Cutout = 1;

    /// <summary>Material index of glass and ice (blended).</summary>
    public const int Blended = 2;

    /// <summary>Ids of the natural ground blocks, whose templates handle block events with the surface and plant rules.</summary>
    public static readonly ushort[] GroundIds = { 1, 2 };

    /// <summary>Ids of the block types drawn as crossed quads.</summary>
    public static readonly ushort[] PlantIds = { 8, 134, 200, 201, 202, 203, 204, 205, 206, 207, 208, 209, 230, 231, 232, 233 };

    /// <summary>A new table: every defined id has its template; ids without a block type are null.</summary>
    public static GameObject?[] Create()
    {
        var t = new GameObject?[234];

        Define(t, 0, "Air", Transparency.transparent, ColliderType.none, Opaque);
        Cube(t, 1, "Dirt", Tile.Dirt);
        Cube(t, 2, "Grass", Tile.GrassTop, Tile.Dirt, Tile.GrassSide);
        // The natural ground carries the player controller as its event handler: dirt or grass placed on grass turns
        // it into dirt, grass or dirt placed under a block becomes dirt, and tall grass goes with the ground it stood
        // on. Building blocks carry none, so a block placed under another stays what it is.
        foreach (ushort ground in GroundIds) t[ground]!.AddComponent<CharControl>();
        Cube(t, 3, "Stone", Tile.Stone);
        Cube(t, 4, "Cobblestone", Tile.Cobblestone);
        Cube(t, 5, "Oak Planks", Tile.OakPlanks);
        Cube(t, 6, "Oak Log", Tile.OakLogTop, Tile.OakLogTop, Tile.OakLogSide);
        Cube(t, 7, "Lamp", Tile.LampOn);
        Plant(t, 8, "Tall Grass", Tile.TallGrass);
        Cube(t, 9, "Oak Leaves", Tile.OakLeaves, Transparency.semiTransparent, Cutout);
        Cube(t, 10, "Sand", Tile.Sand);
        Cube(t, 11, "Cactus", Tile.CactusTop, Tile.CactusBottom, Tile.CactusSide);
        Sides(t, 12, "Pumpkin", Tile.PumpkinTop, Tile.PumpkinTop, Tile.PumpkinSide, Tile.PumpkinSide, Tile.PumpkinFace, Tile.PumpkinSide);
        Cube(t, 13, "Gravel", Tile.Gravel);
        Cube(t, 14, "Bricks", Tile.Bricks);
        Cube(t, 15, "Glass", Tile.Glass, Transparency.transparent, Blended);
        Cube(t, 16, "Stone Bricks", Tile.StoneBricks);
        Cube(t, 17, "Bookshelf", Tile.OakPlanks, Tile.OakPlanks, Tile.Bookshelf);
        Cube(t, 18, "Snow", Tile.Snow);
        Cube(t, 19, "Ice", Tile.Ice, Transparency.transparent, Blended);
        Cube(t, 20, "Obsidian", Tile.Obsidian);
        Cube(t, 21, "Clay", Tile.Clay);
        Cube(t, 22, "Coal Ore", Tile.CoalOre);
        Cube(t, 23, "Iron Ore", Tile.IronOre);
        Cube(t, 24, "Gold Ore", Tile.GoldOre);
        Cube(t, 25, "Diamond Ore", Tile.DiamondOre);
        Cube(t, 26, "Mossy Cobblestone", Tile.MossyCobblestone);
        Cube(t, 27, "Birch Planks", Tile.BirchPlanks);
        Cube(t, 28, "Spruce Planks", Tile.SprucePlanks);

        string[] wool = { "White", "Orange", "Magenta", "Light Blue", "Yellow", "Lime", "Pink", "Gray", "Light Gray",
            "Cyan", "Purple", "Blue", "Brown", "Green", "Red", "Black" };
        for (int i = 0; i < wool.Length; i++) Cube(t, (ushort)(50 + i), wool[i] + " Wool", Tile.WoolWhite + i);

        Cube(t, 70, "Lamp (off)", Tile.LampOff);
        Cube(t, 100, "Bedrock", Tile.Bedrock);
        Plant(t, 134, "Flower", Tile.Flower);
        Cube(t, 151, "Birch Log", Tile.BirchLogTop, Tile.BirchLogTop, Tile.BirchLogSide);
        Cube(t, 152, "Birch Leaves", Tile.BirchLeaves, Transparency.semiTransparent, Cutout);
        Cube(t, 153, "Spruce Log", Tile.SpruceLogTop, Tile.SpruceLogTop, Tile.SpruceLogSide);
        Cube(t, 154, "Spruce Leaves", Tile.SpruceLeaves, Transparency.semiTransparent, Cutout);

        Plant(t, 200, "Poppy", Tile.Poppy);
        Plant(t, 201, "Dandelion", Tile.Dandelion);
        Plant(t, 202, "Blue Orchid", Tile.BlueOrchid);
        Plant(t, 203, "Tulip", Tile.Tulip);
        Plant(t, 204, "Daisy", Tile.Daisy);
        Plant(t, 205, "Red Mushroom", Tile.RedMushroom);
        Plant(t, 206, "Brown Mushroom", Tile.BrownMushroom);
        Plant(t, 207, "Fern", Tile.Fern);
        Plant(t, 208, "Dead Bush", Tile.DeadBush);
        Plant(t, 209, "Sapling", Tile.Sapling);
        Plant(t, 230, "Tall Flower (bottom)", Tile.TallFlowerBottom);
        Plant(t, 231, "Tall Flower (top)", Tile.TallFlowerTop);
        Plant(t, 232, "Double Grass (bottom)", Tile.DoubleGrassBottom);
        Plant(t, 233, "Double Grass (top)", Tile.DoubleGrassTop);
        return t;
    }

    private static Voxel Define(GameObject?[] table, ushort id, string name, Transparency transparency, ColliderType collider, int material)
    {
        var go = GameObject.CreateTemplate("block_" + id);
        var v = go.AddComponent<Voxel>();
        v.VName = name;
        v.VTransparency = transparency;
        v.VColliderType = collider;
        v.VSubmeshIndex = material;
        table[id] = go;
        return v;
    }

    /// <summary>A cube with one tile on every side.</summary>
    private static void Cube(GameObject?[] table, ushort id, string name, Tile tile,
        Transparency transparency = Transparency.solid, int material = Opaque)
    {
        var v = Define(table, id, name, transparency, ColliderType.cube, material);
        v.VTexture = new[] { Of(tile) };
    }

    /// <summary>A solid cube with its own top and bottom tiles and one tile for the four sides.</summary>
    private static void Cube(GameObject?[] table, ushort id, string name, Tile top, Tile bottom, Tile side)
        => Sides(table, id, name, top, bottom, side, side, side, side);

    /// <summary>A solid cube with a tile per side, in the order up, down, right, left, forward, back.</summary>
    private static void Sides(GameObject?[] table, ushort id, string name, Tile up, Tile down, Tile right, Tile left, Tile forward, Tile back)
    {
        var v = Define(table, id, name, Transparency.solid, ColliderType.cube, Opaque);
        v.VCustomSides = true;
        v.VTexture = new[] { Of(up), Of(down), Of(right), Of(left), Of(forward), Of(back) };
    }

    /// <summary>
    /// A plant: crossed quads on the cutout material, see-through, with no solid collider (bodies walk through it;
    /// its non-colliding cube still takes ray casts). The tile is also its inventory icon.
    /// </summary>
    private static void Plant(GameObject?[] table, ushort id, string name, Tile tile)
    {
        var v = Define(table, id, name, Transparency.transparent, ColliderType.none, Cutout);
        v.VTexture = new[] { Of(tile) };
        v.VCustomMesh = true;
        v.VMesh = CustomMeshes.CrossedQuads(tile);
        v.VRotation = MeshRotation.none;
    }
}
