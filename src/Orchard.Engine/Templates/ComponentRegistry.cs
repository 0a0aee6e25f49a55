// The component types that templates may name: engine, toolkit, shell and any other assembly's.
using System.Reflection;

namespace Orchard.Engine;

/// <summary>
/// Maps the type names written in templates to component types. A type is known by its short
/// name and by its full name; a short name shared by two types must be written in full. Loaded
/// assemblies are searched on the first miss, so components of any project are found without
/// registration; <see cref="Register"/> adds a type (or an alias) explicitly. Thread-safe.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly HashSet<string> s_explicit = new(StringComparer.Ordinal);

    /// <summary>Registers a component type under its short and full names, and under <paramref name="alias"/> when given.</summary>
    public static void Register(Type type, string? alias = null)
    {
        if (!IsTemplateComponent(type)) throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor.", nameof(type));
        lock (s_lock)
        {
            if (alias is not null) { s_byName[alias] = type; s_explicit.Add(alias); s_ambiguous.Remove(alias); }
            Add(type);
        }
    }

    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_lock) Scan(assembly);
    }

    /// <summary>The type for a template's component name, or null when none is known.</summary>
    /// <exception cref="TemplateBindException">The short name belongs to more than one type.</exception>
    public static Type? Find(string name)
    {
        lock (s_lock)
        {
            if (TryFind(name, out var t)) return t;
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Scan(a);
            return TryFind(name, out t) ? t : null;
        }
    }

    /// <summary>The name a template should use for <paramref name="type"/>: its short name unless that is shared.</summary>
    public static string NameOf(Type type)
    {
        lock (s_lock)
        {
            Add(type);
            return s_ambiguous.ContainsKey(type.Name) ? type.FullName! : type.Name;
        }
    }

    private static bool TryFind(string name, out Type? type)
    {
        if (s_ambiguous.TryGetValue(name, out var list))
            throw new TemplateBindException($"component name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write the full name");
        return s_byName.TryGetValue(name, out type);
    }

    public static bool IsTemplateComponent(Type t)
        => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(Transform)
           && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    private static void Scan(Assembly a)
    {
        if (!s_scanned.Add(a) || a.IsDynamic) return;
        if (a != typeof(Component).Assembly && !a.GetReferencedAssemblies().Any(r => r.Name == typeof(Component).Assembly.GetName().Name)) return;
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types) if (IsTemplateComponent(t)) Add(t);
    }

    private static void Add(Type t)
    {
        if (t.FullName is { } full) s_byName[full] = t;
        if (s_explicit.Contains(t.Name)) return;
        if (s_ambiguous.TryGetValue(t.Name, out var list)) { if (!list.Contains(t)) list.Add(t); return; }
        if (s_byName.TryGetValue(t.Name, out var other) && other != t)
        {
            s_byName.Remove(t.Name);
            s_ambiguous[t.Name] = new List<Type> { other, t };
            return;
        }
        s_byName[t.Name] = t;
    }
}
