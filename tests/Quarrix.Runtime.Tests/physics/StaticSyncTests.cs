/*
 * Checks that a static floor's changes reach the physics world, whether made on the floor itself
 * or on its parent. TakeAway applies a named edit and hands back its undo, and the theory around
 * it watches a sleeping body fall and a new one land. Another test counts how many mesh colliders
 * a step had to sync, so that unchanged floors cost nothing, and the last follows a disabled
 * collider through a template copy.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

/// <summary>Edits to a static mesh collider's object, its parents and its enabled flag reach the physics world.</summary>
public sealed class StaticSyncTests : IDisposable
{
    private readonly RuntimeHost _rt = new();

    public void Dispose() => _rt.Dispose();

    private void Seconds(float s) => _rt.Run((int)(s / 0.02f), 0.02f);

    /// <summary>
    /// Reaches from height 5 down to -15 at the spot where the resting body stands, so a floor that
    /// only moved sideways counts as gone.
    /// </summary>
    private bool RayHitsFloor() => _rt.Physics.Raycast(new Vector3(7f, 5f, 7f), -Vector3.UnitY, 20f, out _);

    // Applies an edit that takes the floor away from (7, 0.5, 7) and returns the edit that brings it back, if any.
    private static Action? TakeAway(string edit, GameObject root, MeshCollider floor)
    {
        var t = floor.transform;
        switch (edit)
        {
            case "move parent":
                root.transform.position = new Vector3(0f, 0f, 400f);
                return () => root.transform.position = Vector3.Zero;
            case "rotate parent":
                // Half a turn about y carries the floor from -0.5..15.5 to -15.5..0.5 in x and z,
                // away from (7, 7).
                root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                return () => root.transform.rotation = Quaternion.Identity;
            case "scale parent":
                // At a quarter of its size the floor ends at 15.5 / 4 = 3.875, short of 7.
                root.transform.localScale = new Vector3(0.25f);
                return () => root.transform.localScale = Vector3.One;
            case "reparent":
                var far = new GameObject("far");
                far.transform.position = new Vector3(-400f, 0f, 0f);
                // Passing false keeps the local position, so the floor jumps with its new parent
                // to x = -400. Keeping the world position would leave it under the body.
                t.SetParent(far.transform, false);
                return () => t.SetParent(root.transform, false);
            case "reparent under inactive":
                var off = new GameObject("off");
                off.SetActive(false);
                t.SetParent(off.transform, false);
                return () => t.SetParent(root.transform, false);
            case "deactivate parent":
                root.SetActive(false);
                return () => root.SetActive(true);
            case "deactivate own":
                floor.gameObject.SetActive(false);
                return () => floor.gameObject.SetActive(true);
            case "disable":
                floor.enabled = false;
                return () => floor.enabled = true;
            case "destroy parent":
                GameObject.Destroy(root);
                // Destruction cannot be undone, so the caller ends its test after the fall.
                return null;
            default: throw new ArgumentException(edit);
        }
    }

    [Theory]
    [InlineData("move parent")]
    [InlineData("rotate parent")]
    [InlineData("scale parent")]
    [InlineData("reparent")]
    [InlineData("reparent under inactive")]
    [InlineData("deactivate parent")]
    [InlineData("deactivate own")]
    [InlineData("disable")]
    [InlineData("destroy parent")]
    public void A_floor_taken_away_drops_its_sleeping_body_and_comes_back_when_undone(string edit)
    {
        var root = new GameObject("chunks");
        var floor = FlatFloor.Spawn(FlatFloor.Create());
        floor.transform.SetParent(root.transform, false);
        var resting = FlatFloor.Body("box", new Vector3(7f, 1f, 7f));
        Seconds(6f); // long enough to fall asleep
        Assert.Equal(1f, resting.transform.position.Y, 1);
        Assert.True(RayHitsFloor());

        var undo = TakeAway(edit, root, floor);
        Seconds(2f);
        Assert.False(RayHitsFloor());
        // The body was asleep, so it falls only if losing the floor also wakes it; a missing ray
        // hit alone would not show that.
        Assert.True(resting.transform.position.Y < -5f, "the body that slept on the floor falls");
        if (undo == null) return;

        undo();
        // A fresh body at another spot tests the returned floor, since the first one is already
        // far below. It rests at 0.5 + 0.5 = 1.
        var caught = FlatFloor.Body("sphere", new Vector3(9f, 3f, 9f));
        Seconds(2f);
        Assert.True(RayHitsFloor());
        Assert.Equal(1f, caught.transform.position.Y, 1);
    }

    [Fact]
    public void Only_mesh_colliders_that_changed_are_synced()
    {
        var root = new GameObject("chunks");
        var floors = new List<MeshCollider>();
        for (int i = 0; i < 20; i++)
        {
            var f = FlatFloor.Spawn(FlatFloor.Create(4), new Vector3(i * 16f, 0f, 0f));
            f.transform.SetParent(root.transform, true);
            floors.Add(f);
        }
        _rt.Step(0.02f);
        // New colliders count as changed once; the second, idle step must then sync none.
        Assert.Equal(20, _rt.Physics.MeshesSyncedLastStep);
        _rt.Step(0.02f);
        Assert.Equal(0, _rt.Physics.MeshesSyncedLastStep);

        floors[3].transform.position += Vector3.UnitY; // twice in one frame: looked at once
        floors[3].transform.position += Vector3.UnitY;
        floors[4].enabled = false;
        floors[5].transform.localPosition = floors[5].transform.localPosition; // no change at all
        _rt.Step(0.02f);
        // Floor 3 counts once for its two moves and floor 4 for being disabled. Floor 5 was given
        // the position it already had and must not count.
        Assert.Equal(2, _rt.Physics.MeshesSyncedLastStep);

        root.transform.position += Vector3.UnitX;
        _rt.Step(0.02f);
        // Moving the parent touches each child, and the disabled floor 4 is counted as well.
        Assert.Equal(20, _rt.Physics.MeshesSyncedLastStep);
        Assert.True(_rt.Physics.Raycast(new Vector3(3 * 16f + 2f, 10f, 1f), -Vector3.UnitY, 20f, out var hit));
        // Floor 3 was raised twice by 1, so its top is at 0.5 + 2. The ray's x of 50 lies inside
        // its shifted range of 48.5 to 52.5.
        Assert.Equal(2.5f, hit.point.Y, 3);
    }

    [Fact]
    public void A_copy_of_a_template_with_a_disabled_collider_stays_disabled_until_enabled()
    {
        var template = GameObject.CreateTemplate("chunk");
        var mc = template.AddComponent<MeshCollider>();
        mc.sharedMesh = FlatFloor.Create();
        // Disabled on the template, before the copy is made, so the flag itself must be carried
        // over by Instantiate.
        mc.enabled = false;
        var copy = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var copied = copy.GetComponent<MeshCollider>()!;
        Assert.False(copied.enabled);
        Assert.False(RayHitsFloor());
        copied.enabled = true;
        // No step runs in between, so enabling must be visible to rays at once.
        Assert.True(RayHitsFloor());
    }
}
