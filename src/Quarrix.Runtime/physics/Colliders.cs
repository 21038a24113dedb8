namespace Quarrix.Runtime;

/// <summary>Base of every collider.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter and leave calls instead of blocking bodies.</summary>
    public bool isTrigger;
}

/// <summary>A static triangle-mesh collider; assigning <see cref="sharedMesh"/> rebuilds it.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    /// <summary>The collision mesh, or null for none.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}
