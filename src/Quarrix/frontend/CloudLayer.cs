using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// A layer of flat clouds high above the terrain, drifting slowly along +x with the game clock. The pattern is a
/// fixed noise field over square cells; the layer keeps a mesh of the cells around the camera out to the fog's end
/// (where the renderer has faded the clouds out), rebuilt only when the camera or the drift crosses a cell. Each row's
/// runs of cloud cells make one quad on top and one underneath.
/// </summary>
public sealed class CloudLayer : Component
{
    /// <summary>Whether clouds are shown (the clouds setting); hidden clouds keep no mesh up to date.</summary>
    public static bool Shown = true;

    /// <summary>World height of the layer.</summary>
    public float altitude = 44f;

    /// <summary>Side of a cloud cell, blocks.</summary>
    public float cellSize = 12f;

    /// <summary>Drift along +x, blocks a second of game time.</summary>
    public float speed = 0.8f;

    /// <summary>Share of the noise range left clear: higher is fewer clouds.</summary>
    public float threshold = 0.56f;

    /// <summary>The cells around the camera, in the layer's frame (origin at <see cref="Origin"/>).</summary>
    public readonly Mesh Mesh = new() { name = "Clouds" };

    /// <summary>World position of the mesh's origin: the cell it was built around, carried by the drift.</summary>
    public Vector3 Origin { get; private set; }

    /// <summary>How far the clouds have drifted along +x, blocks.</summary>
    public float Drift => Time.time * speed;

    /// <summary>Whether the layer has something to draw this frame.</summary>
    public bool Visible => Shown && enabled && Mesh.vertexCount > 0;

    /// <summary>
    /// Distance along the ground from the eye where the clouds begin to fade, and where they are gone: the fog's
    /// range, so the layer melts into the horizon where the world does.
    /// </summary>
    public static Vector2 FadeRange
    {
        get
        {
            float end = RenderSettings.fog ? RenderSettings.fogEndDistance : Camera.main?.farClipPlane ?? 1000f;
            float start = RenderSettings.fog ? Math.Min(RenderSettings.fogStartDistance, end * 0.95f) : end * 0.55f;
            return new Vector2(start, Math.Max(end, start + 1f));
        }
    }

    /// <summary>
    /// Distance from the eye where the clouds also fade, and where they are gone, so that the far clip (a plane at
    /// a depth no greater than the distance) never cuts the layer before it has faded.
    /// </summary>
    public static Vector2 ClipFadeRange
    {
        get
        {
            float far = Camera.main?.farClipPlane ?? 1000f;
            return new Vector2(far * 0.8f, far * 0.95f);
        }
    }

    /// <summary>The active layer of the scene, or null.</summary>
    public static CloudLayer? Current => GameObject.FindObjectOfType<CloudLayer>() is { IsDestroyed: false, isActiveAndEnabled: true } c ? c : null;

    private (int i, int j, int radius) _built = (int.MinValue, 0, 0);
    private readonly List<Vector3> _vertices = new(), _normals = new();
    private readonly List<int> _indices = new();

    /// <summary>Whether the pattern cell (i, j) holds cloud.</summary>
    public bool Cloudy(int i, int j)
        => Perlin.Noise(i * 0.19f + 0.37f, j * 0.19f + 0.71f) * 0.8f + Perlin.Noise(i * 0.53f + 5.3f, j * 0.53f + 1.7f) * 0.2f > threshold;

    /// <inheritdoc/>
    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (!Shown || cam == null) return;
        var eye = cam.transform.position;
        float drift = Drift;
        int radius = Math.Max(1, (int)MathF.Ceiling(FadeRange.Y / cellSize) + 1);
        int ci = (int)MathF.Floor((eye.X - drift) / cellSize), cj = (int)MathF.Floor(eye.Z / cellSize);
        if (_built != (ci, cj, radius)) Rebuild(ci, cj, radius);
        Origin = new Vector3(ci * cellSize + drift, altitude, cj * cellSize);
    }

    private void Rebuild(int ci, int cj, int radius)
    {
        _built = (ci, cj, radius);
        _vertices.Clear();
        _normals.Clear();
        _indices.Clear();
        float c = cellSize;
        for (int j = -radius; j <= radius; j++)
        {
            float z0 = j * c, z1 = z0 + c;
            int i = -radius;
            while (i <= radius)
            {
                if (!Cloudy(ci + i, cj + j)) { i++; continue; }
                int start = i;
                while (i <= radius && Cloudy(ci + i, cj + j)) i++;
                float x0 = start * c, x1 = i * c;
                // Clockwise seen from outside: from above for the top, from below for the underside.
                Quad(new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0), new(x0, 0, z0), Vector3.UnitY);
                Quad(new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1), -Vector3.UnitY);
            }
        }
        Mesh.Clear();
        Mesh.SetVertices(_vertices);
        Mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals));
        Mesh.SetTriangles(_indices, 0);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int k = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
        for (int n = 0; n < 4; n++) _normals.Add(normal);
        _indices.Add(k); _indices.Add(k + 1); _indices.Add(k + 3);
        _indices.Add(k + 1); _indices.Add(k + 2); _indices.Add(k + 3);
    }
}
