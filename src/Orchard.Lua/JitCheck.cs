// Whether a state's trace compiler is on and can compile: checked once when the state is made,
// with a short hot loop, because a runtime that cannot place machine code keeps running scripts,
// only interpreted and many times slower, and says nothing about it.
using System.Text;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

/// <summary>What the check found: the compiler's switch, and whether the hot loop became a trace.</summary>
/// <param name="Problem">Why scripts run interpreted; null when the loop compiled.</param>
public readonly record struct JitReport(bool On, bool Compiled, string? Problem)
{
    public bool Ok => On && Compiled;
}

public sealed partial class LuaState
{
    /// <summary>The trace compiler's state when this state was made.</summary>
    public JitReport Jit { get; private set; }

    // Returns on, compiled, and the reason of the last abort. The loop runs long enough to pass
    // the hot-loop threshold several times over; the handler is detached before returning.
    private const string JitProbe = """
        local jit = jit
        if type(jit) ~= "table" or type(jit.status) ~= "function" then return false, false, "the runtime has no trace compiler" end
        if not jit.status() then return false, false, "the trace compiler is off" end
        if type(jit.attach) ~= "function" then
          local ok, util = pcall(require, "jit.util")
          local s = 0
          for i = 1, 2000 do s = s + i end
          local compiled = ok and util.traceinfo(1) ~= nil
          return true, compiled, compiled and nil or "no trace was compiled"
        end
        local stops, code, extra = 0, nil, nil
        local function on(what, _, _, _, otr, oex)
          if what == "stop" then stops = stops + 1 elseif what == "abort" then code, extra = otr, oex end
        end
        jit.attach(on, "trace")
        local s = 0
        for i = 1, 2000 do s = s + i end
        jit.attach(on)
        if stops > 0 then return true, true, nil end
        if code == nil then return true, false, "no trace was compiled" end
        local ok, vmdef = pcall(require, "jit.vmdef")
        local text = ok and vmdef.traceerr and vmdef.traceerr[code]
        if type(text) == "string" then
          if extra ~= nil then text = text:format(extra) end
          return true, false, text
        end
        return true, false, "trace aborted (" .. tostring(code) .. ")"
        """;

    private void CheckJit()
    {
        var L = _L;
        int top = lua_gettop(L);
        try
        {
            LoadChunk(Encoding.UTF8.GetBytes(JitProbe), "=[jit]");
            int fn = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
            lua_insert(L, fn);
            ProtectedCall(L, fn, 0, 3, keepResults: true);
            Jit = new JitReport(lua_toboolean(L, -3) != 0, lua_toboolean(L, -2) != 0, Native.LuaNative.ToString(L, -1));
        }
        catch (LuaException ex)
        {
            Jit = new JitReport(false, false, ex.Message);
        }
        finally { lua_settop(L, top); }
        if (!Jit.Ok)
        {
            string room = Native.LuaLibrary.CodeRoomBytes is >= 0 and var b ? $"; {b >> 20} MB free near the runtime library" : "";
            Orchard.Engine.Log.Warning($"Scripts run without the trace compiler ({Jit.Problem}{room}); script code is many times slower.");
        }
    }
}
