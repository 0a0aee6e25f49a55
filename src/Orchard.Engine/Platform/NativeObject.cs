// The boundary to the host application's own native side (the phone's activity and its helpers).
namespace Orchard.Engine;

/// <summary>
/// An object of the host application's native side: the activity, its management object or a
/// sub-manager. Methods are called by name with their arguments in order; a missing method or
/// wrong arguments raise an error to the caller.
/// </summary>
public interface INativeObject
{
    /// <summary>Calls <paramref name="method"/>; the result is a string, an integer, another native object or null.</summary>
    object? Call(string method, params object?[] args);
}
