using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Marks a chunk's mesh children; one without a renderer moves to the non-colliding layer.</summary>
public class ChunkExtension : Component
{
    /// <summary>Moves an object without a mesh renderer to layer 26.</summary>
    public override void Awake()
    {
        if (GetComponent<MeshRenderer>() is null) gameObject.layer = Engine.NoCollideLayer;
    }
}
