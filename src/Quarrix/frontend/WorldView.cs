using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// What the world scene shows: the main camera (spectator flight, start search, chunk loader), the sun, ambient
/// light and sky-coloured fog, the crosshair, hotbar, debug overlay and loading screen; and the launch options applied to the world.
/// </summary>
public static class WorldView
{
    /// <summary>The sky colour: camera background and fog.</summary>
    public static readonly Color Sky = new(0.62f, 0.78f, 0.95f);

    /// <summary>Name of the object with the loading screen and crosshair.</summary>
    public const string HudObjectName = "World HUD";

    /// <summary>Largest seed magnitude used as it stands; the terrain adds the seed to float coordinates.</summary>
    public const int MaxSeedMagnitude = Engine.MaxSeedMagnitude;

    /// <summary>
    /// A copy of <paramref name="settings"/> with the launch options' spawn distance (else the player's stored view
    /// distance), and the launch options' world
    /// type stored as the "WorldType" preference that new chunks read.
    /// </summary>
    public static WorldSettings WithLaunchOptions(WorldSettings settings)
    {
        var s = settings.Clone();
        if (LaunchOptions.SpawnDistance is { } d) s.ChunkSpawnDistance = d;
        else if (GameSettings.IsStored(GameSettings.ViewDistance)) s.ChunkSpawnDistance = GameSettings.Get(GameSettings.ViewDistance);
        if (LaunchOptions.WorldType is { } t) Preferences.SetInt("WorldType", t);
        return s;
    }

