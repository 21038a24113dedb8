using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.Tests;

namespace Quarrix.Tests;

public class PropTemplateTests
{
    [Fact]
    public void DroppedAnimalLandsOnTheGroundAndRemovesItselfAfterItsLifetime()
    {
        using var f = new WorldFixture();
        new GameObject("ground").AddComponent<MeshCollider>().sharedMesh = FlatFloor.Create(8);

        var mob = GameObject.Instantiate(PropTemplates.CreateMobs(Cube.Create())[0], new Vector3(4, 20, 4), Quaternion.Identity);
        mob.GetComponent<MobsAI>()!.mob = MobsAI.Mob.IDLE; // turns in place instead of walking off the small floor
        f.Step(300, 0.02f); // 6 s
        Assert.InRange(mob.transform.position.Y, 0.9f, 1.1f); // resting with its half-height above the top faces

        f.Step(6000, 0.02f); // past 120 s
        Assert.True(mob.IsDestroyed);
    }
}
