using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>
/// The body another player is shown with: box-model legs, body, arms and head, textured from wool tiles of the block
/// atlas, with its origin at the feet and facing +z. Each player's shirt takes one colour of a small palette by id,
/// so two players side by side can be told apart; none of the colours is an animal's.
/// </summary>
public static class RemotePlayerModel
{
    /// <summary>Height of the body from the feet to the top of the head (as tall as the player's capsule).</summary>
    public const float Height = PlayerObject.Height;

    /// <summary>Height of the hips and of the shoulders above the feet.</summary>
    public const float HipHeight = 0.75f, ShoulderHeight = 1.3f;

    /// <summary>Side of the head.</summary>
    public const float HeadSize = Height - ShoulderHeight;

    /// <summary>Names of the limb children that swing while walking: left leg, right leg, left arm, right arm.</summary>
    public static readonly string[] LimbNames = { "LegL", "LegR", "ArmL", "ArmR" };

    /// <summary>Shirt colours by player id (id modulo the count).</summary>
    public static readonly Tile[] Shirts = { Tile.WoolCyan, Tile.WoolRed, Tile.WoolLime, Tile.WoolPurple, Tile.WoolYellow, Tile.WoolLightBlue };

    private static readonly Dictionary<Tile, Mesh> TorsoMeshes = new(), ArmMeshes = new();
    private static Mesh? _legMesh, _headMesh;
    private static Material? _material;

    /// <summary>The shirt colour of player <paramref name="id"/>.</summary>
    public static Tile ShirtOf(int id) => Shirts[(int)((uint)id % (uint)Shirts.Length)];

    /// <summary>Builds a body for player <paramref name="id"/> as a child of <paramref name="parent"/>.</summary>
    public static GameObject Create(string name, int id, Transform? parent)
    {
        var shirt = ShirtOf(id);
        var material = _material ??= new Material(Shaders.Diffuse) { mainTexture = Atlas.Texture, name = "Remote players" };
        var root = new GameObject(name);
        if (parent != null) root.transform.SetParent(parent);

        const float bodyDepth = 0.3f, bodyWidth = 0.5f, limb = 0.24f;
        var torso = Cached(TorsoMeshes, shirt, () => new BoxModel()
            .Box(new Vector3(0, (HipHeight + ShoulderHeight) / 2, 0), new Vector3(bodyWidth, ShoulderHeight - HipHeight, bodyDepth), shirt)
            .ToMesh("remote player body"));
        Part(root, "Body", Vector3.Zero, torso, material);

        _headMesh ??= new BoxModel()
            .Box(Vector3.Zero, new Vector3(HeadSize, HeadSize, HeadSize), Tile.WoolOrange)
            .Box(new Vector3(0, HeadSize * 0.42f, -0.02f), new Vector3(HeadSize + 0.02f, HeadSize * 0.2f, HeadSize), Tile.WoolBrown)
            .Box(new Vector3(-HeadSize * 0.22f, HeadSize * 0.05f, HeadSize / 2 + 0.01f), new Vector3(0.08f, 0.06f, 0.02f), Tile.WoolBlack)
            .Box(new Vector3(HeadSize * 0.22f, HeadSize * 0.05f, HeadSize / 2 + 0.01f), new Vector3(0.08f, 0.06f, 0.02f), Tile.WoolBlack)
            .ToMesh("remote player head");
        Part(root, "Head", new Vector3(0, ShoulderHeight + HeadSize / 2, 0), _headMesh, material);

        // Limbs hang from the hip or the shoulder, so turning a limb about x swings it.
        _legMesh ??= new BoxModel()
            .Box(new Vector3(0, -HipHeight / 2, 0), new Vector3(limb, HipHeight, limb), Tile.WoolBlue)
            .ToMesh("remote player leg");
        float armLength = ShoulderHeight - HipHeight + 0.1f;
        var arm = Cached(ArmMeshes, shirt, () => new BoxModel()
            .Box(new Vector3(0, -armLength / 2, 0), new Vector3(0.2f, armLength, 0.2f), shirt)
            .ToMesh("remote player arm"));
        Part(root, LimbNames[0], new Vector3(-limb / 2, HipHeight, 0), _legMesh, material);
        Part(root, LimbNames[1], new Vector3(limb / 2, HipHeight, 0), _legMesh, material);
        Part(root, LimbNames[2], new Vector3(-(bodyWidth / 2 + 0.1f), ShoulderHeight, 0), arm, material);
        Part(root, LimbNames[3], new Vector3(bodyWidth / 2 + 0.1f, ShoulderHeight, 0), arm, material);
        return root;
    }

    private static Mesh Cached(Dictionary<Tile, Mesh> cache, Tile tile, Func<Mesh> build)
    {
        if (!cache.TryGetValue(tile, out var mesh)) cache[tile] = mesh = build();
        return mesh;
    }

    private static void Part(GameObject root, string name, Vector3 at, Mesh mesh, Material material)
    {
        var part = new GameObject(name);
        part.transform.SetParent(root.transform);
        part.transform.localPosition = at;
        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        part.AddComponent<MeshRenderer>().materials = new[] { material };
    }
}