    /// <summary>
    /// Adds the view to a built world scene: turns the scene's player object (the one with the chunk loader) into
    /// the player with its camera, and creates the pause state, the sun, the fog and the HUD. Returns
    /// <paramref name="engineObject"/>.
    /// </summary>
    public static GameObject Add(GameObject engineObject)
    {
        ApplySeedOption();

        RenderSettings.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogColor = Sky;
        RenderSettings.ambientLight = new Color(0.50f, 0.53f, 0.60f);

        var player = GameObject.Find(WorldScene.PlayerObjectName) ?? new GameObject(WorldScene.PlayerObjectName);
        var loader = player.GetComponent<ChunkLoader>() ?? player.AddComponent<ChunkLoader>();
        var camObject = PlayerObject.Equip(player, Atlas.Texture);
        PickupTemplates.AddSurvival(player);
        var camera = camObject.AddComponent<Camera>();
        GameSettings.ApplyFieldOfView(camera);
        GameSettings.ApplySmoothLighting(remesh: false);
        camera.nearClipPlane = 0.05f;
        FitFogToViewDistance(camera);
        camera.backgroundColor = Sky;
        // The free-flying camera stays as a debug mode (F4), and is how the view from above starts.
        var spectator = player.AddComponent<SpectatorCamera>();
        spectator.lockOnStart = false;
        spectator.enabled = false;
        var start = player.AddComponent<StartPosition>();
        start.fromAbove = LaunchOptions.ViewFromAbove;
        start.heightAboveGround = PlayerObject.Height / 2 + 0.05f;
        start.level = true;
        start.Start(); // take the hold position now, before the loader's first frame
        player.AddComponent<ViewModeSwitch>().spectating = LaunchOptions.ViewFromAbove;
        if (LaunchOptions.SoakSeconds is { } seconds) player.AddComponent<SoakFlight>().seconds = seconds;
        new GameObject("Game State").AddComponent<GameState>();
        player.GetComponent<CharControl>()!.Inventory = InventoryWindow.Build(Atlas.Texture);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.86f);
        light.intensity = 0.95f;
        sun.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(55f, 35f, 0f));

        var skyObject = new GameObject("Sky");
        skyObject.AddComponent<Sky>().horizonColor = Sky;
        skyObject.AddComponent<CloudLayer>();

        var hud = new GameObject(HudObjectName);
        var loading = hud.AddComponent<LoadingScreen>();
        loading.loader = loader;
        loading.start = start;
        hud.AddComponent<Crosshair>().loading = loading;
        hud.AddComponent<FrameRateDisplay>();
        var overlay = hud.AddComponent<DebugOverlay>();
        overlay.player = player.transform;
        overlay.view = camObject.transform;
        hud.AddComponent<ScreenshotKey>();
        if (LaunchOptions.TestHooks) hud.AddComponent<TestHooks>().player = player.transform;
        hud.AddComponent<WorldLamps>().viewer = camObject.transform;
        hud.AddComponent<UndergroundDarkness>().viewer = camObject.transform;
        hud.AddComponent<Hotbar>().loading = loading;
        OnScreenControls.AddTo(hud);
        AddDebugger(hud, camObject, player.GetComponent<CharControl>()!.Hand);
        RemotePlayers.Create();
        MultiplayerDemo.AddIfAsked();
        return engineObject;
    }

    /// <summary>
    /// Fits the fog to the spawn distance, and the far clip of <paramref name="camera"/> to the fog: everything past
    /// the fog's end is sky-coloured anyway, and a little margin keeps the last fog band.
    /// </summary>
    public static void FitFogToViewDistance(Camera? camera)
    {
        int side = Math.Max(1, Engine.ChunkSideLength);
        float fogEnd = Math.Max(1, Engine.ChunkSpawnDistance) * side;
        RenderSettings.fogStartDistance = fogEnd * 0.55f;
        RenderSettings.fogEndDistance = fogEnd;
        if (camera != null) camera.farClipPlane = fogEnd + side;
    }

    /// <summary>
    /// The debug keys with the key-help box: a flashlight (spot light) on the camera and a torch (point light) in the
    /// hand, both off at first. The key-help box names keyboard keys, and would cover the on-screen joystick, so it
    /// shows only without the on-screen controls.
    /// </summary>
    private static void AddDebugger(GameObject hud, GameObject camObject, Transform? hand)
    {
        var debugger = hud.AddComponent<Debugger>();
        debugger.ShowGUI = !LaunchOptions.TouchControls;
        debugger.Flashlight = LightObject("Flashlight", camObject.transform, LightType.Spot, new Color(1f, 0.97f, 0.9f), 1.2f, 24f, 45f);
        debugger.Torch = LightObject("Torch", hand ?? camObject.transform, LightType.Point, new Color(1f, 0.72f, 0.4f), 1f, 9f, 0f);
    }

    private static GameObject LightObject(string name, Transform parent, LightType type, Color color, float intensity, float range, float spotAngle)
    {
        var o = new GameObject(name);
        o.transform.SetParent(parent);
        o.transform.localPosition = Vector3.Zero;
        o.transform.localRotation = Quaternion.Identity;
        var light = o.AddComponent<Light>();
        light.type = type;
        light.color = color;
        light.intensity = intensity;
        light.range = range;
        light.spotAngle = spotAngle;
        light.enabled = false;
        return o;
    }

    /// <summary>The launch options' seed becomes the seed of a world that has none yet; an existing seed file wins.</summary>
    public static void ApplySeedOption()
    {
        if (LaunchOptions.Seed is not { } seed || Engine.WorldPath.Length == 0) return;
        string path = Engine.WorldPath + Engine.SeedFileName;
        if (File.Exists(path))
        {
            Log.Info($"View: world {Engine.WorldName} has a seed already; --seed {seed.ToString(CultureInfo.InvariantCulture)} is not used");
            return;
        }
        int use = Engine.FoldSeed(seed);
        if (use != seed) Log.Info($"View: seed {seed.ToString(CultureInfo.InvariantCulture)} folded to {use.ToString(CultureInfo.InvariantCulture)}");
        // 0 means "no seed yet": the engine draws one.
        Engine.WorldSeed = use;
        Engine.GetSeed();
    }
}
