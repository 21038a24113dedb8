using System.Numerics;

namespace Quarrix.Runtime;

/// <summary>
/// Base of every behaviour. The frame loop calls the hooks: <see cref="Awake"/> when created, <see cref="Start"/>
/// before the first <see cref="Update"/>, <see cref="Update"/> and <see cref="LateUpdate"/> once per frame,
/// <see cref="OnGui"/> in each immediate-mode pass, trigger and visibility calls, and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>Whether Update, LateUpdate and OnGui are called.</summary>
    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; EnabledChanged(); }
    }

    /// <summary>Called after <see cref="enabled"/> changed.</summary>
    internal virtual void EnabledChanged() { }

    internal bool awoken, started, destroyed;
    internal long order;
    // Place in the runtime's list of every component, or -1.
    internal int allSlot = -1;
    internal List<FrameTask>? tasks;

    /// <summary>Copies state a scene editor sets through properties rather than fields (runs after the field copy).</summary>
    internal virtual void CopyStateFrom(Component source) { }

    /// <summary>The object carrying this component.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>The transform of <see cref="gameObject"/>.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The name of <see cref="gameObject"/>.</summary>
    public string name => gameObject.name;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => destroyed || gameObject == null || gameObject.IsDestroyed;

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabled && gameObject.activeInHierarchy;

    /// <summary>Called once when the component is created in the scene (inside Instantiate or AddComponent).</summary>
    public virtual void Awake() { }

    /// <summary>Called once before the component's first Update.</summary>
    public virtual void Start() { }

    /// <summary>Called once per frame.</summary>
    public virtual void Update() { }

    /// <summary>Called once per frame after every Update.</summary>
    public virtual void LateUpdate() { }

    /// <summary>Called in each immediate-mode GUI pass.</summary>
    public virtual void OnGui() { }

    /// <summary>A collider entered a trigger on this object (or this object's collider entered a trigger).</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A collider left a trigger on this object.</summary>
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>A renderer on this object became visible to a camera.</summary>
    public virtual void OnBecameVisible() { }

    /// <summary>A renderer on this object stopped being visible to any camera.</summary>
    public virtual void OnBecameInvisible() { }

    /// <summary>Called when the component's object is destroyed.</summary>
    public virtual void OnDestroy() { }

    /// <summary>The first component of type T on the same object.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>The first T on the same object or a descendant.</summary>
    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();

    /// <summary>The first T on the same object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a frame task; its first part runs now, inside this call.</summary>
    public FrameTask StartTask(IEnumerator<Wait> routine) => RuntimeHost.Require().Tasks.Start(this, routine);

    /// <summary>Stops one frame task; its pending <c>finally</c> blocks run. A finished task or null is ignored.</summary>
    public void StopTask(FrameTask? task) => task?.End();

    /// <summary>Stops every frame task this component started; their pending <c>finally</c> blocks run.</summary>
    public void StopAllTasks() => TaskScheduler.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    /// <param name="realTime">Measure in unscaled time (goes on while the game is paused).</param>
    public Timer InvokeRepeating(Action action, float firstDelay, float period, bool realTime = false)
        => RuntimeHost.Require().Tasks.AddTimer(this, action, firstDelay, period, realTime);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> scaled seconds.</summary>
    public Timer Invoke(Action action, float delay) => RuntimeHost.Require().Tasks.AddTimer(this, action, delay, -1f, false);

    /// <summary>Copies a template into the scene.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => GameObject.Instantiate(original, position, rotation, parent);

    /// <summary>Marks an object for destruction.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f) => GameObject.Destroy(obj, delaySeconds);
}
