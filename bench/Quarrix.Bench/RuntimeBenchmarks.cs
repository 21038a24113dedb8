/*
 * Times two runtime costs: a frame that calls many empty Update methods, and copying a small
 * object tree from a template. Each benchmark has its own GlobalSetup, picked by Target, which
 * creates the host in the shared _runtime field; Cleanup disposes it in both cases. Only the copy
 * setup builds _template.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>Costs of the frame loop and of template copies.</summary>
[MemoryDiagnoser]
public class RuntimeBenchmarks
{
    private sealed class Idle : Component
    {
        public override void Update() { }
    }

    private sealed class Data : Component
    {
        public int value = 1;
        public List<int> items = new() { 1, 2, 3 };
        public GameObject? sibling;
    }

    private RuntimeHost _runtime = null!;
    private GameObject _template = null!;

    [GlobalSetup(Target = nameof(FrameWith10000IdleUpdates))]
    public void SetupFrame()
    {
        _runtime = new RuntimeHost();
        for (int i = 0; i < 10_000; i++) new GameObject("idle").AddComponent<Idle>();
        // One untimed step, so work done only in the first frame stays out of the figures.
        _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void FrameWith10000IdleUpdates() => _runtime.Step(1f / 60f);

    [GlobalSetup(Target = nameof(InstantiateThreeObjectsThreeComponents))]
    public void SetupInstantiate()
    {
        _runtime = new RuntimeHost();
        _template = GameObject.CreateTemplate("root");
        var a = GameObject.CreateTemplate("a");
        var b = GameObject.CreateTemplate("b");
        a.transform.SetParent(_template.transform);
        b.transform.SetParent(_template.transform);
        foreach (var o in new[] { _template, a, b })
        {
            o.AddComponent<Idle>();
            // Every Data, on the root, on b and on a itself, refers to a, so the copied tree holds
            // references to one of its own members.
            o.AddComponent<Data>().sibling = a;
            o.AddComponent<MeshFilter>();
        }
    }

    [Benchmark]
    public GameObject InstantiateThreeObjectsThreeComponents()
    {
        var copy = GameObject.Instantiate(_template, Vector3.One, Quaternion.Identity);
        // The occasional step below runs inside this method, so its time is spread over the calls
        // in the average.
        GameObject.Destroy(copy);
        // Carry out the destruction outside the timed copy cost only every so often so the scene stays small.
        if (_runtime.ObjectCount > 3000) _runtime.Step(0f);
        return copy;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();
}
