using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// Finds the cells of a regular grid (the world's chunks) that terrain may let the camera see. Each registered cell
/// carries six bits, one per side, set when that side's outer layer of voxels is all opaque. The walk goes breadth
/// first from the camera's cell into neighbouring cells inside the view, never in a direction opposite to one it has
/// taken (as a straight ray never does): a cell is seen when the side it is reached through is open in the cell it
/// is left from, and is walked on from only when its own side toward the camera is open too. Cells nobody
/// registered count as open. Side order is up (+y), down (−y), right (+x), left (−x), forward (+z), back (−z).
/// Used from the main thread only.
/// </summary>
public sealed class VisibilityWalk
{
    /// <summary>The walk of the running world: chunks register here, the renderer walks it every frame.</summary>
    public static VisibilityWalk Shared { get; } = new();

    /// <summary>Bit of each side, in side order.</summary>
    public const byte Up = 1, Down = 2, Right = 4, Left = 8, Forward = 16, Back = 32, AllSides = 63;

    /// <summary>A box test against the camera's view volume (world space).</summary>
    public interface IView
    {
        /// <summary>Whether the box may be seen; false only when it surely lies outside the view.</summary>
        bool Intersects(Vector3 min, Vector3 max);
    }

    private readonly record struct Cell(int X, int Y, int Z);

    private static readonly int[] Dx = { 0, 0, 1, -1, 0, 0 }, Dy = { 1, -1, 0, 0, 0, 0 }, Dz = { 0, 0, 0, 0, 1, -1 };

    private readonly Dictionary<Cell, (object owner, byte solid)> _cells = new();
    private readonly Dictionary<object, Cell> _owners = new(ReferenceEqualityComparer.Instance);
    private Vector3 _origin;
    private float _size = 1;
    private bool _dirty = true;

    // The walk's flat grid: the registered cells' bounding box joined with the camera's cell.
    private int _x0, _y0, _z0, _nx, _ny, _nz;
    private byte[] _solid = Array.Empty<byte>();
    private int[] _seen = Array.Empty<int>(), _entered = Array.Empty<int>(), _tested = Array.Empty<int>();
    private bool[] _inView = Array.Empty<bool>();
    private int[] _queue = Array.Empty<int>();
    private int _stamp;
    private bool _walked;

    /// <summary>Registered cells.</summary>
    public int Count => _cells.Count;

    /// <summary>Cells found visible by the last walk.</summary>
    public int SeenCount { get; private set; }

    /// <summary>
    /// Registers (or updates) the cell of <paramref name="owner"/> at grid index (x, y, z) with its solid-side bits.
    /// <paramref name="cellMin"/> is the cell's lowest world corner and <paramref name="cellSize"/> its edge; every
    /// cell of one grid has the same edge.
    /// </summary>
    public void Set(object owner, int x, int y, int z, byte solidSides, Vector3 cellMin, float cellSize)
    {
        var cell = new Cell(x, y, z);
        if (_owners.TryGetValue(owner, out var old) && old != cell) Remove(owner);
        _owners[owner] = cell;
        if (owner is GameObject go)
        {
            go.walkedBy = this;
            (go.walkX, go.walkY, go.walkZ) = (x, y, z);
        }
        if (!_cells.TryGetValue(cell, out var had) || !ReferenceEquals(had.owner, owner) || had.solid != solidSides) _dirty = true;
        _cells[cell] = (owner, (byte)(solidSides & AllSides));
        _size = cellSize > 0 ? cellSize : 1;
        _origin = cellMin - new Vector3(x, y, z) * _size;
    }

    /// <summary>Forgets the cell of <paramref name="owner"/>, if it has one.</summary>
    public void Remove(object owner)
    {
        if (!_owners.Remove(owner, out var cell)) return;
        if (owner is GameObject go && go.walkedBy == this) go.walkedBy = null;
        if (_cells.TryGetValue(cell, out var had) && ReferenceEquals(had.owner, owner))
        {
            _cells.Remove(cell);
            _dirty = true;
        }
    }

    /// <summary>Forgets every cell.</summary>
    public void Clear()
    {
        foreach (var owner in _owners.Keys)
            if (owner is GameObject go && go.walkedBy == this) go.walkedBy = null;
        _cells.Clear();
        _owners.Clear();
        _dirty = true;
        _walked = false;
    }

    /// <summary>
    /// Whether the last walk may have seen the cell of <paramref name="owner"/>: true for an owner without a cell
    /// and before any walk.
    /// </summary>
    public bool IsVisible(object owner) => !_owners.TryGetValue(owner, out var c) || IsVisible(c.X, c.Y, c.Z);

    /// <summary>Whether the last walk may have seen cell (x, y, z): true before any walk and outside its grid.</summary>
    public bool IsVisible(int x, int y, int z)
    {
        if (!_walked) return true;
        int i = IndexOf(x, y, z);
        return i < 0 || _seen[i] == _stamp;
    }

    /// <summary>
    /// What the last walk made of the cell of <paramref name="owner"/>: null when the owner has no cell or no walk has
    /// run (the caller decides by other means), else whether it may be seen. One lookup, for the renderer's per-object
    /// loop.
    /// </summary>
    public bool? SightOf(object owner) => owner is GameObject { walkedBy: var by } go && by == this ? IsVisible(go.walkX, go.walkY, go.walkZ)
        : _owners.TryGetValue(owner, out var c) ? IsVisible(c.X, c.Y, c.Z) : null;

    /// <summary>The solid-side bits registered for <paramref name="owner"/> (0 without a cell).</summary>
    public byte SolidSidesOf(object owner) => _owners.TryGetValue(owner, out var c) && _cells.TryGetValue(c, out var v) ? v.solid : (byte)0;

