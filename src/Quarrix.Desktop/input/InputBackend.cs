using System.Numerics;
using Quarrix.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop.Input;

/// <summary>Fills the runtime's input state and screen size from the window before each frame.</summary>
internal sealed class InputBackend
{
    /// <summary>How many axis units one pixel of mouse motion gives.</summary>
    private const float MouseAxisPerPixel = 0.1f;

    private static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();
    private bool _cursorLocked;
    private bool _cursorHidden;

    public void Poll()
    {
        Screen.width = GetScreenWidth();
        Screen.height = GetScreenHeight();

        foreach (var (key, code) in Keys) Quarrix.Runtime.Input.SetKey(code, IsKeyDown(key));
        for (int b = 0; b < 3; b++)
        {
            bool held = IsMouseButtonDown((MouseButton)b);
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

    /// <summary>Locks or frees and shows or hides the pointer as the game asked in the last frame.</summary>
    public void ApplyCursor()
    {
        bool lockWanted = Quarrix.Runtime.Input.cursorLocked;
        if (lockWanted != _cursorLocked)
        {
            if (lockWanted) DisableCursor(); else EnableCursor();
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

    private static (KeyboardKey, KeyCode)[] BuildKeys()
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
        return list.ToArray();
    }
}
