using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// Plays an <see cref="InputScript"/> frame by frame as one more input source: after <see cref="Advance"/> it tells
/// the backend which keys and buttons the script pressed in the frame and which it holds, the frame's motion, where
/// it put the pointer, and the host actions (screenshots, quit) due in the frame. The backend adds these to the
/// window's own input.
/// </summary>
public sealed class InputScriptPlayer(InputScript script)
{
    private readonly IReadOnlyList<InputScriptStep> _steps = script.Steps;
    private readonly HashSet<KeyCode> _held = new(), _pressed = new();
    private readonly bool[] _buttonsHeld = new bool[3], _buttonsPressed = new bool[3];
    private readonly List<string> _screenshots = new();
    private int _next;

    /// <summary>Mouse motion the script gives this frame, in pixels.</summary>
    public Vector2 Move { get; private set; }

    /// <summary>The pointer position a pointer step set this frame, or null when none did.</summary>
    public Vector2? Pointer { get; private set; }

    /// <summary>The files the host writes screenshots of this frame to, in line order.</summary>
    public IReadOnlyList<string> Screenshots => _screenshots;

    /// <summary>Whether the script ends the run after this frame.</summary>
    public bool Quit { get; private set; }

    /// <summary>Whether the script has steps after the frames advanced so far.</summary>
    public bool HasMore => _next < _steps.Count;

    /// <summary>
    /// Carries out the steps of <paramref name="frame"/> (counted from 1), and of any earlier frame not yet
    /// advanced to. A key that goes down and up again within the frame counts as pressed and not held.
    /// </summary>
    public void Advance(int frame)
    {
        _pressed.Clear();
        Array.Clear(_buttonsPressed);
        _screenshots.Clear();
        Move = Vector2.Zero;
        Pointer = null;
        Quit = false;
        for (; _next < _steps.Count && _steps[_next].Frame <= frame; _next++)
        {
            var s = _steps[_next];
            switch (s.Action)
            {
                case InputScriptAction.KeyDown:
                    if (_held.Add(s.Key)) _pressed.Add(s.Key);
                    break;
                case InputScriptAction.KeyUp:
                    _held.Remove(s.Key);
                    break;
                case InputScriptAction.ButtonDown:
                    if (!_buttonsHeld[s.Button]) _buttonsPressed[s.Button] = true;
                    _buttonsHeld[s.Button] = true;
                    break;
                case InputScriptAction.ButtonUp:
                    _buttonsHeld[s.Button] = false;
                    break;
                case InputScriptAction.Move:
                    Move += s.Value;
                    break;
                case InputScriptAction.Pointer:
                    Pointer = s.Value;
                    break;
                case InputScriptAction.Screenshot:
                    _screenshots.Add(s.File!);
                    break;
                case InputScriptAction.Quit:
                    Quit = true;
                    break;
            }
        }
    }

    /// <summary>Whether the key went down by the script in this frame (it may be up again already).</summary>
    public bool KeyPressed(KeyCode key) => _pressed.Contains(key);

    /// <summary>Whether the script holds the key at the end of this frame's steps.</summary>
    public bool KeyHeld(KeyCode key) => _held.Contains(key);

    /// <summary>Whether button 0–2 went down by the script in this frame (it may be up again already).</summary>
    public bool ButtonPressed(int button) => (uint)button < 3 && _buttonsPressed[button];

    /// <summary>Whether the script holds button 0–2 at the end of this frame's steps.</summary>
    public bool ButtonHeld(int button) => (uint)button < 3 && _buttonsHeld[button];

    /// <summary>Lets go of every key and button the script holds (the window lost focus); later steps still run.</summary>
    public void Release()
    {
        _held.Clear();
        Array.Clear(_buttonsHeld);
    }
}
