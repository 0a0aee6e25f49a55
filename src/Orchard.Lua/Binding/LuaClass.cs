// Registration records written by the binding generator.
namespace Orchard.Lua;

public enum LuaMemberKind { Method, StaticMethod, Getter, Setter, StaticGetter, StaticSetter, Constructor }

/// <summary>One script-visible member: a native function with its wrapper's arity.</summary>
/// <param name="Args">Arguments the wrapper passes (self included); -1 for any number.</param>
/// <param name="Results">0 or 1.</param>
public readonly record struct LuaMember(string Name, LuaMemberKind Kind, nint Function, int Args, int Results)
{
    /// <summary>How the wrapper spreads value-type arguments (see <see cref="SpreadLayout"/>); null passes them as they are.</summary>
    public string? Unpack { get; init; }

    /// <summary>The direct entry point of a static call on numbers and booleans; null when there is none.</summary>
    public LuaFfiEntry? Ffi { get; init; }
}

/// <summary>
/// A direct entry point: an unmanaged function taking the failure cell and then the arguments.
/// <paramref name="Signature"/> has one char per parameter ('n' number, 'b' boolean passed as
/// an int), '>' and the result's char.
/// </summary>
public readonly record struct LuaFfiEntry(nint Function, string Signature);

/// <summary>An exported class, struct or enumeration.</summary>
public sealed class LuaClass
{
    public LuaClass(Type type, string module, string name, LuaMember[] members)
    {
        Type = type;
        Module = module;
        Name = name;
        Members = members;
    }

    public Type Type { get; }
    public string Module { get; }
    public string Name { get; }
    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;
    public LuaMember[] Members { get; }
    /// <summary>Enumeration constants; null for classes.</summary>
    public (string Name, double Value)[]? EnumValues { get; init; }
    /// <summary>Static classes and enumerations have no instances.</summary>
    public bool HasInstances { get; init; } = true;
    /// <summary>Native getter and setter for numeric keys (collections); 0 when none.</summary>
    public nint Indexer { get; init; }
    public nint NewIndexer { get; init; }
    /// <summary>Metamethod for the length operator; 0 when none.</summary>
    public nint Length { get; init; }
    /// <summary>The class's script surface as language-server annotations; null for hand-written classes.</summary>
    public string? Definition { get; init; }
    /// <summary>The class's Markdown reference section; null for hand-written classes.</summary>
    public string? Reference { get; init; }
}

/// <summary>Every class the generated code registered, in registration order.</summary>
public static class LuaClassRegistry
{
    private static readonly List<LuaClass> s_classes = new();
    private static readonly object s_lock = new();

    public static void Add(LuaClass c)
    {
        lock (s_lock) s_classes.Add(c);
    }

    public static LuaClass[] Snapshot()
    {
        lock (s_lock) return s_classes.ToArray();
    }
}
