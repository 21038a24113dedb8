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

    /// <summary>Replaces every texel; the mip levels, made from the old texels, are dropped.</summary>
    public void SetPixels(Color32[] data)
    {
        if (data.Length != width * height) throw new ArgumentException("Pixel count does not match the texture size.");
        pixels = data;
        mipmaps = Array.Empty<Color32[]>();
        maxMipLevel = 0;
        Version++;
    }

    /// <summary>
    /// The smaller copies below the base level: level i (entry i − 1) is max(1, width ≫ i) × max(1, height ≫ i)
    /// texels, rows from the bottom up, down to 1 × 1. Empty when the texture has none. Texels changed with
    /// <see cref="SetPixel"/> reach them only when they are built again.
    /// </summary>
    public Color32[][] mipmaps { get; private set; } = Array.Empty<Color32[]>();

    /// <summary>
    /// The deepest level a renderer may sample, 0 when there are no mip levels. Levels below it only complete the
    /// chain (an atlas's deeper levels would mix neighbouring tiles).
    /// </summary>
    public int maxMipLevel { get; private set; }

    /// <summary>Number of levels including the base.</summary>
    public int mipmapCount => 1 + mipmaps.Length;

    /// <summary>Sets the mip levels below the base (the whole chain down to 1 × 1) and the deepest one to sample.</summary>
    public void SetMipmaps(Color32[][] levels, int maxLevel)
    {
        int w = width, h = height;
        for (int i = 0; i < levels.Length; i++)
        {
            if (w == 1 && h == 1) throw new ArgumentException("More mip levels than the texture size allows.");
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            if (levels[i].Length != w * h) throw new ArgumentException("Mip level " + (i + 1) + " does not have half the size of the level above.");
        }
        if (levels.Length > 0 && (w != 1 || h != 1)) throw new ArgumentException("The mip chain must reach 1 × 1.");
        if (maxLevel < 0 || maxLevel > levels.Length) throw new ArgumentOutOfRangeException(nameof(maxLevel));
        mipmaps = levels;
        maxMipLevel = maxLevel;
        Version++;
    }

    /// <summary>Marks the texture changed.</summary>
    public void Apply() => Version++;
}
