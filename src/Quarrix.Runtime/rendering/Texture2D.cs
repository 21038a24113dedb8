namespace Quarrix.Runtime;

/// <summary>How texels are sampled.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>An RGBA texture held in memory; row 0 is the bottom row (texture coordinates grow upwards).</summary>
public sealed class Texture2D
{
    /// <summary>Creates a transparent texture.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>Width in texels.</summary>
    public int width { get; }

    /// <summary>Height in texels.</summary>
    public int height { get; }

    /// <summary>Texels, row by row from the bottom row up.</summary>
    public Color32[] pixels { get; private set; }

    /// <summary>Sampling mode (point by default: blocks keep crisp texels).</summary>
    public FilterMode filterMode = FilterMode.Point;

    /// <summary>Optional name.</summary>
    public string name = "";

    /// <summary>Rises with every change; a renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The texel at (x, y), y counted from the bottom.</summary>
    public Color32 GetPixel(int x, int y) => pixels[y * width + x];

    /// <summary>Sets one texel (call <see cref="Apply"/> after a batch of changes).</summary>
    public void SetPixel(int x, int y, Color32 c) => pixels[y * width + x] = c;

    /// <summary>Replaces every texel.</summary>
    public void SetPixels(Color32[] data)
    {
        if (data.Length != width * height) throw new ArgumentException("Pixel count does not match the texture size.");
        pixels = data;
        Version++;
    }

    /// <summary>Marks the texture changed.</summary>
    public void Apply() => Version++;
}
