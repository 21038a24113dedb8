using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// A lamp prop: finds its material before its first frame and switches itself off while a camera sees its object,
/// on again when none does. Nothing reads the material or the switch.
/// </summary>
public sealed class ObjectLamp : Component
{
    /// <summary>The material of the object's renderer or, failing that, of the first renderer below it.</summary>
    public Material? material;

    /// <summary>Picks the material: the object's own renderer first, then its descendants depth-first in child order.</summary>
    public override void Start() => material = FindRenderer(transform)?.material;

    /// <inheritdoc/>
    public override void OnBecameVisible() => enabled = false;

    /// <inheritdoc/>
    public override void OnBecameInvisible() => enabled = true;

    private static MeshRenderer? FindRenderer(Transform t)
    {
        if (t.gameObject.GetComponent<MeshRenderer>() is { } r) return r;
        foreach (var child in t.children)
            if (FindRenderer(child) is { } found) return found;
        return null;
    }
}
