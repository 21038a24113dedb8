using Quarrix.Runtime;

namespace Quarrix;

/// <summary>One player setting: its preference key, caption, range and default; on/off settings range over 0 and 1.</summary>
public sealed record GameSetting(string Key, string Caption, int Min, int Max, int Default, int Step)
{
    /// <summary>Whether the setting is an on/off switch.</summary>
    public bool IsToggle => Min == 0 && Max == 1;
}

/// <summary>
/// The player's settings: view distance, field of view, mouse sensitivity, invert look, full screen and the frame
/// cap. Each is stored as an integer preference, read back clamped to its range, and applied the moment it changes.
/// </summary>
public static class GameSettings
{
    /// <summary>Degrees of turn per unit of mouse movement at 100 % sensitivity (the look components' default).</summary>
    public const float BaseSensitivity = 15f;

    /// <summary>Chunks loaded around the player.</summary>
    public static readonly GameSetting ViewDistance = new("viewDistance", "View distance", 1, 32, 5, 1);

    /// <summary>Vertical field of view of the player's camera, degrees.</summary>
    public static readonly GameSetting FieldOfView = new("fov", "Field of view", 50, 110, 70, 5);

    /// <summary>Mouse sensitivity in percent of <see cref="BaseSensitivity"/>.</summary>
    public static readonly GameSetting MouseSensitivity = new("mouseSensitivity", "Mouse sensitivity", 25, 400, 100, 25);

    /// <summary>1: moving the mouse up looks down.</summary>
    public static readonly GameSetting InvertLook = new("invertLook", "Invert look", 0, 1, 0, 1);

    /// <summary>1: the window covers the screen.</summary>
    public static readonly GameSetting Fullscreen = new("fullscreen", "Full screen", 0, 1, 0, 1);

    /// <summary>Frame cap, frames a second; 0 is no cap, otherwise 30–240.</summary>
    public static readonly GameSetting MaxFps = new("maxFps", "Frame cap", 30, 240, 60, 30);

    /// <summary>1: block corners are shaded by the blocks around them (smooth lighting).</summary>
    public static readonly GameSetting SmoothLighting = new("smoothLighting", "Smooth lighting", 0, 1, 1, 1);

    /// <summary>1: a layer of clouds drifts high above the terrain.</summary>
    public static readonly GameSetting Clouds = new("clouds", "Clouds", 0, 1, 1, 1);

    /// <summary>Every setting, in the order the settings screen lists them.</summary>
    public static readonly GameSetting[] All = { ViewDistance, FieldOfView, MouseSensitivity, InvertLook, Fullscreen, MaxFps, SmoothLighting, Clouds };

    /// <summary>The value to keep for <paramref name="value"/>: inside the range (the frame cap also keeps 0, no cap).</summary>
    public static int Clamp(GameSetting setting, int value)
    {
        if (setting == MaxFps && value == 0) return 0;
        return Math.Clamp(value, setting.Min, setting.Max);
    }

    /// <summary>The stored value, clamped; the default when nothing is stored.</summary>
    public static int Get(GameSetting setting) => Clamp(setting, Preferences.GetInt(setting.Key, setting.Default));

    /// <summary>
    /// The value in effect: the stored one, except the view distance while a spawn distance from the command line
    /// holds for this run. The settings screen shows this value and steps from it.
    /// </summary>
    public static int Current(GameSetting setting)
        => setting == ViewDistance && LaunchOptions.SpawnDistance is { } d ? Clamp(setting, d) : Get(setting);

    /// <summary>Whether the player has stored a value for the setting.</summary>
    public static bool IsStored(GameSetting setting) => Preferences.HasKey(setting.Key);

    /// <summary>Stores <paramref name="value"/> (clamped) and applies it at once; returns the value kept.</summary>
    public static int Set(GameSetting setting, int value)
    {
        int kept = Clamp(setting, value);
        Preferences.SetInt(setting.Key, kept);
        Apply(setting);
        return kept;
    }

