/*
 * Checks rigid bodies, colliders and triggers by running the physics for a set time and then
 * reading positions, speeds and trigger calls. FlatFloor supplies the floor meshes and the box,
 * sphere and capsule bodies; its floor surface is at y = 0.5, so a body rests there at 0.5 plus
 * its half height. Seconds runs a stretch of 0.02 s steps, while tests that drive a body on each
 * frame call Step in a loop. Resting heights are compared to one decimal place, which leaves room
 * for small settling errors.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

public sealed class BodyTests : IDisposable
{
    private readonly RuntimeHost _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The cast cuts down to whole steps: 4 s gives 200, and a time below 0.02 s gives none.
    /// </summary>
    private void Seconds(float s) => _rt.Run((int)(s / 0.02f), 0.02f);

    [Theory]
    [InlineData("box", 3f)]
    [InlineData("sphere", 3f)]
    [InlineData("capsule", 3f)]
    [InlineData("box", 40f)] // falls fast: must not tunnel through the floor
    [InlineData("sphere", 40f)]
    [InlineData("capsule", 40f)]
    public void Body_rests_on_the_floor_at_its_height(string kind, float startY)
    {
        FlatFloor.Spawn(FlatFloor.Create());
        var rb = FlatFloor.Body(kind, new Vector3(7f, startY, 7f));
        // The fall from 40 takes about 2.8 s and ends near 28 units per second, more than half a
        // unit per step, which is what makes tunnelling possible. The longer run leaves time to
        // settle after it.
        Seconds(startY > 10 ? 8f : 5f);
        Assert.Equal(0.5f + FlatFloor.HalfHeight(kind), rb.transform.position.Y, 1);
        Assert.InRange(rb.velocity.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Bodies_rest_on_static_primitives_and_on_each_other()
    {
        var ground = new GameObject("ground");
        // A box 1 unit thick centred at -0.5 has its top at y = 0. The lower box therefore rests
        // at 0.5 and the sphere on top of it at 1 + 0.5 = 1.5.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        var lower = FlatFloor.Body("box", new Vector3(0f, 1f, 0f));
        var upper = FlatFloor.Body("sphere", new Vector3(0f, 3f, 0f));
        Seconds(4f);
        Assert.Equal(0.5f, lower.transform.position.Y, 1);
        Assert.Equal(1.5f, upper.transform.position.Y, 1);
    }

    [Fact]
    public void Resting_body_jumps_and_lands_again()
    {
        FlatFloor.Spawn(FlatFloor.Create());
        var rb = FlatFloor.Body("capsule", new Vector3(7f, 1.4f, 7f));
        Seconds(3f);
        var v = rb.velocity;
        // Only the vertical part is replaced, so the jump adds no sideways motion.
        rb.velocity = new Vector3(v.X, 5f, v.Z);
        float peak = 0f;
        // 100 steps are 2 s, while a jump at speed 5 lasts about 1 s, so the loop covers both the
        // peak and the landing.
        for (int i = 0; i < 100; i++) { _rt.Step(0.02f); peak = MathF.Max(peak, rb.transform.position.Y); }
        Assert.InRange(peak, 1.4f + 1.1f, 1.4f + 1.4f); // v² / 2g = 1.27
        Assert.Equal(1.4f, rb.transform.position.Y, 1);
    }

    [Fact]
    public void Body_whose_origin_is_at_its_feet_stands_on_the_floor()
    {
        FlatFloor.Spawn(FlatFloor.Create());
        var go = new GameObject("player");
        go.transform.position = new Vector3(7f, 2f, 7f);
        var cap = go.AddComponent<CapsuleCollider>();
        // The centre is lifted by half the height, 1.8 / 2 = 0.9, which puts the capsule's lowest
        // point at the object's origin. The object must then rest at the floor surface, 0.5, and
        // not at 1.4.
        cap.center = new Vector3(0f, 0.9f, 0f);
        cap.radius = 0.4f; cap.height = 1.8f;
        go.AddComponent<Rigidbody>().freezeRotation = true;
        Seconds(4f);
        Assert.Equal(0.5f, go.transform.position.Y, 1);
    }

    [Theory]
    [InlineData("box", 1f, 0f, 3f)]
    [InlineData("box", 0.7f, 0.7f, 3f)]
    [InlineData("capsule", 1f, 0f, 3f)]
    [InlineData("capsule", 0.6f, -0.8f, 3f)]
    [InlineData("box", 1f, 0f, 14f)]     // across the border between two chunk colliders
    [InlineData("capsule", -1f, 0f, 17f)]
    public void Body_slides_across_quad_seams_without_snagging(string kind, float dx, float dz, float startX)
    {
        FlatFloor.Spawn(FlatFloor.Create());
        // The second floor is shifted by 16 along x, so the rows that start at 14 and 17 cross x =
        // 16 during their walk of about 3 units.
        FlatFloor.Spawn(FlatFloor.Create(), new Vector3(16f, 0f, 0f));
        var start = new Vector3(startX, 0.5f + FlatFloor.HalfHeight(kind), 8f);
        var rb = FlatFloor.Body(kind, start);
        // Lets the body settle first, so that the walk is measured from a resting position.
        Seconds(0.5f);
        const float speed = 3f;
        var dir = Vector3.Normalize(new Vector3(dx, 0, dz));
        var from = rb.transform.position;
        var last = from;
        for (int i = 0; i < 50; i++) // 1 s: three seams or more
        {
            // Drive it like the player controller: set the horizontal velocity every frame, keep the vertical one.
            rb.velocity = new Vector3(dir.X * speed, rb.velocity.Y, dir.Z * speed);
            rb.transform.Rotate(0f, 7f, 0f); // the player turns its body while walking
            _rt.Step(0.02f);
            var p = rb.transform.position;
            // Free travel is 3 × 0.02 = 0.06 per step. Checking each step against 0.02 catches a
            // short snag that the total distance could hide.
            Assert.True(Vector3.Dot(p - last, dir) > 0.02f, $"stalled at {p}");
            Assert.Equal(start.Y, p.Y, 1);
            last = p;
        }
        // 50 steps of 0.06 make 3 units; the lower bound accepts a loss of a tenth, for instance
        // to friction.
        Assert.InRange(Vector3.Dot(last - from, dir), 2.7f, 3.1f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes()
    {
        var pusher = FlatFloor.Body("box", new Vector3(0f, 5f, 0f));
        pusher.isKinematic = true;
        var pushed = FlatFloor.Body("sphere", new Vector3(1.2f, 5f, 0f));
        // Without gravity the sphere stays at the pusher's height, so the box meets it squarely.
        pushed.useGravity = false;
        for (int i = 0; i < 50; i++)
        {
            pusher.transform.position += new Vector3(0.04f, 0f, 0f);
            _rt.Step(0.02f);
        }
        Assert.Equal(2f, pusher.transform.position.X, 3);
        // The pusher ends at x = 2 with its face at 2.5, so a sphere of radius 0.5 must be at
        // about 3. The bound of 2.9 tolerates a slight overlap.
        Assert.True(pushed.transform.position.X > 2.9f);
    }

    [Fact]
    public void A_body_moved_while_kinematic_and_then_released_starts_at_rest()
    {
        // Held while code puts it somewhere else (a start position), then let go: it must not keep the travel speed.
        FlatFloor.Spawn(FlatFloor.Create());
        var rb = FlatFloor.Body("capsule", new Vector3(3f, 6f, 3f));
        rb.isKinematic = true;
        _rt.Step(0.02f);
        // The body drops from 6 to 1.7 within one step, which taken as a speed would be over 200
        // units per second. It is left 0.3 above its resting height so that it has a little way to
        // fall once released.
        rb.transform.position = new Vector3(3f, 0.5f + FlatFloor.HalfHeight("capsule") + 0.3f, 3f);
        _rt.Step(0.02f);
        rb.isKinematic = false;
        _rt.Step(0.02f);
        // Only upward speed is limited, because gravity may already be pulling the body down in
        // this step.
        Assert.True(rb.velocity.Y <= 0.01f, $"vy {rb.velocity.Y}");
        Seconds(1f);
        Assert.Equal(0.5f + FlatFloor.HalfHeight("capsule"), rb.transform.position.Y, 1);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("capsule")]
    public void Body_driven_into_a_wall_stops_there_and_slides_along_it(string kind)
    {
        FlatFloor.Spawn(FlatFloor.WithWall(10));
        float restY = 0.5f + FlatFloor.HalfHeight(kind);
        var rb = FlatFloor.Body(kind, new Vector3(7f, restY, 3f));
        Seconds(0.5f);
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        for (int i = 0; i < 100; i++)
        {
            rb.velocity = new Vector3(dir.X * 3f, rb.velocity.Y, dir.Z * 3f);
            _rt.Step(0.02f);
        }
        var p = rb.transform.position;
        float halfWidth = kind == "box" ? 0.5f : 0.4f;
        // The wall's face is at 9.5, so the box's centre must stop near 9.0 and the capsule's near
        // 9.1. The range allows a gap of 0.1 but a penetration of only 0.02.
        Assert.InRange(p.X, 9.5f - halfWidth - 0.1f, 9.5f - halfWidth + 0.02f); // against the wall, not on or in it
        Assert.Equal(restY, p.Y, 1);
        // Unhindered, the body would move 3 × 0.707 × 2 s = 4.2 along z; asking for more than 3
        // leaves room for friction against the wall.
        Assert.True(p.Z > 3f + 3f, $"stuck at {p}"); // kept sliding along the wall
    }

    [Fact]
    public void Ignored_layer_pair_passes_through()
    {
        Physics.IgnoreLayerCollision(8, 9);
        FlatFloor.Spawn(FlatFloor.Create(), layer: 9);
        // On layer 8 this box must fall through the layer 9 floor, while the layer 0 box beside it
        // must be held. Together they show that only the named pair is ignored.
        var through = FlatFloor.Body("box", new Vector3(7f, 3f, 7f), layer: 8);
        var kept = FlatFloor.Body("box", new Vector3(9f, 3f, 9f), layer: 0);
        // Two bodies on ignoring layers also pass through each other.
        var a = FlatFloor.Body("box", new Vector3(2f, 3f, 2f), layer: 8);
        var b = FlatFloor.Body("box", new Vector3(2f, 4.5f, 2f), layer: 9);
        var c = FlatFloor.Body("box", new Vector3(4f, 3f, 4f), layer: 0);
        var d = FlatFloor.Body("box", new Vector3(4f, 4.5f, 4f), layer: 0);
        // Free fall covers about 11 units in 1.5 s, so a body that passes the floor is far below
        // -1 by then.
        Seconds(1.5f);
        Assert.True(through.transform.position.Y < -1f);
        Assert.Equal(1f, kept.transform.position.Y, 1);
        Assert.True(a.transform.position.Y < -1f);
        Assert.Equal(1f, b.transform.position.Y, 1); // b rests on the floor where a fell out
        Assert.Equal(1f, c.transform.position.Y, 1);
        Assert.Equal(2f, d.transform.position.Y, 1); // d rests on c
    }

    [Fact]
    public void Destroyed_body_leaves_the_world()
    {
        FlatFloor.Spawn(FlatFloor.Create());
        var rb = FlatFloor.Body("box", new Vector3(7f, 1f, 7f));
        Seconds(0.2f);
        // The static floor is not counted, so the 1 is the box alone.
        Assert.Equal(1, _rt.Physics.BodyCount);
        Assert.True(Physics.Raycast(new Vector3(7f, 10f, 7f), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(rb.gameObject, hit.collider.gameObject);
        GameObject.Destroy(rb.gameObject);
        _rt.Step(0.02f);
        Assert.Equal(0, _rt.Physics.BodyCount);
        // The same ray now passes where the box was and reaches the floor, so the collider has
        // gone along with the body.
        Assert.True(Physics.Raycast(new Vector3(7f, 10f, 7f), -Vector3.UnitY, 20f, out hit));
        Assert.IsType<MeshCollider>(hit.collider);
    }

    [Fact]
    public void Removing_the_floor_under_a_sleeping_body_lets_it_fall()
    {
        var floor = FlatFloor.Spawn(FlatFloor.Create());
        var rb = FlatFloor.Body("box", new Vector3(7f, 1f, 7f));
        Seconds(4f);
        // The body has to be asleep for the test to mean anything: a sleeping body is not moved by
        // gravity until something wakes it, and here that must be the change of the floor's mesh.
        Assert.True(rb.IsSleeping());
        floor.sharedMesh = FlatFloor.Create(4); // the floor no longer reaches x = 7
        Seconds(1f);
        Assert.True(rb.transform.position.Y < 0f);
    }

    /// <summary>
    /// Records each call with the other object's name, so comparing the whole list checks the
    /// number of calls and their order as well as the partner. Bodies made by FlatFloor.Body are
    /// named after their kind, and the spawned floor is named floor.
    /// </summary>
    private sealed class Counter : Component
    {
        public readonly List<string> calls = new();
        public override void OnTriggerEnter(Collider other) => calls.Add("enter " + other.name);
        public override void OnTriggerExit(Collider other) => calls.Add("exit " + other.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a trigger riding on a body meets a static trigger
    public void Trigger_reports_enter_and_leave_once_each_on_both_sides(bool bodyIsTrigger)
    {
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0f, 0f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        var zoneCalls = zone.AddComponent<Counter>();
        var rb = FlatFloor.Body("sphere", new Vector3(-4f, 0f, 0f));
        rb.useGravity = false;
        rb.GetComponent<Collider>()!.isTrigger = bodyIsTrigger;
        var bodyCalls = rb.gameObject.AddComponent<Counter>();
        // The speed is set again on each step to keep it at 4, so 2 s carry the sphere from -4 to
        // about 4, right through the zone between -1 and 1.
        for (int i = 0; i < 100; i++) { rb.velocity = new Vector3(4f, 0, 0); _rt.Step(0.02f); }
        Assert.True(rb.transform.position.X > 3f);
        Assert.Equal(["enter sphere", "exit sphere"], zoneCalls.calls);
        Assert.Equal(["enter zone", "exit zone"], bodyCalls.calls);
    }

    [Fact]
    public void Body_asleep_inside_a_trigger_stays_inside_until_destroyed()
    {
        FlatFloor.Spawn(FlatFloor.Create());
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(7f, 1f, 7f);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3f, 2f, 3f);
        var zoneCalls = zone.AddComponent<Counter>();
        // The box starts inside the zone, which spans y from 0 to 2, and settles at y = 1 still
        // inside. The enter call therefore comes from the overlap itself, without a border being
        // crossed.
        var rb = FlatFloor.Body("box", new Vector3(7f, 1.5f, 7f));
        Seconds(5f);
        Assert.True(rb.IsSleeping());
        // Falling asleep must not count as leaving, and staying inside must not report a second
        // enter.
        Assert.Equal(["enter box"], zoneCalls.calls);
        GameObject.Destroy(rb.gameObject);
        Seconds(0.1f);
        // Destroying the body is the only thing that ends the overlap here, so the exit must come
        // from its removal.
        Assert.Equal(["enter box", "exit box"], zoneCalls.calls);
    }

    [Fact]
    public void Trigger_on_a_body_senses_the_static_floor()
    {
        FlatFloor.Spawn(FlatFloor.Create());
        var rb = FlatFloor.Body("box", new Vector3(7f, 3f, 7f));
        var sensor = new GameObject("sensor");
        sensor.transform.SetParent(rb.transform);
        // The sensor's lowest point is 0.6 + 0.3 = 0.9 below the body's centre, 0.4 lower than the
        // box's underside. If the sensor were solid, the body would rest at 1.4 and not at 1.
        sensor.transform.localPosition = new Vector3(0f, -0.6f, 0f);
        var s = sensor.AddComponent<SphereCollider>();
        s.isTrigger = true; s.radius = 0.3f;
        var calls = sensor.AddComponent<Counter>();
        Seconds(3f);
        // The sphere also overlaps the box that carries it, yet the list has no entry for that
        // box.
        Assert.Equal(["enter floor"], calls.calls);
        Assert.Equal(1f, rb.transform.position.Y, 1); // the sensor does not hold the body up
    }
}
