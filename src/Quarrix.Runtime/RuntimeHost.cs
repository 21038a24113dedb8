using System.Diagnostics;
using System.Reflection;
using Quarrix.Runtime.UI;

namespace Quarrix.Runtime;

/// <summary>
/// The engine host: owns the scene's objects and components, runs the frame loop in its fixed order, and holds the
/// frame tasks, physics and the scene state. One runtime is current at a time; tests make a fresh one each.
/// </summary>
public sealed class RuntimeHost : IDisposable
{
    private static RuntimeHost? _current;

    /// <summary>The runtime that is running, or null.</summary>
    public static RuntimeHost? Current => _current;

    /// <summary>The current runtime; throws when none exists.</summary>
    public static RuntimeHost Require() => _current ?? throw new InvalidOperationException("No runtime is running.");

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _all = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _guiUsers = new();
    private readonly List<Component> _animated = new();
    private readonly List<(GameObject obj, double due)> _destroyQueue = new();
    // Lists of the live components of one type, for lookups made every frame: made on first use, then kept up by
    // registration and compaction instead of a scan of every component.
    private readonly Dictionary<Type, TypeIndex> _byType = new();
    private readonly List<TypeIndex> _indexes = new();
    private long _order;
    private bool _needsCompaction;
    // Objects destroyed since the lists were last compacted, and the frames since then: the lists are compacted once
    // the dead make up a sixteenth of the objects or a second has passed, so streaming that removes a few chunks every
    // frame does not sweep every list every frame (the loops skip destroyed components meanwhile). Two calls a frame.
    private int _destroyedSinceCompaction, _framesSinceCompaction;
    private double _physicsAccumulator;

    internal int pendingScene = -1;
    internal int activeScene = -1;
    internal readonly TaskScheduler Tasks = new();
    internal readonly Cloner Cloner;
    internal readonly UiSystem Ui;

    /// <summary>The physics world of this runtime.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Called at frame step 3 (network events are delivered here).</summary>
    public event Action? NetworkPoll;

    /// <summary>Called at frame step 10 before the GUI passes, when a window draws the frame.</summary>
    public event Action? Draw;

    /// <summary>
    /// Called at frame step 10 in every frame, headless ones too, after the GUI passes and the window's drawing (tests
    /// stand in for slow drawing with it).
    /// </summary>
    public event Action? Drawing;

    /// <summary>
    /// True while a cover over the whole screen (the loading screen) hides the 3D world: the window then draws no
    /// world behind it, and chunk work may use nearly the whole frame.
    /// </summary>
    public bool WorldHidden { get; set; }

    /// <summary>Called at frame step 10 after the retained UI has delivered its clicks and recorded its drawing, before the GUI passes.</summary>
    public event Action? DrawUi;

    /// <summary>Called once when the runtime shuts down, after every object has been destroyed.</summary>
    public event Action? ShuttingDown;

    /// <summary>True while the window (not a headless driver) runs the loop.</summary>
    public bool HasWindow { get; set; }

    /// <summary>Set by <see cref="Quit"/>: the driver of the loop ends it after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the driver of the loop (window or benchmark) to stop after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Raised by every new runtime before it becomes usable, so that code keeping process-wide state (the game's
    /// settings and registries) can start from its initial values, as in a fresh process.
    /// </summary>
    public static event Action? Creating;

    /// <summary>Creates a runtime and makes it current; time, input and layers start fresh.</summary>
    public RuntimeHost()
    {
        _current?.Dispose();
        Creating?.Invoke();
        _current = this;
        Time.Reset();
        Input.Reset();
        Layers.Reset();
        Cloner = new Cloner(this);
        Ui = new UiSystem();
        Physics = new PhysicsWorld();
    }

    /// <summary>Number of live objects.</summary>
    public int ObjectCount => _objects.Count;

    /// <summary>The live root objects, in creation order.</summary>
    public IEnumerable<GameObject> RootObjects => _objects.Where(o => o.transform.parent == null && !o.IsDestroyed).OrderBy(o => o.serial);

    /// <summary>Every live object, in no particular order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>
    /// Where the last finished frame spent its time, in milliseconds: start and physics, updates, resumed waits and
    /// timers, animation and after-updates with destruction, UI and drawing, end-of-frame tasks with destruction.
    /// </summary>
    public FramePhases LastFramePhases { get; private set; }

