using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// A rectangle of a texture, in texels with the origin at the texture's bottom-left corner (texture rows run bottom
/// up), with a pivot as a fraction of the rectangle. A UI image stretches the rectangle over its own; the pivot is
/// kept for callers that place the sprite by it.
/// </summary>
public sealed class Sprite
{
    /// <summary>Makes a sprite from a texture rectangle; a rectangle reaching past the texture is cut to it (and reported).</summary>
    public Sprite(Texture2D texture, float x, float y, float width, float height, Vector2 pivot)
    {
        this.texture = texture;
        float x0 = Math.Clamp(x, 0, texture.width), y0 = Math.Clamp(y, 0, texture.height);
        float x1 = Math.Clamp(x + width, x0, texture.width), y1 = Math.Clamp(y + height, y0, texture.height);
        if (x0 != x || y0 != y || x1 - x0 != width || y1 - y0 != height)
            Log.Warning($"Sprite: rectangle ({x}, {y}, {width}, {height}) reaches past the {texture.width} × {texture.height} texture {texture.name}; cut to fit.");
        rect = (x0, y0, x1 - x0, y1 - y0);
        this.pivot = pivot;
    }

    /// <summary>Makes a sprite from a texture rectangle (x, y from the bottom-left corner, in texels) and a pivot.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot)
        => new(texture, rect.x, rect.y, rect.width, rect.height, pivot);

    /// <summary>The texture.</summary>
    public Texture2D texture { get; }

    /// <summary>The rectangle in texels, origin at the bottom left.</summary>
    public (float x, float y, float width, float height) rect { get; }

    /// <summary>The pivot, as a fraction of the rectangle.</summary>
    public Vector2 pivot { get; }

    /// <summary>The rectangle in texture coordinates (0…1, v up from the bottom row), as <see cref="Gui.DrawTexture"/> takes it.</summary>
    public Rect uv => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}
