namespace Quarrix.Runtime;

/// <summary>Where text (or a run of laid-out children) sits inside its rectangle; upper is the top of the screen.</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left edge.</summary>
    UpperLeft,
    /// <summary>Top edge, centred horizontally.</summary>
    UpperCenter,
    /// <summary>Top edge, right edge.</summary>
    UpperRight,
    /// <summary>Centred vertically, left edge.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred vertically, right edge.</summary>
    MiddleRight,
    /// <summary>Bottom edge, left edge.</summary>
    LowerLeft,
    /// <summary>Bottom edge, centred horizontally.</summary>
    LowerCenter,
    /// <summary>Bottom edge, right edge.</summary>
    LowerRight,
}

/// <summary>Helpers for <see cref="TextAnchor"/>.</summary>
internal static class TextAnchorExtensions
{
    /// <summary>The anchor as fractions: x 0 left … 1 right, y 0 top … 1 bottom.</summary>
    public static System.Numerics.Vector2 Fraction(this TextAnchor a)
    {
        int i = (int)a;
        return new System.Numerics.Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }

    /// <summary>Places content of the given size inside <paramref name="area"/> as the anchor says.</summary>
    public static Rect Place(this TextAnchor a, Rect area, float width, float height)
    {
        var f = a.Fraction();
        return new Rect(area.x + (area.width - width) * f.X, area.y + (area.height - height) * f.Y, width, height);
    }
}
