using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>
/// A streamed world's worth of chunk colliders (20 × 20 or 60 × 60 hilly chunks, about view distance 10 and 30) with
/// walking animals and their sensors: one fixed step, one whole frame, one long camera ray.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsWorldBenchmarks
{
    private Quarrix.Runtime.RuntimeHost _rt = null!;
    private readonly List<Rigidbody> _bodies = new();
    private int _flip;

    /// <summary>Chunks along each side of the square field.</summary>
    [Params(20, 60)]
    public int Side;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Quarrix.Runtime.RuntimeHost();
        for (int cz = 0; cz < Side; cz++)
            for (int cx = 0; cx < Side; cx++)
            {
                var go = new GameObject("chunk");
                go.transform.position = new Vector3(cx * 16, 0, cz * 16);
                go.AddComponent<MeshCollider>().sharedMesh = PhysicsBenchmarks.ChunkSurface(amplitude: 2f);
            }
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("mob" + i);
            go.transform.position = new Vector3(20 + i * 17, 6f, 40);
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.freezeRotation = true;
            var sensor = new GameObject("sensor");
            sensor.transform.SetParent(go.transform);
            sensor.transform.localPosition = new Vector3(0, 0, 0.8f);
            var s = sensor.AddComponent<BoxCollider>();
            s.isTrigger = true;
            s.size = new Vector3(0.6f, 0.6f, 0.6f);
            _bodies.Add(rb);
        }
        _rt.Run(100, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    private void Walk()
    {
        float vx = (_flip++ & 32) == 0 ? 1f : -1f;
        foreach (var rb in _bodies) rb.velocity = new Vector3(vx, rb.velocity.Y, 0);
    }

    [Benchmark]
    public void StepEightMobs()
    {
        Walk();
        _rt.Physics.FixedStep(0.02f);
    }

    /// <summary>A whole frame of one fixed step: the scene, the static collider sync and the step.</summary>
    [Benchmark]
    public void FrameWithEightMobs()
    {
        Walk();
        _rt.Step(0.02f);
    }

    [Benchmark]
    public bool CameraRay()
        => _rt.Physics.Raycast(new Vector3(150.3f, 8f, 150.2f), new Vector3(0.6f, -0.35f, 0.5f), 9999.9f, out _);
}
