using System.Globalization;
using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// Input given as text instead of by hand, one step a line: <c>FRAME ACTION ARGS</c>, where FRAME counts from 1 (the
/// first frame) and ACTION is <c>key-down NAME</c>, <c>key-up NAME</c>, <c>button-down N</c>, <c>button-up N</c>,
/// <c>move DX DY</c>, <c>pointer X Y</c>, <c>screenshot FILE</c> or <c>quit</c>. Key names are those of
/// <see cref="Input.TryGetKeyCode"/>; buttons are 0–2; motion and positions are pixels. Several lines may share a
/// frame and happen in their order; blank lines and <c>#</c> comments (at a line's start or after a space) are
/// skipped.
/// </summary>
public sealed class InputScript
{
    private readonly InputScriptStep[] _steps;

    private InputScript(InputScriptStep[] steps) => _steps = steps;

    /// <summary>The steps by frame; steps of one frame keep the order of their lines.</summary>
    public IReadOnlyList<InputScriptStep> Steps => _steps;

    /// <summary>Reads a script; throws <see cref="InputScriptException"/> naming the first line that cannot be read.</summary>
    public static InputScript Parse(string text)
    {
        var steps = new List<InputScriptStep>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = StripComment(lines[i].TrimEnd('\r')).Trim();
            if (line.Length == 0) continue;
            steps.Add(ParseLine(line, i + 1));
        }
        // A stable sort: lines of one frame stay in their order.
        return new InputScript(steps.OrderBy(s => s.Frame).ToArray());
    }

    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static InputScriptStep ParseLine(string line, int n)
    {
        var (frameText, rest) = Split(line);
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new InputScriptException(n, $"the line must start with a frame number from 1 up, not '{frameText}'");
        var (action, args) = Split(rest);
        switch (action)
        {
            case "key-down":
                return new InputScriptStep(frame, n, InputScriptAction.KeyDown, Key: Key(args, n));
            case "key-up":
                return new InputScriptStep(frame, n, InputScriptAction.KeyUp, Key: Key(args, n));
            case "button-down":
                return new InputScriptStep(frame, n, InputScriptAction.ButtonDown, Button: Button(args, n));
            case "button-up":
                return new InputScriptStep(frame, n, InputScriptAction.ButtonUp, Button: Button(args, n));
            case "move":
                return new InputScriptStep(frame, n, InputScriptAction.Move, Value: Pair(args, n, "move DX DY"));
            case "pointer":
                return new InputScriptStep(frame, n, InputScriptAction.Pointer, Value: Pair(args, n, "pointer X Y"));
            case "screenshot":
                if (args.Length == 0) throw new InputScriptException(n, "screenshot needs a file name (screenshot FILE)");
                return new InputScriptStep(frame, n, InputScriptAction.Screenshot, File: args);
            case "quit":
                if (args.Length != 0) throw new InputScriptException(n, $"quit takes nothing after it, not '{args}'");
                return new InputScriptStep(frame, n, InputScriptAction.Quit);
            case "":
                throw new InputScriptException(n, "an action must follow the frame number");
            default:
                throw new InputScriptException(n, $"unknown action '{action}' (key-down, key-up, button-down, button-up, move, pointer, screenshot, quit)");
        }
    }

    /// <summary>The first word and the rest, trimmed.</summary>
    private static (string head, string rest) Split(string text)
    {
        int i = 0;
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        return (text[..i], text[i..].Trim());
    }

    private static KeyCode Key(string name, int n)
    {
        if (name.Length == 0) throw new InputScriptException(n, "a key action needs a key name");
        // Names of two words ("left shift") may be spaced out.
        name = string.Join(' ', name.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        if (!Input.TryGetKeyCode(name, out var key) || key == KeyCode.None)
            throw new InputScriptException(n, $"unknown key '{name}'");
        if (key is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)
            throw new InputScriptException(n, $"'{name}' is a pointer button: use button-down or button-up {key - KeyCode.Mouse0}");
        return key;
    }

    private static int Button(string text, int n)
    {
        if (text is not ("0" or "1" or "2")) throw new InputScriptException(n, $"the button must be 0, 1 or 2, not '{text}'");
        return text[0] - '0';
    }

    private static Vector2 Pair(string text, int n, string form)
    {
        string[] parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !Number(parts[0], out float a) || !Number(parts[1], out float b))
            throw new InputScriptException(n, $"expected two numbers ({form}), not '{text}'");
        return new Vector2(a, b);
    }

    private static bool Number(string text, out float value)
        => float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
           && float.IsFinite(value);
}
