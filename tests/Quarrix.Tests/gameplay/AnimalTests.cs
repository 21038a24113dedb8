/*
 * Tests the game's animals in a stepped physics world: their templates, walking, turning, hopping
 * over blocks and removal. AnimalRig owns the world fixture and the templates and places instances
 * on a flat floor; the tests then step it in frames of 1/16 s and read the body's velocity, the
 * transform and the sensor's state. Settings such as the heading countdown or the IDLE state are
 * made between spawning and the first step, because the first step already turns the animal.
 * Counts of frames stand for seconds throughout, 16 to the second, so changing Dt means reworking
 * them.
 */
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.Tests;

namespace Quarrix.Tests;

/// <summary>A fresh world with a large flat floor (top faces at y = 0.5) and the game's animal templates.</summary>
internal sealed class AnimalRig : IDisposable
{
    public readonly WorldFixture Fixture = new();
    public readonly GameObject[] Templates;

    /// <summary>Frame time used by these tests: exact in binary, so the turn countdown runs out on a whole frame.</summary>
    public const float Dt = 1f / 16f;

    public const float FloorTop = 0.5f;

    public AnimalRig(bool floor = true)
    {
        Templates = PropTemplates.CreateMobs();
        if (floor) FlatFloor.Spawn(FlatFloor.Create(96));
    }

    /// <summary>
    /// An animal standing on the floor at (x, z), facing <paramref name="yaw"/> degrees; with <paramref name="noTurns"/>
    /// its turn countdown is pushed far out so that it keeps that heading.
    /// </summary>
    public MobsAI Spawn(float x = 48, float z = 48, float yaw = 0, bool noTurns = true, int template = 0, float? y = null)
    {
        // The index follows the order of CreateMobs, which the template test pins as Pig, Sheep,
        // Cow; the default 0 is the pig.
        var t = Templates[template];
        // The capsule lies along the animal, so its radius is the height of its centre above the
        // ground. The extra 0.01 below starts it just clear of the floor instead of overlapping
        // it.
        float half = t.GetComponent<CapsuleCollider>()!.radius;
        var go = GameObject.Instantiate(t, new Vector3(x, y ?? FloorTop + half + 0.01f, z), MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0)));
        var ai = go.GetComponent<MobsAI>()!;
        if (noTurns) ai.timeChangeDirection = 1e6f;
        return ai;
    }

    public void Step(int frames = 1) => Fixture.Step(frames, Dt);

    public void Dispose() => Fixture.Dispose();
}

public class AnimalTemplateTests
{
    [Fact]
    public void EveryAnimalHasABodyASensorInFrontAndARunClipThatMovesItsFourLegs()
    {
        using var rig = new AnimalRig(floor: false);
        Assert.Equal(new[] { "Pig", "Sheep", "Cow" }, rig.Templates.Select(t => t.name));
        foreach (var t in rig.Templates)
        {
            Assert.NotNull(t.GetComponent<MobsAI>());
            Assert.NotNull(t.GetComponent<Rigidbody>());
            var body = t.GetComponent<CapsuleCollider>()!;
            Assert.False(body.isTrigger);
            Assert.Equal(2, body.direction); // lying along the animal

            var sensor = t.GetComponentInChildren<MobAICollision>()!;
            Assert.NotSame(t, sensor.gameObject);
            var trigger = sensor.GetComponent<BoxCollider>()!;
            Assert.True(trigger.isTrigger);
            // In front of the body, and clear of the ground the animal stands on.
            var p = sensor.transform.localPosition;
            // Positions are local to the animal, with +z forward and y = -radius at the body's
            // lowest point. The box's rear face must lie more than 0.3 ahead of the pivot and its
            // underside more than 0.1 above the feet; otherwise the floor itself could register as
            // an obstacle.
            Assert.True(p.Z - trigger.size.Z / 2 > 0.3f, t.name);
            Assert.True(p.Y - trigger.size.Y / 2 > -body.radius + 0.1f, t.name);

            var anim = t.GetComponent<Animation>()!;
            Assert.Equal(MobsAI.RunClip, anim.clip!.name);
            Assert.True(anim.clip.loop);
            Assert.False(anim.playAutomatically);
            // Resolve finds the transform each curve drives. Four curves with four distinct
            // targets mean one curve per leg, which a count alone would not show.
            var driven = anim.clip.curves.Select(c => c.Resolve(t.transform)).ToList();
            Assert.Equal(4, driven.Count);
            Assert.All(driven, d => Assert.StartsWith("Leg", d!.gameObject.name));
            Assert.Equal(4, driven.Distinct().Count());
            foreach (var part in new[] { "Head", "Body" })
                Assert.NotNull(t.transform.Find(part)!.gameObject.GetComponent<MeshRenderer>());
        }
    }
}

