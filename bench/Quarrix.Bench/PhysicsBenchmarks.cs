/*
 * Measures the physics code alone, on surfaces computed here instead of a generated world.
 * ChunkSurface turns a height function into a mesh, Spawn hangs it on a collider, and Setup places
 * three such colliders of growing roughness and a flat floor 100 units apart. The rebuild and ray
 * benchmarks use the three surfaces; the step benchmark uses the four bodies, which Setup lets
 * settle on the floor first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrix.Runtime;

namespace Quarrix.Bench;

/// <summary>Rebuilding a chunk's mesh collider, one short ray cast against it, and one fixed step with bodies on a floor.</summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsBenchmarks
{
    private Quarrix.Runtime.RuntimeHost _rt = null!;
    private MeshCollider _small = null!, _hilly = null!, _rough = null!;
    private readonly Rigidbody[] _bodies = new Rigidbody[4];
    /// <summary>
    /// Counts the measured steps. Its bit of value 32 sets the direction: steps 0 to 31 go one way,
    /// 32 to 63 the other, and 64 starts again. At speed 1 and 0.02 a step, that is at most about
    /// 0.64 units each way, so the bodies stay on the floor and apart.
    /// </summary>
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Quarrix.Runtime.RuntimeHost();
        _small = Spawn(ChunkSurface(amplitude: 1f), new Vector3(-100, 0, 0));
        _hilly = Spawn(ChunkSurface(amplitude: 2f), new Vector3(0, 0, 0));
        _rough = Spawn(ChunkSurface(amplitude: 14f), new Vector3(100, 0, 0));
        // The leading slashes make BenchmarkDotNet take the line as a remark and not as a result.
        Console.WriteLine($"// triangles: small {_small.grid.TriangleCount}, hilly {_hilly.grid.TriangleCount}, rough {_rough.grid.TriangleCount}");
        var floor = Spawn(ChunkSurface(amplitude: 0f), new Vector3(0, 0, 100));
        for (int i = 0; i < _bodies.Length; i++)
        {
            var go = new GameObject("body" + i);
            // The bodies start at x = 3, 6, 9 and 12, above the floor's top at y = 0.5.
            go.transform.position = floor.transform.position + new Vector3(3 + i * 3, 2f, 8);
            if (i % 2 == 0) go.AddComponent<BoxCollider>();
            else { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.4f; c.height = 1.8f; }
            var rb = go.AddComponent<Rigidbody>();
            rb.freezeRotation = true;
            _bodies[i] = rb;
        }
        // Lets the bodies fall and come to rest, so that the landing is not measured.
        _rt.Run(100, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    private static MeshCollider Spawn(Mesh mesh, Vector3 at)
    {
        var go = new GameObject("chunk");
        go.transform.position = at;
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        return mc;
    }

    /// <summary>A 16 × 16 height-field chunk surface made of unit quads: tops and the exposed sides.</summary>
    internal static Mesh ChunkSurface(float amplitude)
    {
        // Column height: 0 outside the chunk, else 1 plus a share of the amplitude between 0 and
        // 1, cut to a whole number. At x = 0, z = 0 with amplitude 2 that is 1 + (int)1.5 = 2.
        // Amplitude 0 gives 1 throughout, a flat floor.
        int H(int x, int z) => x < 0 || z < 0 || x > 15 || z > 15 ? 0
            : 1 + (int)(amplitude * (0.5f + 0.25f * MathF.Sin(x * 0.9f) + 0.25f * MathF.Cos(z * 1.3f + x * 0.4f)));
        var v = new List<Vector3>();
        var t = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int s = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            // Two triangles that share the edge from the second to the fourth corner. Corners must
            // come in the order that makes (b − a) × (d − a) point out of the solid.
            t.AddRange([s, s + 1, s + 3, s + 1, s + 2, s + 3]);
        }
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                int h = H(x, z);
                // Voxels are centred on whole coordinates, so a column of height 2 ends at 1.5.
                float top = h - 0.5f;
                Quad(new(x - 0.5f, top, z - 0.5f), new(x - 0.5f, top, z + 0.5f), new(x + 0.5f, top, z + 0.5f), new(x + 0.5f, top, z - 0.5f));
                // Only the part that rises above the neighbour gets side quads: height 5 beside 3
                // gives y = 3 and 4, and a neighbour at least as high gives none. Outside the
                // chunk the height is 0, so the border walls reach the bottom.
                for (int y = H(x + 1, z); y < h; y++)
                    Quad(new(x + 0.5f, y - 0.5f, z - 0.5f), new(x + 0.5f, y + 0.5f, z - 0.5f), new(x + 0.5f, y + 0.5f, z + 0.5f), new(x + 0.5f, y - 0.5f, z + 0.5f));
                for (int y = H(x - 1, z); y < h; y++)
                    Quad(new(x - 0.5f, y - 0.5f, z + 0.5f), new(x - 0.5f, y + 0.5f, z + 0.5f), new(x - 0.5f, y + 0.5f, z - 0.5f), new(x - 0.5f, y - 0.5f, z - 0.5f));
                for (int y = H(x, z + 1); y < h; y++)
                    Quad(new(x + 0.5f, y - 0.5f, z + 0.5f), new(x + 0.5f, y + 0.5f, z + 0.5f), new(x - 0.5f, y + 0.5f, z + 0.5f), new(x - 0.5f, y - 0.5f, z + 0.5f));
                for (int y = H(x, z - 1); y < h; y++)
                    Quad(new(x - 0.5f, y - 0.5f, z - 0.5f), new(x - 0.5f, y + 0.5f, z - 0.5f), new(x + 0.5f, y + 0.5f, z - 0.5f), new(x + 0.5f, y - 0.5f, z - 0.5f));
            }
        var m = new Mesh();
        m.SetVertices(v);
        m.SetTriangles(t, 0);
        return m;
    }

    [Benchmark]
    public void RebuildSmallCollider() => _small.Rebuild();

    [Benchmark]
    public void RebuildHillyCollider() => _hilly.Rebuild();

    [Benchmark]
    public void RebuildRoughCollider() => _rough.Rebuild();

    /// <summary>
    /// The rough surface stands at x = 100, so this ray starts over its column 7, as the hilly one
    /// does over its own.
    /// </summary>
    [Benchmark]
    public bool Raycast5UnitsRough()
        => _rt.Physics.Raycast(new Vector3(107.3f, 17f, 6.2f), new Vector3(0.3f, -1f, 0.45f), 5f, out _);

    [Benchmark]
    public bool Raycast5UnitsHilly()
        => _rt.Physics.Raycast(new Vector3(7.3f, 5f, 6.2f), new Vector3(0.3f, -1f, 0.45f), 5f, out _);

    [Benchmark]
    public void StepFourBodiesOnFloor()
    {
        // Keep the bodies awake and sliding, as walking animals are.
        float vx = (_flip++ & 32) == 0 ? 1f : -1f;
        // Only the sideways speed is set; the vertical one is kept, so gravity and floor contact
        // go on acting.
        foreach (var rb in _bodies) rb.velocity = new Vector3(vx, rb.velocity.Y, 0);
        _rt.Physics.FixedStep(0.02f);
    }
}
