using System.Numerics;
using Quarrix.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop.Input;

/// <summary>
/// Fills the runtime's input state and screen size from the window before each frame. Every press reaches the
/// frame as a down and an up, even one that began and ended since the last frame: keys through raylib's queue of
/// pressed keys, mouse buttons through the window library's sticky button record (polled when that is unavailable).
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

    /// <summary>Reads the open window, which was given <paramref name="title"/> and the minimum size.</summary>
    public InputBackend(string title, int minWidth, int minHeight)
    {
        _buttons = GlfwMouseButtons.Attach(title, minWidth, minHeight);
        if (_buttons == null) Log.Info("Desktop: mouse buttons are polled once a frame; a click shorter than a frame may be missed.");
    }

    public void Poll()
    {
        Screen.width = GetScreenWidth();
        Screen.height = GetScreenHeight();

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
            Feed(code, pressed, held);
        }
        for (int b = 0; b < 3; b++)
        {
            bool held, pressed = false;
            if (_buttons != null)
            {
                byte state = _buttons.Read(b);
                held = state == GlfwMouseButtons.Held;
                // Released since the last frame; a press the last frame did not see as held came in between too.
                if (state == GlfwMouseButtons.PressedAndReleased && !Quarrix.Runtime.Input.GetMouseButton(b)) pressed = true;
            }
            else
            {
                held = IsMouseButtonDown((MouseButton)b);
            }
            if (pressed)
            {
                Quarrix.Runtime.Input.SetMouseButton(b, true);
                Quarrix.Runtime.Input.SetKey(KeyCode.Mouse0 + b, true);
            }
            Quarrix.Runtime.Input.SetMouseButton(b, held);
            Quarrix.Runtime.Input.SetKey(KeyCode.Mouse0 + b, held);
        }

        var delta = GetMouseDelta();
        Quarrix.Runtime.Input.SetPointer(GetMousePosition(), delta);
        Quarrix.Runtime.Input.SetScroll(GetMouseWheelMove());
        Quarrix.Runtime.Input.SetAxis("Mouse X", delta.X * MouseAxisPerPixel);
        Quarrix.Runtime.Input.SetAxis("Mouse Y", -delta.Y * MouseAxisPerPixel);
        Quarrix.Runtime.Input.SetAxis("Horizontal", Axis(KeyboardKey.D, KeyboardKey.Right, KeyboardKey.A, KeyboardKey.Left));
        Quarrix.Runtime.Input.SetAxis("Vertical", Axis(KeyboardKey.W, KeyboardKey.Up, KeyboardKey.S, KeyboardKey.Down));
        ApplyCursor();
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

    private static float Axis(KeyboardKey pos1, KeyboardKey pos2, KeyboardKey neg1, KeyboardKey neg2)
    {
        float v = 0;
        if (IsKeyDown(pos1) || IsKeyDown(pos2)) v += 1;
        if (IsKeyDown(neg1) || IsKeyDown(neg2)) v -= 1;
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
