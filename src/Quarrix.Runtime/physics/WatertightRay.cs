using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrix.Runtime;

/// <summary>
/// A ray prepared for the watertight ray–triangle test: the axes are permuted so the ray runs along +z and the
/// triangle is sheared into the ray's frame. Edge functions of a shared edge are computed from the same two
/// vertices in both triangles, so they are exact negatives of each other and a ray cannot pass between them; zero
/// edge values are recomputed in double precision. Edges and vertices count as inside.
/// </summary>
internal readonly struct WatertightRay
{
    private readonly Vector3 _o;
    private readonly int _kx, _ky, _kz;
    private readonly float _sx, _sy, _sz;

    public WatertightRay(Vector3 origin, Vector3 dir)
    {
        _o = origin;
        float ax = MathF.Abs(dir.X), ay = MathF.Abs(dir.Y), az = MathF.Abs(dir.Z);
        _kz = ax > ay ? (ax > az ? 0 : 2) : (ay > az ? 1 : 2);
        _kx = _kz + 1 == 3 ? 0 : _kz + 1;
        _ky = _kx + 1 == 3 ? 0 : _kx + 1;
        if (Get(dir, _kz) < 0f) (_kx, _ky) = (_ky, _kx);
        float dz = Get(dir, _kz);
        _sx = Get(dir, _kx) / dz;
        _sy = Get(dir, _ky) / dz;
        _sz = 1f / dz;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Get(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    /// <summary>True when the ray meets the triangle at a parameter 0 ≤ t ≤ <paramref name="tMax"/>.</summary>
    public bool Intersect(Vector3 v0, Vector3 v1, Vector3 v2, float tMax, out float t)
    {
        t = 0f;
        Vector3 a = v0 - _o, b = v1 - _o, c = v2 - _o;
        float az = Get(a, _kz), bz = Get(b, _kz), cz = Get(c, _kz);
        float ax = Get(a, _kx) - _sx * az, ay = Get(a, _ky) - _sy * az;
        float bx = Get(b, _kx) - _sx * bz, by = Get(b, _ky) - _sy * bz;
        float cx = Get(c, _kx) - _sx * cz, cy = Get(c, _ky) - _sy * cz;
        float u = cx * by - cy * bx;
        float v = ax * cy - ay * cx;
        float w = bx * ay - by * ax;
        if (u == 0f || v == 0f || w == 0f)
        {
            u = (float)((double)cx * by - (double)cy * bx);
            v = (float)((double)ax * cy - (double)ay * cx);
            w = (float)((double)bx * ay - (double)by * ax);
        }
        if ((u < 0f || v < 0f || w < 0f) && (u > 0f || v > 0f || w > 0f)) return false;
        float det = u + v + w;
        if (det == 0f) return false;
        float T = u * (_sz * az) + v * (_sz * bz) + w * (_sz * cz);
        t = T / det;
        return t >= 0f && t <= tMax;
    }
}
