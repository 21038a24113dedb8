using System.Numerics;
using RCamera = Quarrix.Runtime.Camera;

namespace Quarrix.Desktop.Rendering;

/// <summary>The camera's view volume in its own space (x right, y up, z forward), for culling boxes.</summary>
internal readonly struct Frustum
{
    private readonly float _near, _far, _tanX, _tanY;

    public Frustum(RCamera camera, float aspect)
    {
        _near = camera.nearClipPlane;
        _far = camera.farClipPlane;
        _tanY = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        _tanX = _tanY * aspect;
    }

    /// <summary>
    /// Whether the local box <paramref name="min"/>–<paramref name="max"/>, carried into view space by
    /// <paramref name="localToView"/>, may be seen: false only when all eight corners lie outside one plane.
    /// </summary>
    public bool Intersects(Vector3 min, Vector3 max, Matrix4x4 localToView)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), localToView);
        int nearOut = 0, farOut = 0, left = 0, right = 0, below = 0, above = 0;
        foreach (var p in c)
        {
            if (p.Z < _near) nearOut++;
            if (p.Z > _far) farOut++;
            if (p.X > p.Z * _tanX) right++;
            if (-p.X > p.Z * _tanX) left++;
            if (p.Y > p.Z * _tanY) above++;
            if (-p.Y > p.Z * _tanY) below++;
        }
        return nearOut < 8 && farOut < 8 && left < 8 && right < 8 && below < 8 && above < 8;
    }
}
