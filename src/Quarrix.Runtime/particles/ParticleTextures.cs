namespace Quarrix.Runtime.Particles;

/// <summary>Pictures for particle quads, drawn by code.</summary>
public static class ParticleTextures
{
    private static Texture2D? _dot;

    /// <summary>A white dot, opaque in its middle, whose alpha falls smoothly to nothing at the edge.</summary>
    public static Texture2D SoftDot
    {
        get
        {
            if (_dot != null) return _dot;
            const int n = 32;
            var tex = new Texture2D(n, n) { name = "particle dot", filterMode = FilterMode.Bilinear };
            var pixels = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float k = Math.Clamp(1.6f * (1f - MathF.Sqrt(dx * dx + dy * dy)), 0f, 1f);
                    pixels[y * n + x] = new Color(1, 1, 1, k * k * (3f - 2f * k)).ToColor32();
                }
            tex.SetPixels(pixels);
            return _dot = tex;
        }
    }
}
