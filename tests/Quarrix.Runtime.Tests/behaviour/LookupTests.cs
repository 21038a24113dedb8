using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Behaviour;

internal class Marker : Component { }

internal sealed class SubMarker : Marker { }

public sealed class LookupTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    public void Dispose() => _runtime.Dispose();

    public static TheoryData<string> Lookups => new() { "name", "tag", "type" };

    private static GameObject? Lookup(string kind) => kind switch
    {
        "name" => GameObject.Find("target"),
        "tag" => GameObject.FindWithTag("Player"),
        _ => GameObject.FindObjectOfType<Marker>()?.gameObject,
    };

    private static void Dress(GameObject go)
    {
        go.name = "target";
        go.tag = "Player";
        go.AddComponent<Marker>();
    }

    private GameObject Live()
    {
        var go = new GameObject();
        Dress(go);
        return go;
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void LookupsSkipTemplatesDestroyedAndInactiveObjects(string kind)
    {
        var template = GameObject.CreateTemplate("holder");
        Dress(template);
        // A live-built child hung under a template is part of the template, not of the scene.
        var underTemplate = Live();
        underTemplate.transform.SetParent(template.transform);
        var destroyed = Live();
        var inactive = Live();
        inactive.SetActive(false);
        var inactiveParent = new GameObject("parent");
        Live().transform.SetParent(inactiveParent.transform);
        inactiveParent.SetActive(false);
        GameObject.Destroy(destroyed);
        _runtime.Step(1f / 60f);

        Assert.Null(Lookup(kind));

        var copy = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var found = Lookup(kind);
        Assert.NotNull(found);
        Assert.Same(copy, found!.transform.root.gameObject);
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void LookupsReturnTheFirstInCreationOrderAndForgetItOnceDestroyed(string kind)
    {
        var first = Live();
        var second = Live();
        Assert.Same(first, Lookup(kind));

        GameObject.Destroy(first);
        Assert.Same(first, Lookup(kind)); // only marked: gone at the frame's destruction step
        _runtime.Step(1f / 60f);
        Assert.Same(second, Lookup(kind));
    }

    [Fact]
    public void TheKeptListOfATypeFollowsAddsAndDestructionsAfterItsFirstUse()
    {
        var before = Live();
        var kept = GameObject.LiveObjectsOfType<Marker>();
        Assert.Single(kept);

        // Components added later, of the type or a subtype, join the same list in creation order.
        var sub = new GameObject("sub").AddComponent<SubMarker>();
        var after = Live();
        Assert.Same(kept, GameObject.LiveObjectsOfType<Marker>());
        Assert.Equal(new Marker[] { before.GetComponent<Marker>()!, sub, after.GetComponent<Marker>()! }, kept);
        Assert.Equal(kept, GameObject.FindObjectsOfType<Marker>());

        GameObject.Destroy(before);
        Assert.Equal(3, kept.Count); // destroyed at the frame's destruction step
        _runtime.Step(1f / 60f);
        Assert.Equal(new Marker[] { sub, after.GetComponent<Marker>()! }, kept);
        Assert.Same(sub, GameObject.FindObjectOfType<Marker>());
        Assert.Equal(new[] { sub }, GameObject.FindObjectsOfType<SubMarker>());
    }

    [Fact]
    public void LookupsAfterDestructionsFindTheLiveInCreationOrder()
    {
        // Destroyed objects and components leave the runtime's lists out of order; lookups still go by creation.
        var objects = Enumerable.Range(0, 5).Select(_ => Live()).ToList();
        GameObject.Destroy(objects[0]);
        GameObject.Destroy(objects[2]);
        _runtime.Step(1f / 60f);
        var later = Live();
        var live = new[] { objects[1], objects[3], objects[4], later };
        var expected = live.Select(o => o.GetComponent<Marker>()!).ToArray();
        Assert.Equal(expected, GameObject.FindObjectsOfType<Marker>());
        Assert.Same(expected[0], GameObject.FindObjectOfType<Marker>());
        foreach (var kind in new[] { "name", "tag" }) Assert.Same(objects[1], Lookup(kind));
        Assert.Equal(live, _runtime.RootObjects);
        Assert.Equal(4, _runtime.ObjectCount);
    }

    [Fact]
    public void TheDrawListHoldsTheRenderersWhoseMeshMayDrawThroughEveryWayAMeshComes()
    {
        var nothing = new Mesh { name = "nothing", StaysEmpty = true };
        var own = new Mesh();
        bool Listed(GameObject go) => MeshRenderer.MayDraw.Contains(go.GetComponent<MeshRenderer>()!);

        // Renderer first, then a filter that is given a mesh.
        var a = new GameObject("a");
        a.AddComponent<MeshRenderer>();
        Assert.False(Listed(a));
        var filter = a.AddComponent<MeshFilter>();
        Assert.False(Listed(a)); // no mesh yet
        filter.sharedMesh = own; // still without vertices: it may be filled later
        Assert.True(Listed(a));
        filter.sharedMesh = nothing;
        Assert.False(Listed(a));
        filter.mesh = own;
        Assert.True(Listed(a));

        // A copy of a template that shows a mesh is listed; one that shows the empty stand-in is not.
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<MeshFilter>().sharedMesh = own;
        template.AddComponent<MeshRenderer>();
        var copy = GameObject.Instantiate(template);
        Assert.Same(own, copy.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.True(Listed(copy));
        template.GetComponent<MeshFilter>()!.sharedMesh = nothing;
        var emptyCopy = GameObject.Instantiate(template);
        Assert.False(Listed(emptyCopy));
        Assert.Equal(2, MeshRenderer.MayDraw.Count);

        // Destruction takes a renderer out at once, and the others stay listed.
        GameObject.Destroy(a);
        _runtime.Step(1f / 60f);
        Assert.Equal(new[] { copy.GetComponent<MeshRenderer>()! }, MeshRenderer.MayDraw);

        // The stand-in refuses content.
        Assert.Throws<InvalidOperationException>(() => nothing.SetVertices(new Vector3[] { Vector3.Zero }));
        nothing.SetVertices(ReadOnlySpan<Vector3>.Empty);
    }
}
