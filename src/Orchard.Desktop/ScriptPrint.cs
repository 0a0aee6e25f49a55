// Script `print` through the host: the standalone interpreter's print writes to the C library's
// buffered standard output, which reaches a pipe late and out of order with the log. Here each
// line goes to the host's writer at once (and to the log file), in the order it happened.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Lua.Native;

namespace Orchard.Desktop;

public sealed class ScriptPrint
{
    private readonly Action<string, string?> _line;
    private GCHandle _self;

    private ScriptPrint(Action<string, string?> line) { _line = line; }

    /// <summary>Replaces the state's <c>print</c>: its arguments, through <c>tostring</c> and tab separated, become one line for <paramref name="line"/>.</summary>
    public static void Install(LuaState state, Action<string> line) => Install(state, (text, _) => line(text));

    /// <summary>
    /// As <see cref="Install(LuaState, Action{string})"/>, also naming the chunk of the function
    /// that called <c>print</c> (its source, such as "@/path/test.lua"; null when not known), so a
    /// host can tell a script's own lines from those of the content it runs.
    /// </summary>
    public static unsafe void Install(LuaState state, Action<string, string?> line)
    {
        var printer = state.Services.Set(new ScriptPrint(line));
        // Weak: the state's services keep the printer alive exactly as long as the state.
        if (!printer._self.IsAllocated) printer._self = GCHandle.Alloc(printer, GCHandleType.Weak);
        nint L = state.L;
        LuaNative.lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(printer._self));
        LuaNative.lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Emit, 1);
        // Raw: content may already guard the globals with a raising __newindex (a strict mode),
        // and a raise here, outside a protected call, would end the process.
        LuaNative.PushString(L, "__host_print");
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, LuaNative.LUA_GLOBALSINDEX);
        state.DoString("""
            local emit, tostring, select, concat = rawget(_G, "__host_print"), tostring, select, table.concat
            local getinfo = debug and debug.getinfo
            rawset(_G, "__host_print", nil)
            rawset(_G, "print", function(...)
              local n, parts = select('#', ...), {}
              for i = 1, n do parts[i] = tostring((select(i, ...))) end
              local caller = getinfo and getinfo(2, "S")
              emit(concat(parts, "\t", 1, n), caller and caller.source)
            end)
            """, "=[print]");
    }

    /// <summary>Writes a print line to the log file only (the console gets the bare line).</summary>
    public static void ToFile(FileLogSink? file, string text) => file?.Write(DateTime.Now, LogType.Log, "print: " + text, string.Empty);

    // The upvalue holds this object's handle; nothing may throw across the native frame.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe int Emit(nint L)
    {
        try
        {
            var handle = GCHandle.FromIntPtr((nint)LuaNative.lua_touserdata(L, LuaNative.LUA_GLOBALSINDEX - 1));
            if (handle.Target is ScriptPrint p) p._line(LuaNative.ToString(L, 1) ?? "", LuaNative.ToString(L, 2));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        return 0;
    }
}
