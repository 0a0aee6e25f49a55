// Creates components by type with a cached constructor, so templates and clones avoid reflection per object.
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Orchard.Engine;

internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_makers = new();

    public static Component Create(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return s_makers.GetOrAdd(type, static t =>
        {
            var ctor = t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new ArgumentException($"{t.FullName} needs a parameterless constructor to be added as a component.");
            return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
        })();
    }
}
