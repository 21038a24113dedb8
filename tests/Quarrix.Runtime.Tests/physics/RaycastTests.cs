/*
 * Casts rays at floors and primitive shapes and checks distance, point, normal and which collider
 * answers. The calls go through the static Physics class, so each test relies on the host held in
 * _rt being alive, although few use it directly. Further tests cover what a ray may skip or must
 * count (triggers, layers, inactive and destroyed objects) and when changes to a collider's mesh
 * or position become visible to rays.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests;

public sealed class RaycastTests : IDisposable
{
    private readonly RuntimeHost _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Rays that run exactly through shared edges and corners are the hard case, since a strict
    /// inside test in each triangle could reject them on both sides.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]       // block centre: exactly along the quad's diagonal
    [InlineData(3.25f, 2.75f)] // elsewhere on the diagonal
    [InlineData(3.5f, 3f)]     // edge shared by two quads
    [InlineData(3.5f, 3.5f)]   // corner shared by four quads
    [InlineData(0f, 15.5f)]    // floor border
    public void Straight_down_never_slips_between_triangles(float x, float z)
    {
        FlatFloor.Spawn(FlatFloor.Create());
        Assert.True(Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(4.5f, hit.distance, 4);
        // Compared exactly, without tolerance: the hit point must keep the ray's x and z and the
        // floor's height.
        Assert.Equal(new Vector3(x, 0.5f, z), hit.point);
        Assert.Equal(Vector3.UnitY, hit.normal);
    }

    [Fact]
    public void Ray_follows_the_collider_transform_and_faces_the_ray()
    {
        var floor = FlatFloor.Spawn(FlatFloor.Create(4), new Vector3(100f, 10f, 0f));
        // The direction is not of unit length and slants. Falling 9.5 units moves the ray by 0.95
        // in x and 1.425 in z, to about (101.95, 2.43), still on the floor, which covers 99.5 to
        // 103.5 in x.
        Assert.True(Physics.Raycast(new Vector3(101f, 20f, 1f), new Vector3(0.1f, -1f, 0.15f), 50f, out var hit));
        Assert.Same(floor, hit.collider);
        Assert.Equal(10.5f, hit.point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);
        // From below the normal faces down, towards the ray.
        Assert.True(Physics.Raycast(new Vector3(101f, 0f, 1f), Vector3.UnitY, 50f, out hit));
        Assert.Equal(-Vector3.UnitY, hit.normal);
        Assert.Equal(10.5f, hit.distance, 4);
        // Too short, and beside the floor.
        Assert.False(Physics.Raycast(new Vector3(101f, 20f, 1f), -Vector3.UnitY, 9f, out _));
        // The ray above needs 9.5 units but has only 9; this one is long enough but passes at x =
        // 90, left of the floor's edge at 99.5.
        Assert.False(Physics.Raycast(new Vector3(90f, 20f, 1f), -Vector3.UnitY, 50f, out _));
        // Moving the object moves the collider.
        floor.transform.position = new Vector3(100f, 0f, 0f);
        _rt.Step(0.02f);
        Assert.True(Physics.Raycast(new Vector3(101f, 20f, 1f), -Vector3.UnitY, 50f, out hit));
        Assert.Equal(0.5f, hit.point.Y, 4);
    }

    /// <summary>
    /// The ray starts at z = -10 and each shape sits at the origin, so the expected distance is 10
    /// minus the shape's reach along z: 0.5 for the box, the sphere and the upright capsule, 1 for
    /// the capsule lying along z.
    /// </summary>
    [Theory]
    [InlineData("box", 9.5f)]
    [InlineData("sphere", 9.5f)]
    [InlineData("capsule-y", 9.5f)]
    [InlineData("capsule-z", 9f)]
    public void Primitives_report_distance_and_normal(string kind, float distance)
    {
        var go = new GameObject(kind);
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            default:
                var c = go.AddComponent<CapsuleCollider>();
                // Direction 2 lays the capsule along z and 1 stands it along y.
                c.direction = kind == "capsule-z" ? 2 : 1;
                break;
        }
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -10f), Vector3.UnitZ), 20f, out var hit));
        Assert.Equal(distance, hit.distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.Same(go.transform, hit.transform);
        // A ray that starts inside a solid shape does not hit it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 20f, out _));
    }

    [Fact]
    public void Nearest_hit_wins_triggers_count_and_layer_two_is_skipped()
    {
        FlatFloor.Spawn(FlatFloor.Create());
        static GameObject Box(float y, bool trigger = false, int layer = 0)
        {
            var go = new GameObject("box") { layer = layer };
            go.transform.position = new Vector3(5f, y, 5f);
            go.AddComponent<BoxCollider>().isTrigger = trigger;
            return go;
        }
        var low = Box(2f);
        var trigger = Box(4f, trigger: true);
        // The highest box and so the first on the ray's path; only its layer keeps it from being
        // the answer.
        var ignored = Box(6f, layer: Layers.IgnoreRaycast);
        var origin = new Vector3(5f, 10f, 5f);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, 20f, out var hit));
        Assert.Same(trigger, hit.collider.gameObject);
        // The trigger's top is at 4 + 0.5, and 10 - 4.5 = 5.5.
        Assert.Equal(5.5f, hit.distance, 4);
        GameObject.Destroy(trigger);
        // The step lets the destruction take effect before the next ray. Deactivating the low box
        // further down is expected to show at once, without a step.
        _rt.Step(0.02f);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, 20f, out hit));
        Assert.Same(low, hit.collider.gameObject);
        low.SetActive(false);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, 20f, out hit));
        Assert.IsType<MeshCollider>(hit.collider);
        Assert.NotSame(ignored, hit.collider.gameObject);
    }

    [Fact]
    public void Copy_of_a_template_keeps_its_collision_mesh()
    {
        var template = GameObject.CreateTemplate("chunkCollider");
        template.AddComponent<MeshCollider>().sharedMesh = FlatFloor.Create(2);
        template.layer = 26;
        var copy = GameObject.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        // The template holds the same mesh, so comparing the object shows that the copy answered,
        // with its floor at 3 + 0.5.
        Assert.Same(copy, hit.collider.gameObject);
        Assert.Equal(3.5f, hit.point.Y, 4);
    }

    [Fact]
    public void Reassigning_an_edited_mesh_rebuilds_the_collider()
    {
        var mesh = FlatFloor.Create(4);
        var floor = FlatFloor.Spawn(mesh);
        var v = new List<Vector3>(); var t = new List<int>();
        // Replaces the mesh's content with a single quad around (1, 1) at height 3.5, so old and
        // new triangles give different heights under the same ray.
        FlatFloor.AddTop(v, t, 1f, 3.5f, 1f);
        mesh.SetVertices(v);
        mesh.SetTriangles(t, 0);
        Assert.True(Physics.Raycast(new Vector3(1f, 10f, 1f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(0.5f, hit.point.Y, 4); // not rebuilt until assigned again
        // Assigning the same reference must still rebuild; a setter that returned early for an
        // unchanged mesh would break this.
        floor.sharedMesh = mesh;
        Assert.True(Physics.Raycast(new Vector3(1f, 10f, 1f), -Vector3.UnitY, 20f, out hit));
        Assert.Equal(3.5f, hit.point.Y, 4);
        // The new quad ends at 1.5, so a hit at (2, 2) could come only from triangles of the old
        // floor.
        Assert.False(Physics.Raycast(new Vector3(2f, 10f, 2f), -Vector3.UnitY, 20f, out _));
        floor.sharedMesh = null;
        Assert.False(Physics.Raycast(new Vector3(1f, 10f, 1f), -Vector3.UnitY, 20f, out _));
    }
}
