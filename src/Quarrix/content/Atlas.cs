using Quarrix.Runtime;

namespace Quarrix;

/// <summary>The block atlas texture shared by every chunk material.</summary>
public static class Atlas
{
    private static Texture2D? _texture;

    /// <summary>The 256 × 256 atlas (blank until the atlas painter fills it).</summary>
    public static Texture2D Texture => _texture ??= new Texture2D(256, 256) { name = "BlockAtlas" };
}
