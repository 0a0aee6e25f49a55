// Direct calls: static members on numbers and booleans called through LuaJIT's ffi as declared
// native function pointers, so a compiled script loop calls them without the stack or a C frame.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

/// <summary>
/// The entry points receive the state's failure cell first. A managed exception sets the cell's
/// status and leaves its message here; the script wrapper sees the status after the call and
/// raises the message at the script's line, as the stack path does with its sentinel.
/// </summary>
public static unsafe class LuaFfiCalls
{
    /// <summary>Records a failure of a direct call; never throws (it runs inside an unmanaged entry point).</summary>
    public static void Fail(nint cell, Exception ex)
    {
        try
        {
            var L = *(nint*)((byte*)cell + CallSite.StateOffset);
            LuaState.Of(L).Services.Get<CallSite>().Pending = LuaRuntime.MessageOf(ex);
        }
        catch { /* the wrapper raises a plain "error" when no message was left */ }
        *(int*)cell = 1;
    }

    /// <summary>One state's failure cell and compiled wrapper makers.</summary>
    internal sealed class CallSite
    {
        public const int StateOffset = 8;
        // pinned so its address stays valid for the state's life: status (int), pad, the state's main thread
        private readonly long[] _cell = GC.AllocateArray<long>(2, pinned: true);
        private readonly Dictionary<string, int> _makers = new();
        private readonly int _prepareRef;
        public string? Pending;

        private CallSite(LuaState state, int prepareRef)
        {
            _prepareRef = prepareRef;
            _cell[1] = state.L;
        }

        public nint Cell => (nint)Unsafe.AsPointer(ref _cell[0]);

        /// <summary>The state's call site, or null when the state has no ffi library.</summary>
        public static CallSite? For(LuaState state)
        {
            if (state.Services.TryGet<CallSite>(out var site)) return site;
            var L = state.L;
            state.LoadChunk(Encoding.UTF8.GetBytes(Prelude), "=[direct]");
            int chunk = lua_gettop(L);
            state.PushHandler();
            lua_insert(L, chunk);
            state.ProtectedCall(chunk, 0, 1, keepResults: true);
            if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 2); return null; }
            int prepare = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_pop(L, 1);
            return state.Services.Add(new CallSite(state, prepare));
        }

        /// <summary>Pushes the script wrapper of a direct entry point.</summary>
        public void Push(LuaState state, LuaFfiEntry entry, string invalid)
        {
            var L = state.L;
            if (!_makers.TryGetValue(entry.Signature, out int makerRef))
            {
                int h = state.PushHandler();
                lua_rawgeti(L, LUA_REGISTRYINDEX, _prepareRef);
                PushString(L, Source(entry.Signature));
                lua_pushlightuserdata(L, (void*)Cell);
                lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&TakeFailure, 0);
                state.ProtectedCall(h, 3, 1, keepResults: true);
                makerRef = luaL_ref(L, LUA_REGISTRYINDEX);
                lua_pop(L, 1);
                _makers[entry.Signature] = makerRef;
            }
            int h2 = state.PushHandler();
            lua_rawgeti(L, LUA_REGISTRYINDEX, makerRef);
            lua_pushlightuserdata(L, (void*)entry.Function);
            PushString(L, invalid);
            state.ProtectedCall(h2, 2, 1, keepResults: true);
            lua_remove(L, h2);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int TakeFailure(nint L)
        {
            string message = "error";
            try
            {
                var site = LuaState.Of(L).Services.Get<CallSite>();
                message = site.Pending ?? message;
                site.Pending = null;
                site._cell[0] = 0;
                PushString(L, message);
            }
            catch { lua_pushnil(L); }
            return 1;
        }
    }

    // Compiles a maker from its source with the ffi library and the failure cell; nil without ffi.
    private const string Prelude = """
        local ok, ffi = pcall(require, "ffi")
        if not ok then return nil end
        local loadstring, error, type, select = loadstring, error, type, select
        return function(source, cell, take)
          return loadstring(source, "=[direct]")(ffi, error, type, select, take, ffi.cast("int32_t*", cell))
        end
        """;

    private static string CType(char c) => c == 'b' ? "int32_t" : "double";

    /// <summary>The maker of one signature: (entry point, invalid-arguments message) → wrapper.</summary>
    internal static string Source(string signature)
    {
        int arrow = signature.IndexOf('>');
        string ps = signature.Substring(0, arrow);
        char result = signature[arrow + 1];
        var sb = new StringBuilder();
        sb.Append("local ffi, error, type, select, take, status = ...\n");
        sb.Append("local fntype = ffi.typeof(\"").Append(CType(result)).Append(" (*)(void*");
        foreach (char c in ps) sb.Append(", ").Append(CType(c));
        sb.Append(")\")\n");
        sb.Append("return function(ptr, invalid)\nlocal f = ffi.cast(fntype, ptr)\nreturn function(...)\n");
        var args = Enumerable.Range(1, ps.Length).Select(i => "a" + i).ToList();
        if (args.Count > 0) sb.Append("local ").Append(string.Join(", ", args)).Append(" = ...\n");
        var checks = new List<string> { "select('#', ...) ~= " + ps.Length };
        var pass = new List<string> { "status" };
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i] == 'b')
            {
                // nil counts as false, as on the stack path
                checks.Add($"(type({args[i]}) ~= \"boolean\" and {args[i]} ~= nil)");
                pass.Add($"{args[i]} and 1 or 0");
            }
            else
            {
                checks.Add($"type({args[i]}) ~= \"number\"");
                pass.Add(args[i]);
            }
        }
        sb.Append("if ").Append(string.Join(" or ", checks)).Append(" then error(invalid, 2) end\n");
        sb.Append("local r = f(").Append(string.Join(", ", pass)).Append(")\n");
        sb.Append("if status[0] ~= 0 then error(take(), 2) end\n");
        sb.Append(result == 'b' ? "return r ~= 0\n" : "return r\n");
        sb.Append("end\nend\n");
        return sb.ToString();
    }
}
