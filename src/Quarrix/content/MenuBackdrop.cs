using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.Particles;
using Quarrix.Runtime.UI;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>
/// The 3D scene behind the main menu: a floating island of blocks turning slowly on the left, a tornado of blocks on
/// the right, a warm light over the island that fades out, and a row of particle effects under the island with back
/// and forward buttons. The camera looks at them so that they frame the menu's buttons at 1280 × 720.
/// </summary>
public static partial class MenuBackdrop
{
    /// <summary>Name of the turning island.</summary>
    public const string IslandName = "Island";

    /// <summary>Name of the tornado's root.</summary>
    public const string TornadoName = "Tornado";

    /// <summary>Name of the object that holds the effects and their <see cref="ParticleManager"/>.</summary>
    public const string EffectsName = "Effects";

    /// <summary>Name of the effects row (the buttons and the effect's name).</summary>
    public const string EffectsRowName = "Effects row";

    /// <summary>Where the island turns.</summary>
    public static readonly Vector3 IslandAt = new(-10.5f, 2f, 1f);

    /// <summary>The tornado's axis, through this point, upright.</summary>
    public static readonly Vector3 TornadoAt = new(10.5f, 0f, 0f);

    /// <summary>Where the effects play: nearer the camera than the island, so that they show large above their row.</summary>
    public static readonly Vector3 EffectsAt = new(-5.3f, -0.9f, -9f);

    private const int TornadoBlocks = 26;

    private static readonly Color RowColor = new(0.20f, 0.23f, 0.30f, 0.9f);

    /// <summary>
    /// Builds the backdrop, places <paramref name="camera"/> to look at it and puts the effects row under
    /// <paramref name="uiRoot"/>; returns the effects' <see cref="ParticleManager"/>.
    /// </summary>
    public static ParticleManager Build(Camera camera, Transform uiRoot)
    {
        camera.transform.position = new Vector3(0, 2.5f, -17f);
        camera.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(8f, 0f, 0f));
        camera.fieldOfView = 60f;

        var sun = new GameObject("Backdrop sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.intensity = 0.9f;
        sun.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(50f, 30f, 0f));

        var island = Island();
        island.transform.position = IslandAt;
        island.transform.localScale = Vector3.One * 0.85f;
        island.AddComponent<RotateObject>();

        // A warm glow over the island as the menu opens, dying away over half a minute.
        var glow = new GameObject("Island glow");
        glow.transform.position = IslandAt + new Vector3(1.5f, 3.5f, -2.5f);
        var light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(0.38f, 0.26f, 0.12f);
        light.range = 11f;
        light.intensity = FadeLight.StartIntensity;
        glow.AddComponent<FadeLight>().lightToDim = light;

        Tornado();

