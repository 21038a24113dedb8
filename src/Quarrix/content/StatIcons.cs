using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// The heart and food icons of the stats display, painted by code into one small texture: for each, an empty, a half
/// and a full picture, 16 × 16 pixels, with a dark outline so that they read on sky and ground alike.
/// </summary>
public static class StatIcons
{
    /// <summary>Side of one icon in pixels.</summary>
    public const int Size = 16;

    private enum Px { Out, Line, Fill, Shine, Bone }

    private static readonly Color32 Clear = new(0, 0, 0, 0);
    private static readonly Color32 Outline = new(24, 14, 12);
    private static readonly Color32 Hollow = new(46, 40, 42, 190);
    private static readonly Color32 HeartRed = new(214, 28, 38), HeartShine = new(255, 150, 150);
    private static readonly Color32 Meat = new(176, 96, 42), MeatShine = new(222, 146, 78), BoneWhite = new(236, 230, 210);

    private static Texture2D? _texture;
    private static Sprite[]? _hearts, _food;

    /// <summary>The texture holding the six icons in a row: hearts empty, half, full, then food empty, half, full.</summary>
    public static Texture2D Texture => _texture ??= Paint();

    /// <summary>Heart pictures: empty, half, full.</summary>
    public static Sprite[] Hearts => _hearts ??= Cut(0);

    /// <summary>Food pictures: empty, half, full.</summary>
    public static Sprite[] Food => _food ??= Cut(3);

    private static Sprite[] Cut(int first)
        => Enumerable.Range(first, 3).Select(i => new Sprite(Texture, i * Size, 0, Size, Size, new Vector2(0.5f, 0.5f))).ToArray();

    private static Texture2D Paint()
    {
        var pixels = new Color32[6 * Size * Size];
        for (int fill = 0; fill < 3; fill++)
        {
            Draw(pixels, fill, Heart, fill, HeartRed, HeartShine);
            Draw(pixels, 3 + fill, Drumstick, fill, Meat, MeatShine);
        }
        var tex = new Texture2D(6 * Size, Size) { name = "stat icons", filterMode = FilterMode.Point };
        tex.SetPixels(pixels);
        return tex;
    }

    // fill: 0 empty, 1 the left half coloured, 2 full. Shapes are given top-down; texture rows run bottom-up.
    private static void Draw(Color32[] pixels, int slot, Func<int, int, Px> shape, int fill, Color32 colour, Color32 shine)
    {
        int width = 6 * Size;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            var kind = shape(x, y);
            if (kind != Px.Out && IsEdge(shape, x, y)) kind = Px.Line;
            bool lit = fill == 2 || (fill == 1 && x < Size / 2);
            var c = kind switch
            {
                Px.Out => Clear,
                Px.Line => Outline,
                _ when !lit => Hollow,
                Px.Shine => shine,
                Px.Bone => BoneWhite,
                _ => colour,
            };
            pixels[(Size - 1 - y) * width + slot * Size + x] = c;
        }
    }

    private static bool IsEdge(Func<int, int, Px> shape, int x, int y)
        => At(shape, x - 1, y) == Px.Out || At(shape, x + 1, y) == Px.Out || At(shape, x, y - 1) == Px.Out || At(shape, x, y + 1) == Px.Out;

    private static Px At(Func<int, int, Px> shape, int x, int y)
        => x < 0 || y < 0 || x >= Size || y >= Size ? Px.Out : shape(x, y);

    // The heart curve (x² + y² − 1)³ − x²y³ ≤ 0, scaled to the icon, with a highlight on the upper left lobe.
    private static Px Heart(int px, int py)
    {
        float x = (px + 0.5f - Size / 2f) / 6.4f, y = (Size / 2f - (py + 0.5f)) / 6.2f + 0.14f;
        float a = x * x + y * y - 1;
        if (a * a * a - x * x * y * y * y > 0) return Px.Out;
        return px is >= 3 and <= 4 && py is >= 4 and <= 5 ? Px.Shine : Px.Fill;
    }

    // A drumstick: a round piece of meat at the upper right and a bone with a knobbed end at the lower left.
    private static Px Drumstick(int px, int py)
    {
        float x = px + 0.5f, y = py + 0.5f;
        if (Near(x, y, 10f, 6f, 5.2f)) return Near(x, y, 8.6f, 4.4f, 1.3f) ? Px.Shine : Px.Fill;
        if (SegmentDistance(x, y, 3.6f, 12.4f, 7.5f, 8.5f) <= 1.25f) return Px.Bone;
        if (Near(x, y, 2.4f, 11.8f, 1.6f) || Near(x, y, 4.2f, 13.6f, 1.6f)) return Px.Bone;
        return Px.Out;
    }

    private static bool Near(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = x - (ax + t * dx), ey = y - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
