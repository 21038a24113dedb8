using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Integer triple addressing a chunk (in chunk units) or a voxel (local to a chunk); text form "x,y,z".</summary>
public sealed class Index
{
    /// <summary>First coordinate.</summary>
    public int x;

    /// <summary>Second coordinate (up).</summary>
    public int y;

    /// <summary>Third coordinate.</summary>
    public int z;

    /// <summary>An index of the given coordinates.</summary>
    public Index(int setX, int setY, int setZ)
    {
        x = setX;
        y = setY;
        z = setZ;
    }

    /// <summary>Each float coordinate truncated toward zero: (2.7, −0.5, −3.9) gives (2, 0, −3).</summary>
    public Index(Vector3 setIndex)
    {
        x = (int)setIndex.X;
        y = (int)setIndex.Y;
        z = (int)setIndex.Z;
    }

    /// <summary>The three coordinates as floats.</summary>
    public Vector3 ToVector3() => new(x, y, z);

    /// <summary>The text form: decimal coordinates separated by commas, no spaces.</summary>
    public override string ToString() => ToText(x, y, z);

    /// <summary>The text form of three coordinates without making an index.</summary>
    public static string ToText(int x, int y, int z) => string.Create(CultureInfo.InvariantCulture, $"{x},{y},{z}");

    /// <summary>False for an empty <paramref name="to"/>, else whether all three coordinates are equal.</summary>
    public bool IsEqual(Index? to) => to is not null && to.x == x && to.y == y && to.z == z;

    /// <summary><c>a.IsEqual(b)</c>; <paramref name="a"/> must not be empty.</summary>
    public static bool Compare(Index a, Index? b) => a.IsEqual(b);

    /// <summary>A new index one step away in <paramref name="direction"/>; empty for a value outside 0…5.</summary>
    public Index? GetAdjacentIndex(Direction direction) => direction switch
    {
        Direction.up => new Index(x, y + 1, z),
        Direction.down => new Index(x, y - 1, z),
        Direction.right => new Index(x + 1, y, z),
        Direction.left => new Index(x - 1, y, z),
        Direction.forward => new Index(x, y, z + 1),
        Direction.back => new Index(x, y, z - 1),
        _ => null,
    };

    /// <summary>Parses the text form; logs an error and returns empty for fewer than three parts or a bad number.</summary>
    public static Index? FromString(string indexString)
    {
        var parts = (indexString ?? "").Split(',');
        if (parts.Length >= 3
            && TryParseInt(parts[0], out int px)
            && TryParseInt(parts[1], out int py)
            && TryParseInt(parts[2], out int pz))
            return new Index(px, py, pz);
        Log.Error("Quarrix: Index.FromString: Invalid format. String must be in \"x,y,z\" format.");
        return null;
    }

    /// <summary>A 32-bit decimal with an optional sign and surrounding white space.</summary>
    internal static bool TryParseInt(string text, out int value)
        => int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);
}