public class AnimalBehaviourTests
{
    /// <summary>
    /// The signed turn in degrees from one rotation to another, positive towards +x. The relative
    /// rotation is applied to the forward axis and the angle read off its x and z: a quarter turn
    /// takes (0, 0, 1) to (1, 0, 0), and atan2(1, 0) gives 90. Results lie between -180 and 180,
    /// enough for turns of at most 150 degrees.
    /// </summary>
    private static float YawBetween(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(Quaternion.Inverse(from) * to);
        var f = Vector3.Transform(Vector3.UnitZ, d);
        return MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
    }

    [Fact]
    public void TurnsInTheFirstStepThenWhenEachFiveSecondCountdownHasRunOut()
    {
        using var rig = new AnimalRig();
        var ai = rig.Spawn(noTurns: false);
        GameRandom.Seed(2); // the fixture's seed draws a turn of 0 degrees first, which would not show
        var turns = new List<int>();
        var last = ai.transform.rotation;
        // 330 frames reach just past the fifth turn at frame 324; a sixth would come at 405.
        for (int frame = 0; frame < 330; frame++)
        {
            rig.Step();
            var now = ai.transform.rotation;
            // The threshold keeps rounding noise in the quaternions from counting as a turn.
            if (MathF.Abs(YawBetween(last, now)) > 1e-3f) turns.Add(frame);
            last = now;
        }
        // 5 s is 80 frames of 1/16 s; the turn comes in the step after the countdown reaches 0.
        Assert.Equal(new[] { 0, 81, 162, 243, 324 }, turns);
    }

