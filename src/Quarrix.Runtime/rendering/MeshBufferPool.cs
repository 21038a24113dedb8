using System.Runtime.CompilerServices;

namespace Quarrix.Runtime;

/// <summary>
/// Buffers that sized meshes (<see cref="Mesh.SizedToContent"/>) let go, kept for the next sized mesh of about the same
/// size. Chunk meshes come and go at about the same rate while the player moves, so most new ones are filled from the
/// buffers of removed chunks instead of new arrays: the collector then sees far fewer young arrays that live on, each
/// of which it would copy twice on its way to the oldest generation. Holds at most <see cref="MaxBytes"/> per element
/// type; what it cannot hold is left to the collector.
/// </summary>
internal static class MeshBufferPool<T> where T : unmanaged
{
    /// <summary>Most bytes of buffers kept for reuse.</summary>
    public const long MaxBytes = 8L << 20;

    // Buffers grouped by length in steps of 64 elements.
    private const int Shift = 6;
    // Buffers looked at in a group that holds both too short and long enough ones.
    private const int Probe = 8;

    private static readonly Dictionary<int, List<T[]>> s_free = new();
    private static readonly object s_lock = new();
    private static long s_bytes;

    /// <summary>A kept buffer of <paramref name="least"/> to <paramref name="most"/> elements, cleared, or null when none fits.</summary>
    public static T[]? Rent(int least, int most)
    {
        if (least <= 0) return null;
        T[]? found = null;
        lock (s_lock)
        {
            for (int g = least >> Shift, last = most >> Shift; g <= last && found is null; g++)
            {
                if (!s_free.TryGetValue(g, out var list)) continue;
                for (int i = list.Count - 1, seen = 0; i >= 0 && seen < Probe; i--, seen++)
                {
                    var b = list[i];
                    if (b.Length < least || b.Length > most) continue;
                    list[i] = list[^1];
                    list.RemoveAt(list.Count - 1);
                    s_bytes -= (long)b.Length * Unsafe.SizeOf<T>();
                    found = b;
                    break;
                }
            }
        }
        // A new array starts cleared; so does a kept one.
        found?.AsSpan().Clear();
        return found;
    }

    /// <summary>Keeps a buffer nothing uses any more, while there is room.</summary>
    public static void Return(T[] buffer)
    {
        if (buffer.Length == 0) return;
        long bytes = (long)buffer.Length * Unsafe.SizeOf<T>();
        lock (s_lock)
        {
            if (s_bytes + bytes > MaxBytes) return;
            int g = buffer.Length >> Shift;
            if (!s_free.TryGetValue(g, out var list)) s_free[g] = list = new List<T[]>();
            list.Add(buffer);
            s_bytes += bytes;
        }
    }
}
