using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Block meshes that are not cubes: the crossed quads of plants.</summary>
public static class CustomMeshes
{
    private const float H = 0.5f;

    // Inset of the texture coordinates, in tiles, so point sampling at a tile's edge never reads the next tile.
    private const float UvInset = 0.01f;

    /// <summary>
    /// Two vertical quads crossing diagonally through the voxel's cell (centre at the origin, ±0.5), each with a
    /// triangle pair for either side, textured with one atlas tile. The coordinates are atlas coordinates, since
    /// custom meshes carry their own into the chunk mesh. Every normal points up, so both sides of a plant are lit
    /// like the ground it stands on.
    /// </summary>
    public static Mesh CrossedQuads(AtlasTiles.Tile tile)
    {
        var t = AtlasTiles.Of(tile);
        float u = AtlasTiles.TextureUnit;
        float u0 = (t.X + UvInset) * u, u1 = (t.X + 1 - UvInset) * u;
        float v0 = (t.Y + UvInset) * u, v1 = (t.Y + 1 - UvInset) * u;
        var vertices = new[]
        {
            new Vector3(-H, H, -H), new Vector3(H, H, H), new Vector3(H, -H, H), new Vector3(-H, -H, -H),
            new Vector3(-H, H, H), new Vector3(H, H, -H), new Vector3(H, -H, -H), new Vector3(-H, -H, H),
        };
        var uv = new[]
        {
            new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), new Vector2(u0, v0),
            new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), new Vector2(u0, v0),
        };
        var triangles = new[]
        {
            0, 1, 3, 1, 2, 3, // first quad, one side
            0, 3, 1, 1, 3, 2, // first quad, other side
            4, 5, 7, 5, 6, 7, // second quad, one side
            4, 7, 5, 5, 7, 6, // second quad, other side
        };
        var mesh = new Mesh { name = "CrossedQuads_" + tile };
        mesh.SetVertices(vertices);
        mesh.SetUVs(uv);
        mesh.triangles = triangles;
        var up = new Vector3[vertices.Length];
        Array.Fill(up, Vector3.UnitY);
        mesh.SetNormals(up);
        return mesh;
    }
}
