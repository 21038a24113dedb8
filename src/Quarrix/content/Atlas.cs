using Quarrix.Runtime;

namespace Quarrix;

/// <summary>The block atlas texture shared by every chunk material.</summary>
public static class Atlas
{
    /// <summary>Alpha below which the cut-out materials discard texels (their default cut-off).</summary>
    public const float CutoutAlpha = 0.5f;

    private static Texture2D? _texture;

    /// <summary>
    /// The 256 × 256 atlas painted by <see cref="AtlasPainter"/>, made once per process, with mip levels that stay
    /// inside each tile so that distant ground shows its tiles' colours instead of flickering texels.
    /// </summary>
    public static Texture2D Texture => _texture ??= Create();

    private static Texture2D Create()
    {
        var t = AtlasPainter.Create();
        TileMipmaps.Generate(t, AtlasTiles.TilePixels, CutoutAlpha);
        return t;
    }
}
