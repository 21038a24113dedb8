using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>A rectangle of a texture, in texels, with a pivot (0…1 of the rectangle).</summary>
public sealed class Sprite
{
    /// <summary>Makes a sprite from a texture rectangle.</summary>
    public Sprite(Texture2D texture, float x, float y, float width, float height, Vector2 pivot)
    {
        this.texture = texture;
        rect = (x, y, width, height);
        this.pivot = pivot;
    }

    /// <summary>The texture.</summary>
    public Texture2D texture { get; }

    /// <summary>The rectangle in texels, origin at the bottom left.</summary>
    public (float x, float y, float width, float height) rect { get; }

    /// <summary>The pivot, as a fraction of the rectangle.</summary>
    public Vector2 pivot { get; }
}
