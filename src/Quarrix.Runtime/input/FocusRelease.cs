namespace Quarrix.Runtime;

/// <summary>
/// Watches the window's focus for a backend: in the frame the window loses it, every held key and button is released
/// and the cursor freed (<see cref="Input.ReleaseAll"/>), so nothing stays stuck down while another window has the
/// keyboard and the pointer is usable there.
/// </summary>
public sealed class FocusRelease
{
    private bool _focused = true;

    /// <summary>
    /// Called once a frame, before the frame's input is read, with whether the window has focus. Returns true (after
    /// releasing everything) in the frame the focus went; staying unfocused or regaining focus changes nothing.
    /// </summary>
    public bool Update(bool focused)
    {
        bool lost = _focused && !focused;
        _focused = focused;
        if (lost) Input.ReleaseAll();
        return lost;
    }
}
