using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests;

public class PropTemplateTests
{
    [Fact]
    public void DroppedAnimalLandsOnTheGroundAndRemovesItselfAfterItsLifetime()
    {
        using var f = new WorldFixture();
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z < 8; z++)
            for (int x = 0; x < 8; x++)
            {
                int s = v.Count;
                v.AddRange([new(x - 0.5f, 0.5f, z - 0.5f), new(x - 0.5f, 0.5f, z + 0.5f), new(x + 0.5f, 0.5f, z + 0.5f), new(x + 0.5f, 0.5f, z - 0.5f)]);
                t.AddRange([s, s + 1, s + 3, s + 1, s + 2, s + 3]);
            }
        var floor = new Mesh();
        floor.SetVertices(v);
        floor.SetTriangles(t, 0);
        new GameObject("ground").AddComponent<MeshCollider>().sharedMesh = floor;

        var mob = GameObject.Instantiate(PropTemplates.CreateMobs(Cube.Create())[0], new Vector3(4, 20, 4), Quaternion.Identity);
        f.Step(300, 0.02f); // 6 s
        Assert.InRange(mob.transform.position.Y, 0.9f, 1.1f); // resting with its half-height above the top faces

        f.Step(6000, 0.02f); // past 120 s
        Assert.True(mob.IsDestroyed);
    }
}
