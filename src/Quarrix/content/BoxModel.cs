using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>
/// Builds small models from axis-aligned boxes, each face textured with (part of) an atlas tile: the tools in the
/// player's hand and the selection highlight are made this way.
/// </summary>
public sealed class BoxModel
{
    // Each face: outward normal, the face's right axis and up axis (texture u and v grow along them).
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] Faces =
    {
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    };

    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _triangles = new();

    /// <summary>
    /// Adds a box of <paramref name="size"/> centred on <paramref name="centre"/>; every face shows the middle of the
    /// tile scaled to the face's extent (at most the whole tile), so thin parts show a strip of the texture.
    /// </summary>
    public BoxModel Box(Vector3 centre, Vector3 size, Tile tile)
    {
        var origin = Of(tile);
        var half = size / 2;
        foreach (var (n, u, v) in Faces)
        {
            float du = MathF.Abs(Vector3.Dot(size, u)), dv = MathF.Abs(Vector3.Dot(size, v));
            // The texture covers one tile per unit of length, centred on the tile, within its edges.
            float tu = MathF.Min(du, 1f) / 2, tv = MathF.Min(dv, 1f) / 2;
            float inset = 0.02f;
            int start = _vertices.Count;
            var faceCentre = centre + n * MathF.Abs(Vector3.Dot(half, n));
            foreach (var (a, b) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                _vertices.Add(faceCentre + u * (a * du / 2) + v * (b * dv / 2));
                float s = 0.5f + a * MathF.Max(tu - inset, 0.01f), t = 0.5f + b * MathF.Max(tv - inset, 0.01f);
                _uvs.Add((origin + new Vector2(s, t)) * TextureUnit);
                _normals.Add(n);
            }
            // Clockwise seen from outside, as every mesh of the runtime.
            var p0 = _vertices[start]; var p1 = _vertices[start + 1]; var p2 = _vertices[start + 2];
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) > 0)
                _triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            else
                _triangles.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
        }
        return this;
    }

    /// <summary>The boxes added so far as one mesh.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.SetVertices(_vertices);
        mesh.SetUVs(_uvs);
        mesh.SetNormals(_normals.ToArray());
        mesh.SetTriangles(_triangles, 0);
        return mesh;
    }
}
