/*
 * Turns a runtime type into a new component for Cloner and GameObject.AddComponent; the first
 * request checks the type and compiles its constructor call, and later ones run the cached
 * delegate.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarrix.Runtime;

/// <summary>Builds components with their parameterless constructor through cached compiled delegates.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    public static Component Create(Type type) => Factories.GetOrAdd(type, Build)();

    private static Func<Component> Build(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type.");
        // Non-public constructors are accepted too. A failed check throws out of GetOrAdd, so
        // nothing is cached for that type.
        var ctor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                   ?? throw new ArgumentException($"{type} has no parameterless constructor.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }
}
