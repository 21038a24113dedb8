using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

/// <summary>Builds chunk-like collider meshes: one top quad (two triangles) per block, as the mesher lays them out.</summary>
internal static class FlatFloor
{
    /// <summary>A flat floor of <paramref name="side"/>² unit quads at height <paramref name="y"/>, block centres on whole x, z.</summary>
    public static Mesh Create(int side = 16, float y = 0.5f)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++) AddTop(v, t, x, y, z);
        var m = new Mesh();
        m.SetVertices(v);
        m.SetTriangles(t, 0);
        return m;
    }

    /// <summary>Appends a top face whose diagonal (corners 1 and 3) runs through the block centre.</summary>
    public static void AddTop(List<Vector3> v, List<int> t, float x, float y, float z)
    {
        int s = v.Count;
        v.Add(new Vector3(x - 0.5f, y, z - 0.5f));
        v.Add(new Vector3(x - 0.5f, y, z + 0.5f));
        v.Add(new Vector3(x + 0.5f, y, z + 0.5f));
        v.Add(new Vector3(x + 0.5f, y, z - 0.5f));
        t.AddRange([s, s + 1, s + 3, s + 1, s + 2, s + 3]);
    }

    /// <summary>The floor plus a wall of blocks one high along x = <paramref name="wallX"/> (their top and −x faces).</summary>
    public static Mesh WithWall(int wallX, int side = 16)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                if (x == wallX)
                {
                    AddTop(v, t, x, 1.5f, z);
                    int s = v.Count;
                    v.Add(new Vector3(x - 0.5f, 0.5f, z - 0.5f));
                    v.Add(new Vector3(x - 0.5f, 1.5f, z - 0.5f));
                    v.Add(new Vector3(x - 0.5f, 1.5f, z + 0.5f));
                    v.Add(new Vector3(x - 0.5f, 0.5f, z + 0.5f));
                    t.AddRange([s, s + 1, s + 3, s + 1, s + 2, s + 3]);
                }
                else AddTop(v, t, x, 0.5f, z);
            }
        var m = new Mesh();
        m.SetVertices(v);
        m.SetTriangles(t, 0);
        return m;
    }

    /// <summary>A live object carrying a mesh collider with the given mesh.</summary>
    public static MeshCollider Spawn(Mesh mesh, Vector3 position = default, int layer = 0)
    {
        var go = new GameObject("floor") { layer = layer };
        go.transform.position = position;
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        return mc;
    }

    /// <summary>A dynamic body with one collider of the given kind ("box", "sphere", "capsule"), 1 unit across.</summary>
    public static Rigidbody Body(string kind, Vector3 position, int layer = 0, bool freezeRotation = true)
    {
        var go = new GameObject(kind) { layer = layer };
        go.transform.position = position;
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            default:
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = 0.4f; c.height = 1.8f;
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        rb.freezeRotation = freezeRotation;
        return rb;
    }

    /// <summary>Half the body's height: where its centre rests above a floor.</summary>
    public static float HalfHeight(string kind) => kind == "capsule" ? 0.9f : 0.5f;
}
