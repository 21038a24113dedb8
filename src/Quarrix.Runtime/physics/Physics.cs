using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>Ray casts and the layer collision matrix of the current runtime's physics world.</summary>
public static class Physics
{
    /// <summary>Gravity applied to bodies that use it.</summary>
    public static Vector3 gravity => new(0f, -9.81f, 0f);

    /// <summary>
    /// Casts a ray against every collider except those on layer 2, triggers included, and returns the nearest hit
    /// within <paramref name="maxDistance"/>. False (and a default hit) when nothing is hit or no runtime runs.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return RuntimeHost.Current?.Physics.Raycast(origin, direction, maxDistance, out hit) ?? false;
    }

    /// <summary>The same as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float)"/> with the distance before the hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
        => Raycast(origin, direction, out hit, maxDistance);

    /// <summary>Casts <paramref name="ray"/> as <see cref="Raycast(Vector3, Vector3, float, out RaycastHit)"/> does.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => Raycast(ray.origin, ray.direction, out hit, maxDistance);

    /// <summary>Casts <paramref name="ray"/> as <see cref="Raycast(Vector3, Vector3, float, out RaycastHit)"/> does.</summary>
    public static bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => Raycast(ray.origin, ray.direction, out hit, maxDistance);

    /// <summary>Makes bodies and triggers on layers <paramref name="a"/> and <paramref name="b"/> ignore each other (or not).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Layers.IgnoreLayerCollision(a, b, ignore);

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int a, int b) => Layers.GetIgnoreLayerCollision(a, b);
}
