using Raylib_cs;
using static Raylib_cs.Raylib;
using RTexture = Quarrix.Runtime.Texture2D;

namespace Quarrix.Desktop.Rendering;

/// <summary>GPU copies of runtime textures, uploaded on first use and again whenever a texture's version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsedFrame;
    }

    private readonly Dictionary<RTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private Texture2D _white;
    private int _frame;

    /// <summary>A 1 × 1 white texture for materials without one.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0) _white = Upload(new[] { new Quarrix.Runtime.Color32(255, 255, 255, 255) }, 1, 1, false);
            return _white;
        }
    }

    public void BeginFrame() => _frame++;

    public Texture2D Get(RTexture? texture)
    {
        if (texture == null) return White;
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[texture] = e;
        }
        e.LastUsedFrame = _frame;
        if (e.Version != texture.Version)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == texture.width && e.Gpu.Height == texture.height
                && e.Gpu.Mipmaps == 1 && texture.mipmapCount == 1)
            {
                UpdateTexture(e.Gpu, texture.pixels);
            }
            else
            {
                if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
                e.Gpu = Upload(texture);
            }
            e.Version = texture.Version;
        }
        return e.Gpu;
    }

    private static unsafe Texture2D Upload(RTexture texture)
    {
        var levels = texture.mipmaps;
        if (levels.Length == 0) return Upload(texture.pixels, texture.width, texture.height, texture.filterMode == Quarrix.Runtime.FilterMode.Bilinear);

        // raylib takes every level from one block, the base first.
        int total = texture.pixels.Length;
        foreach (var l in levels) total += l.Length;
        var all = new Quarrix.Runtime.Color32[total];
        texture.pixels.CopyTo(all, 0);
        int at = texture.pixels.Length;
        foreach (var l in levels)
        {
            l.CopyTo(all, at);
            at += l.Length;
        }
        Texture2D t;
        fixed (Quarrix.Runtime.Color32* p = all)
        {
            uint id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1 + levels.Length);
            t = new Texture2D { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1 + levels.Length, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // Point-filtered textures stay crisp up close and blend between the two nearest levels further off; each
        // level is sampled at one texel, so a coordinate inside a tile never reads its neighbour.
        bool bilinear = texture.filterMode == Quarrix.Runtime.FilterMode.Bilinear;
        Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MAG_FILTER, bilinear ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MIN_FILTER, bilinear ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST_MIP_LINEAR);
        SetTextureWrap(t, TextureWrap.Repeat);
        // The sampler goes no deeper than the texture's top level (an atlas's deeper levels mix its tiles).
        if (texture.maxMipLevel < levels.Length)
        {
            LayerGl.glBindTexture(LayerGl.GlTexture2D, t.Id);
            LayerGl.glTexParameteri(LayerGl.GlTexture2D, LayerGl.TextureMaxLevel, Math.Max(0, texture.maxMipLevel));
            LayerGl.glBindTexture(LayerGl.GlTexture2D, 0);
        }
        return t;
    }

    /// <summary>Frees textures not used for a while (their runtime textures are likely gone).</summary>
    public void Collect(int unusedFrames)
    {
        List<RTexture>? gone = null;
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsedFrame > unusedFrames) (gone ??= new()).Add(tex);
        if (gone == null) return;
        foreach (var tex in gone)
        {
            UnloadTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
    }

    private static unsafe Texture2D Upload(Quarrix.Runtime.Color32[] pixels, int w, int h, bool bilinear)
    {
        // Row 0 of a runtime texture is its bottom row, and OpenGL puts the first row at t = 0, so texture
        // coordinates that grow upwards sample the right texels without flipping.
        Texture2D t;
        fixed (Quarrix.Runtime.Color32* p = pixels)
        {
            uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            t = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        SetTextureFilter(t, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
        _entries.Clear();
        if (_white.Id != 0) UnloadTexture(_white);
        _white = default;
    }
}
