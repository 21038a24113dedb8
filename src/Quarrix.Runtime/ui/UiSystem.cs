using System.Numerics;

namespace Quarrix.Runtime.UI;

/// <summary>
/// The retained UI of one runtime: the rectangle transforms that woke in the scene, their layout, their drawing
/// commands and the routing of pointer presses between the UI and the world. Roots (rectangles whose parent object
/// has none) are laid out on the screen and drawn in the order they woke; each subtree is drawn parent first, then
/// children in sibling order, so later siblings cover earlier ones and are hit first.
/// </summary>
internal sealed partial class UiSystem
{
    private readonly List<RectTransform> _all = new();

    public UiSystem() => Gui.Reset();

    public void Register(RectTransform rt) => _all.Add(rt);

    /// <summary>Lays out every active root: sizes bottom-up, then rectangles top-down.</summary>
    public void Layout()
    {
        _all.RemoveAll(static rt => rt.IsDestroyed);
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        for (int i = 0; i < _all.Count; i++)
        {
            var rt = _all[i];
            if (!IsRoot(rt) || !rt.gameObject.activeInHierarchy) continue;
            Measure(rt);
            rt.rect = Place(rt, screen);
            Arrange(rt);
        }
    }

    private static bool IsRoot(RectTransform rt)
    {
        var parent = rt.transform.parent;
        return parent == null || parent.gameObject.GetComponent<RectTransform>() == null;
    }

    private static LayoutGroup? GroupOf(RectTransform rt)
    {
        var g = rt.gameObject.GetComponent<LayoutGroup>();
        return g != null && g.enabled ? g : null;
    }

    private static void Measure(RectTransform rt)
    {
        var children = rt.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = LayoutGroup.Participant(children[i]);
            if (c != null) Measure(c);
        }
        var g = GroupOf(rt);
        rt.preferred = g != null && g.fitContent ? g.Measure(rt.transform) : rt.sizeDelta;
    }

    private static Rect Place(RectTransform rt, Rect parent)
    {
        var g = GroupOf(rt);
        return g != null && g.fitContent ? rt.Place(parent, rt.preferred, useSize: true) : rt.Place(parent, rt.sizeDelta, useSize: false);
    }

    private static void Arrange(RectTransform rt)
    {
        var g = GroupOf(rt);
        g?.Arrange(rt.rect, rt.transform);
        var children = rt.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = LayoutGroup.Participant(children[i]);
            if (c == null) continue;
            if (g == null) c.rect = Place(c, rt.rect);
            Arrange(c);
        }
    }

    /// <summary>The drawing step: queued clicks, a fresh layout, then the drawing commands of every active root.</summary>
    public void DrawStep()
    {
        DeliverClicks();
        Layout();
        for (int i = 0; i < _all.Count; i++)
        {
            var rt = _all[i];
            if (IsRoot(rt) && rt.gameObject.activeInHierarchy) Record(rt);
        }
    }

    private static void Record(RectTransform rt)
    {
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.enabled && !e.IsDestroyed) e.Record(rt.rect);
        var children = rt.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = LayoutGroup.Participant(children[i]);
            if (c != null) Record(c);
        }
    }

    /// <summary>The topmost element that takes presses at <paramref name="p"/>, from the last layout; null when none.</summary>
    public UiElement? HitTest(Vector2 p)
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var rt = _all[i];
            if (rt.IsDestroyed || !IsRoot(rt) || !rt.gameObject.activeInHierarchy) continue;
            var hit = HitNode(rt, p);
            if (hit != null) return hit;
        }
        return null;
    }

    private static UiElement? HitNode(RectTransform rt, Vector2 p)
    {
        var children = rt.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = LayoutGroup.Participant(children[i]);
            if (c == null) continue;
            var hit = HitNode(c, p);
            if (hit != null) return hit;
        }
        if (!rt.rect.Contains(p)) return null;
        var comps = rt.gameObject.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is UiElement { blocksPointer: true, enabled: true } e && !e.IsDestroyed) return e;
        return null;
    }
}
