using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// Pointer input as the world sees it: only the presses that no UI element (a blocking retained element, an
/// immediate-mode window or button) took when they went down. A press keeps its owner until it is released, so a
/// press begun on the world and dragged over a button stays the world's, and one begun on a button never digs or
/// places behind it. Keys other than the pointer buttons pass through unfiltered. UI code reads <see cref="Input"/>.
/// </summary>
public static class WorldInput
{
    /// <summary>Whether pointer button 0–2 is held by a press the world owns.</summary>
    public static bool GetMouseButton(int b) => Input.GetMouseButton(b) && (Ui is not { } ui || ui.WorldOwnsHeld(b));

    /// <summary>Whether pointer button 0–2 went down in this frame on the world.</summary>
    public static bool GetMouseButtonDown(int b) => Input.GetMouseButtonDown(b) && (Ui is not { } ui || ui.WorldOwnsDown(b));

    /// <summary>Whether pointer button 0–2 was released in this frame from a press the world owned.</summary>
    public static bool GetMouseButtonUp(int b) => Input.GetMouseButtonUp(b) && (Ui is not { } ui || ui.WorldOwnsUp(b));

    /// <summary>Whether the key is held; the pointer-button keys (Mouse0–Mouse2) are filtered as the buttons are.</summary>
    public static bool GetKey(KeyCode k) => PointerButton(k) is int b ? GetMouseButton(b) : Input.GetKey(k);

    /// <summary>Whether the key went down in this frame; the pointer-button keys are filtered.</summary>
    public static bool GetKeyDown(KeyCode k) => PointerButton(k) is int b ? GetMouseButtonDown(b) : Input.GetKeyDown(k);

    /// <summary>Whether the key went up in this frame; the pointer-button keys are filtered.</summary>
    public static bool GetKeyUp(KeyCode k) => PointerButton(k) is int b ? GetMouseButtonUp(b) : Input.GetKeyUp(k);

    /// <summary>Whether the named key is held ("mouse0"–"mouse2" filtered).</summary>
    public static bool GetKey(string name) => PointerButton(name) is int b ? GetMouseButton(b) : Input.GetKey(name);

    /// <summary>Whether the named key went down in this frame ("mouse0"–"mouse2" filtered).</summary>
    public static bool GetKeyDown(string name) => PointerButton(name) is int b ? GetMouseButtonDown(b) : Input.GetKeyDown(name);

    /// <summary>Whether the named key went up in this frame ("mouse0"–"mouse2" filtered).</summary>
    public static bool GetKeyUp(string name) => PointerButton(name) is int b ? GetMouseButtonUp(b) : Input.GetKeyUp(name);

    /// <summary>This frame's touches whose press the world owns.</summary>
    public static IReadOnlyList<Touch> touches => Ui?.WorldTouches ?? Input.touches;

    /// <summary>Whether the pointer (the screen centre while the cursor is locked) is over something that takes presses.</summary>
    public static bool IsPointerOverUi() => IsPointerOverUi(Input.mousePosition);

    /// <summary>Whether a screen point is over a blocking retained element or a last-recorded window or GUI button.</summary>
    public static bool IsPointerOverUi(Vector2 screenPoint)
        => Gui.HitsArea(screenPoint) || Ui?.HitTest(screenPoint) != null;

    private static UI.UiSystem? Ui => RuntimeHost.Current?.Ui;

    private static int? PointerButton(KeyCode k) => k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? k - KeyCode.Mouse0 : null;

    private static int? PointerButton(string name)
    {
        if (name.Length != 6 || !name.StartsWith("mouse", StringComparison.OrdinalIgnoreCase)) return null;
        int b = name[5] - '0';
        return b is >= 0 and <= 2 ? b : null;
    }
}
