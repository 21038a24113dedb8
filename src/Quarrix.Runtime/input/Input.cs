using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>Key codes the game and the backends share.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Return, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
}

/// <summary>One touch on a touch screen.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>Phase of a touch.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// The frame's input state, written by a backend (window or test) before the frame runs. Pointer positions are in
/// pixels with the origin at the top left. While the cursor is locked the pointer reads as the screen centre.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Held = new(), Down = new(), Up = new();
    private static readonly bool[] ButtonsHeld = new bool[3], ButtonsDown = new bool[3], ButtonsUp = new bool[3];
    private static readonly Dictionary<string, float> Axes = new();
    private static readonly List<Touch> TouchList = new();
    private static Vector2 _pointer;
    private static readonly System.Text.StringBuilder Typed = new();
    private static string? _typedText;

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public static Vector2 mouseDelta { get; private set; }

    /// <summary>Scroll wheel movement in this frame.</summary>
    public static float mouseScroll { get; private set; }

    /// <summary>Whether the cursor is locked to the window centre (and hidden).</summary>
    public static bool cursorLocked { get; set; }

    /// <summary>Whether the cursor is shown.</summary>
    public static bool cursorVisible { get; set; } = true;

    /// <summary>The pointer position; the screen centre while the cursor is locked.</summary>
    public static Vector2 mousePosition => cursorLocked ? new Vector2(Screen.width / 2f, Screen.height / 2f) : _pointer;

    /// <summary>The raw pointer position reported by the backend, even while locked.</summary>
    public static Vector2 rawMousePosition => _pointer;

    /// <summary>The frame's touches.</summary>
    public static IReadOnlyList<Touch> touches => TouchList;

    /// <summary>The text typed in this frame, in order, as the keyboard layout makes it (empty when none).</summary>
    public static string inputString => _typedText ??= Typed.ToString();

    /// <summary>Backend: text typed since the last frame (one character or more).</summary>
    public static void AddTypedText(string text)
    {
        Typed.Append(text);
        _typedText = null;
    }

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(KeyCode k) => Held.Contains(k);

    /// <summary>Whether the key went down in this frame.</summary>
    public static bool GetKeyDown(KeyCode k) => Down.Contains(k);

    /// <summary>Whether the key went up in this frame.</summary>
    public static bool GetKeyUp(KeyCode k) => Up.Contains(k);

    /// <summary>Whether the named key ("space", "escape", "t", …) is held.</summary>
    public static bool GetKey(string name) => TryParse(name, out var k) && GetKey(k);

    /// <summary>Whether the named key went down in this frame.</summary>
    public static bool GetKeyDown(string name) => TryParse(name, out var k) && GetKeyDown(k);

    /// <summary>Whether the named key went up in this frame.</summary>
    public static bool GetKeyUp(string name) => TryParse(name, out var k) && GetKeyUp(k);

    /// <summary>Whether pointer button 0–2 is held.</summary>
    public static bool GetMouseButton(int b) => (uint)b < 3 && ButtonsHeld[b];

    /// <summary>Whether pointer button 0–2 went down in this frame.</summary>
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && ButtonsDown[b];

    /// <summary>Whether pointer button 0–2 went up in this frame.</summary>
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && ButtonsUp[b];

    /// <summary>A virtual axis value ("Horizontal", "Vertical", "Mouse X", "Mouse Y"); 0 when unset.</summary>
    public static float GetAxis(string axis) => Axes.TryGetValue(axis, out float v) ? v : 0f;

    /// <summary>Backend: a key changed state. Down, then up again, within one frame: the frame sees both edges.</summary>
    public static void SetKey(KeyCode k, bool held)
    {
        if (held && Held.Add(k)) Down.Add(k);
        else if (!held && Held.Remove(k)) Up.Add(k);
    }

    /// <summary>Backend: a pointer button changed state. Down, then up again, within one frame: the frame sees both edges.</summary>
    public static void SetMouseButton(int b, bool held)
    {
        if ((uint)b >= 3) return;
        if (held && !ButtonsHeld[b]) ButtonsDown[b] = true;
        if (!held && ButtonsHeld[b]) ButtonsUp[b] = true;
        ButtonsHeld[b] = held;
    }

    /// <summary>Backend: the pointer position and the movement since the last frame.</summary>
    public static void SetPointer(Vector2 position, Vector2 delta)
    {
        _pointer = position;
        mouseDelta = delta;
    }

    /// <summary>Backend: scroll movement in this frame.</summary>
    public static void SetScroll(float amount) => mouseScroll = amount;

    /// <summary>Backend or touch controls: sets a virtual axis value.</summary>
    public static void SetAxis(string axis, float value) => Axes[axis] = value;

    /// <summary>Backend: the frame's touches.</summary>
    public static void SetTouches(IEnumerable<Touch> list)
    {
        TouchList.Clear();
        TouchList.AddRange(list);
    }

    /// <summary>
    /// Backend: the window lost focus. Every held key and pointer button goes up in this frame (the frame sees the
    /// ups), the axes read 0, and the cursor is unlocked and shown; the game locks it again as it would after Escape.
    /// </summary>
    public static void ReleaseAll()
    {
        foreach (var k in Held.ToArray()) SetKey(k, false);
        for (int b = 0; b < ButtonsHeld.Length; b++) SetMouseButton(b, false);
        foreach (var axis in Axes.Keys.ToArray()) Axes[axis] = 0f;
        cursorLocked = false;
        cursorVisible = true;
    }

    /// <summary>Clears the one-frame edges (down/up); called by the loop at the end of each frame.</summary>
    internal static void EndFrame()
    {
        Down.Clear();
        Up.Clear();
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        mouseDelta = Vector2.Zero;
        mouseScroll = 0;
        Typed.Clear();
        _typedText = null;
    }

    internal static void Reset()
    {
        Held.Clear();
        Array.Clear(ButtonsHeld);
        Axes.Clear();
        TouchList.Clear();
        cursorLocked = false;
        cursorVisible = true;
        _pointer = Vector2.Zero;
        EndFrame();
    }

    private static readonly Dictionary<string, KeyCode> Names = BuildNames();

    private static Dictionary<string, KeyCode> BuildNames()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyCode k in Enum.GetValues<KeyCode>()) d[k.ToString()] = k;
        for (int i = 0; i <= 9; i++) d[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = KeyCode.Alpha0 + i;
        d["left shift"] = KeyCode.LeftShift; d["right shift"] = KeyCode.RightShift;
        d["left ctrl"] = KeyCode.LeftControl; d["right ctrl"] = KeyCode.RightControl;
        d["up"] = KeyCode.UpArrow; d["down"] = KeyCode.DownArrow; d["left"] = KeyCode.LeftArrow; d["right"] = KeyCode.RightArrow;
        d["enter"] = KeyCode.Return;
        return d;
    }

    /// <summary>
    /// The key code of a key name as <see cref="GetKey(string)"/> reads it: a key code's own name ("Space", "LeftShift",
    /// "Mouse0"), a digit "0"–"9", "left shift", "right ctrl", "up", "enter" and the like; case is ignored.
    /// </summary>
    public static bool TryGetKeyCode(string name, out KeyCode key) => Names.TryGetValue(name, out key);

    private static bool TryParse(string name, out KeyCode k) => Names.TryGetValue(name, out k);
}
