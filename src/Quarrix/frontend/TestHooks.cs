using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>
/// Keys for scripted end-to-end runs, present only with the --test-hooks option: F9 puts a food pickup just in front
/// of the player and an animal beside its path; F10 writes one "State:" line to the log with what a run checks (the
/// stats and the hunger row as drawn, the placed pickup and animal, the chunks loaded and the view distance).
/// </summary>
public sealed class TestHooks : Component
{
    /// <summary>Prefix of the state line.</summary>
    public const string StatePrefix = "State: ";

    /// <summary>How far in front of the player the food is put, and how far to its right the animal.</summary>
    public const float FoodAhead = 1.6f, AnimalAside = 3f;

    /// <summary>The player, whose position and facing the placements follow.</summary>
    public Transform? player;

    private GameObject? _food, _animal;
    private GameObject[]? _pickupTemplates, _animalTemplates;

    /// <inheritdoc/>
    public override void Update()
    {
        if (TouchInput.GetKeyDown(nameof(KeyCode.F9))) Place();
        if (TouchInput.GetKeyDown(nameof(KeyCode.F10))) Log.Info(State());
    }

    /// <summary>Puts the food pickup in front of the player and an animal beside its path, a little above the ground.</summary>
    public void Place()
    {
        if (player is null || player.gameObject.IsDestroyed) return;
        var forward = player.forward with { Y = 0 };
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0, -forward.X);
        _pickupTemplates ??= PickupTemplates.Create();
        _animalTemplates ??= PropTemplates.CreateMobs();
        _food = GameObject.Instantiate(_pickupTemplates[0], player.position + forward * FoodAhead, Quaternion.Identity);
        _animal = GameObject.Instantiate(_animalTemplates[0], player.position + right * AnimalAside + forward * 2f + Vector3.UnitY,
            Quaternion.Identity);
        Log.Info("Test hooks: placed food at " + Format(_food.transform.position) + " and an animal at "
            + Format(_animal.transform.position));
    }

    /// <summary>The state line.</summary>
    public string State()
    {
        var c = CultureInfo.InvariantCulture;
        var character = GameObject.FindObjectOfType<Character>();
        var hud = GameObject.FindObjectOfType<HUD>();
        // A collected pickup removes itself; its holder stays until its lifetime ends.
        string food = _food is null ? "none" : _food.IsDestroyed ? "gone"
            : _food.GetComponentInChildren<Food>() is not { IsDestroyed: false } ? "eaten" : "at " + Format(_food.transform.position);
        string animal = _animal is null ? "none" : _animal.IsDestroyed ? "gone" : "at " + Format(_animal.transform.position);
        return StatePrefix + string.Format(c,
            "frame {0}; game time {1:0.0}; health {2}; hunger {3}; hunger row {4}; placed food {5}; placed animal {6}; animals {7}; chunks {8}; spawn distance {9}",
            Time.frameCount, Time.timeAsDouble, character?.Health ?? -1, character?.Hunger ?? -1, Row(hud), food, animal,
            GameObject.FindObjectsOfType<MobsAI>().Count, ChunkManager.Chunks.Count, Engine.ChunkSpawnDistance);
    }

    // The food icons as drawn: F full, H partly filled, E empty, in the order they fill.
    private static string Row(HUD? hud)
    {
        if (hud is null || hud.HungerSprite.Length == 0) return "none";
        var sprites = hud.HungerSprite;
        var row = new System.Text.StringBuilder();
        foreach (Image? icon in hud.HungerImage)
        {
            if (icon is null || !icon.gameObject.activeSelf) continue;
            row.Append(icon.sprite == sprites[^1] ? 'F' : icon.sprite == sprites[0] ? 'E' : 'H');
        }
        return row.ToString();
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00} {v.Y:0.00} {v.Z:0.00})");
}
