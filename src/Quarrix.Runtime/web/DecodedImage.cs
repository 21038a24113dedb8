using StbImageSharp;

namespace Quarrix.Runtime.Web;

/// <summary>A picture decoded from a file's bytes: RGBA rows, top row first, as image files store them.</summary>
public sealed class DecodedImage
{
    private DecodedImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Four bytes a pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Decodes a PNG, JPEG, BMP, GIF, TGA or similar file. The header is read first: a file that is not a picture, or
    /// whose picture is larger than <paramref name="maxWidth"/> × <paramref name="maxHeight"/>, is refused before any
    /// pixel is decoded. Returns null with the reason in <paramref name="error"/>.
    /// </summary>
    public static DecodedImage? Decode(byte[] data, int maxWidth, int maxHeight, out string error)
    {
        error = "";
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            {
                error = "not a picture";
                return null;
            }
            if (i.Width > maxWidth || i.Height > maxHeight)
            {
                error = $"picture of {i.Width} × {i.Height} pixels is larger than {maxWidth} × {maxHeight}";
                return null;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != i.Width || image.Height != i.Height || image.Data.Length != image.Width * image.Height * 4)
            {
                error = "picture data does not match its header";
                return null;
            }
            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws on damaged files; its message is short and holds no file content.
            error = "picture could not be decoded (" + e.Message.ReplaceLineEndings(" ") + ")";
            return null;
        }
    }

    /// <summary>The picture as a texture (texture rows run bottom up, so the rows are flipped).</summary>
    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height) { name = name, filterMode = FilterMode.Bilinear };
        var pixels = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            int src = (Height - 1 - y) * Width * 4;
            for (int x = 0; x < Width; x++, src += 4)
                pixels[y * Width + x] = new Color32(Rgba[src], Rgba[src + 1], Rgba[src + 2], Rgba[src + 3]);
        }
        tex.SetPixels(pixels);
        return tex;
    }
}
