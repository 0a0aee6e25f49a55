// Creates components by type through the runtime's cached constructor call, so templates and clones avoid a reflection search per object.
using System.Collections.Concurrent;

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
            // The runtime keeps a fast constructor call per type: no code is compiled at start-up,
            // where every manager and widget type meets its first instance.
            return () => (Component)Activator.CreateInstance(t, nonPublic: true)!;
        })();
    }
}