        var effects = new GameObject(EffectsName);
        effects.transform.position = EffectsAt;
        CreateEffects(effects.transform);
        var manager = effects.AddComponent<ParticleManager>();
        manager.pText = EffectsRow(uiRoot, manager);
        return manager;
    }

    /// <summary>
    /// A floating island: a grass disc over dirt, tapering to a stone point, with a tree and a lamp on it; centred on
    /// its object, so it turns about its middle.
    /// </summary>
    private static GameObject Island()
    {
        var root = new GameObject(IslandName);
        var grass = new List<Vector3>();
        var dirt = new List<Vector3>();
        var stone = new List<Vector3>();
        float[] radius = { 3.3f, 2.8f, 2.2f, 1.5f, 0.8f };
        for (int layer = 0; layer < radius.Length; layer++)
            for (int x = -3; x <= 3; x++)
                for (int z = -3; z <= 3; z++)
                {
                    if (x * x + z * z > radius[layer] * radius[layer]) continue;
                    var at = new Vector3(x, -layer, z);
                    (layer == 0 ? grass : layer < 3 ? dirt : stone).Add(at);
                }
        var logs = new List<Vector3> { new(1, 1, 1), new(1, 2, 1), new(1, 3, 1) };
        var leaves = new List<Vector3>();
        for (int x = -1; x <= 1; x++)
            for (int y = 3; y <= 5; y++)
                for (int z = -1; z <= 1; z++)
                    if ((x != 0 || z != 0 || y > 3) && Math.Abs(x) + Math.Abs(z) + Math.Max(0, y - 4) * 2 <= 2)
                        leaves.Add(new Vector3(1 + x, y, 1 + z));

        Part(root, "Grass", BlockCubeMesh.Create(Tile.GrassTop, Tile.GrassSide, Tile.Dirt, grass), Shaders.Diffuse);
        Part(root, "Dirt", BlockCubeMesh.Create(Tile.Dirt, Tile.Dirt, Tile.Dirt, dirt), Shaders.Diffuse);
        Part(root, "Stone", BlockCubeMesh.Create(Tile.Stone, Tile.Stone, Tile.Stone, stone), Shaders.Diffuse);
        Part(root, "Trunk", BlockCubeMesh.Create(Tile.OakLogTop, Tile.OakLogSide, Tile.OakLogTop, logs), Shaders.Diffuse);
        Part(root, "Leaves", BlockCubeMesh.Create(Tile.OakLeaves, Tile.OakLeaves, Tile.OakLeaves, leaves), Shaders.Cutout);
        Part(root, "Lamp", BlockCubeMesh.Create(Tile.LampOn, Tile.LampOn, Tile.LampOn, new[] { new Vector3(-2, 1, -1) }), Shaders.Unlit);
        return root;
    }

    /// <summary>Blocks whirling up a funnel, each swung round the upright axis by its own <see cref="RotateTornado"/>.</summary>
    private static void Tornado()
    {
        var root = new GameObject(TornadoName);
        root.transform.position = TornadoAt;
        Tile[] tiles = { Tile.Dirt, Tile.Stone, Tile.OakPlanks, Tile.Sand, Tile.Cobblestone, Tile.GrassSide, Tile.OakLeaves, Tile.Gravel };
        var meshes = new Dictionary<Tile, Mesh>();
        for (int i = 0; i < TornadoBlocks; i++)
        {
            float t = i / (float)(TornadoBlocks - 1);
            float height = -3.5f + t * 9f;
            float r = 0.5f + 2.6f * t * t + 0.4f * t;
            float angle = i * 137.5f * MathF.PI / 180f;
            var tile = tiles[i % tiles.Length];
            if (!meshes.TryGetValue(tile, out var mesh)) meshes[tile] = mesh = BlockCubeMesh.Create(tile, tile, tile);
            var block = Part(root, "Tornado block " + i, mesh, Shaders.Diffuse);
            block.transform.position = TornadoAt + new Vector3(MathF.Cos(angle) * r, height, MathF.Sin(angle) * r);
            block.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(i * 37 % 360, i * 71 % 360, i * 53 % 360));
            block.transform.localScale = Vector3.One * (0.35f + 0.3f * ((i * 7) % 5) / 4f);
            var spin = block.AddComponent<RotateTornado>();
            spin.pivot = TornadoAt;
            // The narrow bottom turns fastest, as a funnel of wind does.
            spin.speed = 170f - 90f * t;
        }
        // Dust thrown up where the funnel meets the ground.
        var dust = new GameObject("Tornado dust");
        dust.transform.SetParent(root.transform);
        dust.transform.position = TornadoAt + new Vector3(0, -3.8f, 0);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.blend = ParticleBlend.Alpha;
        ps.emissionRate = 14;
        ps.lifetimeMin = 1.5f; ps.lifetimeMax = 2.5f;
        ps.speedMin = 0.6f; ps.speedMax = 1.6f;
        ps.spreadAngle = 100;
        ps.radius = 0.8f;
        ps.startSize = 0.5f; ps.endSize = 1.5f;
        ps.startColor = new Color(0.55f, 0.45f, 0.33f, 0.55f);
        ps.endColor = new Color(0.7f, 0.62f, 0.5f, 0f);
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, string shader)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().materials = new[] { new Material(shader) { mainTexture = Atlas.Texture, name = name } };
        return go;
    }

    /// <summary>The row under the effects, bottom left above the ground: a back button, the effect's name, a forward button.</summary>
    private static Text EffectsRow(Transform uiRoot, ParticleManager manager)
    {
        var row = RectTransform.Create(EffectsRowName, uiRoot);
        row.anchorMin = row.anchorMax = new Vector2(0, 1);
        row.pivot = new Vector2(0.5f, 1);
        row.anchoredPosition = new Vector2(255, -136);
        row.sizeDelta = new Vector2(300, 44);

        RowButton(row.transform, "<", new Vector2(0, 0.5f), manager, nameof(ParticleManager.GoBackward));
        RowButton(row.transform, ">", new Vector2(1, 0.5f), manager, nameof(ParticleManager.GoForward));

        var label = RectTransform.Create("Effect name", row.transform);
        label.sizeDelta = new Vector2(196, 44);
        label.gameObject.AddComponent<Image>().color = RowColor;
        var caption = RectTransform.Create("Caption", label.transform);
        caption.FillParent();
        var text = caption.gameObject.AddComponent<Text>();
        text.fontSize = 22;
        text.alignment = TextAnchor.MiddleCenter;
        return text;
    }

    private static void RowButton(Transform row, string caption, Vector2 anchor, ParticleManager manager, string action)
    {
        var rt = RectTransform.Create(caption == "<" ? "Previous effect" : "Next effect", row);
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.sizeDelta = new Vector2(48, 44);
        rt.gameObject.AddComponent<Image>().color = RowColor;
        rt.gameObject.AddComponent<Button>().SetTarget(manager, action);
        var label = RectTransform.Create("Caption", rt.transform);
        label.FillParent();
        var text = label.gameObject.AddComponent<Text>();
        text.text = caption;
        text.fontSize = 26;
        text.alignment = TextAnchor.MiddleCenter;
    }
}
