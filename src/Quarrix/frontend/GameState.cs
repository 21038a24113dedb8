using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The pause state: the game counts as paused while the time scale is at or below 0.0001. Paused shows and frees the
/// cursor; playing hides and locks it.
/// </summary>
public sealed class GameState : Component
{
    /// <summary>Time scale while paused (not 0, so that scaled waits still end in principle).</summary>
    public const float PausedTimeScale = 0.0001f;

    /// <summary>Cached result of <see cref="instance"/>.</summary>
    public static GameState? _instance;

    private static GameState? instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed) _instance = GameObject.FindObjectOfType<GameState>();
            return _instance;
        }
    }

    /// <summary>Whether the scene has a pause state (the world does, the menu does not).</summary>
    public static bool Exists => instance is not null;

    /// <summary>
    /// Paused: time scale 0.0001 and the cursor shown; setting false resumes at time scale 1 (or the --time-scale
    /// option's) with the cursor hidden.
    /// </summary>
    public static bool IsPause
    {
        get => Time.timeScale <= PausedTimeScale;
        set
        {
            Time.timeScale = value ? PausedTimeScale : LaunchOptions.RunningTimeScale;
            TouchInput.cursorVisible = value;
        }
    }

    /// <summary>The opposite of <see cref="IsPause"/>.</summary>
    public static bool IsPlaying
    {
        get => !IsPause;
        set => IsPause = !value;
    }

    /// <summary>Play starts unpaused, whatever the scene before left behind.</summary>
    public override void Start() => IsPause = false;

    /// <summary>
    /// Locks the cursor while it is hidden. Escape toggles the pause, except where a player controller owns Escape:
    /// there the inventory window opens and closes with it and sets the pause itself, so the two never disagree. While
    /// the player's controller is switched off (the free-flying debug camera) the flying camera has cursor and Escape.
    /// </summary>
    public override void Update()
    {
        var player = CharControl.charControlScript;
        if (player is { IsDestroyed: false, enabled: false }) return;
        // A cursor freed while playing (the window lost focus) is taken again by a click into the window.
        if (!IsPause && !LaunchOptions.TouchControls && TouchInput.cursorVisible && Input.GetMouseButtonDown(0) && !WorldInput.IsPointerOverUi())
            TouchInput.cursorVisible = false;
        TouchInput.lockCursor = !TouchInput.cursorVisible;
        if (TouchInput.GetKeyDown("Escape") && player is not { IsDestroyed: false })
            IsPause = !IsPause;
    }
}
