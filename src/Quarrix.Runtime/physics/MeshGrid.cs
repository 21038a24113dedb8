using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrix.Runtime;

/// <summary>
/// The triangles of one static mesh, bucketed into a dense grid of cubic cells in the mesh's own space. Cells have
/// size 1 and their walls lie on half units, where chunk faces lie: a block face then falls into exactly one cell
/// (its box is shrunk by a hair, and a face lying in a cell wall goes to the cell above the wall). Buffers are kept
/// between rebuilds. Ray casts walk the cells in ray order (also the cell across a wall a ray runs inside) and test
/// triangles with a watertight test, so a ray through a shared edge or vertex always hits a triangle there.
/// </summary>
internal sealed class MeshGrid
{
    private Vector3[] _tri = Array.Empty<Vector3>();
    private int[] _cellStart = Array.Empty<int>();
    private int[] _cellTris = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int[] _ranges = Array.Empty<int>();
    private int _stampId;
    private int _nx, _ny, _nz;
    private float _cell = 1f, _inv = 1f;
    private Vector3 _origin;

    /// <summary>Number of triangles held.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>Bounds of the triangles in mesh space (zero when empty).</summary>
    public Vector3 Min { get; private set; }

    /// <summary>Bounds of the triangles in mesh space (zero when empty).</summary>
    public Vector3 Max { get; private set; }

    /// <summary>Vertex <paramref name="k"/> (0…2) of triangle <paramref name="t"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Vertex(int t, int k) => _tri[t * 3 + k];

