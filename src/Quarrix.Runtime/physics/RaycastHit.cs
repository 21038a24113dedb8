using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>What a ray cast hit: the point, the surface normal facing the ray, the distance and the collider.</summary>
public struct RaycastHit
{
    /// <summary>World-space hit point.</summary>
    public Vector3 point;

    /// <summary>Unit surface normal at the hit, on the side the ray came from.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;

    /// <summary>The collider that was hit.</summary>
    public Collider collider;

    /// <summary>The transform of the hit collider's object.</summary>
    public readonly Transform transform => collider.transform;

    /// <summary>The body the hit collider moves with, or null.</summary>
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
