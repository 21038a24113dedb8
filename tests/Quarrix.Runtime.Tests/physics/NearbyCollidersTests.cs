/*
 * Drives a fresh RuntimeHost per test and compares what the physics world finds near a body,
 * trigger, box or ray with what must be there. Some tests read the number of mesh pairs looked at
 * in the last step, others watch bodies land or fall after floors move or change. The randomized
 * ones build seeded scenes and hold the indexed answers against a plain scan of the colliders. A
 * floor's top lies 0.5 above its origin, and a 16-unit floor at the origin covers -0.5 to 15.5 in
 * x and z.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

/// <summary>Bodies and triggers meet only the mesh colliders filed in the cells around them.</summary>
public sealed class NearbyCollidersTests : IDisposable
{
    private readonly RuntimeHost _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Runs whole steps of 0.02 s; the cast drops any fraction of a step, so 2 s is 100 steps.
    /// </summary>
    private void Seconds(float s) => _rt.Run((int)(s / 0.02f), 0.02f);

    private static MeshCollider Floor(Vector3 at, int side = 16, string name = "floor")
    {
        var mc = FlatFloor.Spawn(FlatFloor.Create(side), at);
        mc.gameObject.name = name;
        return mc;
    }

    // A field of chunk floors, 16 units apart, the first at (x0, 0, z0).
    private static void Field(int n, float x0 = 0f, float z0 = 0f)
    {
        // Names count along x first: in a field of 3, the floor at x = 1, z = 2 is chunk7.
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) Floor(new Vector3(x0 + x * 16, 0, z0 + z * 16), name: "chunk" + (z * n + x));
    }

    [Fact]
    public void A_body_among_many_chunk_floors_is_tested_only_against_the_one_under_it()
    {
        Field(12, -96f, -96f);
        // This lands well inside the floor whose origin is (-48, 0, 16), at local (8, 7), so no
        // neighbour's edge is close enough to add a pair.
        var rb = FlatFloor.Body("box", new Vector3(-40f, 3f, 23f));
        Seconds(2f);
        Assert.Equal(1f, rb.transform.position.Y, 1);
        // Sliding inside one chunk, awake: every step looks at that chunk's floor alone.
        var pairs = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // Setting the velocity each step keeps the body awake, since a sleeping one would
            // report no pairs. Ten steps at 1 unit per second move it only 0.2 units, so it stays
            // on the same floor. The vertical speed is left to the solver.
            rb.velocity = new Vector3(1f, rb.velocity.Y, 0f);
            _rt.Step(0.02f);
            pairs.Add(_rt.Physics.MeshPairsLastStep);
        }
        Assert.All(pairs.Skip(1), n => Assert.Equal(1, n)); // the first step wakes it
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_sleeping_body_is_tested_against_nothing(string kind)
    {
        Field(4);
        // Placed at its exact rest height, so the six seconds go to falling asleep and not to a
        // drop.
        FlatFloor.Body(kind, new Vector3(23f, 0.5f + FlatFloor.HalfHeight(kind), 23f));
        Seconds(6f);
        _rt.Step(0.02f);
        Assert.Equal(0, _rt.Physics.MeshPairsLastStep);
    }

    [Fact]
    public void A_floor_made_far_away_and_moved_under_a_falling_body_catches_it()
    {
        var floor = Floor(new Vector3(500f, 0f, -500f));
        var rb = FlatFloor.Body("sphere", new Vector3(7f, 30f, 7f));
        Seconds(0.5f);
        // Zero pairs shows the floor is still filed far away. Without this check the landing below
        // could not tell a moved floor from one that was always tested.
        Assert.Equal(0, _rt.Physics.MeshPairsLastStep);
        floor.transform.position = Vector3.Zero;
        Seconds(4f);
        Assert.Equal(1f, rb.transform.position.Y, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_teleported_next_to_a_far_floor_lands_on_it(bool asleepFirst)
    {
        Floor(new Vector3(-320f, 0f, 160f));
        // The sleeping case starts at rest height, 0.5 + 0.9 = 1.4, on a floor added below. The
        // other starts at 40 with nothing under it and is still falling when it is teleported.
        var rb = FlatFloor.Body("capsule", new Vector3(7f, asleepFirst ? 1.4f : 40f, 7f));
        if (asleepFirst) Floor(Vector3.Zero);
        Seconds(asleepFirst ? 6f : 0.3f);
        // Local (7, 7) on the far floor, whose origin is (-320, 0, 160).
        rb.transform.position = new Vector3(-313f, 3f, 167f);
        Seconds(4f);
        Assert.Equal(1.4f, rb.transform.position.Y, 1);
        Assert.Equal(-313f, rb.transform.position.X, 1);
    }

    [Fact]
    public void A_rebuilt_collider_replaces_its_old_triangles_in_the_index()
    {
        var floor = Floor(Vector3.Zero);
        var held = FlatFloor.Body("box", new Vector3(7f, 1f, 7f));
        Seconds(2f);
        Assert.Equal(1f, held.transform.position.Y, 1);

        // The same collider's mesh now lies two chunks over, and one block lower.
        var moved = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++) FlatFloor.AddTop(moved, tris, x + 32, -0.5f, z);
        floor.sharedMesh!.Clear();
        floor.sharedMesh.SetVertices(moved);
        floor.sharedMesh.SetTriangles(tris, 0);
        // Assigning the same mesh again is what makes the collider rebuild; editing the vertices
        // alone leaves its old triangles in use.
        floor.sharedMesh = floor.sharedMesh;
        var caught = FlatFloor.Body("box", new Vector3(39f, 3f, 7f));
        Seconds(2f);
        // Two things are checked: the old cells no longer hold the triangles, so the first body
        // falls and the ray finds nothing, and the new cells do, so the second box rests at -0.5 +
        // 0.5 = 0.
        Assert.True(held.transform.position.Y < -5f, "the body on the old triangles falls");
        Assert.Equal(0f, caught.transform.position.Y, 1);
        Assert.False(_rt.Physics.Raycast(new Vector3(7f, 5f, 7f), -Vector3.UnitY, 20f, out _));
    }

    [Fact]
    public void A_body_trigger_senses_each_chunk_floor_it_crosses()
    {
        Field(3);
        var rb = FlatFloor.Body("box", new Vector3(7f, 1f, 7f));
        rb.useGravity = false;
        var sensor = new GameObject("sensor");
        sensor.transform.SetParent(rb.transform);
        // The sensor's centre is at height 0.55 with radius 0.2, so it spans 0.35 to 0.75 and cuts
        // the floor surface at 0.5. Gravity is off so that it keeps this height.
        sensor.transform.localPosition = new Vector3(0f, -0.45f, 0f);
        var s = sensor.AddComponent<SphereCollider>();
        s.isTrigger = true; s.radius = 0.2f;
        var log = sensor.AddComponent<TriggerLog>();
        Seconds(0.2f);
        Assert.Equal(["enter chunk0"], log.calls);
        rb.transform.position = new Vector3(23f, 1f, 39f);
        Seconds(0.2f);
        // Moving from chunk0 to chunk7 in one jump must skip the floors between, and the new enter
        // is logged before the old exit.
        Assert.Equal(["enter chunk0", "enter chunk7", "exit chunk0"], log.calls);
    }

    [Fact]
    public void Many_triggers_each_sense_exactly_the_bodies_inside_them_in_the_order_the_bodies_were_made()
    {
        // Enough triggers for the cell grid: a row of boxes 2 across every 5 units from x = -40, and one too large
        // for cells.
        var logs = new List<TriggerLog>();
        for (int i = 0; i < 16; i++) logs.Add(Trigger("trigger" + i, new Vector3(-40 + i * 5, 0, 0), 2f));
        var huge = Trigger("huge", Vector3.Zero, 1000f);
        // Floating bodies: in the first trigger, in the one at x = 0 (on a cell wall), two in the last, one in none,
        // and one too large for cells that takes in the whole row.
        string[] names = ["first", "middle", "lastA", "lastB", "between", "wide"];
        // Bodies are 1 across and triggers reach 1 to each side. The one at -37.5 covers -38 to
        // -37, between the first trigger's end at -39 and the second's start at -36, so it touches
        // neither.
        float[] xs = [-40f, 0f, 35f, 35.5f, -37.5f, 0f];
        var bodies = names.Select((n, i) => FlatFloor.Body("box", new Vector3(xs[i], 0, 0))).ToList();
        for (int i = 0; i < bodies.Count; i++) { bodies[i].gameObject.name = names[i]; bodies[i].useGravity = false; }
        // Reaches from -50 to 50 and so overlaps the triggers from -40 to 35. It was made last, so
        // its enter comes last in each list.
        bodies[^1].GetComponent<BoxCollider>()!.size = new Vector3(100f, 1f, 1f);
        Seconds(0.1f);

        var expected = new string[16][];
        for (int i = 0; i < 16; i++) expected[i] = ["enter wide"];
        expected[0] = ["enter first", "enter wide"];
        // Trigger 8 sits at -40 + 8 * 5 = 0, and trigger 15 at 35.
        expected[8] = ["enter middle", "enter wide"];
        expected[15] = ["enter lastA", "enter lastB", "enter wide"];
        Assert.Equal(expected, logs.Select(l => l.calls.ToArray()));
        Assert.Equal(names.Select(n => "enter " + n), huge.calls);

        // Moves lastA out of the row but keeps it within the huge trigger, which reaches 500 to
        // each side. An unchanged call count there rules out both an exit and a second enter.
        bodies[2].transform.position = new Vector3(100f, 0, 0);
        Seconds(0.1f);
        Assert.Equal(["enter lastA", "enter lastB", "enter wide", "exit lastA"], logs[15].calls);
        Assert.Equal(names.Length, huge.calls.Count); // still inside the large one
    }

    private static TriggerLog Trigger(string name, Vector3 at, float size)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(size);
        return go.AddComponent<TriggerLog>();
    }

    /// <summary>
    /// Keeps enter and exit calls in arrival order under the other object's name, so tests can
    /// compare order as well as content. Objects must be renamed before the step that reports them.
    /// </summary>
    private sealed class TriggerLog : Component
    {
        public readonly List<string> calls = new();
        public override void OnTriggerEnter(Collider other) => calls.Add("enter " + other.name);
        public override void OnTriggerExit(Collider other) => calls.Add("exit " + other.name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Nearby_meshes_equal_a_scan_of_all_for_random_boxes(int seed)
    {
        var rnd = new Random(seed);
        var all = new List<MeshCollider>();
        for (int i = 0; i < 60; i++)
        {
            // Small floors on and off the cell walls, some spanning several cells; negative coordinates too.
            int side = rnd.Next(4) == 0 ? rnd.Next(17, 60) : rnd.Next(1, 17);
            var at = new Vector3(rnd.Next(-80, 80), rnd.Next(-40, 40), rnd.Next(-80, 80)) + (rnd.Next(2) == 0 ? new Vector3(0.5f) : Vector3.Zero);
            all.Add(Floor(at, side));
        }
        all.Add(Floor(new Vector3(-3000f, -20f, -3000f), 400)); // too large for the cells
        // Lets the world take in the new floors before the first query; the same is done after
        // each round of edits.
        _rt.Step(0.02f);
        var near = new List<MeshCollider>();
        for (int round = 0; round < 3; round++)
        {
            for (int q = 0; q < 200; q++)
            {
                var lo = new Vector3(rnd.Next(-100, 100), rnd.Next(-50, 50), rnd.Next(-100, 100)) + new Vector3((float)rnd.NextDouble());
                // An extent can be zero on an axis, which makes a flat or point box. Each fiftieth
                // query is stretched a thousandfold, up to 39000 units in z, to cover boxes that
                // span a great many cells.
                var hi = lo + new Vector3(rnd.Next(0, 5), rnd.Next(0, 5), rnd.Next(0, 40)) * (q % 50 == 0 ? 1000f : 1f);
                _rt.Physics.MeshesNear(lo, hi, near);
                // The reference answer: live, non-empty colliders whose bounds overlap the box,
                // with touching faces counted. The list stays in creation order and the comparison
                // is ordered, so the index must return that order too.
                var expected = all.Where(m => m.simulated && m.grid.TriangleCount > 0
                                               && lo.X <= m.boundsMax.X && hi.X >= m.boundsMin.X
                                               && lo.Y <= m.boundsMax.Y && hi.Y >= m.boundsMin.Y
                                               && lo.Z <= m.boundsMax.Z && hi.Z >= m.boundsMin.Z).ToList();
                Assert.Equal(expected, near);
            }
            // Move, hide, empty and destroy some, then ask again.
            foreach (var m in all.Where(m => !m.IsDestroyed).Take(12).ToList())
            {
                // The mesh case toggles: a filled collider gets an empty mesh and must leave the
                // results, an empty one gets a small floor and must return. Destroyed colliders
                // are dropped from the reference list after the step.
                switch (rnd.Next(4))
                {
                    case 0: m.transform.position += new Vector3(rnd.Next(-40, 40), 0, rnd.Next(-40, 40)); break;
                    case 1: m.gameObject.SetActive(!m.gameObject.activeSelf); break;
                    case 2: m.sharedMesh = m.sharedMesh!.vertexCount > 0 ? new Mesh() : FlatFloor.Create(3); break;
                    default: GameObject.Destroy(m.gameObject); break;
                }
            }
            _rt.Step(0.02f);
            all.RemoveAll(m => m.IsDestroyed);
        }
    }
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Ray_casts_walking_the_cells_equal_a_scan_of_every_collider(int seed)
    {
        var rnd = new Random(seed);
        var all = new List<Collider>();
        for (int i = 0; i < 50; i++)
        {
            int side = rnd.Next(5) == 0 ? rnd.Next(17, 50) : rnd.Next(1, 17);
            var at = new Vector3(rnd.Next(-64, 64), rnd.Next(-32, 32), rnd.Next(-64, 64));
            var mc = FlatFloor.Spawn(rnd.Next(2) == 0 ? FlatFloor.Create(side) : FlatFloor.WithWall(side / 2, side), at);
            if (rnd.Next(8) == 0) mc.transform.localScale = new Vector3(1f, -1f, 1f); // faces both ways
            all.Add(mc);
        }
        all.Add(FlatFloor.Spawn(FlatFloor.Create(300), new Vector3(-2000f, -40f, -2000f))); // too large for the cells
        // Two identical floors make hits at equal distance, so the walk through the cells must
        // settle ties as the scan does.
        var twin = FlatFloor.Spawn(FlatFloor.Create(16), new Vector3(0f, 0f, 0f)); // same triangles as the next
        all.Add(twin);
        all.Add(FlatFloor.Spawn(FlatFloor.Create(16), new Vector3(0f, 0f, 0f)));
        var box = new GameObject("box");
        box.transform.position = new Vector3(3f, 4f, 3f);
        all.Add(box.AddComponent<BoxCollider>());
        _rt.Step(0.02f);

        int hits = 0;
        for (int q = 0; q < 1500; q++)
        {
            var o = new Vector3(rnd.Next(-80, 80), rnd.Next(-40, 40), rnd.Next(-80, 80));
            Vector3 d;
            if (q % 3 == 0)
            {
                // Along an axis, often inside a cell wall (whole multiples of 16).
                if (rnd.Next(2) == 0) o = new Vector3(16 * rnd.Next(-5, 5), o.Y, 16 * rnd.Next(-5, 5));
                d = (rnd.Next(6)) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            }
            else d = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
            float max = q % 5 == 0 ? float.PositiveInfinity : rnd.Next(1, 200);
            bool got = _rt.Physics.Raycast(o, d, max, out var hit);
            Collider? expected = null;
            // Starts at the ray's limit and shrinks with each hit. The scan accepts t <= best, so
            // at equal distance a later collider can replace an earlier one.
            float best = float.IsPositiveInfinity(max) ? float.MaxValue : max;
            foreach (var c in all)
                if (c.Raycast(c.transform.localToWorldMatrix, o, d, best, out float t, out _) && t <= best) { best = t; expected = c; }
            // A miss on both sides compares as null with null, so a false hit and a lost hit both
            // fail here.
            Assert.Equal(expected, got ? hit.collider : null);
            if (got) { Assert.Equal(best, hit.distance, 1e-4f); hits++; } // the distance may round by an ulp or two
        }
        Assert.True(hits > 100, $"{hits} hits"); // not vacuous
    }
}
