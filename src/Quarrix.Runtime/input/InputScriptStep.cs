using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// One line of an input script: in frame <paramref name="Frame"/> (1 = the first frame) do <paramref name="Action"/>.
/// Only the fields the action uses are set.
/// </summary>
/// <param name="Frame">The frame the step happens in, counted from 1.</param>
/// <param name="Line">The script line it came from, counted from 1.</param>
/// <param name="Action">What happens.</param>
/// <param name="Key">The key of a key step.</param>
/// <param name="Button">The pointer button (0–2) of a button step.</param>
/// <param name="Value">The motion of a move step or the position of a pointer step, in pixels.</param>
/// <param name="File">The file of a screenshot step, as written in the script.</param>
public readonly record struct InputScriptStep(
    int Frame, int Line, InputScriptAction Action, KeyCode Key = KeyCode.None, int Button = 0, Vector2 Value = default,
    string? File = null);
