using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Lights the lamp blocks (id 7) near the viewer: a few times a second it looks through the chunks around the viewer's
/// chunk for lit lamps and puts its pooled lamps, nearest first, on them. Each pooled lamp is a point light with an
/// unlit glowing shell around the block and an <see cref="ObjectLamp"/>; a lamp switched off (id 70) or dug out loses
/// its light at the next look. The renderer lights with at most four point and spot lights, nearest first, so more
/// than <see cref="MaxLamps"/> would never show.
/// </summary>
public sealed class WorldLamps : Component
{
    /// <summary>Block id of a lit lamp.</summary>
    public const ushort LitLamp = 7;

    /// <summary>Most lamps lit at once.</summary>
    public const int MaxLamps = 4;

    /// <summary>Name of each pooled lamp object, followed by its number.</summary>
    public const string LampObjectName = "Lamp light ";

    /// <summary>What the lamps are chosen around; the main camera when none is set.</summary>
    public Transform? viewer;

    /// <summary>Chunks searched on each side of the viewer's chunk.</summary>
    public int chunkRadius = 1;

    /// <summary>Lamps farther than this from the viewer stay dark.</summary>
    public float maxDistance = 28f;

    /// <summary>Seconds of game time between looks.</summary>
    public float lookInterval = 0.2f;

    /// <summary>Reach of each lamp's light.</summary>
    public float range = 9f;

    /// <summary>Brightness of each lamp's light.</summary>
    public float intensity = 1.3f;

    /// <summary>Colour of each lamp's light.</summary>
    public Color color = new(1f, 0.82f, 0.55f);

    private readonly GameObject[] _lamps = new GameObject[MaxLamps];
    private readonly Vector3[] _found = new Vector3[MaxLamps];
    private readonly float[] _foundDistance = new float[MaxLamps];
    private int _foundCount;
    private float _clock;

    /// <summary>The pooled lamps, lit or not (tests and diagnostics).</summary>
    public IReadOnlyList<GameObject> Lamps => _lamps;

    /// <inheritdoc/>
    public override void Start()
    {
        var shell = BlockCubeMesh.Create(AtlasTiles.Tile.LampOn, AtlasTiles.Tile.LampOn, AtlasTiles.Tile.LampOn);
        for (int i = 0; i < MaxLamps; i++)
        {
            var lamp = new GameObject(LampObjectName + i);
            // A shell a hair larger than the block, drawn unlit, so the lamp glows even where no light reaches it.
            lamp.AddComponent<MeshFilter>().sharedMesh = shell;
            lamp.AddComponent<MeshRenderer>().materials = new[] { new Material(Shaders.Unlit) { mainTexture = Atlas.Texture, name = "Lamp glow" } };
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Point;
            lamp.AddComponent<ObjectLamp>();
            lamp.SetActive(false);
            _lamps[i] = lamp;
        }
        _clock = 0;
    }

    /// <inheritdoc/>
    public override void Update()
    {
        _clock -= Time.deltaTime;
        if (_clock > 0) return;
        _clock = lookInterval;
        Look();
    }

    /// <summary>Looks for lit lamps around the viewer now and moves the pooled lamps onto the nearest.</summary>
    public void Look()
    {
        var eye = (viewer is { gameObject.IsDestroyed: false } ? viewer : Camera.main?.transform)?.position;
        _foundCount = 0;
        if (eye is { } at) Gather(at);
        var scale = Engine.ChunkScale == Vector3.Zero ? Vector3.One : Engine.ChunkScale;
        for (int i = 0; i < MaxLamps; i++)
        {
            var lamp = _lamps[i];
            if (lamp == null || lamp.IsDestroyed) continue;
            if (i >= _foundCount)
            {
                if (lamp.activeSelf) lamp.SetActive(false);
                continue;
            }
            lamp.transform.position = _found[i];
            lamp.transform.localScale = scale * 1.02f;
            var light = lamp.GetComponent<Light>()!;
            light.range = range;
            light.intensity = intensity;
            light.color = color;
            if (!lamp.activeSelf) lamp.SetActive(true);
        }
    }

    private void Gather(Vector3 eye)
    {
        var centre = Engine.PositionToChunkIndex(eye);
        float limit = maxDistance * maxDistance;
        for (int dx = -chunkRadius; dx <= chunkRadius; dx++)
            for (int dy = -chunkRadius; dy <= chunkRadius; dy++)
                for (int dz = -chunkRadius; dz <= chunkRadius; dz++)
                {
                    var chunk = ChunkManager.GetChunkComponent(centre.x + dx, centre.y + dy, centre.z + dz);
                    if (chunk == null || chunk.IsDestroyed) continue;
                    var data = chunk.VoxelData;
                    int s = chunk.SideLength, ss = chunk.SquaredSideLength;
                    if (s <= 0 || data.Length != ss * s) continue;
                    int at = -1;
                    while ((at = Array.IndexOf(data, LitLamp, at + 1)) >= 0)
                    {
                        var p = chunk.VoxelIndexToPosition(at % s, at / s % s, at / ss);
                        float d = Vector3.DistanceSquared(p, eye);
                        if (d <= limit) Keep(p, d);
                    }
                }
    }

    // Keeps the nearest lamps found so far, sorted by distance.
    private void Keep(Vector3 p, float d)
    {
        int i;
        if (_foundCount < MaxLamps) i = _foundCount++;
        else if (d < _foundDistance[MaxLamps - 1]) i = MaxLamps - 1;
        else return;
        for (; i > 0 && _foundDistance[i - 1] > d; i--)
        {
            _found[i] = _found[i - 1];
            _foundDistance[i] = _foundDistance[i - 1];
        }
        _found[i] = p;
        _foundDistance[i] = d;
    }
}
