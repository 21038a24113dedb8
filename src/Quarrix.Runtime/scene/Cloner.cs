/*
 * Duplicates a tree of scene objects in two passes, so that references between its members can be
 * redirected. Clone first has CopyObject build the objects and components and note each original
 * with its copy in a map; only then do compiled per-type copiers fill the fields, asking Map for
 * the counterpart of a scene reference. Placement, registration with the runtime and waking follow
 * in that order. The map and both lists serve one call and are emptied at its end.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Quarrix.Runtime;

/// <summary>
/// Copies an object hierarchy into the scene. Components are built with their parameterless constructor and get
/// the public instance fields of the original: arrays and lists are copied element by element, references to
/// objects, transforms or components inside the copied hierarchy point to their copies, and everything else
/// (meshes, materials, textures, outside references) is shared. Non-public fields keep their constructor values.
/// </summary>
internal sealed class Cloner
{
    private readonly RuntimeHost _runtime;
    /// <summary>
    /// Original to copy, matched by reference so an Equals override cannot merge two entries. Being
    /// non-empty also marks a copy in progress, which Clone tests.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component src, Component dst)> _pairs = new();
    private readonly List<GameObject> _created = new();

    public Cloner(RuntimeHost runtime) => _runtime = runtime;

    public GameObject Clone(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, bool usePose)
    {
        if (original.IsDestroyed) throw new InvalidOperationException("Cannot copy a destroyed object.");
        // Re-entrant use (an Awake that instantiates) gets its own state.
        if (_map.Count > 0) return new Cloner(_runtime).Clone(original, position, rotation, parent, usePose);
        try
        {
            var root = CopyObject(original, null);
            // Field copying waits for the whole map: a field on the root may name a component on a
            // grandchild, which Map could not translate earlier.
            foreach (var (src, dst) in _pairs) { FieldCopiers.Get(src.GetType())(src, dst, this); dst.CopyStateFrom(src); }
            // Attached only after the source tree has been read: with a parent inside the
            // original, the copy would otherwise turn up among the children still being walked.
            if (parent != null) root.transform.SetParent(parent, false);
            if (usePose)
            {
                root.transform.position = position;
                root.transform.rotation = rotation;
            }
            foreach (var go in _created) _runtime.AddObject(go);
            // Components of inactive objects are registered too; only their Awake is put off. The
            // wake loop walks a snapshot of each component list, since an Awake may add to it.
            foreach (var go in _created)
                foreach (var c in go.components) _runtime.RegisterComponent(c);
            // Awake after the whole copy exists, so Awake may look at children and siblings.
            foreach (var go in _created)
                if (go.activeInHierarchy)
                    foreach (var c in go.components.ToArray()) _runtime.Wake(c);
            return root;
        }
        finally
        {
            // Runs on exceptions too: entries left in the map would send every later call to a
            // fresh Cloner.
            _map.Clear();
            _pairs.Clear();
            _created.Clear();
        }
    }

    private GameObject CopyObject(GameObject src, Transform? parent)
    {
        // Knows its runtime but is not in the scene yet; the public constructor would add it at
        // once, before its fields are copied.
        var dst = GameObject.CreateUnregistered(src.name, _runtime);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf) dst.SetActive(false);
        var st = src.transform; var dt = dst.transform;
        dt.localPosition = st.localPosition;
        dt.localRotation = st.localRotation;
        dt.localScale = st.localScale;
        if (parent != null) dt.SetParent(parent, false);
        _map[src] = dst;
        _map[st] = dt;
        _created.Add(dst);
        foreach (var c in src.components)
        {
            // A destroyed component gets no copy and no map entry, so a field that refers to it
            // keeps the original reference.
            if (c.destroyed) continue;
            var copy = ComponentFactory.Create(c.GetType());
            // Wired by hand because AddComponent would register the component, and perhaps wake
            // it, before its fields are filled.
            copy.gameObject = dst;
            copy.enabled = c.enabled;
            dst.components.Add(copy);
            _map[c] = copy;
            _pairs.Add((c, copy));
        }
        // Parents come before their children, so registration and waking run top down as well.
        foreach (var child in st.children) CopyObject(child.gameObject, dt);
        return dst;
    }

    /// <summary>Maps a reference into the copy when it points inside the copied hierarchy.</summary>
    internal T? Map<T>(T? value) where T : class
        => value != null && _map.TryGetValue(value, out var mapped) ? (T)mapped : value;

    internal T[]? MapArray<T>(T[]? source) where T : class
    {
        if (source == null) return null;
        var copy = new T[source.Length];
        for (int i = 0; i < source.Length; i++) copy[i] = Map(source[i])!;
        return copy;
    }

    /// <summary>
    /// The copy is shallow: an int[][] gets its own outer array but shares the inner ones.
    /// </summary>
    internal static T[]? CopyArray<T>(T[]? source) => source == null ? null : (T[])source.Clone();

    internal List<T>? MapList<T>(List<T>? source) where T : class
    {
        if (source == null) return null;
        var copy = new List<T>(source.Count);
        foreach (var item in source) copy.Add(Map(item)!);
        return copy;
    }

    internal static List<T>? CopyList<T>(List<T>? source) => source == null ? null : new List<T>(source);

    /// <summary>Compiled per-type copiers of public instance fields.</summary>
    private static class FieldCopiers
    {
        /// <summary>
        /// Shared by all Cloner instances, which works because a delegate holds no cloner and takes
        /// the current one as its last argument.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, Action<Component, Component, Cloner>> Cache = new();

        public static Action<Component, Component, Cloner> Get(Type t) => Cache.GetOrAdd(t, Build);

        /// <summary>
        /// Plain object counts because such a field may hold a scene reference, and Map hands back
        /// whatever it does not know. An interface type does not count.
        /// </summary>
        private static bool IsSceneRef(Type t) =>
            t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
            || t == typeof(object);

        private static Action<Component, Component, Cloner> Build(Type type)
        {
            var src = Expression.Parameter(typeof(Component), "src");
            var dst = Expression.Parameter(typeof(Component), "dst");
            var ctx = Expression.Parameter(typeof(Cloner), "ctx");
            var s = Expression.Variable(type, "s");
            var d = Expression.Variable(type, "d");
            var body = new List<Expression>
            {
                Expression.Assign(s, Expression.Convert(src, type)),
                Expression.Assign(d, Expression.Convert(dst, type)),
            };
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                Expression value = Expression.Field(s, f);
                Type ft = f.FieldType;
                // Arrays of higher rank, such as int[,], fall through to the plain assignment and
                // stay shared with the original.
                if (ft.IsArray && ft.GetArrayRank() == 1)
                {
                    var et = ft.GetElementType()!;
                    value = !et.IsValueType && IsSceneRef(et)
                        ? Expression.Call(ctx, typeof(Cloner).GetMethod(nameof(MapArray), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(et), value)
                        : Expression.Call(typeof(Cloner).GetMethod(nameof(CopyArray), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(et), value);
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var et = ft.GetGenericArguments()[0];
                    value = !et.IsValueType && IsSceneRef(et)
                        ? Expression.Call(ctx, typeof(Cloner).GetMethod(nameof(MapList), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(et), value)
                        : Expression.Call(typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(et), value);
                }
                else if (!ft.IsValueType && IsSceneRef(ft))
                {
                    value = Expression.Call(ctx, typeof(Cloner).GetMethod(nameof(Map), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(ft), value);
                }
                // A value no branch replaced is assigned as it is; a struct is copied whole, with
                // references inside it still naming the originals.
                body.Add(Expression.Assign(Expression.Field(d, f), value));
            }
            var block = Expression.Block(new[] { s, d }, body);
            return Expression.Lambda<Action<Component, Component, Cloner>>(block, src, dst, ctx).Compile();
        }
    }
}
