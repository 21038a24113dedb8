using System.Numerics;
using Quarrix.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop.Input;

/// <summary>
/// Fills the runtime's input state and screen size from the window before each frame. Every press reaches the
/// frame as a down and an up, even one that began and ended since the last frame: keys through raylib's queue of
/// pressed keys, mouse buttons through the window library's sticky button record (polled when that is unavailable).
/// An input script, when given, adds its steps to the window's input.
/// </summary>
internal sealed class InputBackend
{
    /// <summary>How many axis units one pixel of mouse motion gives.</summary>
    private const float MouseAxisPerPixel = 0.1f;

    private static readonly (KeyCode code, KeyboardKey[] keys)[] Keys = BuildKeys();
    private readonly HashSet<int> _pressed = new();
    private readonly GlfwMouseButtons? _buttons;
    private bool _cursorLocked;
    private bool _cursorHidden;
    private readonly FocusRelease _focus = new();
    private Vector2? _scriptPointer;
    private Vector2 _lastRealPointer;

    /// <summary>Reads the open window, which was given <paramref name="title"/> and the minimum size.</summary>
    public InputBackend(string title, int minWidth, int minHeight)
    {
        _buttons = GlfwMouseButtons.Attach(title, minWidth, minHeight);
        if (_buttons == null) Log.Info("Desktop: mouse buttons are polled once a frame; a click shorter than a frame may be missed.");
    }

    /// <summary>The input script played beside the window's own input, or null.</summary>
    public InputScriptPlayer? Script { get; init; }

    /// <summary>
    /// Fills the input state for frame <paramref name="frame"/> (counted from 1): the window's keys, buttons and
    /// pointer, plus the script's steps of that frame. When the window has lost focus since the last frame, everything
    /// held is released first and the cursor freed.
    /// </summary>
    public void Poll(int frame)
    {
        Screen.width = GetScreenWidth();
        Screen.height = GetScreenHeight();

        bool focused = IsWindowFocused();
        if (_focus.Update(focused))
        {
            Script?.Release();
            Log.Info("Desktop: the window lost focus; held keys and buttons released");
        }
        Script?.Advance(frame);

        // Keys pressed since the last frame, including those already released again.
        _pressed.Clear();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) _pressed.Add(k);
        foreach (var (code, keys) in Keys)
        {
            bool held = false, pressed = false;
            foreach (var key in keys)
            {
                held |= IsKeyDown(key);
                pressed |= _pressed.Contains((int)key);
            }
            if (Script != null)
            {
                pressed |= Script.KeyPressed(code);
                held |= Script.KeyHeld(code);
            }
            Feed(code, pressed, held);
        }
        // Text typed since the last frame, for text fields; code points outside Unicode's range are dropped.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                Quarrix.Runtime.Input.AddTypedText(char.ConvertFromUtf32(c));
        for (int b = 0; b < 3; b++)
        {
            bool held, pressed = false;
            if (_buttons != null)
            {
                byte state = _buttons.Read(b);
                held = state == GlfwMouseButtons.Held;
                // Released since the last frame; a press the last frame did not see as held came in between too.
                // Not while the window is unfocused: the window library then marks a button that it releases for
                // the focus loss, or whose release arrives afterwards, the same way as a click.
                pressed = focused && state == GlfwMouseButtons.PressedAndReleased;
            }
            else
            {
                held = IsMouseButtonDown((MouseButton)b);
            }
            if (Script != null)
            {
                pressed |= Script.ButtonPressed(b);
                held |= Script.ButtonHeld(b);
            }
            // A press the last frame saw as held is no new press.
            if (pressed && !Quarrix.Runtime.Input.GetMouseButton(b))
            {
                Quarrix.Runtime.Input.SetMouseButton(b, true);
                Quarrix.Runtime.Input.SetKey(KeyCode.Mouse0 + b, true);
            }
            Quarrix.Runtime.Input.SetMouseButton(b, held);
            Quarrix.Runtime.Input.SetKey(KeyCode.Mouse0 + b, held);
        }

        var delta = GetMouseDelta() + (Script?.Move ?? Vector2.Zero);
        Quarrix.Runtime.Input.SetPointer(PointerPosition(), delta);
        Quarrix.Runtime.Input.SetScroll(GetMouseWheelMove());
        Quarrix.Runtime.Input.SetAxis("Mouse X", delta.X * MouseAxisPerPixel);
        Quarrix.Runtime.Input.SetAxis("Mouse Y", -delta.Y * MouseAxisPerPixel);
        Quarrix.Runtime.Input.SetAxis("Horizontal", Axis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow));
        Quarrix.Runtime.Input.SetAxis("Vertical", Axis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow));
        ApplyCursor();
    }

    /// <summary>The window's pointer, or where the script put it until the real pointer moves.</summary>
    private Vector2 PointerPosition()
    {
        var real = GetMousePosition();
        if (Script?.Pointer is { } scripted) _scriptPointer = scripted;
        else if (real != _lastRealPointer) _scriptPointer = null;
        _lastRealPointer = real;
        return _scriptPointer ?? real;
    }

    /// <summary>
    /// Gives the frame the key's edges: a press since the last frame is a down even when the key is up again now
    /// (then the frame sees the down and the up), and a release and new press between two frames is an up and a down.
    /// </summary>
    private static void Feed(KeyCode code, bool pressed, bool held)
    {
        if (pressed)
        {
            if (Quarrix.Runtime.Input.GetKey(code)) Quarrix.Runtime.Input.SetKey(code, false);
            Quarrix.Runtime.Input.SetKey(code, true);
        }
        Quarrix.Runtime.Input.SetKey(code, held);
    }

    /// <summary>Locks or frees and shows or hides the pointer as the game asked in the last frame.</summary>
    public void ApplyCursor()
    {
        bool lockWanted = Quarrix.Runtime.Input.cursorLocked;
        if (lockWanted != _cursorLocked)
        {
            if (lockWanted) DisableCursor(); else EnableCursor();
            Log.Info(lockWanted ? "Desktop: cursor locked" : "Desktop: cursor freed");
            _cursorLocked = lockWanted;
            _cursorHidden = lockWanted;
        }
        bool hideWanted = lockWanted || !Quarrix.Runtime.Input.cursorVisible;
        if (hideWanted != _cursorHidden)
        {
            if (hideWanted) HideCursor(); else ShowCursor();
            _cursorHidden = hideWanted;
        }
    }

    /// <summary>An axis from the keys' combined state (window and script): +1, −1 or 0.</summary>
    private static float Axis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        float v = 0;
        if (Quarrix.Runtime.Input.GetKey(pos1) || Quarrix.Runtime.Input.GetKey(pos2)) v += 1;
        if (Quarrix.Runtime.Input.GetKey(neg1) || Quarrix.Runtime.Input.GetKey(neg2)) v -= 1;
        return v;
    }

    /// <summary>Each key code with the window keys that give it (both Enter keys give Return).</summary>
    private static (KeyCode, KeyboardKey[])[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange(new[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        });
        return list.GroupBy(p => p.Item2).Select(g => (g.Key, g.Select(p => p.Item1).ToArray())).ToArray();
    }
}
