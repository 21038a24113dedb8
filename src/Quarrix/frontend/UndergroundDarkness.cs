using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Makes caves dark: the sun and the ambient light fade down while solid blocks roof the viewer over, and back up in
/// the open. A few times a second it looks up five columns (the viewer's and four around it) for a solid block within
/// <see cref="roofSearch"/> blocks; the share of open columns sets the light. It scales whatever sun and ambient the
/// scene has set, and takes a value someone else writes as the new daylight.
/// </summary>
public sealed class UndergroundDarkness : Component
{
    /// <summary>The viewer whose surroundings are judged; the main camera when none is set.</summary>
    public Transform? viewer;

    /// <summary>Blocks looked up each column.</summary>
    public int roofSearch = 24;

    /// <summary>How far the four side columns stand from the viewer, in blocks.</summary>
    public int sideOffset = 3;

    /// <summary>Share of daylight left when every column is roofed.</summary>
    public float darkest = 0.12f;

    /// <summary>Change of the light share per second.</summary>
    public float adaptRate = 1.5f;

    /// <summary>Seconds of game time between looks.</summary>
    public float lookInterval = 0.1f;

    /// <summary>The share of daylight the scene is lit with now, 1 in the open.</summary>
    public float exposure { get; private set; } = 1f;

    private float _target = 1f;
    private float _clock;
    private Light? _sun;
    private float _sunBase = -1f, _sunWritten = -1f;
    private Color _ambientBase, _ambientWritten;
    private bool _haveAmbient;

    /// <inheritdoc/>
    public override void Update()
    {
        _clock -= Time.deltaTime;
        if (_clock <= 0)
        {
            _clock = lookInterval;
            var eye = (viewer is { gameObject.IsDestroyed: false } ? viewer : Camera.main?.transform)?.position;
            if (eye is { } at) _target = darkest + (1f - darkest) * OpenShare(at);
        }
        float step = adaptRate * Time.deltaTime;
        exposure = Math.Abs(_target - exposure) <= step ? _target : exposure + MathF.Sign(_target - exposure) * step;
    }

    /// <summary>Scales the sun and the ambient light by <see cref="exposure"/>.</summary>
    public override void LateUpdate()
    {
        if (_sun is not { IsDestroyed: false })
        {
            _sun = GameObject.FindObjectsOfType<Light>().FirstOrDefault(l => l.type == LightType.Directional && !l.IsDestroyed);
            _sunBase = _sunWritten = -1f;
        }
        if (_sun != null)
        {
            if (_sun.intensity != _sunWritten) _sunBase = _sun.intensity;
            _sun.intensity = _sunWritten = _sunBase * exposure;
        }
        var ambient = RenderSettings.ambientLight;
        if (!_haveAmbient || ambient != _ambientWritten) _ambientBase = ambient;
        _haveAmbient = true;
        RenderSettings.ambientLight = _ambientWritten = new Color(
            _ambientBase.r * exposure, _ambientBase.g * exposure, _ambientBase.b * exposure, _ambientBase.a);
    }

    /// <summary>Puts the daylight back as it was found.</summary>
    public override void OnDestroy()
    {
        if (_sun is { IsDestroyed: false } && _sun.intensity == _sunWritten) _sun.intensity = _sunBase;
        if (_haveAmbient && RenderSettings.ambientLight == _ambientWritten) RenderSettings.ambientLight = _ambientBase;
    }

    /// <summary>Share of the five columns around <paramref name="eye"/> that no solid block roofs over.</summary>
    public float OpenShare(Vector3 eye)
    {
        var scale = Engine.ChunkScale == Vector3.Zero ? Vector3.One : Engine.ChunkScale;
        int open = 0;
        for (int c = 0; c < 5; c++)
        {
            var (dx, dz) = c switch { 0 => (0, 0), 1 => (1, 0), 2 => (-1, 0), 3 => (0, 1), _ => (0, -1) };
            var column = eye + new Vector3(dx * sideOffset * scale.X, 0, dz * sideOffset * scale.Z);
            if (!Roofed(column, scale)) open++;
        }
        return open / 5f;
    }

    private bool Roofed(Vector3 from, Vector3 scale)
    {
        for (int i = 1; i <= roofSearch; i++)
        {
            var p = from + new Vector3(0, i * scale.Y, 0);
            var chunk = Engine.PositionToChunk(p)?.GetComponent<Chunk>();
            if (chunk == null || chunk.VoxelData.Length == 0) continue;
            ushort id = chunk.GetVoxel(chunk.PositionToVoxelIndex(p));
            if (Engine.GetVoxelType(id) is { VTransparency: Transparency.solid }) return true;
        }
        return false;
    }
}
