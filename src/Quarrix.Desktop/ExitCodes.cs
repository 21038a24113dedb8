namespace Quarrix.Desktop;

/// <summary>The executable's exit codes (the README lists them).</summary>
internal static class ExitCodes
{
    /// <summary>Everything asked for was done.</summary>
    public const int Ok = 0;

    /// <summary>The game could not run here (no display or OpenGL 3.3, an unusable data folder) or stopped on an unexpected error.</summary>
    public const int CannotRun = 1;

    /// <summary>An unknown option or a bad value.</summary>
    public const int BadCommandLine = 2;

    /// <summary>The game ran, but the save when quitting did not write the whole world.</summary>
    public const int QuitSaveFailed = 3;

    /// <summary>A file asked for on the command line (the screenshot, the atlas) could not be written.</summary>
    public const int OutputNotWritten = 4;
}
