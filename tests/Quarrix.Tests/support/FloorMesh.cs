using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>Collider geometry laid out as the mesher lays out top faces: one quad of two triangles per block.</summary>
internal static class FloorMesh
{
    /// <summary>A flat floor of <paramref name="side"/>² top faces at height <paramref name="y"/>, block centres on whole x, z.</summary>
    public static Mesh Flat(int side, float y)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++) AddTop(v, t, x, y, z);
        var mesh = new Mesh();
        mesh.SetVertices(v);
        mesh.SetTriangles(t, 0);
        return mesh;
    }

    /// <summary>Appends one top face centred on (x, z) at height y, clockwise seen from above.</summary>
    public static void AddTop(List<Vector3> v, List<int> t, float x, float y, float z)
    {
        int s = v.Count;
        v.Add(new Vector3(x - 0.5f, y, z - 0.5f));
        v.Add(new Vector3(x - 0.5f, y, z + 0.5f));
        v.Add(new Vector3(x + 0.5f, y, z + 0.5f));
        v.Add(new Vector3(x + 0.5f, y, z - 0.5f));
        t.AddRange([s, s + 1, s + 3, s + 1, s + 2, s + 3]);
    }
}
