using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// The simulated static mesh colliders bucketed by their world bounds into chunk-sized cells, so a body's contacts
/// and a trigger's overlaps look only at the colliders around it, however many chunks are loaded. A collider too
/// large for the cells (or far outside their range) sits in a short list that every query looks at.
/// </summary>
internal sealed class StaticMeshIndex
{
    public const float CellSize = 16f;
    private const float InvCell = 1f / CellSize;
    private const int MaxCellsPerCollider = 512;
    private const int MaxCellsPerQuery = 4096;
    private const int CoordLimit = 1 << 20; // cell coordinates pack into 21 bits each

    private readonly Dictionary<long, List<MeshCollider>> _cells = new();
    private readonly List<MeshCollider> _large = new();
    private readonly Stack<List<MeshCollider>> _spare = new();
    private int _stamp;
    private (int x, int y, int z) _usedLo, _usedHi; // cells ever filled since the index was last empty

    /// <summary>The colliders too large for the cells; every query looks at them.</summary>
    public List<MeshCollider> Large => _large;

    /// <summary>Number of colliders held (for tests and diagnostics).</summary>
    public int Count { get; private set; }

    /// <summary>Files <paramref name="m"/> under its current bounds when <paramref name="present"/>, else takes it out.</summary>
    public void Update(MeshCollider m, bool present)
    {
        Remove(m);
        if (!present) return;
        Count++;
        if (!CellRange(m.boundsMin, m.boundsMax, out var lo, out var hi)
            || (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1) > MaxCellsPerCollider)
        {
            m.indexState = MeshCollider.IndexedLarge;
            _large.Add(m);
            return;
        }
        m.indexState = MeshCollider.IndexedInCells;
        m.indexLo = lo; m.indexHi = hi;
        if (_cells.Count == 0) { _usedLo = lo; _usedHi = hi; }
        else
        {
            _usedLo = (Math.Min(_usedLo.x, lo.x), Math.Min(_usedLo.y, lo.y), Math.Min(_usedLo.z, lo.z));
            _usedHi = (Math.Max(_usedHi.x, hi.x), Math.Max(_usedHi.y, hi.y), Math.Max(_usedHi.z, hi.z));
        }
        for (int z = lo.z; z <= hi.z; z++)
            for (int y = lo.y; y <= hi.y; y++)
                for (int x = lo.x; x <= hi.x; x++)
                {
                    long key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = _spare.Count > 0 ? _spare.Pop() : new List<MeshCollider>(4);
                        _cells.Add(key, list);
                    }
                    list.Add(m);
                }
    }

    /// <summary>Takes <paramref name="m"/> out of the index (nothing when it is not in).</summary>
    public void Remove(MeshCollider m)
    {
        if (m.indexState == MeshCollider.NotIndexed) return;
        Count--;
        if (m.indexState == MeshCollider.IndexedLarge) _large.Remove(m);
        else
        {
            var (lo, hi) = (m.indexLo, m.indexHi);
            for (int z = lo.z; z <= hi.z; z++)
                for (int y = lo.y; y <= hi.y; y++)
                    for (int x = lo.x; x <= hi.x; x++)
                    {
                        long key = Key(x, y, z);
                        if (!_cells.TryGetValue(key, out var list)) continue;
                        list.Remove(m);
                        if (list.Count == 0) { _cells.Remove(key); _spare.Push(list); }
                    }
        }
        m.indexState = MeshCollider.NotIndexed;
    }

    /// <summary>Empties the index.</summary>
    public void Clear()
    {
        foreach (var list in _cells.Values) foreach (var m in list) m.indexState = MeshCollider.NotIndexed;
        foreach (var m in _large) m.indexState = MeshCollider.NotIndexed;
        _cells.Clear();
        _large.Clear();
        Count = 0;
    }

    /// <summary>
    /// Replaces the contents of <paramref name="into"/> with every held collider whose bounds meet the box, each once,
    /// in registration order (ascending serial, as the world's lists are). False when the box spans too many cells
    /// to walk; the caller then scans its own list.
    /// </summary>
    public bool Query(Vector3 min, Vector3 max, List<MeshCollider> into)
    {
        into.Clear();
        if (!CellRange(min, max, out var lo, out var hi)
            || (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1) > MaxCellsPerQuery) return false;
        int stamp = NextStamp();
        for (int z = lo.z; z <= hi.z; z++)
            for (int y = lo.y; y <= hi.y; y++)
                for (int x = lo.x; x <= hi.x; x++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    foreach (var m in list) Take(m, stamp, min, max, into);
                }
        foreach (var m in _large) Take(m, stamp, min, max, into);
        if (into.Count > 1) into.Sort(BySerial);
        return true;
    }

    /// <summary>A new query stamp: a collider whose <see cref="MeshCollider.queryStamp"/> differs has not been met yet.</summary>
    public int NextStamp()
    {
        if (++_stamp == int.MaxValue) { ResetStamps(); _stamp = 1; }
        return _stamp;
    }

    /// <summary>The colliders filed in one cell, or null for an empty cell.</summary>
    public List<MeshCollider>? Cell(int x, int y, int z) => _cells.TryGetValue(Key(x, y, z), out var list) ? list : null;

    /// <summary>
    /// The world box of the cells filled since the index was last empty, in cell coordinates (false when no cell
    /// holds anything): a ray walks cells only inside it.
    /// </summary>
    public bool UsedCells(out (int x, int y, int z) lo, out (int x, int y, int z) hi)
    {
        lo = _usedLo; hi = _usedHi;
        return _cells.Count > 0;
    }

    private static readonly Comparison<MeshCollider> BySerial = (a, b) => a.serial.CompareTo(b.serial);

    private static void Take(MeshCollider m, int stamp, Vector3 min, Vector3 max, List<MeshCollider> into)
    {
        if (m.queryStamp == stamp) return;
        m.queryStamp = stamp;
        if (ShapeMath.Overlaps(min, max, m.boundsMin, m.boundsMax)) into.Add(m);
    }

    private void ResetStamps()
    {
        foreach (var list in _cells.Values) foreach (var m in list) m.queryStamp = 0;
        foreach (var m in _large) m.queryStamp = 0;
    }

    private static bool CellRange(Vector3 min, Vector3 max, out (int x, int y, int z) lo, out (int x, int y, int z) hi)
    {
        lo = hi = default;
        var a = min * InvCell;
        var b = max * InvCell;
        if (!(a.X <= b.X && a.Y <= b.Y && a.Z <= b.Z)) return false; // empty, or NaN
        const float limit = CoordLimit - 1;
        if (!(a.X > -limit && a.Y > -limit && a.Z > -limit && b.X < limit && b.Y < limit && b.Z < limit)) return false;
        lo = ((int)MathF.Floor(a.X), (int)MathF.Floor(a.Y), (int)MathF.Floor(a.Z));
        hi = ((int)MathF.Floor(b.X), (int)MathF.Floor(b.Y), (int)MathF.Floor(b.Z));
        return true;
    }

    private static long Key(int x, int y, int z)
        => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}
