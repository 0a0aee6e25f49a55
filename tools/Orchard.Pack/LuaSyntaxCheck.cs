// Compiles scripts with LuaJIT without running them, so a syntax error stops the pack instead of
// the game. One bare state serves a whole pack: a compiled chunk is popped and never called.
using System.Text.RegularExpressions;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Pack;

internal sealed unsafe partial class LuaSyntaxCheck : IDisposable
{
    private const string ChunkName = "=script";
    private nint _L;

    public LuaSyntaxCheck()
    {
        LuaLibrary.EnsureLoaded();
        _L = luaL_newstate();
        if (_L == 0) throw new OutOfMemoryException("The script state for checking scripts could not be created.");
    }

    /// <summary>Compiles the chunk; a syntax error becomes a <see cref="PackError"/> at the script's line.</summary>
    public void Check(ReadOnlySpan<byte> chunk, string display)
    {
        int rc;
        fixed (byte* p = chunk) rc = luaL_loadbuffer(_L, p == null ? (byte*)1 : p, (nuint)chunk.Length, ChunkName);
        if (rc == LUA_OK)
        {
            lua_pop(_L, 1);
            return;
        }
        string message = LuaNative.ToString(_L, -1) ?? "the script does not compile";
        lua_pop(_L, 1);
        var m = ErrorLine().Match(message);
        if (m.Success) throw new PackError(display, int.Parse(m.Groups[1].Value), m.Groups[2].Value);
        throw new PackError(display, 0, message);
    }

    [GeneratedRegex(@"^script:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex ErrorLine();

    public void Dispose()
    {
        if (_L != 0) lua_close(_L);
        _L = 0;
    }
}
