using System.Numerics;

namespace Quarrix.Runtime.UI;

/// <summary>
/// Places the active children of its object that have a <see cref="RectTransform"/>, in sibling order, inside the
/// object's rectangle less <see cref="padding"/>. The group keeps its own size (set by code or anchors) unless
/// <see cref="fitContent"/> asks it to take the size of what it holds.
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>Space kept free inside the edges.</summary>
    public RectOffset padding;

    /// <summary>When true the group's rectangle takes the size of its content (children, spacing and padding).</summary>
    public bool fitContent;

    /// <summary>The content size: children, spacing and padding (children's sizes from the measure pass).</summary>
    internal abstract Vector2 Measure(Transform self);

    /// <summary>Sets the rectangle of each active child with a rectangle transform.</summary>
    internal abstract void Arrange(Rect area, Transform self);

    /// <summary>The child's rectangle transform when the child takes part in layout (active, with a rectangle).</summary>
    internal static RectTransform? Participant(Transform child)
        => child.gameObject.activeSelf ? child.gameObject.GetComponent<RectTransform>() : null;

    internal static int CountParticipants(Transform self)
    {
        int n = 0;
        var children = self.children;
        for (int i = 0; i < children.Count; i++)
            if (Participant(children[i]) != null) n++;
        return n;
    }
}
