namespace Quarrix.Runtime.UI;

/// <summary>A sprite (or, without one, a plain rectangle) stretched over the object's rectangle and tinted by <see cref="color"/>.</summary>
public sealed class Image : UiElement
{
    /// <summary>The picture; null draws a filled rectangle in <see cref="color"/>.</summary>
    public Sprite? sprite;

    /// <summary>Tint (or fill colour without a sprite); white from construction. Alpha 0 draws nothing but still blocks when asked.</summary>
    public Color color = Color.white;

    internal override void Record(Rect rect)
    {
        if (color.a <= 0f) return;
        if (sprite == null) Gui.Box(rect, color);
        else Gui.DrawTexture(rect, sprite.texture, sprite.uv, color);
    }
}
