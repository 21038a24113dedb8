using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>
/// The tools the player holds (a pickaxe, a shovel and a sword, built from boxes textured from the block atlas) and the
/// thin wire cube that marks the looked-at block. Tools are modelled upright in a unit tall frame: the handle along +y,
/// the working end at the top, the side facing the player towards −z.
/// </summary>
public static class HandModels
{
    /// <summary>Name of the selection highlight object, which the camera sender and the player look up.</summary>
    public const string SelectionName = "selected block graphics";

    /// <summary>A pickaxe: an oak handle under a stone head bent to both sides.</summary>
    public static Mesh Pickaxe() => new BoxModel()
        .Box(new Vector3(0, 0.4f, 0), new Vector3(0.08f, 0.8f, 0.08f), Tile.OakLogSide)
        .Box(new Vector3(0, 0.82f, 0), new Vector3(0.5f, 0.1f, 0.1f), Tile.Cobblestone)
        .Box(new Vector3(-0.29f, 0.77f, 0), new Vector3(0.1f, 0.12f, 0.09f), Tile.Cobblestone)
        .Box(new Vector3(0.29f, 0.77f, 0), new Vector3(0.1f, 0.12f, 0.09f), Tile.Cobblestone)
        .ToMesh("Pickaxe");

    /// <summary>A shovel: an oak handle with a grip and a flat stone blade at the end.</summary>
    public static Mesh Shovel() => new BoxModel()
        .Box(new Vector3(0, 0.42f, 0), new Vector3(0.07f, 0.72f, 0.07f), Tile.OakLogSide)
        .Box(new Vector3(0, 0.06f, 0), new Vector3(0.16f, 0.06f, 0.08f), Tile.OakPlanks)
        .Box(new Vector3(0, 0.86f, 0), new Vector3(0.22f, 0.24f, 0.04f), Tile.Stone)
        .ToMesh("Shovel");

    /// <summary>A sword: a grip, a cross guard and a long pale blade.</summary>
    public static Mesh Sword() => new BoxModel()
        .Box(new Vector3(0, 0.1f, 0), new Vector3(0.07f, 0.2f, 0.07f), Tile.OakLogSide)
        .Box(new Vector3(0, 0.22f, 0), new Vector3(0.3f, 0.05f, 0.08f), Tile.OakPlanks)
        .Box(new Vector3(0, 0.6f, 0), new Vector3(0.12f, 0.7f, 0.03f), Tile.Snow)
        .Box(new Vector3(0, 0.97f, 0), new Vector3(0.07f, 0.05f, 0.03f), Tile.Snow)
        .ToMesh("Sword");

    /// <summary>The tool meshes in the order the tool key cycles them.</summary>
    public static Mesh[] Tools() => new[] { Pickaxe(), Shovel(), Sword() };

    /// <summary>
    /// Twelve thin bars along the edges of a cube a little larger than a block, centred on the origin, so that the
    /// highlight shows around a block without being hidden by its faces.
    /// </summary>
    public static Mesh SelectionBox(float side = 1.01f, float bar = 0.025f)
    {
        var m = new BoxModel();
        float h = side / 2;
        foreach (float a in new[] { -h, h })
        foreach (float b in new[] { -h, h })
        {
            m.Box(new Vector3(0, a, b), new Vector3(side + bar, bar, bar), Tile.Obsidian);
            m.Box(new Vector3(a, 0, b), new Vector3(bar, side + bar, bar), Tile.Obsidian);
            m.Box(new Vector3(a, b, 0), new Vector3(bar, bar, side + bar), Tile.Obsidian);
        }
        return m.ToMesh("Selection");
    }
}
