using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>Builds a unit cube mesh centred on the origin with atlas texture coordinates for its top, sides and bottom.</summary>
public static class BlockCubeMesh
{
    // Each face: outward normal, the face's right axis and up axis (texture u and v grow along them).
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] Faces =
    {
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),            // top
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),          // bottom
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),           // right (+x)
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),           // left (−x)
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),            // forward (+z)
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),          // back (−z)
    };

    /// <summary>A cube whose faces show the given tiles; triangles run clockwise seen from outside.</summary>
    public static Mesh Create(Tile top, Tile side, Tile bottom) => Create(top, side, bottom, new[] { Vector3.Zero });

    /// <summary>One mesh of cubes at the given centres (at most 2,730 cubes: the 16-bit vertex limit).</summary>
    public static Mesh Create(Tile top, Tile side, Tile bottom, IReadOnlyList<Vector3> centres)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        foreach (var centre in centres)
        for (int f = 0; f < Faces.Length; f++)
        {
            var (n, u, v) = Faces[f];
            var tile = Of(f == 0 ? top : f == 1 ? bottom : side);
            int start = verts.Count;
            // Corners in the face's (u, v) frame: (0,0), (0,1), (1,1), (1,0).
            var corners = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
            foreach (var c in corners)
            {
                verts.Add(centre + n * 0.5f + u * (c.X - 0.5f) + v * (c.Y - 0.5f));
                uvs.Add((tile + c) * TextureUnit);
                normals.Add(n);
            }
            // Pick the order whose face normal (b − a) × (c − a) points outwards: clockwise seen from outside.
            var a = verts[start]; var b = verts[start + 1]; var cc = verts[start + 2];
            bool outward = Vector3.Dot(Vector3.Cross(b - a, cc - a), n) > 0;
            if (outward) tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            else tris.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
        }
        var mesh = new Mesh { name = $"cube {top}/{side}/{bottom}" };
        mesh.SetVertices(verts);
        mesh.SetUVs(uvs);
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(tris, 0);
        return mesh;
    }
}
