using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// A scene object: a name, tag, layer, active flag, a <see cref="Transform"/> and components. An object that belongs to
/// no scene is a template: it is never updated, drawn or simulated, and is copied into the scene with
/// <see cref="Instantiate(GameObject, Vector3, Quaternion, Transform?)"/>.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    internal RuntimeHost? runtime;
    internal bool keepAcrossLoads;
    internal bool destroyMarked;
    // Place in the runtime's list of objects (or -1), and the object's number in order of creation.
    internal int objectSlot = -1;
    internal long serial;

    /// <summary>Creates a live object in the current scene.</summary>
    public GameObject(string name = "GameObject") : this(name, RuntimeHost.Require())
    {
        runtime!.AddObject(this);
    }

    private GameObject(string name, RuntimeHost? owner)
    {
        this.name = name;
        runtime = owner;
        transform = new Transform(this);
    }

    /// <summary>Creates a template: an object in no scene.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    internal static GameObject CreateUnregistered(string name, RuntimeHost owner) => new(name, owner);

    /// <summary>The object's name.</summary>
    public string name;

    /// <summary>The object's tag ("Untagged" unless set).</summary>
    public string tag = "Untagged";

    private int _layer;

    /// <summary>Physics and rendering layer, 0…31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0…31.");
            _layer = value;
        }
    }

    /// <summary>The object's transform.</summary>
    public Transform transform { get; }

    /// <summary>True for a template (an object in no scene).</summary>
    public bool IsTemplate => runtime == null;

    /// <summary>True once the object has been destroyed; a destroyed object reads as gone.</summary>
    public bool IsDestroyed { get; internal set; }

    // The visibility walk this object has a cell in, and that cell: the renderer asks the walk about every chunk each
    // frame, and reading the cell here costs far less than looking the object up in the walk's tables.
    internal VisibilityWalk? walkedBy;
    internal int walkX, walkY, walkZ;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active and every ancestor active, and not destroyed.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Sets the own active flag; components of a newly active object that never woke are woken.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        transform.HierarchyChanged(); // colliders below see the new active state at the next physics sync
        if (value && runtime != null && !IsDestroyed) runtime.WakeHierarchy(this);
    }

    /// <summary>Whether the object carries this tag.</summary>
    public bool CompareTag(string t) => tag == t;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a component built with its parameterless constructor; on a live object its Awake runs now.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component of a runtime type.</summary>
    public Component AddComponent(Type type)
    {
        var c = ComponentFactory.Create(type);
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        if (runtime != null && !IsDestroyed)
        {
            runtime.RegisterComponent(c);
            if (activeInHierarchy) runtime.Wake(c);
        }
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    /// <summary>The first component of the given type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    /// <summary>Every component of type T on this object.</summary>
    public T[] GetComponents<T>() where T : class => components.Where(c => !c.destroyed).OfType<T>().ToArray();

    /// <summary>The first T on this object or any descendant (depth first, this object first).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var result = new List<T>();
        Collect(this, result);
        return result;

        static void Collect(GameObject go, List<T> into)
        {
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.transform.children) Collect(child.gameObject, into);
        }
    }

    /// <summary>The first T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Copies a template (or a live object) into the current scene at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => RuntimeHost.Require().Cloner.Clone(original, position, rotation, parent, usePose: true);

    /// <summary>Copies a template into the current scene with the template's own pose.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => RuntimeHost.Require().Cloner.Clone(original, default, default, parent, usePose: false);

    /// <summary>Marks an object for destruction at the frame's next destruction step, or after a delay in scaled seconds.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.runtime == null) throw new InvalidOperationException("Templates are not destroyed; drop the reference instead.");
        obj.runtime.MarkDestroy(obj, delaySeconds);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void KeepAcrossLoads(GameObject obj) => obj.transform.root.gameObject.keepAcrossLoads = true;

    /// <summary>
    /// The first active scene object with this name (creation order), or null. Destroyed objects and templates (with
    /// anything hung under them) are never found; an object only marked for destruction is found until it goes.
    /// </summary>
    public static GameObject? Find(string name) => RuntimeHost.Current?.FindByName(name);

    /// <summary>The first active scene object with this tag (creation order), or null; same rules as <see cref="Find"/>.</summary>
    public static GameObject? FindWithTag(string tag) => RuntimeHost.Current?.FindByTag(tag);

    /// <summary>
    /// The first component of type T on an active scene object (component creation order), or null; same rules as
    /// <see cref="Find"/>.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : class => RuntimeHost.Current?.FindComponent<T>();

    /// <summary>Every live component of type T in the scene.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => RuntimeHost.Current?.FindComponents<T>() ?? new List<T>();

    /// <summary>
    /// Every component of type T the scene holds, as a list the runtime keeps up (no copy, no scan): for lookups made
    /// every frame. Destroyed components stay in it until the end of the frame, so callers skip them; the list must not
    /// be kept across frames while components are added.
    /// </summary>
    public static IReadOnlyList<T> LiveObjectsOfType<T>() where T : class =>
        RuntimeHost.Current?.LiveComponents<T>() ?? Array.Empty<T>();

    /// <inheritdoc/>
    public override string ToString() => name;
}
