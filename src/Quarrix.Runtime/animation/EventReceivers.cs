using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarrix.Runtime;

/// <summary>Delivers clip events: calls a parameterless method by name on an object's components.</summary>
internal static class EventReceivers
{
    // One lookup per component type and method name; null when the type has no such method.
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Invokers = new();
    private static readonly ConcurrentDictionary<(string, string), bool> Warned = new();

    /// <summary>Calls <paramref name="method"/> on every live component of <paramref name="target"/> that has it, each through the error guard.</summary>
    public static void Send(GameObject target, string method)
    {
        bool received = false;
        foreach (var c in target.components.ToArray())
        {
            if (c.destroyed) continue;
            var invoke = Invokers.GetOrAdd((c.GetType(), method), static key => Build(key.Item1, key.Item2));
            if (invoke == null) continue;
            received = true;
            RuntimeHost.Guard(c, invoke);
        }
        if (!received && Warned.TryAdd((target.name, method), true))
            Log.Warning($"Animation event \"{method}\" on {target.name} has no receiver.");
    }

    private static Action<Component>? Build(Type type, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(method, flags, Type.EmptyTypes);
            if (m == null || m.IsGenericMethodDefinition) continue;
            var p = Expression.Parameter(typeof(Component), "c");
            var call = Expression.Call(Expression.Convert(p, type), m);
            return Expression.Lambda<Action<Component>>(call, p).Compile();
        }
        return null;
    }
}