    /// <summary>
    /// The value one step up (<paramref name="direction"/> &gt; 0) or down from the one in effect. Toggles flip. The
    /// frame cap runs 30 … 240 and then "no cap" above 240.
    /// </summary>
    public static int Next(GameSetting setting, int direction)
    {
        int v = Current(setting);
        if (setting.IsToggle) return 1 - v;
        if (setting == MaxFps)
        {
            if (v == 0) return direction > 0 ? 0 : MaxFps.Max;
            if (direction > 0 && v >= MaxFps.Max) return 0;
        }
        // Steps land on multiples of the step, so a value stored off the grid joins it.
        int next = direction > 0 ? (v / setting.Step + 1) * setting.Step : ((v + setting.Step - 1) / setting.Step - 1) * setting.Step;
        return Math.Clamp(next, setting.Min, setting.Max);
    }

    /// <summary>Moves the setting one step and applies it; returns the new value.</summary>
    public static int Change(GameSetting setting, int direction) => Set(setting, Next(setting, direction));

    /// <summary>The value as the settings screen shows it.</summary>
    public static string Describe(GameSetting setting, int value)
    {
        if (setting.IsToggle) return value != 0 ? "On" : "Off";
        if (setting == MaxFps) return value == 0 ? "No cap" : $"{value} fps";
        if (setting == MouseSensitivity) return $"{value} %";
        if (setting == FieldOfView) return $"{value} degrees";
        if (setting == ViewDistance) return value == 1 ? "1 chunk" : $"{value} chunks";
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Applies one setting to what exists now.</summary>
    public static void Apply(GameSetting setting)
    {
        if (setting == ViewDistance) ApplyViewDistance();
        else if (setting == FieldOfView) ApplyFieldOfView(Camera.main);
        else if (setting == MouseSensitivity || setting == InvertLook) ApplyLook();
        else if (setting == SmoothLighting) ApplySmoothLighting(remesh: true);
        else if (setting == Clouds) CloudLayer.Shown = Get(Clouds) != 0;
        else ApplyDisplay();
    }

    /// <summary>
    /// Hands the clouds setting to the cloud layer and the smooth-lighting setting to the mesher; with <paramref name="remesh"/>, every loaded chunk is rebuilt
    /// with it.
    /// </summary>
    public static void ApplySmoothLighting(bool remesh)
    {
        CloudLayer.Shown = Get(Clouds) != 0;
        bool on = Get(SmoothLighting) != 0;
        if (ChunkMeshCreator.SmoothLighting == on) return;
        ChunkMeshCreator.SmoothLighting = on;
        if (!remesh) return;
        foreach (var c in ChunkManager.Chunks.Values)
            if (!c.IsDestroyed) c.FlagToUpdate();
    }

    /// <summary>Sets the turn rates of every look component from the sensitivity and invert-look settings.</summary>
    public static void ApplyLook()
    {
        foreach (var look in GameObject.FindObjectsOfType<MouseLook>()) ApplyLook(look);
    }

    /// <summary>Sets the turn rates of <paramref name="look"/>; inverted look turns the pitch against the mouse.</summary>
    public static void ApplyLook(MouseLook look)
    {
        float rate = BaseSensitivity * Get(MouseSensitivity) / 100f;
        look.sensitivityX = rate;
        look.sensitivityY = Get(InvertLook) != 0 ? -rate : rate;
    }

    /// <summary>Sets the field of view of <paramref name="camera"/>.</summary>
    public static void ApplyFieldOfView(Camera? camera)
    {
        if (camera != null) camera.fieldOfView = Get(FieldOfView);
    }

    /// <summary>Hands the full-screen and frame-cap settings to the window.</summary>
    public static void ApplyDisplay()
    {
        DisplaySettings.Fullscreen = Get(Fullscreen) != 0;
        DisplaySettings.MaxFps = Get(MaxFps);
    }

    /// <summary>
    /// In a running world: the new view distance becomes the spawn distance, the fog and far clip follow it, and a
    /// spawn pass around the player's chunk loads and drops chunks for it now rather than at the next border
    /// crossing. A spawn distance from the command line gives way to the player's choice from here on.
    /// </summary>
    public static void ApplyViewDistance()
    {
        LaunchOptions.SpawnDistance = null;
        if (!Engine.Initialized) return;
        Engine.ChunkSpawnDistance = Get(ViewDistance);
        WorldView.FitFogToViewDistance(Camera.main);
        if (!ChunkManager.Initialized) return;
        var loader = GameObject.FindObjectOfType<ChunkLoader>();
        if (loader != null) ChunkManager.SpawnChunks(Engine.PositionToChunkIndex(loader.transform.position));
    }
}
