/*
 * Registers and builds a self-contained scene from scratch in one pass of Build: render settings,
 * camera, sun, materials, turning cubes, floor, plants, overlay and UI panel. One atlas texture
 * made in Build is shared by the world materials, the overlay and the panel's icons. Build keeps
 * no references to what it creates, so later behaviour comes from the components it attaches, such
 * as DemoSpinner on each cube and DemoPanelSwitch on the panel's button. The helpers Cube and
 * BlockPanel only create objects and wire them together.
 */
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>A small scene that shows the renderer at work: textured, lit cubes turning in front of a sky.</summary>
public static class DemoScene
{
    /// <summary>The scene index the demo is registered under (kept clear of the menu and world scenes).</summary>
    public const int SceneIndex = 90;

    /// <summary>Registers the demo scene and returns its index.</summary>
    public static int Register()
    {
        // Build is handed over as a delegate, not called here; the index returned is the key it is
        // registered under.
        SceneManager.Register(SceneIndex, Build);
        return SceneIndex;
    }

    /// <summary>Builds the scene's objects.</summary>
    public static void Build()
    {
        var sky = new Color(0.55f, 0.74f, 0.95f);
        // Reset has to come before the fog values, or it would undo them. The fog shares its
        // colour with the camera background, so distant geometry blends into the sky. The floor's
        // last row at z 36 is 42.5 units ahead of the camera at z -6.5, beyond the fog end of 40,
        // which hides the floor's edge.
        RenderSettings.Reset();
        RenderSettings.fogColor = sky;
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 40f;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = sky;
        camera.fieldOfView = 60f;
        cam.transform.position = new Vector3(0, 2.2f, -6.5f);
        // Pitched 15 degrees down from height 2.2, the view's centre line drops about 1.74 over
        // the 6.5 units to z 0 and passes y 0.46 there, amid the turning cubes.
        cam.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(15, 0, 0));
        var fly = cam.AddComponent<SpectatorCamera>();
        fly.speed = 4f;
        fly.lockOnStart = false;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.intensity = 0.9f;
        light.color = new Color(1f, 0.97f, 0.9f);
        sun.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(50, 30, 0));

        var atlas = AtlasPainter.Create();
        // The four materials differ only in shader, so a cube's look depends on passing the one
        // that suits its tile.
        var opaque = new Material(Shaders.Diffuse) { mainTexture = atlas, name = "blocks" };
        var cutout = new Material(Shaders.Cutout) { mainTexture = atlas, name = "cutout" };
        var glass = new Material(Shaders.Transparent) { mainTexture = atlas, name = "transparent" };
        var glow = new Material(Shaders.Unlit) { mainTexture = atlas, name = "unlit" };

        Cube("Grass", Tile.GrassTop, Tile.GrassSide, Tile.Dirt, opaque, new Vector3(-3, 0.8f, 0), new Vector3(0, 40, 0));
        Cube("Stone", Tile.Stone, Tile.Stone, Tile.Stone, opaque, new Vector3(-1.5f, -0.4f, 1.5f), new Vector3(20, -30, 0));
        Cube("Log", Tile.OakLogTop, Tile.OakLogSide, Tile.OakLogTop, opaque, new Vector3(0, 0.8f, 0), new Vector3(25, 20, 10));
        Cube("Leaves", Tile.OakLeaves, Tile.OakLeaves, Tile.OakLeaves, cutout, new Vector3(1.5f, -0.4f, 1.5f), new Vector3(0, 35, 15));
        Cube("Glass", Tile.Glass, Tile.Glass, Tile.Glass, glass, new Vector3(3, 0.8f, 0), new Vector3(-15, 25, 0));
        Cube("Lamp", Tile.LampOn, Tile.LampOn, Tile.LampOn, glow, new Vector3(-4.5f, -1.3f, 3f), new Vector3(0, 15, 0));
        Cube("Planks", Tile.OakPlanks, Tile.OakPlanks, Tile.OakPlanks, opaque, new Vector3(0, -1.3f, -1.5f), new Vector3(0, -20, 0));

        // A floor of grass blocks, so the far rows fade into the fog.
        var centres = new List<Vector3>();
        // 25 columns by 41 rows give 1025 cube centres, all built into one mesh on one object
        // instead of an object per block.
        for (int x = -12; x <= 12; x++)
        for (int z = -4; z <= 36; z++)
            centres.Add(new Vector3(x, -3, z));
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = BlockCubeMesh.Create(Tile.GrassTop, Tile.GrassSide, Tile.Dirt, centres);
        ground.AddComponent<MeshRenderer>().material = opaque;

        // Plants on the floor, drawn with the cutout shader from both sides.
        var plantTiles = new[] { Tile.TallGrass, Tile.Poppy, Tile.Dandelion, Tile.Fern, Tile.RedMushroom, Tile.BlueOrchid };
        for (int i = 0; i < plantTiles.Length; i++)
        {
            var spots = new List<Vector3>();
            for (int k = 0; k < 8; k++)
            {
                // The remainders scatter plants repeatably without a random source and keep x in
                // -10…10 and z in -2…17, inside the floor. For the first tile, k = 1 gives (-5,
                // 9), while k = 2 gives (0, 0), which the next line drops to keep the middle
                // clear.
                int x = -10 + (i * 7 + k * 5) % 21, z = -2 + (i * 3 + k * 11) % 20;
                if (Math.Abs(x) <= 4 && z <= 3) continue;
                // CrossedQuadMesh starts its quads half a unit below the centre, so y -2 roots
                // them at -2.5, half a unit above the floor cubes' centres at -3.
                spots.Add(new Vector3(x, -2, z));
            }
            var plants = new GameObject($"Plants {plantTiles[i]}");
            plants.AddComponent<MeshFilter>().sharedMesh = CrossedQuadMesh.Create(plantTiles[i], spots);
            plants.AddComponent<MeshRenderer>().material = cutout;
        }

        // A cube behind the camera: the renderer culls it every frame (the overlay counts it).
        Cube("Behind", Tile.Bricks, Tile.Bricks, Tile.Bricks, opaque, new Vector3(0, 2, -20), new Vector3(0, 10, 0));

        var overlay = new GameObject("Overlay");
        overlay.AddComponent<DemoOverlay>().atlas = atlas;

        BlockPanel(atlas);
    }

    /// <summary>A retained UI panel in the top-right corner: a title, a grid of block icons and a button that hides the grid.</summary>
    private static void BlockPanel(Texture2D atlas)
    {
        var panel = RectTransform.Create("Block panel", null);
        // Anchor y 0 is the top edge here and y grows downwards, so (-8, 8) moves the panel
        // inwards from the top-right corner.
        panel.anchorMin = panel.anchorMax = panel.pivot = new Vector2(1, 0);
        panel.anchoredPosition = new Vector2(-8, 8);
        panel.sizeDelta = new Vector2(236, 290);
        var back = panel.gameObject.AddComponent<Image>();
        back.color = new Color(0.08f, 0.09f, 0.12f, 0.72f);
        back.blocksPointer = true;

        var title = RectTransform.Create("Title", panel.transform);
        title.anchorMin = Vector2.Zero;
        // The anchors span the panel's full width, so the zero width in sizeDelta adds nothing to
        // it and only the height of 32 is set.
        title.anchorMax = new Vector2(1, 0);
        title.pivot = Vector2.Zero;
        title.sizeDelta = new Vector2(0, 32);
        var text = title.gameObject.AddComponent<Text>();
        text.text = "Blocks";
        text.fontSize = 20;
        text.alignment = TextAnchor.MiddleCenter;

        var grid = RectTransform.Create("Grid", panel.transform);
        grid.anchorMin = grid.anchorMax = grid.pivot = Vector2.Zero;
        grid.anchoredPosition = new Vector2(12, 36);
        grid.sizeDelta = new Vector2(212, 200);
        var layout = grid.gameObject.AddComponent<GridLayout>();
        // Four cells of 46 with three gaps of 6 take 202 of the 212 width. The 16 tiles make four
        // rows, ending at 36 + 202 = 238, above the button's top at 290 - 10 - 34 = 246.
        layout.columns = 4;
        layout.cellSize = new Vector2(46, 46);
        layout.spacing = new Vector2(6, 6);
        var tiles = new[]
        {
            Tile.GrassTop, Tile.GrassSide, Tile.Dirt, Tile.Stone, Tile.Cobblestone, Tile.OakPlanks, Tile.OakLogSide, Tile.OakLeaves,
            Tile.Sand, Tile.Bricks, Tile.Glass, Tile.Bookshelf, Tile.Snow, Tile.GoldOre, Tile.DiamondOre, Tile.Obsidian,
        };
        foreach (var tile in tiles)
        {
            var cell = RectTransform.Create($"Cell {tile}", grid.transform);
            // Of gives the tile's position in whole tiles, while the sprite's rectangle is in
            // pixels, hence the scaling by TilePixels.
            var t = AtlasTiles.Of(tile);
            cell.gameObject.AddComponent<Image>().sprite = Sprite.Create(atlas,
                new Rect(t.X * AtlasTiles.TilePixels, t.Y * AtlasTiles.TilePixels, AtlasTiles.TilePixels, AtlasTiles.TilePixels), Vector2.Zero);
        }

        var toggle = RectTransform.Create("Toggle", panel.transform);
        toggle.anchorMin = toggle.anchorMax = toggle.pivot = new Vector2(0.5f, 1);
        toggle.anchoredPosition = new Vector2(0, -10);
        toggle.sizeDelta = new Vector2(140, 34);
        toggle.gameObject.AddComponent<Image>().color = new Color(0.26f, 0.45f, 0.78f);
        var label = RectTransform.Create("Label", toggle.transform);
        label.FillParent();
        var labelText = label.gameObject.AddComponent<Text>();
        labelText.text = "Hide blocks";
        labelText.fontSize = 16;
        labelText.alignment = TextAnchor.MiddleCenter;
        // The switch sits on the button, not on the grid it hides, so it stays active to show the
        // grid again.
        var switcher = toggle.gameObject.AddComponent<DemoPanelSwitch>();
        switcher.target = grid.gameObject;
        switcher.label = labelText;
        // The action is passed by method name; nameof makes the compiler catch a rename of Switch.
        toggle.gameObject.AddComponent<Button>().SetTarget(switcher, nameof(DemoPanelSwitch.Switch));
    }

    /// <summary>The demo button's action: shows or hides the block grid.</summary>
    private sealed class DemoPanelSwitch : Component
    {
        public GameObject? target;
        public Text? label;

        public void Switch()
        {
            if (target == null) return;
            target.SetActive(!target.activeSelf);
            // Read after SetActive, activeSelf is already the new state, so the label names what
            // the next press will do. A missing label is tolerated, while a missing target ends
            // the call before anything changes.
            if (label != null) label.text = target.activeSelf ? "Hide blocks" : "Show blocks";
        }
    }

    /// <summary>
    /// The tile order is top, side, bottom, unlike BlockTable's top, bottom, side. The spin is a
    /// turning rate in degrees per second for DemoSpinner, not a starting rotation.
    /// </summary>
    private static void Cube(string name, Tile top, Tile side, Tile bottom, Material material, Vector3 position, Vector3 spin)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = BlockCubeMesh.Create(top, side, bottom);
        go.AddComponent<MeshRenderer>().material = material;
        go.AddComponent<DemoSpinner>().degreesPerSecond = spin;
    }
}
