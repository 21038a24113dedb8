using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>The point at distance <paramref name="d"/> along the ray.</summary>
    public Vector3 GetPoint(float d) => origin + direction * d;
}

/// <summary>A perspective camera looking along its object's +z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Near clip distance.</summary>
    public float nearClipPlane = 0.1f;

    /// <summary>Far clip distance.</summary>
    public float farClipPlane = 400f;

    /// <summary>Colour the frame is cleared to.</summary>
    public Color backgroundColor = new(0.53f, 0.75f, 0.95f);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            // The live cameras in creation order, the order a search of every component would give, without the search.
            var runtime = RuntimeHost.Current;
            foreach (var c in s_live)
                if (!c.IsDestroyed && c.gameObject.runtime == runtime && c.enabled && c.gameObject.activeInHierarchy && c.gameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    private static readonly List<Camera> s_live = new();

    /// <inheritdoc/>
    public override void Awake() => s_live.Add(this);

    /// <inheritdoc/>
    public override void OnDestroy() => s_live.Remove(this);

    /// <summary>
    /// The ray from the camera through a screen point in pixels (origin at the top left, y down), starting on the
    /// near plane.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float ndcX = screenPoint.X / w * 2f - 1f;
        float ndcY = 1f - screenPoint.Y / h * 2f;
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var local = Vector3.Normalize(new Vector3(ndcX * tan * (w / h), ndcY * tan, 1f));
        var rot = transform.rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        return new Ray(transform.position + dir * (nearClipPlane / local.Z), dir);
    }

    /// <summary>World-to-view matrix (view space: x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var inv);
            return inv;
        }
    }
}
