using Quarrix.Runtime;

namespace Quarrix;

/// <summary>The block atlas texture shared by every chunk material.</summary>
public static class Atlas
{
    private static Texture2D? _texture;

    /// <summary>The 256 × 256 atlas painted by <see cref="AtlasPainter"/>, made once per process.</summary>
    public static Texture2D Texture => _texture ??= AtlasPainter.Create();
}
