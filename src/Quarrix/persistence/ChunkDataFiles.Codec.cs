using Quarrix.Runtime;

namespace Quarrix;

public partial class ChunkDataFiles
{
    /// <summary>The first code unit a region file cannot hold: surrogates (UTF-8) and U+FFFF (the separator).</summary>
    internal const char FirstUnstorable = '\uD800';

    /// <summary>The largest chunk side whose runs all stay below <see cref="FirstUnstorable"/> (38³ = 54872).</summary>
    public const int MaxStorableSideLength = 38;

    // Runs shorter than this are measured with a plain loop; longer ones with the vectorised search.
    private const int ShortRun = 8;

    [ThreadStatic] private static char[]? _scratch;

    /// <summary>
    /// The chunk's record: pairs of code units (run length, block id) covering the voxels in raw-index order,
    /// adjacent runs with different ids. A uniform chunk gives two code units.
    /// </summary>
    public static string CompressData(Chunk chunk) => Compress(chunk.VoxelData);

    internal static string Compress(ReadOnlySpan<ushort> voxels)
    {
        int n = voxels.Length;
        if (n == 0) return "";
        // A run never exceeds 65535 voxels; runs that could only happen in chunks larger than the format holds are
        // split rather than letting the 16-bit count wrap.
        int capacity = 2 * (n + n / ushort.MaxValue + 1);
        var buf = _scratch;
        if (buf is null || buf.Length < capacity) _scratch = buf = new char[Math.Max(capacity, 8192)];

        int w = 0;
        int i = 0;
        while (i < n)
        {
            ushort v = voxels[i];
            int end = i + 1;
            int shortEnd = Math.Min(n, i + ShortRun);
            while (end < shortEnd && voxels[end] == v) end++;
            if (end == shortEnd && end < n)
            {
                int more = voxels[end..].IndexOfAnyExcept(v);
                end = more < 0 ? n : end + more;
            }
            int len = end - i;
            while (len > ushort.MaxValue)
            {
                buf[w++] = (char)ushort.MaxValue;
                buf[w++] = (char)v;
                len -= ushort.MaxValue;
            }
            buf[w++] = (char)len;
            buf[w++] = (char)v;
            i = end;
        }
        return new string(buf, 0, w);
    }

    /// <summary>
    /// Writes a record into the chunk's voxels (the array is not cleared first). Two code units with id 0 set
    /// <c>Empty</c>. Reads past the end give 65535; a run that reaches past the last voxel fills up to it, then
    /// decoding stops with the corrupt-data error. Pairs after the last voxel is covered are ignored.
    /// </summary>
    public static void DecompressData(Chunk chunk, string data)
    {
        if (data.Length == 2 && data[1] == 0) chunk.Empty = true;
        // A uniform record (one run over every voxel) shares the array of its id; others decode in place.
        int length = chunk.VoxelData.Length;
        if (length > 0 && data.Length >= 2 && data[0] == length)
        {
            chunk.ShareVoxels(length, data[1]);
            return;
        }
        chunk.BeginFill();
        try { Decode(chunk, data); }
        finally { chunk.EndFill(); }
    }

    private static void Decode(Chunk chunk, string data)
    {
        Span<ushort> voxels = chunk.VoxelData;
        int total = voxels.Length;
        int i = 0;
        int p = 0;
        while (i < total)
        {
            int n = p < data.Length ? data[p] : ushort.MaxValue;
            ushort v = p + 1 < data.Length ? data[p + 1] : ushort.MaxValue;
            p += 2;
            int room = total - i;
            if (n > room)
            {
                voxels.Slice(i, room).Fill(v);
                Log.Error("Quarrix: Corrupt chunk data for chunk: " + chunk.ChunkIndex + ". Has the data been saved using a different chunk size?");
                return;
            }
            if (n <= ShortRun)
            {
                for (int k = 0; k < n; k++) voxels[i + k] = v;
            }
            else
            {
                voxels.Slice(i, n).Fill(v);
            }
            i += n;
        }
    }

    /// <summary>
    /// Whether a record decodes cleanly into <paramref name="voxelCount"/> voxels: every run at least 1 long, the
    /// runs reach the last voxel exactly, and no read goes past the end. Trailing pairs are tolerated as the
    /// decoder ignores them.
    /// </summary>
    internal static bool RecordFits(ReadOnlySpan<char> record, int voxelCount) => RecordLength(record, voxelCount) >= 0;

    /// <summary>
    /// The code units a record's runs take to cover <paramref name="voxelCount"/> voxels exactly, or −1 when they do
    /// not (a run of 0, a run past the last voxel, or a record that ends first). A record this game writes is
    /// exactly that long.
    /// </summary>
    internal static int RecordLength(ReadOnlySpan<char> record, int voxelCount)
    {
        int i = 0;
        int p = 0;
        while (i < voxelCount)
        {
            if (p + 1 >= record.Length) return -1;
            int n = record[p];
            if (n == 0 || n > voxelCount - i) return -1;
            i += n;
            p += 2;
        }
        return p;
    }
}
