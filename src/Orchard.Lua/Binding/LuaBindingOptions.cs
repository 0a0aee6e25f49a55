// Choices a state makes before its classes are registered.
namespace Orchard.Lua;

/// <summary>
/// Put on <see cref="LuaState.Services"/> before <see cref="LuaState.RegisterClasses"/> to change
/// how members are bound; a state without it uses the defaults.
/// </summary>
public sealed class LuaBindingOptions
{
    /// <summary>Static calls on numbers and booleans go through their direct entry points (default); false keeps every call on the stack path.</summary>
    public bool DirectCalls { get; init; } = true;
}
