// Wrappers that spread value-type arguments into plain numbers before the native call, so the
// native side reads each field with one stack read instead of a registry fetch and a table probe.
using System.Runtime.CompilerServices;
using System.Text;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

/// <summary>
/// A layout names, per wrapper argument, how it crosses: '.' as is, '2' as the table then x, y,
/// '3' then x, y, z, '4' then x, y, z, w, 'c' then r, g, b, a. A spread argument always takes
/// its full width of slots, the table itself first, so later arguments sit at fixed indices and
/// the native side can still check the original value's script type. Values that are not
/// tables pass as they are with nil fields, and fail the native check as before.
/// Fields are read raw, as the native readers did: a value's metamethods never run here.
/// </summary>
internal static unsafe class UnpackWrappers
{
    private static readonly ConditionalWeakTable<LuaState, Dictionary<string, int>> s_makers = new();

    /// <summary>Extra slots an argument of this layout character takes after the table.</summary>
    public static int Width(char c) => c switch { '2' => 2, '3' => 3, '4' or 'c' => 4, _ => 0 };

    /// <summary>Pushes the wrapper of <paramref name="fn"/> for <paramref name="layout"/> (one char per argument).</summary>
    public static void Push(LuaState state, nint fn, string layout, int results)
    {
        var L = state.L;
        var makers = s_makers.GetOrCreateValue(state);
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
        state.ProtectedCall(h2, 1, 1, keepResults: true);
        lua_remove(L, h2);
    }

    private static string Fields(char c) => c switch
    {
        '2' => "xy", '3' => "xyz", '4' => "xyzw", 'c' => "rgba", _ => "",
    };

    internal static string Source(string layout, int results)
    {
        var sb = new StringBuilder();
        sb.Append("local S, error, type, rawget = ..., error, type, rawget\n");
        sb.Append("return function(f) return function(");
        for (int i = 0; i < layout.Length; i++) sb.Append(i == 0 ? "" : ",").Append('a').Append(i + 1);
        sb.Append(")\n");
        var call = new List<string>();
        for (int i = 0; i < layout.Length; i++)
        {
            string a = "a" + (i + 1);
            call.Add(a);
            string fields = Fields(layout[i]);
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
