using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Base of the block event handlers: the look and pointer events of the camera sender, the place, destroy and change
/// events of the block edits, and the enter and stay events of the collider sender. Every base event does nothing.
/// </summary>
/// <remarks>
/// The block edits and the collider sender raise events on a throw-away copy of a block template. Such a copy is
/// built inside <see cref="GameObject.Instantiate(GameObject, Transform?)"/>, so its <see cref="Component.Awake"/>
/// runs, and it lives until the frame's next destruction step. A handler whose start-up claims something shared (the
/// player controller registering itself) must test <see cref="IsEventCopy"/> and skip that work on such a copy.
/// </remarks>
public class VoxelEvents : Component
{
    [ThreadStatic] private static bool t_creatingEventCopy;

    // Set from the flag when the component is constructed, so it is already right inside Awake, and stays right
    // whatever a subclass's Awake does.
    private readonly bool _isEventCopy = t_creatingEventCopy;

    /// <summary>True while a copy of a block template is being made to raise events on (during its components' Awake).</summary>
    protected static bool CreatingEventCopy => t_creatingEventCopy;

    /// <summary>
    /// True for a component on a copy made only to raise block events; false on a template and on an object placed
    /// in the scene for its own sake. Known from construction on, so Awake may read it.
    /// </summary>
    public bool IsEventCopy => _isEventCopy;

    /// <summary>Pointer button <paramref name="mouseButton"/> (0–2) went down while the ray hit this block.</summary>
    public virtual void OnMouseDown(int mouseButton, VoxelInfo voxelInfo) { }

    /// <summary>Pointer button <paramref name="mouseButton"/> went up while the ray hit this block.</summary>
    public virtual void OnMouseUp(int mouseButton, VoxelInfo voxelInfo) { }

    /// <summary>Pointer button <paramref name="mouseButton"/> is held while the ray hits this block.</summary>
    public virtual void OnMouseHold(int mouseButton, VoxelInfo voxelInfo) { }

    /// <summary>The camera's ray hits this block in this frame.</summary>
    public virtual void OnLook(VoxelInfo voxelInfo) { }

    /// <summary>A block of this type was placed (after the write).</summary>
    public virtual void OnBlockPlace(VoxelInfo voxelInfo) { }

    /// <summary>A place that came from the network; raised after <see cref="OnBlockPlace"/>.</summary>
    public virtual void OnBlockPlaceMultiplayer(VoxelInfo voxelInfo, int sender) { }

    /// <summary>A block of this type is about to be destroyed (before the write).</summary>
    public virtual void OnBlockDestroy(VoxelInfo voxelInfo) { }

    /// <summary>A destroy that came from the network; raised after <see cref="OnBlockDestroy"/>.</summary>
    public virtual void OnBlockDestroyMultiplayer(VoxelInfo voxelInfo, int sender) { }

    /// <summary>A block was changed into this type (after the write).</summary>
    public virtual void OnBlockChange(VoxelInfo voxelInfo) { }

    /// <summary>A change that came from the network; raised after <see cref="OnBlockChange"/>.</summary>
    public virtual void OnBlockChangeMultiplayer(VoxelInfo voxelInfo, int sender) { }

    /// <summary>An object with a collider events sender entered a cell of this block type.</summary>
    public virtual void OnBlockEnter(GameObject enteringObject, VoxelInfo voxelInfo) { }

    /// <summary>An object with a collider events sender stays in the cell it entered.</summary>
    public virtual void OnBlockStay(GameObject stayingObject, VoxelInfo voxelInfo) { }

    /// <summary>
    /// A copy of the template of <paramref name="block"/> (its own pose, no parent) whose handlers read as event
    /// copies; null when the block table has no template at all.
    /// </summary>
    internal static GameObject? CreateEventCopy(ushort block)
    {
        var template = Engine.GetVoxelGameObject(block);
        if (template is null || template.IsDestroyed) return null;
        bool outer = t_creatingEventCopy;
        t_creatingEventCopy = true;
        try { return GameObject.Instantiate(template); }
        finally { t_creatingEventCopy = outer; }
    }

    /// <summary>
    /// Ends an event copy: switched off at once, so it never starts or updates (an edit made before the frame's
    /// start step would otherwise let the copy's Start run), and removed at the frame's next destruction step.
    /// </summary>
    internal static void DestroyEventCopy(GameObject? copy)
    {
        if (copy is null || copy.IsDestroyed) return;
        copy.SetActive(false);
        GameObject.Destroy(copy);
    }
}
