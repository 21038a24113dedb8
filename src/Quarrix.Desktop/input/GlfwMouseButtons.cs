using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop.Input;

/// <summary>
/// The mouse-button record that the window library (GLFW, inside the bundled raylib) keeps in its window object,
/// switched to "sticky" mode: a press that is released before the next frame stays readable as
/// <see cref="PressedAndReleased"/> until read. raylib itself only keeps the current button state, so a click
/// shorter than a frame never shows in it, and the library's functions are not exported; its window object is,
/// through <c>GetWindowHandle</c>. The layout is confirmed against values this program set on the window before
/// anything is written; when it does not match, <see cref="Attach"/> returns null and buttons are polled.
/// </summary>
internal sealed unsafe class GlfwMouseButtons
{
    // Field offsets in GLFW 3.4's window object on 64-bit Linux.
    private const int TitleOffset = 96, MinWidthOffset = 104, MinHeightOffset = 108, LimitsOffset = 112;
    private const int StickyKeysOffset = 128, StickyMouseButtonsOffset = 132, LockKeyModsOffset = 136, CursorModeOffset = 140;
    private const int MouseButtonsOffset = 144;
    private const int CursorNormal = 0x34001, CursorCaptured = 0x34004;
    private const int DontCare = -1;

    /// <summary>The button was released.</summary>
    public const byte Released = 0;

    /// <summary>The button is held.</summary>
    public const byte Held = 1;

    /// <summary>The button was pressed and released since it was last read (GLFW's sticky state).</summary>
    public const byte PressedAndReleased = 3;

    private readonly byte* _buttons;

    private GlfwMouseButtons(byte* window)
    {
        _buttons = window + MouseButtonsOffset;
        *(int*)(window + StickyMouseButtonsOffset) = 1;
    }

    /// <summary>
    /// Switches the open window's button record to sticky mode and returns a reader for it, or null when the window
    /// object does not have the expected layout. <paramref name="title"/>, <paramref name="minWidth"/> and
    /// <paramref name="minHeight"/> are what the window was given; no maximum size or aspect ratio may be set.
    /// </summary>
    public static GlfwMouseButtons? Attach(string title, int minWidth, int minHeight)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        byte* w = (byte*)GetWindowHandle();
        // A window object is a heap pointer; an X window id (32 bits) or null would mean another raylib build.
        if ((ulong)w <= uint.MaxValue) return null;
        if (*(int*)(w + MinWidthOffset) != minWidth || *(int*)(w + MinHeightOffset) != minHeight) return null;
        for (int i = 0; i < 4; i++)
            if (((int*)(w + LimitsOffset))[i] != DontCare) return null;
        for (int off = StickyKeysOffset; off <= LockKeyModsOffset; off += 4)
            if (*(int*)(w + off) is not (0 or 1)) return null;
        if (*(int*)(w + CursorModeOffset) is < CursorNormal or > CursorCaptured) return null;
        byte* titleText = *(byte**)(w + TitleOffset);
        if ((ulong)titleText <= uint.MaxValue || Marshal.PtrToStringUTF8((IntPtr)titleText) != title) return null;
        for (int b = 0; b < 8; b++)
            if (w[MouseButtonsOffset + b] is not (Released or Held)) return null;
        return new GlfwMouseButtons(w);
    }

    /// <summary>
    /// The state of button 0–2 (<see cref="Released"/>, <see cref="Held"/> or <see cref="PressedAndReleased"/>);
    /// reading <see cref="PressedAndReleased"/> turns it into <see cref="Released"/>, as the library's own getter does.
    /// </summary>
    public byte Read(int button)
    {
        byte v = _buttons[button];
        if (v == PressedAndReleased) _buttons[button] = Released;
        return v;
    }
}
