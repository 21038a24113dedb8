namespace Quarrix.Runtime;

/// <summary>Distances inward from the four edges of a rectangle, in pixels (padding of groups and styles).</summary>
public struct RectOffset
{
    /// <summary>From the left edge.</summary>
    public float left;
    /// <summary>From the right edge.</summary>
    public float right;
    /// <summary>From the top edge.</summary>
    public float top;
    /// <summary>From the bottom edge.</summary>
    public float bottom;

    /// <summary>Four edge distances.</summary>
    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>The same distance on every edge.</summary>
    public static RectOffset All(float d) => new(d, d, d, d);

    /// <summary>left + right.</summary>
    public readonly float horizontal => left + right;

    /// <summary>top + bottom.</summary>
    public readonly float vertical => top + bottom;

    /// <summary>The rectangle shrunk by these distances (never below zero size).</summary>
    public readonly Rect Shrink(Rect r)
        => new(r.x + left, r.y + top, Math.Max(0, r.width - horizontal), Math.Max(0, r.height - vertical));
}
