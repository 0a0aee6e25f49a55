// Errors that cross from the script state to managed callers.
namespace Orchard.Lua;

/// <summary>A script error: the script's own message and the traceback where it was raised.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string traceback) : base(message) { LuaTraceback = traceback; }

    /// <summary>"stack traceback:" and the frames, as the runtime printed them; may be empty.</summary>
    public string LuaTraceback { get; }

    /// <summary>Message and traceback on separate lines.</summary>
    public string FullText => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;

    public override string ToString() => "LuaException: " + FullText;

    internal static LuaException FromHandlerText(string text)
    {
        int i = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return i < 0 ? new LuaException(text, "") : new LuaException(text[..i], text[(i + 1)..]);
    }
}
