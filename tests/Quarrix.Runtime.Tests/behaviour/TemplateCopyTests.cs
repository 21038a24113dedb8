/*
 * Checks what GameObject.Instantiate does with a component's fields when it copies a template.
 * Holder has a field for each case: collections, references inside and outside the template's
 * tree, a plain number and a private field. The first test fills them, makes a copy and compares
 * the two; the second runs frames to show that a template gets no updates and is not returned by
 * Find.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Runtime.Tests.Behaviour;

internal sealed class Holder : Component
{
    public List<int> numbers = new();
    public int[] table = Array.Empty<int>();
    public GameObject? inner;
    public Holder? innerHolder;
    public GameObject? outside;
    public Mesh? mesh;
    public int plain;
    private int _hidden = 3;

    public int Hidden => _hidden;
    public void SetHidden(int v) => _hidden = v;
}

public sealed class TemplateCopyTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void CopyFollowsTheCopyRules()
    {
        var outside = new GameObject("outside");
        var mesh = new Mesh();
        var template = GameObject.CreateTemplate("t");
        var child = GameObject.CreateTemplate("child");
        child.transform.SetParent(template.transform);
        var childHolder = child.AddComponent<Holder>();
        var holder = template.AddComponent<Holder>();
        holder.numbers.Add(1);
        holder.table = new[] { 4, 5 };
        holder.inner = child;
        holder.innerHolder = childHolder;
        holder.outside = outside;
        holder.mesh = mesh;
        holder.plain = 9;
        // 42 differs from the initialiser's 3, so the later check can tell a copied value from a
        // freshly constructed one.
        holder.SetHidden(42);

        var copy = GameObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var c = copy.GetComponent<Holder>()!;

        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Equal(new[] { 1 }, c.numbers);
        Assert.NotSame(holder.numbers, c.numbers);
        Assert.NotSame(holder.table, c.table);
        Assert.Equal(holder.table, c.table);
        Assert.NotSame(child, c.inner);
        // A reference to an object inside the template's tree is redirected to the matching object
        // in the copy, whereas outside and mesh below stay shared.
        Assert.Same(copy.transform.GetChild(0).gameObject, c.inner);
        Assert.Same(c.inner!.GetComponent<Holder>(), c.innerHolder);
        Assert.Same(outside, c.outside);
        Assert.Same(mesh, c.mesh);
        Assert.Equal(9, c.plain);
        Assert.Equal(3, c.Hidden); // non-public fields keep their constructor values
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void TemplatesAreNeverUpdated()
    {
        // The journal is static, so entries left by another test would make the empty check fail.
        Recorder.Journal.Clear();
        var template = GameObject.CreateTemplate("tpl");
        template.AddComponent<Recorder>().label = "tpl";
        _runtime.Run(2);
        Assert.Empty(Recorder.Journal);
        Assert.Null(GameObject.Find("tpl"));
    }
}
