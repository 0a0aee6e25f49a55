// Wrappers that spread value-type arguments into plain numbers before the native call, so the
// native side reads each field with one stack read instead of a registry fetch and a table probe.
using System.Text;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

/// <summary>
/// A spread argument (see <see cref="SpreadLayout"/>) always takes its full width of slots, the
/// table itself first, so later arguments sit at fixed indices and the native side can still
/// check the original value's script type. Values that are not tables pass as they are with nil
/// fields, and fail the native check as before. Fields are read raw, as the native readers did:
/// a value's metamethods never run here. A call with another number of arguments than the
/// layout's fails in the wrapper, before anything is spread.
/// </summary>
internal static unsafe class UnpackWrappers
{
    /// <summary>The compiled wrapper makers of one state, by layout and result count.</summary>
    private sealed class Makers
    {
        public readonly Dictionary<string, int> Refs = new();
    }

    /// <summary>Pushes the wrapper of <paramref name="fn"/> for <paramref name="layout"/> (one char per argument).</summary>
    /// <param name="invalid">The error raised for a call with another number of arguments.</param>
    /// <param name="nilSelf">For instance methods, the error raised instead when the receiver is missing (a call with '.').</param>
    public static void Push(LuaState state, nint fn, string layout, int results, string invalid, string? nilSelf)
    {
        var L = state.L;
        var makers = state.Services.GetOrAdd(() => new Makers()).Refs;
        string key = layout + ":" + results;
        if (!makers.TryGetValue(key, out int makerRef))
        {
            state.LoadChunk(Encoding.UTF8.GetBytes(Source(layout, results)), "=[binding]");
            int chunk = lua_gettop(L);
            state.PushHandler();
            lua_insert(L, chunk); // handler, chunk
            lua_pushlightuserdata(L, LuaState.Sentinel);
            state.ProtectedCall(chunk, 1, 1, keepResults: true);
            makerRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_pop(L, 1); // the handler
            makers[key] = makerRef;
        }
        int h2 = state.PushHandler();
        lua_rawgeti(L, LUA_REGISTRYINDEX, makerRef);
        lua_pushcclosure(L, fn, 0);
        PushString(L, invalid);
        if (nilSelf is null) lua_pushnil(L); else PushString(L, nilSelf);
        state.ProtectedCall(h2, 3, 1, keepResults: true);
        lua_remove(L, h2);
    }

    internal static string Source(string layout, int results)
    {
        var sb = new StringBuilder();
        sb.Append("local S, error, type, rawget, select = ..., error, type, rawget, select\n");
        sb.Append("return function(f, invalid, nilself) return function(...)\n");
        var args = new List<string>();
        for (int i = 0; i < layout.Length; i++) args.Add("a" + (i + 1));
        sb.Append("if select('#', ...) ~= ").Append(layout.Length).Append(" then\n");
        sb.Append("if nilself and type((...)) ~= \"userdata\" then error(nilself, 2) end\n");
        sb.Append("error(invalid, 2)\nend\n");
        sb.Append("local ").Append(string.Join(",", args)).Append(" = ...\n");
        var call = new List<string>();
        for (int i = 0; i < layout.Length; i++)
        {
            string a = args[i];
            call.Add(a);
            string fields = SpreadLayout.Fields(layout[i]);
            if (fields.Length == 0) continue;
            var names = fields.Select(f => a + f).ToList();
            sb.Append("local ").Append(string.Join(",", names)).Append('\n');
            sb.Append("if type(").Append(a).Append(") == \"table\" then ").Append(string.Join(",", names)).Append(" = ");
            sb.Append(string.Join(",", fields.Select(f => $"rawget({a},\"{f}\")"))).Append(" end\n");
            call.AddRange(names);
        }
        sb.Append("local r, m = f(").Append(string.Join(",", call)).Append(")\n");
        sb.Append("if r == S then error(m, 2) end");
        if (results > 0) sb.Append(" return r");
        sb.Append("\nend end\n");
        return sb.ToString();
    }
}
