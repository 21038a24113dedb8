namespace Quarrix;

/// <summary>
/// Choices made on the command line for this run of the game; null where the option was not given, so the game's
/// own settings and preferences apply. The desktop executable fills this before the first scene loads.
/// </summary>
public static class LaunchOptions
{
    /// <summary>Chunk spawn distance (1–32), from --spawn-distance.</summary>
    public static int? SpawnDistance { get; set; }

    /// <summary>
    /// World type for new chunks, from --world-type: 0 hilly, 1 flat (the values of the "WorldType" preference). The
    /// desktop executable stores it as that preference before the first scene and then sets this back to null, so a
    /// choice made in the main menu afterwards holds.
    /// </summary>
    public static int? WorldType { get; set; }

    /// <summary>Seed for a new world, from --seed.</summary>
    public static int? Seed { get; set; }

    /// <summary>Start high above the ground looking down at about 45°, from --view above (false: on the ground).</summary>
    public static bool ViewFromAbove { get; set; }

    /// <summary>Seconds of the straight soak flight, from --soak (null: no soak).</summary>
    public static float? SoakSeconds { get; set; }

    /// <summary>Start in the world instead of the main menu, from --play.</summary>
    public static bool Play { get; set; }

    /// <summary>Show the on-screen touch controls, from --touch-controls.</summary>
    public static bool TouchControls { get; set; }

    /// <summary>Server to join as soon as the game starts, from --connect HOST[:PORT] (null: play alone).</summary>
    public static MultiplayerAddress? Connect { get; set; }

    /// <summary>Password for <see cref="Connect"/>, from --password-file or QUARRIX_PASSWORD; never from the command line itself.</summary>
    public static string? Password { get; set; }
    /// <summary>Speed of game time while playing, from --time-scale (null: normal speed).</summary>
    public static float? TimeScale { get; set; }

    /// <summary>The time scale of the world while it is not paused.</summary>
    public static float RunningTimeScale => TimeScale ?? 1f;

    /// <summary>The keys that drive end-to-end runs, from --test-hooks (see <see cref="TestHooks"/>).</summary>
    public static bool TestHooks { get; set; }

    /// <summary>Forgets every choice (tests start from none).</summary>
    public static void Reset()
    {
        SpawnDistance = null;
        WorldType = null;
        Seed = null;
        ViewFromAbove = false;
        SoakSeconds = null;
        Play = false;
        TouchControls = false;
        Connect = null;
        Password = null;
        TimeScale = null;
        TestHooks = false;
    }
}
