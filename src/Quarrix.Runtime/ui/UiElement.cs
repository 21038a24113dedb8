namespace Quarrix.Runtime.UI;

/// <summary>
/// Base of the things drawn or pressed on a UI object (<see cref="Image"/>, <see cref="Text"/>, <see cref="Button"/>).
/// An element draws only while it is enabled and its object is active in the hierarchy; it takes pointer presses
/// (so they never reach the world) only when <see cref="blocksPointer"/> is set.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Whether a press on this element's rectangle belongs to the UI rather than the world.</summary>
    public bool blocksPointer;

    /// <summary>The object's rectangle transform, added when the object has none.</summary>
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <inheritdoc/>
    public override void Awake() => _ = rectTransform;

    /// <summary>Records this element's drawing commands for the frame.</summary>
    internal virtual void Record(Rect rect) { }
}
