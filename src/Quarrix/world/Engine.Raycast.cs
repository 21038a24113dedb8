using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

public partial class Engine
{
    /// <summary>
    /// The block a ray points at and the free cell in front of it, found through the physics ray cast against the
    /// chunks' collider geometry; null when nothing or something other than chunk geometry is hit first.
    /// </summary>
    public static VoxelInfo? VoxelRaycast(Ray ray, float range, bool ignoreTransparent)
        => VoxelRaycast(ray.origin, ray.direction, range, ignoreTransparent);

    /// <inheritdoc cref="VoxelRaycast(Ray, float, bool)"/>
    public static VoxelInfo? VoxelRaycast(Vector3 origin, Vector3 direction, float range, bool ignoreTransparent)
    {
        // Each transparent block passed costs one more cast straight down; the loop replaces the recursion.
        while (true)
        {
            if (!(range > 0f) || !Physics.Raycast(origin, direction, range, out var hit)) return null;

            var hitObject = hit.collider.gameObject;
            if (hitObject.GetComponent<ChunkExtension>() != null)
            {
                hitObject = hitObject.transform.parent?.gameObject;
                if (hitObject == null) return null;
            }
            var chunk = hitObject.GetComponent<Chunk>();
            if (chunk == null) return null;

            var index = chunk.PositionToVoxelIndex(hit.point, hit.normal, false);
            if (ignoreTransparent)
            {
                // An id without a block type is treated like a solid block: the ray stops there.
                var type = GetVoxelType(chunk.GetVoxel(index));
                if (type != null && type.VTransparency != Transparency.solid)
                {
                    origin = new Vector3(hit.point.X, hit.point.Y - 0.5f, hit.point.Z);
                    direction = new Vector3(0f, -1f, 0f);
                    range -= hit.distance;
                    continue;
                }
            }
            return new VoxelInfo(index, chunk.PositionToVoxelIndex(hit.point, hit.normal, true), chunk);
        }
    }
}
