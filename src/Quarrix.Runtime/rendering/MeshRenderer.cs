namespace Quarrix.Runtime;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _sharedMesh;

    /// <summary>The mesh (shared asset unless the owner made its own).</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            if (ReferenceEquals(_sharedMesh, value)) return;
            _sharedMesh = value;
            gameObject?.runtime?.MeshShown(this);
        }
    }

    internal override void CopyStateFrom(Component source)
    {
        if (source is MeshFilter f) _sharedMesh = f._sharedMesh;
    }

    /// <summary>The mesh; same as <see cref="sharedMesh"/>.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh, submesh i with material i.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>One material per submesh.</summary>
    public Material[] materials = Array.Empty<Material>();

    /// <summary>Whether the renderer was inside the view in the last drawn frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>
    /// The window's renderer's number of the last frame's search that looked at this renderer, so a search that meets
    /// it twice takes no lookup to tell. Nothing else reads it.
    /// </summary>
    public int RendererFrame { get; set; }

    /// <summary>
    /// Objects whose cells in the renderer's visibility walk stand for this renderer's (a mesh that holds the geometry
    /// of several walked objects): the renderer is left out when the walk saw none of them. Null or empty: the
    /// renderer's own object and its parent decide, as for every other renderer.
    /// </summary>
    public IReadOnlyList<GameObject>? SightStandIns { get; set; }

    /// <summary>The first material, or null.</summary>
    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    private MeshFilter? _filter;

    /// <summary>The object's mesh filter, or null: looked up once and kept while it stays on the object (the renderer asks every frame).</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is { destroyed: false } f && ReferenceEquals(f.gameObject, gameObject)) return f;
            return _filter = GetComponent<MeshFilter>();
        }
    }

    /// <summary>
    /// The scene's renderers that may have something to draw, as a list the runtime keeps up: every live renderer
    /// except those whose object's mesh is missing or <see cref="Mesh.StaysEmpty"/>. Order is not kept. Callers still
    /// check <see cref="Component.enabled"/>, the object's activity and the mesh's content.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> MayDraw => RuntimeHost.Current?.Drawables ?? (IReadOnlyList<MeshRenderer>)Array.Empty<MeshRenderer>();

    // Place in the runtime's list of renderers that may draw, or -1.
    internal int drawSlot = -1;

    /// <summary>Called by the renderer after culling; sends the visibility calls on a change.</summary>
    public void SetVisible(bool visible)
    {
        if (visible == isVisible) return;
        isVisible = visible;
        foreach (var c in gameObject.Components)
        {
            if (c.IsDestroyed) continue;
            if (visible) c.OnBecameVisible(); else c.OnBecameInvisible();
        }
    }
}