    [Fact]
    public void TurnAnglesAreWholeDegreesFrom150LeftTo149Right()
    {
        using var rig = new AnimalRig(floor: false);
        var go = new GameObject("turner");
        var ai = go.AddComponent<MobsAI>();
        ai.mob = MobsAI.Mob.IDLE;
        var angles = new List<float>();
        for (int i = 0; i < 3000; i++)
        {
            // Emptying the countdown before each step forces a turn in every frame, giving 3000
            // samples. There are 300 possible angles, so each comes up about ten times on average
            // and both ends of the range can be expected to appear.
            ai.timeChangeDirection = 0;
            var before = go.transform.rotation;
            rig.Step();
            angles.Add(YawBetween(before, go.transform.rotation));
        }
        Assert.All(angles, a => Assert.True(MathF.Abs(a - MathF.Round(a)) < 0.01f, $"{a} is not whole"));
        var whole = angles.Select(a => (int)MathF.Round(a)).ToList();
        Assert.Equal(-150, whole.Min());
        // The top is 149 and not 150 because the upper bound of the draw is exclusive.
        Assert.Equal(149, whole.Max());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void OnOpenGroundItWalksAtTwoUnitsASecondWhereItFacesAndPlaysTheRunClip(float yaw)
    {
        using var rig = new AnimalRig();
        var ai = rig.Spawn(yaw: yaw);
        var body = ai.GetComponent<Rigidbody>()!;
        var anim = ai.GetComponent<Animation>()!;
        var leg = ai.transform.Find(AnimalModels.LegNames[0])!;
        var forward = ai.transform.forward;
        // Half a second to drop the last 0.01 onto the floor and settle before measuring.
        rig.Step(8);
        var start = ai.transform.position;
        var legPoses = new HashSet<Quaternion>();
        for (int i = 0; i < 48; i++)
        {
            rig.Step();
            var v = body.velocity;
            Assert.Equal(2f, new Vector2(v.X, v.Z).Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(v.X, 0, v.Z)), forward) > 0.999f);
            Assert.False(ai.collScript!.isCollision); // flat ground under the feet is no obstacle
            Assert.True(anim.IsPlaying(MobsAI.RunClip));
            legPoses.Add(leg.localRotation);
        }
        var moved = ai.transform.position - start;
        // The bounds come to 3.6 and 6.1 units around the ideal 6, so some loss to ground contact
        // is allowed but hardly any overshoot.
        Assert.InRange(Vector3.Dot(moved, forward), 0.6f * 2f * 3f, 2f * 3f + 0.1f); // 3 s of walking
        Assert.InRange(MathF.Abs(moved.Y), 0, 0.05f);
        Assert.True(legPoses.Count > 10, "the legs swing while it runs");
    }

    [Fact]
    public void InTheAirItFallsFreelyWhileKeepingItsWalk()
    {
        using var rig = new AnimalRig(floor: false);
        var ai = rig.Spawn(y: 50);
        var body = ai.GetComponent<Rigidbody>()!;
        rig.Step(16); // 1 s
        // After one second of free fall the speed should be near 9.81; the range of about 8.3 to
        // 10.8 leaves room for stepwise integration and slight damping. At yaw 0 the whole walk is
        // along z, hence the check on Z alone.
        Assert.InRange(body.velocity.Y, -9.81f * 1.1f, -9.81f * 0.85f);
        Assert.Equal(2f, body.velocity.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]   // facing +z: rises and walks back along −z
    [InlineData(90f, 1f, 0f)]  // facing +x: rises and keeps walking along +x
    public void WhileTheSensorReportsAnObstacleItRisesAndItsWalkAlongZTurnsRound(float yaw, float dx, float dz)
    {
        using var rig = new AnimalRig();
        var ai = rig.Spawn(yaw: yaw);
        var wall = new GameObject("block");
        wall.transform.position = new Vector3(48 + dx * 1.6f, AnimalRig.FloorTop + 0.5f, 48 + dz * 1.6f);
        // The block is 7 wide across the animal's path and 1 deep along it: facing +z gives (7, 1,
        // 1), facing +x gives (1, 1, 7). Its centre is 1.6 ahead, so its near face starts 1.1 from
        // the animal's centre.
        wall.AddComponent<BoxCollider>().size = new Vector3(dz * 6 + 1, 1, dx * 6 + 1);
        var body = ai.GetComponent<Rigidbody>()!;
        int hopFrames = 0, clearedAfterHop = 0;
        for (int i = 0; i < 160; i++)
        {
            rig.Step();
            var v = body.velocity;
            if (ai.collScript!.isCollision)
            {
                hopFrames++;
                // While the sensor is blocked the velocity is 2 upwards with x kept and z negated:
                // (0, 2, -2) when facing +z and (2, 2, 0) when facing +x.
                Assert.Equal(2f, v.Y, 4);
                Assert.Equal(2f * dx, v.X, 3);
                Assert.Equal(-2f * dz, v.Z, 3);
            }
            else if (hopFrames > 0) clearedAfterHop++;
        }
        // Without this check the test would pass even if the sensor had missed the block, since
        // the assertions in the loop would not have run.
        Assert.True(hopFrames > 0, "the block in front should reach the sensor");
        Assert.True(clearedAfterHop > 0, "the sensor should clear again");
    }

    [Fact]
    public void WalkingIntoAOneBlockWallItHopsOverIt()
    {
        using var rig = new AnimalRig(floor: false);
        FlatFloor.Spawn(FlatFloor.WithWall(52, 96)); // blocks x 51.5 … 52.5, top at 1.5
        var ai = rig.Spawn(x: 48, yaw: 90);
        float r = ai.GetComponent<CapsuleCollider>()!.radius;
        bool stoodOnTop = false;
        // Six seconds at 2 units a second allow up to 12 units, while passing x = 53.5 from 48
        // takes 5.5, so there is time to spare for the climb.
        for (int i = 0; i < 16 * 6; i++)
        {
            rig.Step();
            var p = ai.transform.position;
            // Checked in each frame because the crossing is brief: one unit of wall top takes
            // about half a second, or 8 frames. The height of the centre, 1.5 plus the radius,
            // tells standing from flying over.
            if (p.X > 51.5f && p.X < 52.5f && MathF.Abs(p.Y - (1.5f + r)) < 0.05f) stoodOnTop = true;
        }
        Assert.True(stoodOnTop, "it should stand on the wall's top on its way over");
        Assert.True(ai.transform.position.X > 53.5f, $"x = {ai.transform.position.X}");
        Assert.InRange(ai.transform.position.Y, 0.5f + r - 0.05f, 0.5f + r + 0.05f); // down on the far side
    }

    [Fact]
    public void AnIdleAnimalOnlyTurnsNeverSettingItsVelocityOrPlayingItsClip()
    {
        using var rig = new AnimalRig();
        var ai = rig.Spawn(noTurns: false);
        ai.mob = MobsAI.Mob.IDLE;
        var body = ai.GetComponent<Rigidbody>()!;
        var anim = ai.GetComponent<Animation>()!;
        var start = ai.transform.position;
        var first = ai.transform.rotation;
        // Six seconds are 96 frames, which take in the turn at frame 81 as well as the first. The
        // first alone would not do, as the fixture's seed draws 0 degrees for it.
        rig.Step(16 * 6);
        Assert.False(anim.isPlaying);
        Assert.InRange(new Vector2(body.velocity.X, body.velocity.Z).Length(), 0, 0.01f);
        Assert.InRange(Vector3.Distance(start, ai.transform.position), 0, 0.05f);
        Assert.NotEqual(first, ai.transform.rotation); // it turned in place
    }

    [Theory]
    [InlineData(MobsAI.Mob.RUN)]
    [InlineData(MobsAI.Mob.IDLE)]
    public void FallingThroughAGapItDisappearsOnceBelowMinus100(MobsAI.Mob state)
    {
        using var rig = new AnimalRig(floor: false);
        var ai = rig.Spawn(y: -60);
        ai.mob = state;
        var go = ai.gameObject;
        float lowest = float.MaxValue;
        for (int i = 0; i < 16 * 10 && !go.IsDestroyed; i++)
        {
            // Read before the step, so after the loop it holds the last height at which the animal
            // was still alive. Falling 40 units from -60 brings it to about 28 units a second,
            // under 2 units a frame, so that height must be close to -100; the check for -90 rules
            // out an early removal.
            lowest = go.transform.position.Y;
            rig.Step();
        }
        Assert.True(go.IsDestroyed);
        Assert.True(lowest >= -100f, $"seen alive at {lowest}");
        Assert.True(lowest < -90f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnimalIsRemoved120SecondsAfterItsFirstFrame(bool coreOnly)
    {
        using var rig = new AnimalRig();
        GameObject go;
        if (coreOnly)
        {
            // Built without MobsAI to show that the removal, and the lookup of the body and
            // animation, belong to AICore alone.
            var template = GameObject.CreateTemplate("core animal");
            template.AddComponent<BoxCollider>();
            template.AddComponent<Rigidbody>().freezeRotation = true;
            template.AddComponent<Animation>();
            template.AddComponent<AICore>();
            go = GameObject.Instantiate(template, new Vector3(48, 1.01f, 48), Quaternion.Identity);
        }
        else
        {
            var ai = rig.Spawn(noTurns: false);
            ai.mob = MobsAI.Mob.IDLE; // stays on the floor
            go = ai.gameObject;
        }
        rig.Step(); // first frame: Start schedules the removal
        if (coreOnly)
        {
            var core = go.GetComponent<AICore>()!;
            Assert.Same(go.GetComponent<Rigidbody>(), core.AIRig);
            Assert.Same(go.GetComponent<Animation>(), core.AIAnim);
        }
        // 120 s are 1920 frames. With the first step this makes 1919, one short of the limit; the
        // three steps after it reach 1922, so the removal is pinned to within a few frames.
        rig.Step(16 * 120 - 2);
        Assert.False(go.IsDestroyed);
        rig.Step(3);
        Assert.True(go.IsDestroyed);
    }
}
