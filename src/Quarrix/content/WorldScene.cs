using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Scene 1, the game world: the object carrying <see cref="Engine"/> and <see cref="ChunkManager"/>, and the player's loader.</summary>
public static class WorldScene
{
    /// <summary>Index of the world scene.</summary>
    public const int Index = 1;

    /// <summary>Name of the object carrying the engine and the chunk registry.</summary>
    public const string EngineObjectName = "Quarrix Engine";

    /// <summary>Name of the object the world follows.</summary>
    public const string PlayerObjectName = "Player";

    /// <summary>Where the player starts: above the highest possible ground.</summary>
    public static readonly Vector3 PlayerStart = new(0.5f, 40f, 0.5f);

    /// <summary>Registers the world scene under index 1 with the given settings (defaults when null).</summary>
    public static void Register(WorldSettings? settings = null)
    {
        var s = settings ?? new WorldSettings();
        SceneManager.Register(Index, () => WorldView.Add(Build(WorldView.WithLaunchOptions(s))));
    }

    /// <summary>Builds the world scene into the current runtime; returns the engine object.</summary>
    public static GameObject Build(WorldSettings settings)
    {
        var cube = Cube.Create();
        var template = GameObject.CreateTemplate(EngineObjectName);
        var engine = template.AddComponent<Engine>();
        settings.ApplyTo(engine);
        engine.lBlocks = BlockTable.Create();
        var manager = template.AddComponent<ChunkManager>();
        manager.ChunkObject = ChunkTemplate.Create(settings.TerrainGenerator, cube,
            PropTemplates.CreateMobs(cube), PropTemplates.CreateObjects(cube));
        // The player comes first so that its loader updates before the chunk registry: a spawn pass it asks for
        // then starts against the stopwatch of the previous frame and does its work at the end of the frame, after
        // drawing, within what is left of the budget, instead of taking a whole budget before the frame is drawn.
        var player = new GameObject(PlayerObjectName);
        player.transform.position = PlayerStart;
        player.AddComponent<ChunkLoader>();

        // Start-up runs when the component is created, so the settings are set on a template and copied in.
        return GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }
}
