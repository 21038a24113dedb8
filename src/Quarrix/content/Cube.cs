using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>The unit cube mesh: side 1, centred on the origin, 24 vertices, each quad clockwise from outside.</summary>
public static class Cube
{
    private const float H = 0.5f;

    /// <summary>The four corners of each side in <see cref="Facing"/> order: top-left, top-right, bottom-right, bottom-left.</summary>
    internal static readonly Vector3[] Corners =
    {
        new(-H, H, H), new(H, H, H), new(H, H, -H), new(-H, H, -H),       // up
        new(-H, -H, -H), new(H, -H, -H), new(H, -H, H), new(-H, -H, H),   // down
        new(H, H, -H), new(H, H, H), new(H, -H, H), new(H, -H, -H),       // right
        new(-H, H, H), new(-H, H, -H), new(-H, -H, -H), new(-H, -H, H),   // left
        new(H, H, H), new(-H, H, H), new(-H, -H, H), new(H, -H, H),       // forward
        new(-H, H, -H), new(H, H, -H), new(H, -H, -H), new(-H, -H, -H),   // back
    };

    /// <summary>A new unit cube mesh with texture coordinates covering 0…1 on each side.</summary>
    public static Mesh Create()
    {
        var uv = new Vector2[24];
        var tris = new int[36];
        for (int f = 0; f < 6; f++)
        {
            int b = f * 4;
            uv[b] = new Vector2(0, 1); uv[b + 1] = new Vector2(1, 1); uv[b + 2] = new Vector2(1, 0); uv[b + 3] = new Vector2(0, 0);
            int t = f * 6;
            tris[t] = b; tris[t + 1] = b + 1; tris[t + 2] = b + 3;
            tris[t + 3] = b + 1; tris[t + 4] = b + 2; tris[t + 5] = b + 3;
        }
        var mesh = new Mesh { name = "Cube" };
        mesh.SetVertices(Corners);
        mesh.SetUVs(uv);
        mesh.triangles = tris;
        mesh.RecalculateNormals();
        return mesh;
    }
}
