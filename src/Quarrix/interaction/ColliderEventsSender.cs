using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Follows the voxel cell its object stands in and tells that block type's handler when the object enters a cell
/// (<see cref="VoxelEvents.OnBlockEnter"/>) and while it stays there (<see cref="VoxelEvents.OnBlockStay"/>).
/// </summary>
public class ColliderEventsSender : Component
{
    /// <summary>The voxel index of the cell seen in the previous frame; none at first.</summary>
    public Index? LastIndex;

    /// <summary>The chunk of <see cref="LastIndex"/>.</summary>
    public Chunk? LastChunk;

    /// <inheritdoc/>
    public override void Update()
    {
        var position = transform.position;
        var chunk = Engine.PositionToChunk(position)?.GetComponent<Chunk>();
        if (chunk is null) return;

        var index = chunk.PositionToVoxelIndex(position);
        var vi = new VoxelInfo(index, chunk);
        var copy = VoxelEvents.CreateEventCopy(vi.GetVoxel());
        if (copy?.GetComponent<VoxelEvents>() is { } h)
        {
            // A chunk destroyed and made again is another object, so its cells count as new.
            bool entered = !ReferenceEquals(chunk, LastChunk) || LastIndex is null
                || index.x != LastIndex.x || index.y != LastIndex.y || index.z != LastIndex.z;
            if (entered) h.OnBlockEnter(gameObject, vi);
            else h.OnBlockStay(gameObject, vi);
        }
        LastIndex = index;
        LastChunk = chunk;
        VoxelEvents.DestroyEventCopy(copy);
    }
}
