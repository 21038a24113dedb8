using Quarrix.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop;

/// <summary>Writes runtime textures to PNG files (the --write-atlas tool); needs no window.</summary>
internal static class AtlasWriter
{
    /// <summary>Writes the texture with its top row first, as image files expect; false when the file could not be written (its folder must exist).</summary>
    public static unsafe bool WritePng(Quarrix.Runtime.Texture2D texture, string path)
    {
        int w = texture.width, h = texture.height;
        var flipped = new Color32[w * h];
        for (int y = 0; y < h; y++) Array.Copy(texture.pixels, (h - 1 - y) * w, flipped, y * w, w);
        fixed (Color32* p = flipped)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return ExportImage(image, path);
        }
    }
}
