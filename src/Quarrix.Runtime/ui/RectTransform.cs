using System.Numerics;

namespace Quarrix.Runtime.UI;

/// <summary>
/// Placement of a UI object inside its parent's rectangle, in screen pixels with the origin at the top left and y
/// down (as <see cref="Input"/> and <see cref="Gui"/> use). Anchors are the parent's edges as fractions (0 left/top,
/// 1 right/bottom); the pivot is a fraction of this rectangle; <see cref="anchoredPosition"/> moves the pivot away from
/// the anchor point; <see cref="sizeDelta"/> is added to the span between the anchors (the plain size when both
/// anchors are equal). An object whose parent has no rectangle is a root, placed on the whole screen. A parent with a
/// layout group places its children itself and their anchors are then ignored.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower anchor (left, top) as a fraction of the parent rectangle; (0.5, 0.5) from construction.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper anchor (right, bottom) as a fraction of the parent rectangle; (0.5, 0.5) from construction.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle that <see cref="anchoredPosition"/> places, as a fraction of it; (0.5, 0.5).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in pixels (positive y is down).</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size added to the anchor span, in pixels; (100, 100) from construction.</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle on screen from the last layout pass (routing step or drawing step).</summary>
    public Rect rect { get; internal set; }

    /// <summary>Size the last measure pass found: the content of a fitting layout group, else <see cref="sizeDelta"/>.</summary>
    internal Vector2 preferred;

    /// <summary>Offset of the top-left corner from the lower anchor; setting it keeps the bottom-right corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the bottom-right corner from the upper anchor; setting it keeps the top-left corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>A new scene object named <paramref name="name"/> under <paramref name="parent"/> (none: a root), with its rectangle.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Places the rectangle by its top-left corner inside its parent: (x, y) and size in pixels.</summary>
    public void PlaceTopLeft(float x, float y, float width, float height)
    {
        anchorMin = anchorMax = pivot = Vector2.Zero;
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(width, height);
    }

    /// <summary>Stretches over the whole parent rectangle (anchors 0…1, no offsets).</summary>
    public void FillParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle this placement gives inside <paramref name="parent"/>.</summary>
    public Rect PlaceIn(Rect parent) => Place(parent, sizeDelta, useSize: false);

    internal Rect Place(Rect parent, Vector2 size, bool useSize)
    {
        float minX = parent.x + anchorMin.X * parent.width, maxX = parent.x + anchorMax.X * parent.width;
        float minY = parent.y + anchorMin.Y * parent.height, maxY = parent.y + anchorMax.Y * parent.height;
        float w = useSize ? size.X : maxX - minX + sizeDelta.X;
        float h = useSize ? size.Y : maxY - minY + sizeDelta.Y;
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <inheritdoc/>
    public override void Awake() => gameObject.runtime?.Ui.Register(this);
}
