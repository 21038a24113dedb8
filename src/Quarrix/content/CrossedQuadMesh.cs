using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>Builds plant meshes: two quads crossing diagonally through a unit cell, showing one sprite tile.</summary>
public static class CrossedQuadMesh
{
    /// <summary>Crossed quads at each cell centre, with triangles for both sides and upward normals (lit like the ground).</summary>
    public static Mesh Create(Tile tile, IReadOnlyList<Vector3> centres)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        var at = Of(tile);
        foreach (var c in centres)
        {
            foreach (var (from, to) in new[] { (new Vector3(-0.45f, 0, -0.45f), new Vector3(0.45f, 0, 0.45f)), (new Vector3(-0.45f, 0, 0.45f), new Vector3(0.45f, 0, -0.45f)) })
            {
                int s = verts.Count;
                var up = new Vector3(0, 1, 0);
                var bottom = c - up * 0.5f;
                verts.AddRange(new[] { bottom + from, bottom + from + up, bottom + to + up, bottom + to });
                uvs.AddRange(new[] { at * TextureUnit, (at + Vector2.UnitY) * TextureUnit, (at + Vector2.One) * TextureUnit, (at + Vector2.UnitX) * TextureUnit });
                normals.AddRange(new[] { up, up, up, up });
                tris.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3, s, s + 2, s + 1, s, s + 3, s + 2 });
            }
        }
        var mesh = new Mesh { name = $"plants {tile}" };
        mesh.SetVertices(verts);
        mesh.SetUVs(uvs);
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(tris, 0);
        return mesh;
    }
}
