// Marks what the binding generator exports to scripts.
namespace Orchard.Lua;

/// <summary>
/// Exports a class (its public methods, properties, fields and constructors), a struct or an
/// enumeration to scripts. Classes land in the module table named by their namespace
/// ("Framework", "Extension"), or in <see cref="Module"/> when given; "" makes a global table.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum | AttributeTargets.Struct, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public string? Module { get; set; }
    public string? Name { get; set; }
}

/// <summary>
/// Exports a type of another assembly that cannot reference the binding (engine and runtime
/// classes). Put it on an empty static partial class; the generator writes that type's wrappers.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaExportTypeAttribute : Attribute
{
    public LuaExportTypeAttribute(Type type) { Type = type; }
    public Type Type { get; }
    public string? Module { get; set; }
    public string? Name { get; set; }
    /// <summary>Member names left out (for example members whose types scripts cannot use).</summary>
    public string[]? Exclude { get; set; }
}

/// <summary>Keeps a public member out of the script API.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }

/// <summary>
/// A hand-written overload choice for a method group whose overloads take the same number and
/// script types of arguments. The method is <c>static int M(nint L)</c>: it reads the stack,
/// calls the right overload, pushes the results and returns their count; it may throw.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class LuaResolverAttribute : Attribute
{
    public LuaResolverAttribute(string method) { Method = method; }
    public string Method { get; }
}
