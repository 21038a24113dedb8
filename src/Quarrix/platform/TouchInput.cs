using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>
/// The touch-controls layer the game reads instead of <see cref="Input"/>: the movement and look axes, keys by code or
/// name, pointer buttons and position, and the cursor state. Keyboard and mouse drive it directly; on-screen controls
/// add their values through <see cref="SetVirtualAxis"/> and <see cref="PressVirtualKey(KeyCode)"/>.
/// </summary>
public static class TouchInput
{
    /// <summary>
    /// Look-axis units per pixel of mouse motion with the cursor locked: at 15 degrees per unit, about 1000 pixels
    /// of travel make a full turn.
    /// </summary>
    public const float MouseUnitsPerPixel = 360f / 15f / 1000f;

    /// <summary>Mouse motion of at most this many pixels along an axis in one frame counts as tremor and gives 0.</summary>
    public const float MouseDeadZonePixels = 1f;

    // Pointer buttons for the world: only the presses no UI element took (a click on a button, the inventory window,
    // an advertisement card or the on-screen controls never digs or builds behind it).
    private static readonly (Func<int, bool> Down, Func<int, bool> Up, Func<int, bool> Held) Buttons =
        (WorldInput.GetMouseButtonDown, WorldInput.GetMouseButtonUp, WorldInput.GetMouseButton);

    // On-screen controls' contributions, stamped with the frame in which they count. They belong to one runtime; a
    // new runtime (its frame count starts again) finds them stale and drops them.
    private static readonly Dictionary<string, (float value, int frame)> VirtualAxes = new(StringComparer.Ordinal);
    private static readonly Dictionary<KeyCode, int> VirtualKeys = new();
    private static RuntimeHost? _virtualOwner;

