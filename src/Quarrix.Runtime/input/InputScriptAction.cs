namespace Quarrix.Runtime;

/// <summary>What one line of an input script does.</summary>
public enum InputScriptAction
{
    /// <summary>A key goes down (<see cref="InputScriptStep.Key"/>).</summary>
    KeyDown,

    /// <summary>A key goes up (<see cref="InputScriptStep.Key"/>).</summary>
    KeyUp,

    /// <summary>Pointer button 0–2 goes down (<see cref="InputScriptStep.Button"/>).</summary>
    ButtonDown,

    /// <summary>Pointer button 0–2 goes up (<see cref="InputScriptStep.Button"/>).</summary>
    ButtonUp,

    /// <summary>Mouse motion in pixels (<see cref="InputScriptStep.Value"/>), as the locked cursor reports it.</summary>
    Move,

    /// <summary>The pointer stands at a window position in pixels, origin top left (<see cref="InputScriptStep.Value"/>).</summary>
    Pointer,

    /// <summary>The host writes a PNG of this frame to <see cref="InputScriptStep.File"/>.</summary>
    Screenshot,

    /// <summary>The host ends the run after this frame.</summary>
    Quit,
}