    /// <summary>Rebuilds the index from every submesh of <paramref name="mesh"/>; triangles with bad indices are skipped.</summary>
    public void Build(Mesh? mesh)
    {
        TriangleCount = 0;
        Min = Max = Vector3.Zero;
        _nx = _ny = _nz = 0;
        if (mesh == null) return;
        var v = mesh.Vertices;
        int total = mesh.IndexCount / 3;
        if (_tri.Length < total * 3) _tri = new Vector3[Math.Max(total * 3, _tri.Length * 3 / 2)];
        int n = 0;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                Vector3 pa = v[a], pb = v[b], pc = v[c];
                if (!float.IsFinite(pa.X + pa.Y + pa.Z + pb.X + pb.Y + pb.Z + pc.X + pc.Y + pc.Z)) continue;
                _tri[n * 3] = pa; _tri[n * 3 + 1] = pb; _tri[n * 3 + 2] = pc;
                min = Vector3.Min(min, Vector3.Min(pa, Vector3.Min(pb, pc)));
                max = Vector3.Max(max, Vector3.Max(pa, Vector3.Max(pb, pc)));
                n++;
            }
        }
        TriangleCount = n;
        if (n == 0) return;
        Min = min; Max = max;

        // Unit cells on whole coordinates; a very large or sparse mesh gets coarser cells so the grid stays small.
        _cell = 1f;
        _origin = new Vector3(MathF.Floor(min.X + 0.5f), MathF.Floor(min.Y + 0.5f), MathF.Floor(min.Z + 0.5f)) - new Vector3(0.5f);
        long limit = Math.Max(4096L, n * 8L);
        while (true)
        {
            _inv = 1f / _cell;
            _nx = (int)MathF.Floor((max.X - _origin.X) * _inv) + 1;
            _ny = (int)MathF.Floor((max.Y - _origin.Y) * _inv) + 1;
            _nz = (int)MathF.Floor((max.Z - _origin.Z) * _inv) + 1;
            if ((long)_nx * _ny * _nz <= limit) break;
            _cell *= 2f;
        }
        int cells = _nx * _ny * _nz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 3 / 2)];
        var start = _cellStart.AsSpan(0, cells + 1);
        start.Clear();

        // Pass 1: count the cells each triangle's (slightly grown) box touches, keeping the ranges for pass 2.
        if (_ranges.Length < n * 6) _ranges = new int[Math.Max(n * 6, _ranges.Length * 3 / 2)];
        var ranges = _ranges;
        int entries = 0;
        for (int t = 0; t < n; t++)
        {
            CellRange(t, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            int r = t * 6;
            ranges[r] = x0; ranges[r + 1] = y0; ranges[r + 2] = z0; ranges[r + 3] = x1; ranges[r + 4] = y1; ranges[r + 5] = z1;
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                {
                    int row = (z * _ny + y) * _nx;
                    for (int x = x0; x <= x1; x++) start[row + x]++;
                }
            entries += (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        }
        int run = 0;
        for (int c = 0; c < cells; c++) { run += start[c]; start[c] = run; }
        start[cells] = run;
        if (_cellTris.Length < entries) _cellTris = new int[Math.Max(entries, _cellTris.Length * 3 / 2)];
        // Pass 2: fill from the back so every cell ends up in ascending triangle order.
        var tris = _cellTris;
        for (int t = n - 1; t >= 0; t--)
        {
            int r = t * 6;
            int x0 = ranges[r], y0 = ranges[r + 1], z0 = ranges[r + 2], x1 = ranges[r + 3], y1 = ranges[r + 4], z1 = ranges[r + 5];
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                {
                    int row = (z * _ny + y) * _nx;
                    for (int x = x0; x <= x1; x++) tris[--start[row + x]] = t;
                }
        }
        if (_stamp.Length < n) { _stamp = new int[Math.Max(n, _stamp.Length * 3 / 2)]; _stampId = 0; }
    }

    private void CellRange(int t, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        Vector3 a = _tri[t * 3], b = _tri[t * 3 + 1], c = _tri[t * 3 + 2];
        var lo = (Vector3.Min(a, Vector3.Min(b, c)) - _origin) * _inv;
        var hi = (Vector3.Max(a, Vector3.Max(b, c)) - _origin) * _inv;
        // Pull the extent in by a hair (a flat extent collapses onto its middle) so an edge lying on a cell wall
        // stays out of the next cell. Branch-free: faces of every orientation come mixed in a chunk mesh.
        var pull = Vector3.Min(new Vector3(1e-4f), (hi - lo) * 0.5f);
        lo += pull; hi -= pull;
        x0 = Clamp((int)MathF.Floor(lo.X), _nx); y0 = Clamp((int)MathF.Floor(lo.Y), _ny); z0 = Clamp((int)MathF.Floor(lo.Z), _nz);
        x1 = Clamp((int)MathF.Floor(hi.X), _nx); y1 = Clamp((int)MathF.Floor(hi.Y), _ny); z1 = Clamp((int)MathF.Floor(hi.Z), _nz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Clamp(int i, int n) => i < 0 ? 0 : i >= n ? n - 1 : i;

    private int NextStamp()
    {
        if (++_stampId == int.MaxValue) { Array.Clear(_stamp); _stampId = 1; }
        return _stampId;
    }

    /// <summary>
    /// The nearest triangle hit by the ray <paramref name="o"/> + t·<paramref name="d"/> for 0 ≤ t ≤ <paramref name="tMax"/>
    /// (mesh space; <paramref name="d"/> need not be unit length). Both faces count.
    /// </summary>
    public bool Raycast(Vector3 o, Vector3 d, float tMax, out float tHit, out int triHit)
    {
        tHit = tMax; triHit = -1;
        if (TriangleCount == 0) return false;
        // Clip the ray to the grid box.
        Vector3 gmin = _origin, gmax = _origin + new Vector3(_nx, _ny, _nz) * _cell;
        float t0 = 0f, t1 = tMax;
        if (!Slab(o.X, d.X, gmin.X, gmax.X, ref t0, ref t1) || !Slab(o.Y, d.Y, gmin.Y, gmax.Y, ref t0, ref t1)
            || !Slab(o.Z, d.Z, gmin.Z, gmax.Z, ref t0, ref t1)) return false;

        var ray = new WatertightRay(o, d);
        var p = (o + d * t0 - _origin) * _inv;
        int ix = Clamp((int)MathF.Floor(p.X), _nx), iy = Clamp((int)MathF.Floor(p.Y), _ny), iz = Clamp((int)MathF.Floor(p.Z), _nz);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float nextX = sx == 0 ? float.PositiveInfinity : (_origin.X + (ix + (sx > 0 ? 1 : 0)) * _cell - o.X) / d.X;
        float nextY = sy == 0 ? float.PositiveInfinity : (_origin.Y + (iy + (sy > 0 ? 1 : 0)) * _cell - o.Y) / d.Y;
        float nextZ = sz == 0 ? float.PositiveInfinity : (_origin.Z + (iz + (sz > 0 ? 1 : 0)) * _cell - o.Z) / d.Z;
        float dx = sx == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.X);
        float dy = sy == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.Y);
        float dz = sz == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.Z);
        // A ray running inside a cell wall (no motion across it) also sees the cells on the wall's other side.
        int wx = sx == 0 && ix > 0 && p.X == MathF.Floor(p.X) ? 1 : 0;
        int wy = sy == 0 && iy > 0 && p.Y == MathF.Floor(p.Y) ? 1 : 0;
        int wz = sz == 0 && iz > 0 && p.Z == MathF.Floor(p.Z) ? 1 : 0;
        int stamp = NextStamp();
        float best = tMax;
        int bestTri = -1;
        while (true)
        {
            for (int oz = 0; oz <= wz; oz++)
                for (int oy = 0; oy <= wy; oy++)
                    for (int ox = 0; ox <= wx; ox++)
                    {
                        int cell = ((iz - oz) * _ny + iy - oy) * _nx + ix - ox;
                        for (int k = _cellStart[cell], end = _cellStart[cell + 1]; k < end; k++)
                        {
                            int t = _cellTris[k];
                            if (_stamp[t] == stamp) continue;
                            _stamp[t] = stamp;
                            if (ray.Intersect(_tri[t * 3], _tri[t * 3 + 1], _tri[t * 3 + 2], best, out float th)) { best = th; bestTri = t; }
                        }
                    }
            float exit = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            if (bestTri >= 0 && best <= exit) break;
            if (exit > t1) break;
            if (nextX <= nextY && nextX <= nextZ) { ix += sx; if ((uint)ix >= (uint)_nx) break; nextX += dx; }
            else if (nextY <= nextZ) { iy += sy; if ((uint)iy >= (uint)_ny) break; nextY += dy; }
            else { iz += sz; if ((uint)iz >= (uint)_nz) break; nextZ += dz; }
        }
        if (bestTri < 0) return false;
        tHit = best; triHit = bestTri;
        return true;
    }

    /// <summary>Clips the ray interval [t0, t1] to the slab lo…hi of one axis; false when nothing is left.</summary>
    internal static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= lo && o <= hi;
        float inv = 1f / d;
        float a = (lo - o) * inv, b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Appends to <paramref name="into"/> every triangle whose cells meet the box (mesh space), each once.</summary>
    public void Query(Vector3 lo, Vector3 hi, List<int> into)
    {
        if (TriangleCount == 0) return;
        if (hi.X < Min.X || hi.Y < Min.Y || hi.Z < Min.Z || lo.X > Max.X || lo.Y > Max.Y || lo.Z > Max.Z) return;
        var a = (lo - new Vector3(1e-3f) - _origin) * _inv;
        var b = (hi + new Vector3(1e-3f) - _origin) * _inv;
        int x0 = Clamp((int)MathF.Floor(a.X), _nx), y0 = Clamp((int)MathF.Floor(a.Y), _ny), z0 = Clamp((int)MathF.Floor(a.Z), _nz);
        int x1 = Clamp((int)MathF.Floor(b.X), _nx), y1 = Clamp((int)MathF.Floor(b.Y), _ny), z1 = Clamp((int)MathF.Floor(b.Z), _nz);
        int stamp = NextStamp();
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = (z * _ny + y) * _nx + x;
                    for (int k = _cellStart[cell], end = _cellStart[cell + 1]; k < end; k++)
                    {
                        int t = _cellTris[k];
                        if (_stamp[t] == stamp) continue;
                        _stamp[t] = stamp;
                        into.Add(t);
                    }
                }
    }
}