    /// <summary>
    /// A virtual axis. "Horizontal" (D/→ +1, A/← −1) and "Vertical" (W/↑ +1, S/↓ −1) are clamped to −1…1; "Mouse X"
    /// and "Mouse Y" (up is positive) come from mouse motion while the cursor is locked; any other name reads the
    /// backend's axis. On-screen values set with <see cref="SetVirtualAxis"/> are added.
    /// </summary>
    public static float GetAxis(string name)
    {
        float v = VirtualAxis(name);
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp(v + KeyPair(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow), -1f, 1f);
            case "Vertical":
                return Math.Clamp(v + KeyPair(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow), -1f, 1f);
            case "Mouse X":
                return v + MouseAxis(Input.mouseDelta.X);
            case "Mouse Y":
                return v - MouseAxis(Input.mouseDelta.Y);
            default:
                return v + Input.GetAxis(name);
        }
    }

    /// <summary>
    /// Whether the key went down in this frame. Escape also goes down with E (the inventory key); while an
    /// advertisement card is up, Escape belongs to the card (it closes it) and never reaches the game.
    /// </summary>
    public static bool GetKeyDown(KeyCode key)
        => EscapePressed(key) && !(key == KeyCode.Escape && EscapeTakenByCard());

    /// <summary>Whether Escape (or E, or the on-screen Escape) went down in this frame, whatever takes it.</summary>
    public static bool EscapeDown() => EscapePressed(KeyCode.Escape);

    /// <summary>The card took this frame's Escape to close itself: no one else sees it in this frame.</summary>
    public static void TakeEscape() => _escapeTaken = (RuntimeHost.Current, Time.frameCount);

    // The runtime and frame whose Escape the card took (a new runtime counts its frames from the start again).
    private static (RuntimeHost? runtime, int frame) _escapeTaken;

    private static bool EscapeTakenByCard()
        => Ads.Sdk.IsShowing || (_escapeTaken.runtime is { } r && r == RuntimeHost.Current && _escapeTaken.frame == Time.frameCount);

    private static bool EscapePressed(KeyCode key)
        => Input.GetKeyDown(key) || (key == KeyCode.Escape && Input.GetKeyDown(KeyCode.E)) || VirtualKeyNow(key);

    /// <summary>Whether the key is held (a virtual press counts as held in its frame). Escape is also held with E.</summary>
    public static bool GetKey(KeyCode key)
        => Input.GetKey(key) || (key == KeyCode.Escape && Input.GetKey(KeyCode.E)) || VirtualKeyNow(key);

    /// <summary>Whether the key went up in this frame. Escape also goes up with E.</summary>
    public static bool GetKeyUp(KeyCode key)
        => Input.GetKeyUp(key) || (key == KeyCode.Escape && Input.GetKeyUp(KeyCode.E));

    /// <summary>As <see cref="GetKeyDown(KeyCode)"/>, by key name ("Escape", "Space", "T", "1", …; case ignored).</summary>
    public static bool GetKeyDown(string name) => TryKeyCode(name, out var k) ? GetKeyDown(k) : Input.GetKeyDown(name);

    /// <summary>As <see cref="GetKey(KeyCode)"/>, by key name.</summary>
    public static bool GetKey(string name) => TryKeyCode(name, out var k) ? GetKey(k) : Input.GetKey(name);

    /// <summary>As <see cref="GetKeyUp(KeyCode)"/>, by key name.</summary>
    public static bool GetKeyUp(string name) => TryKeyCode(name, out var k) ? GetKeyUp(k) : Input.GetKeyUp(name);

    /// <summary>Whether pointer button 0 (left, a touch), 1 (right) or 2 (middle) went down in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => Buttons.Down(button);

    /// <summary>Whether pointer button 0–2 went up in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => Buttons.Up(button);

    /// <summary>Whether pointer button 0–2 is held.</summary>
    public static bool GetMouseButton(int button) => Buttons.Held(button);

    /// <summary>The pointer in pixels (origin top left): the screen centre, where the crosshair is, while the cursor is locked.</summary>
    public static Vector2 mousePosition => Input.mousePosition;

    /// <summary>The engine's own pointer position, for rays from the camera: the screen centre while the cursor is locked.</summary>
    public static Vector2 rawMousePosition => Input.cursorLocked ? new Vector2(Screen.width / 2f, Screen.height / 2f) : Input.rawMousePosition;

    /// <summary>Whether the cursor is shown.</summary>
    public static bool cursorVisible
    {
        get => Input.cursorVisible;
        set => Input.cursorVisible = value;
    }

    /// <summary>Whether the cursor is locked to the screen centre (and hidden); the look axes follow the mouse only then.</summary>
    public static bool lockCursor
    {
        get => Input.cursorLocked;
        set => Input.cursorLocked = value;
    }

    /// <summary>
    /// On-screen controls: adds <paramref name="value"/> to axis <paramref name="name"/> for the rest of this frame
    /// and the next one; a control that keeps its value sets it every frame, and the latest call wins.
    /// </summary>
    public static void SetVirtualAxis(string name, float value)
    {
        ClaimVirtualState();
        VirtualAxes[name] = (value, Time.frameCount);
    }

    /// <summary>
    /// On-screen controls: the key reads as gone down (and held) during the next frame only, however many times it
    /// was pressed before that frame.
    /// </summary>
    public static void PressVirtualKey(KeyCode key)
    {
        ClaimVirtualState();
        VirtualKeys[key] = Time.frameCount + 1;
    }

    /// <summary>As <see cref="PressVirtualKey(KeyCode)"/>, by key name; a name that is no key is ignored.</summary>
    public static void PressVirtualKey(string name)
    {
        if (TryKeyCode(name, out var k)) PressVirtualKey(k);
    }

    private static float KeyPair(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
        => (Input.GetKey(pos1) || Input.GetKey(pos2) ? 1f : 0f) - (Input.GetKey(neg1) || Input.GetKey(neg2) ? 1f : 0f);

    private static float MouseAxis(float pixels)
        => !Input.cursorLocked || Math.Abs(pixels) <= MouseDeadZonePixels ? 0f : pixels * MouseUnitsPerPixel;

    private static float VirtualAxis(string name)
    {
        if (!ReferenceEquals(_virtualOwner, RuntimeHost.Current) || !VirtualAxes.TryGetValue(name, out var e)) return 0f;
        int age = Time.frameCount - e.frame;
        return age is 0 or 1 ? e.value : 0f;
    }

    private static bool VirtualKeyNow(KeyCode key)
        => ReferenceEquals(_virtualOwner, RuntimeHost.Current) && VirtualKeys.TryGetValue(key, out int frame) && frame == Time.frameCount;

    private static void ClaimVirtualState()
    {
        var runtime = RuntimeHost.Current;
        if (ReferenceEquals(_virtualOwner, runtime)) return;
        _virtualOwner = runtime;
        VirtualAxes.Clear();
        VirtualKeys.Clear();
    }

    /// <summary>A key code by name: a code's own name (case ignored) or a single digit for the number row.</summary>
    private static bool TryKeyCode(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }
        // Only a plain name: a numeric text or a comma list would parse as some other code's value.
        return char.IsLetter(name[0]) && !name.Contains(',') && Enum.TryParse(name, true, out key) && key != KeyCode.None;
    }
}