    /// <summary>Runs one frame headless (no window, no 3D drawing).</summary>
    public void Step(float dt) => Frame(dt);

    /// <summary>Runs <paramref name="frames"/> headless frames of <paramref name="dt"/> seconds.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs one frame in the fixed order. The input backend fills <see cref="Input"/> before calling this.</summary>
    public void Frame(float realDt)
    {
        long t0 = Stopwatch.GetTimestamp();
        // 1. Time.
        Time.BeginFrame(realDt);
        // 2. Scene load.
        if (pendingScene >= 0)
        {
            int index = pendingScene;
            pendingScene = -1;
            DoLoadScene(index);
        }
        // 2b. Pointer presses go to the UI element under them or to the world.
        Ui.Route();
        // 3. Network.
        NetworkPoll?.Invoke();
        // 4. Start.
        RunStarts();
        // 5. Physics.
        _physicsAccumulator += Time.deltaTime;
        int steps = 0;
        while (_physicsAccumulator >= Time.fixedDeltaTime && steps < 5)
        {
            Physics.FixedStep(Time.fixedDeltaTime);
            _physicsAccumulator -= Time.fixedDeltaTime;
            steps++;
        }
        if (steps == 5 && _physicsAccumulator > Time.fixedDeltaTime) _physicsAccumulator = 0;
        Physics.DeliverTriggers();
        long t1 = Stopwatch.GetTimestamp();
        // 6. Update.
        RunHook(_updaters, static c => c.Update());
        long t2 = Stopwatch.GetTimestamp();
        // 7. Tasks and timers.
        Tasks.RunFrameWaiters();
        long t3 = Stopwatch.GetTimestamp();
        // Animation: after tasks and timers, before the late updates (a block a swing destroys is re-meshed this frame).
        RunAnimation(Time.deltaTime);
        // 8. LateUpdate.
        RunHook(_lateUpdaters, static c => c.LateUpdate());
        // 9. Destruction.
        ProcessDestroyQueue();
        long t4 = Stopwatch.GetTimestamp();
        // 10. Drawing, retained UI, GUI passes.
        // The window draws the 3D scene, then the retained UI, then the GUI commands recorded by the OnGui passes.
        Gui.BeginFrame();
        Ui.DrawStep();
        DrawUi?.Invoke();
        RunHook(_guiUsers, static c => { GuiLayout.BeginPass(); c.OnGui(); });
        if (HasWindow) Draw?.Invoke();
        Drawing?.Invoke();
        long t5 = Stopwatch.GetTimestamp();
        // 11. End of frame.
        Tasks.RunEndOfFrame();
        // 12. Destruction.
        ProcessDestroyQueue();
        Input.EndFrame();
        long t6 = Stopwatch.GetTimestamp();
        LastFramePhases = new FramePhases(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4), Ms(t4, t5), Ms(t5, t6));
    }

    private static float Ms(long from, long to) => (float)((to - from) * 1000.0 / Stopwatch.Frequency);

    private void RunStarts()
    {
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.destroyed || c.started) continue;
            if (!c.gameObject.activeInHierarchy || !c.enabled) continue;
            c.started = true;
            Guard(c, static x => x.Start());
        }
        _toStart.RemoveAll(static c => c.started || c.destroyed);
    }

    private static void RunHook(List<Component> list, Action<Component> hook)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.started || c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            Guard(c, hook);
        }
    }

    private void RunAnimation(float dt)
    {
        int count = _animated.Count;
        if (count == 0) return;
        Action<Component> step = x => ((IAnimationStep)x).StepAnimation(dt);
        for (int i = 0; i < count; i++)
        {
            var c = _animated[i];
            if (!c.awoken || c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            Guard(c, step);
        }
    }

    /// <summary>Calls a component's code; an exception is logged as an error with the component and object named.</summary>
    internal static void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.gameObject.name} failed: {e}"); }
    }

    private long _objectSerial;

    internal void AddObject(GameObject go)
    {
        go.serial = _objectSerial++;
        go.objectSlot = _objects.Count;
        _objects.Add(go);
    }

    internal void RegisterComponent(Component c)
    {
        c.order = _order++;
        c.allSlot = _all.Count;
        _all.Add(c);
        _toStart.Add(c);
        var t = c.GetType();
        if (HookInfo.Overrides(t, nameof(Component.Update))) _updaters.Add(c);
        if (HookInfo.Overrides(t, nameof(Component.LateUpdate))) _lateUpdaters.Add(c);
        if (HookInfo.Overrides(t, nameof(Component.OnGui))) _guiUsers.Add(c);
        if (c is IAnimationStep) _animated.Add(c);
        foreach (var index in _indexes) index.TryAdd(c);
        if (c is MeshRenderer r) RefreshDrawable(r);
        else if (c is MeshFilter f) MeshShown(f);
    }

    private readonly List<MeshRenderer> _drawables = new();

    /// <summary>Renderers that may have something to draw (see <see cref="MeshRenderer.MayDraw"/>).</summary>
    internal IReadOnlyList<MeshRenderer> Drawables => _drawables;

    /// <summary>A mesh filter took another mesh (or joined its object): its object's renderers may start or stop drawing.</summary>
    internal void MeshShown(MeshFilter f)
    {
        if (f.gameObject is not { } go || go.runtime != this || go.IsDestroyed) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshRenderer r) RefreshDrawable(r);
    }

    // Puts a registered renderer in the list of those that may draw, or takes it out.
    private void RefreshDrawable(MeshRenderer r)
    {
        bool may = !r.destroyed && r.Filter?.sharedMesh is { StaysEmpty: false };
        if (may == r.drawSlot >= 0) return;
        if (may)
        {
            r.drawSlot = _drawables.Count;
            _drawables.Add(r);
            return;
        }
        int slot = r.drawSlot, last = _drawables.Count - 1;
        var moved = _drawables[last];
        _drawables[slot] = moved;
        moved.drawSlot = slot;
        _drawables.RemoveAt(last);
        r.drawSlot = -1;
    }

    internal void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        Guard(c, static x => x.Awake());
    }

    internal void WakeHierarchy(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components.ToArray()) Wake(c);
        foreach (var child in go.transform.children.ToArray()) WakeHierarchy(child.gameObject);
    }

    internal void MarkDestroy(GameObject obj, float delay)
    {
        double due = delay > 0 ? Time.timeAsDouble + delay : double.NegativeInfinity;
        if (obj.destroyMarked && due > double.NegativeInfinity) return;
        obj.destroyMarked = true;
        _destroyQueue.Add((obj, due));
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count > 0)
        {
            double now = Time.timeAsDouble;
            var due = new List<GameObject>();
            _destroyQueue.RemoveAll(e =>
            {
                if (e.obj.IsDestroyed) return true;
                if (e.due <= now) { due.Add(e.obj); return true; }
                return false;
            });
            foreach (var obj in due) DestroyNow(obj);
        }
        Mesh.ReleasePending();
        if (_needsCompaction && (_destroyedSinceCompaction * 16 >= _objects.Count || ++_framesSinceCompaction >= 120)) Compact();
    }

    /// <summary>Destroys an object and its children at once: OnDestroy children first, then the object.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.transform.children.ToArray()) DestroyNow(child.gameObject);
        foreach (var c in obj.components)
        {
            if (c.destroyed) continue;
            if (c.awoken) Guard(c, static x => x.OnDestroy());
            c.destroyed = true;
            Leave(_all, c, ref c.allSlot, static (m, i) => m.allSlot = i);
            if (c is MeshRenderer r) RefreshDrawable(r);
            TaskScheduler.StopAll(c); // the tasks' finally blocks run now, not at their next resume
        }
        obj.IsDestroyed = true;
        Leave(_objects, obj, ref obj.objectSlot, static (o, i) => o.objectSlot = i);
        obj.transform.DetachAllForDestroy();
        _needsCompaction = true;
        _destroyedSinceCompaction++;
    }

    // A destroyed object or component leaves the runtime's list of every object or component at once, the last one
    // taking its place: at a far view the lists hold tens and hundreds of thousands of entries, and a pass over them
    // to drop the destroyed ones took a whole frame. The lists' order is not kept; what is looked up in them is
    // ordered by creation.
    private static void Leave<T>(List<T> list, T item, ref int slot, Action<T, int> moved) where T : class
    {
        int i = slot;
        slot = -1;
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], item)) return;
        var last = list[^1];
        list[i] = last;
        if (!ReferenceEquals(last, item)) moved(last, i);
        list.RemoveAt(list.Count - 1);
    }

    private void Compact()
    {
        _needsCompaction = false;
        _destroyedSinceCompaction = _framesSinceCompaction = 0;
        _toStart.RemoveAll(static c => c.destroyed);
        _updaters.RemoveAll(static c => c.destroyed);
        _lateUpdaters.RemoveAll(static c => c.destroyed);
        _guiUsers.RemoveAll(static c => c.destroyed);
        _animated.RemoveAll(static c => c.destroyed);
        foreach (var index in _indexes) index.Compact();
    }

    private void DoLoadScene(int index)
    {
        foreach (var root in _objects.Where(o => o.transform.parent == null && !o.keepAcrossLoads).OrderBy(o => o.serial).ToArray())
            DestroyNow(root);
        _destroyQueue.RemoveAll(e => e.obj.IsDestroyed);
        Compact();
        activeScene = index;
        SceneManager.Builder(index)();
    }

    // Lookups see active scene objects only: not destroyed ones, and not objects hung under a template.
    private static bool Findable(GameObject o) => !o.IsDestroyed && o.activeInHierarchy && !o.transform.root.gameObject.IsTemplate;

    internal GameObject? FindByName(string name)
    {
        GameObject? first = null;
        foreach (var o in _objects) if (o.name == name && (first is null || o.serial < first.serial) && Findable(o)) first = o;
        return first;
    }

    internal GameObject? FindByTag(string tag)
    {
        GameObject? first = null;
        foreach (var o in _objects) if (o.tag == tag && (first is null || o.serial < first.serial) && Findable(o)) first = o;
        return first;
    }

    internal T? FindComponent<T>() where T : class
    {
        var live = LiveComponents<T>();
        for (int i = 0; i < live.Count; i++)
        {
            var c = (Component)(object)live[i];
            if (!c.destroyed && Findable(c.gameObject)) return live[i];
        }
        return null;
    }

    internal List<T> FindComponents<T>() where T : class
    {
        var live = LiveComponents<T>();
        var r = new List<T>(live.Count);
        for (int i = 0; i < live.Count; i++)
            if (!((Component)(object)live[i]).destroyed) r.Add(live[i]);
        return r;
    }

    private List<T> ScanComponents<T>() where T : class
    {
        var found = new List<Component>();
        foreach (var c in _all) if (!c.destroyed && c is T) found.Add(c);
        found.Sort(static (a, b) => a.order.CompareTo(b.order));
        var r = new List<T>(found.Count);
        foreach (var c in found) r.Add((T)(object)c);
        return r;
    }

    internal IReadOnlyList<T> LiveComponents<T>() where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var index))
        {
            index = new TypeIndex<T>(ScanComponents<T>());
            _byType[typeof(T)] = index;
            _indexes.Add(index);
        }
        return ((TypeIndex<T>)index).Items;
    }

    private abstract class TypeIndex
    {
        public abstract void TryAdd(Component c);
        public abstract void Compact();
    }

    private sealed class TypeIndex<T>(List<T> items) : TypeIndex where T : class
    {
        public readonly List<T> Items = items;
        public override void TryAdd(Component c) { if (c is T t) Items.Add(t); }
        public override void Compact() => Items.RemoveAll(static t => ((Component)(object)t).destroyed);
    }

    /// <summary>Destroys every object (OnDestroy runs), stops every task and makes no runtime current.</summary>
    public void Dispose()
    {
        if (_current != this) return;
        foreach (var root in _objects.Where(o => o.transform.parent == null).OrderBy(o => o.serial).ToArray()) DestroyNow(root);
        Mesh.ReleasePending();
        Compact();
        Tasks.Clear();
        Physics.Dispose();
        ShuttingDown?.Invoke();
        Preferences.Flush();
        _current = null;
    }

    private static class HookInfo
    {
        private static readonly Dictionary<(Type, string), bool> Cache = new();

        public static bool Overrides(Type t, string method)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue((t, method), out bool b)) return b;
                var m = t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                b = m != null && m.DeclaringType != typeof(Component);
                Cache[(t, method)] = b;
                return b;
            }
        }
    }
}

/// <summary>Milliseconds one frame spent in each part of the frame loop.</summary>
public readonly record struct FramePhases(float StartAndPhysics, float Update, float Waits, float LateUpdate, float Drawing, float EndOfFrame);