    /// <summary>Whether <paramref name="owner"/> has a cell.</summary>
    public bool Contains(object owner) => _owners.ContainsKey(owner);

    /// <summary>Walks from the cell holding <paramref name="eye"/> through the cells inside <paramref name="view"/>.</summary>
    public void Walk<TView>(Vector3 eye, TView view) where TView : IView
    {
        SeenCount = 0;
        _walked = _cells.Count > 0;
        if (!_walked) return;
        var e = (eye - _origin) / _size;
        int ex = (int)MathF.Floor(e.X), ey = (int)MathF.Floor(e.Y), ez = (int)MathF.Floor(e.Z);
        if (_dirty || IndexOf(ex, ey, ez) < 0) Layout(ex, ey, ez);
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_entered);
            Array.Clear(_tested);
            _stamp = 1;
        }
        int start = IndexOf(ex, ey, ez);
        int head = 0, tail = 0;
        _seen[start] = _entered[start] = _stamp;
        SeenCount = 1;
        _queue[tail++] = start;
        int sx = 1, sy = _nx, sz = _nx * _ny;
        while (head < tail)
        {
            int i = _queue[head++];
            int cx = i % _nx, cy = i / _nx % _ny, cz = i / sz;
            // The camera's own cell is left through every side: the eye may sit inside an opaque layer.
            byte solid = i == start ? (byte)0 : _solid[i];
            for (int d = 0; d < 6; d++)
            {
                // Never back toward the camera's cell along an axis already crossed.
                int dx = Dx[d], dy = Dy[d], dz = Dz[d];
                if ((dx != 0 && Math.Sign(cx + _x0 - ex) == -dx) || (dy != 0 && Math.Sign(cy + _y0 - ey) == -dy)
                    || (dz != 0 && Math.Sign(cz + _z0 - ez) == -dz)) continue;
                if ((solid & (1 << d)) != 0) continue;
                int nx = cx + dx, ny = cy + dy, nz = cz + dz;
                if ((uint)nx >= (uint)_nx || (uint)ny >= (uint)_ny || (uint)nz >= (uint)_nz) continue;
                int j = i + dx * sx + dy * sy + dz * sz;
                if (_entered[j] == _stamp) continue;
                if (_tested[j] != _stamp)
                {
                    _tested[j] = _stamp;
                    var min = _origin + new Vector3(nx + _x0, ny + _y0, nz + _z0) * _size;
                    _inView[j] = view.Intersects(min, min + new Vector3(_size));
                }
                if (!_inView[j]) continue;
                if (_seen[j] != _stamp)
                {
                    _seen[j] = _stamp;
                    SeenCount++;
                }
                // The side the walk came in through (the opposite of d) must let it on.
                if ((_solid[j] & (1 << (d ^ 1))) != 0) continue;
                _entered[j] = _stamp;
                _queue[tail++] = j;
            }
        }
    }

    private int IndexOf(int x, int y, int z)
    {
        x -= _x0;
        y -= _y0;
        z -= _z0;
        if ((uint)x >= (uint)_nx || (uint)y >= (uint)_ny || (uint)z >= (uint)_nz) return -1;
        return x + _nx * (y + _ny * z);
    }

    private void Layout(int ex, int ey, int ez)
    {
        int x0 = ex, y0 = ey, z0 = ez, x1 = ex, y1 = ey, z1 = ez;
        foreach (var c in _cells.Keys)
        {
            x0 = Math.Min(x0, c.X); y0 = Math.Min(y0, c.Y); z0 = Math.Min(z0, c.Z);
            x1 = Math.Max(x1, c.X); y1 = Math.Max(y1, c.Y); z1 = Math.Max(z1, c.Z);
        }
        _x0 = x0; _y0 = y0; _z0 = z0;
        _nx = x1 - x0 + 1; _ny = y1 - y0 + 1; _nz = z1 - z0 + 1;
        int n = _nx * _ny * _nz;
        if (_solid.Length < n)
        {
            int room = Math.Max(n, _solid.Length * 3 / 2);
            _solid = new byte[room];
            _seen = new int[room];
            _entered = new int[room];
            _tested = new int[room];
            _inView = new bool[room];
            _queue = new int[room];
        }
        else
        {
            Array.Clear(_solid, 0, n);
            // Stamps of the old layout mean other cells now.
            Array.Clear(_seen);
            Array.Clear(_entered);
            Array.Clear(_tested);
        }
        foreach (var (c, v) in _cells) _solid[IndexOf(c.X, c.Y, c.Z)] = v.solid;
        _dirty = false;
    }

    /// <summary>
    /// The solid-side bits of a cube of <paramref name="side"/>³ voxels stored x + y·side + z·side²: a side's bit is
    /// set when every voxel of its outer layer is opaque. Voxels of another length give 0 (all sides open).
    /// </summary>
    public static byte SolidSides(ReadOnlySpan<ushort> voxels, int side, Func<ushort, bool> opaque)
    {
        if (side <= 0 || voxels.Length != side * side * side) return 0;
        int s2 = side * side;
        byte bits = 0;
        for (int d = 0; d < 6; d++)
        {
            int axis = d >> 1; // 0 y, 1 x, 2 z
            int layer = (d & 1) == 0 ? side - 1 : 0;
            bool all = true;
            for (int a = 0; a < side && all; a++)
                for (int b = 0; b < side; b++)
                {
                    int x, y, z;
                    if (axis == 0) { x = a; y = layer; z = b; }
                    else if (axis == 1) { x = layer; y = a; z = b; }
                    else { x = a; y = b; z = layer; }
                    if (!opaque(voxels[x + y * side + z * s2])) { all = false; break; }
                }
            if (all) bits |= (byte)(1 << d);
        }
        return bits;
    }
}
