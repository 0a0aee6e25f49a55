// Opens the protocol-buffer modules pb.io, pb.conv, pb.buffer, pb.slice, pb and pb.unsafe.
// Every function is a static unmanaged entry behind the binding's fixed-arity wrapper; a failure
// is reported through the failure sentinel and raised by the wrapper at the script's level.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

internal static unsafe partial class PbModule
{
    /// <summary>
    /// These hand out native function pointers because a method marked UnmanagedCallersOnly cannot
    /// be called from managed code. PbModules.OpenOne pushes each one as a closure and runs it in a
    /// protected call.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<nint, int> OpenIo => &OpenIoImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> OpenConv => &OpenConvImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> OpenBuffer => &OpenBufferImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> OpenSlice => &OpenSliceImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> OpenPb => &OpenPbImpl;

    /// <summary>
    /// Any goes in the argument slot and Many in the result slot of Set. Many has the same value as
    /// a literal 2, which pb.unsafe passes for touserdata, so the wrapper cannot tell the two
    /// apart.
    /// </summary>
    private const int Many = 2, Any = -1;

    /// <summary>
    /// The table to fill must be on the stack top. Pushing the name and the wrapped function moves
    /// it to -3, and the raw store pops both, so the table is on top again for the next call.
    /// </summary>
    private static void Set(LuaState s, string name, delegate* unmanaged[Cdecl]<nint, int> fn, int args, int results)
    {
        PushString(s.L, name);
        LuaBinder.PushWrapped(s, (nint)fn, args, results);
        lua_rawset(s.L, -3);
    }

    /// <summary>
    /// Stores the entry with no wrapper around it, with the same stack rule as Set. Nothing here
    /// turns the failure sentinel into a script error, so a function stored this way must deal with
    /// its own failures, as StateGc does by catching everything.
    /// </summary>
    private static void SetRaw(nint L, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        PushString(L, name);
        lua_pushcclosure(L, (nint)fn, 0);
        lua_rawset(L, -3);
    }

    private static void SetString(nint L, string name, string value)
    {
        PushString(L, name);
        PushString(L, value);
        lua_rawset(L, -3);
    }

    /// <summary>Runs an opener body; a failure leaves nil, so the module is simply absent.</summary>
    private static int Open(nint L, Action<LuaState> build)
    {
        // Remembered so that a failure halfway through build can drop the unfinished table and
        // whatever was pushed above it before nil is returned.
        int top = lua_gettop(L);
        try
        {
            var s = LuaState.Of(L);
            lua_newtable(L);
            // The single result is whatever is on the stack top, so build must leave the module
            // table there. Catching every exception around it matters too: the openers are entered
            // from native code, and a managed exception must not unwind into it.
            build(s);
            return 1;
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            Orchard.Engine.Log.Error("protocol-buffer module failed to open: " + ex.Message);
            lua_pushnil(L);
            return 1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenIoImpl(nint L) => Open(L, s =>
    {
        Set(s, "read", &IoRead, Any, Many);
        Set(s, "write", &IoWrite, Any, Many);
        Set(s, "dump", &IoDump, Any, Many);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenConvImpl(nint L) => Open(L, s =>
    {
        Set(s, "encode_int32", &ConvEncodeInt32, 1, 1);
        Set(s, "decode_int32", &ConvDecodeInt32, 1, 1);
        Set(s, "encode_uint32", &ConvEncodeUInt32, 1, 1);
        Set(s, "decode_uint32", &ConvDecodeUInt32, 1, 1);
        Set(s, "encode_sint32", &ConvEncodeSInt32, 1, 1);
        Set(s, "decode_sint32", &ConvDecodeSInt32, 1, 1);
        Set(s, "encode_sint64", &ConvEncodeSInt64, 1, 1);
        Set(s, "decode_sint64", &ConvDecodeSInt64, 1, 1);
        Set(s, "encode_float", &ConvEncodeFloat, 1, 1);
        Set(s, "decode_float", &ConvDecodeFloat, 1, 1);
        Set(s, "encode_double", &ConvEncodeDouble, 1, 1);
        Set(s, "decode_double", &ConvDecodeDouble, 1, 1);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenBufferImpl(nint L) => Open(L, s =>
    {
        Set(s, "new", &BufferNew, Any, 1);
        Set(s, "reset", &BufferReset, Any, 1);
        Set(s, "pack", &BufferPack, Any, 1);
        Set(s, "result", &BufferResult, Any, 1);
        Set(s, "tohex", &BufferToHex, Any, 1);
        Set(s, "len", &BufferLen, Any, 1);
        Set(s, "delete", &BufferDelete, Any, 0);
        // This needs the module table on top, because that table becomes the metatable's __index.
        // The reference is kept in the per-state PbState so that buffers created later can be
        // given this metatable.
        PbState.Of(L).BufferMeta = MakeMetatable(s, "pb.Buffer", &BufferLen, &BufferGc);
        MakeCallable(s);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenSliceImpl(nint L) => Open(L, s =>
    {
        Set(s, "new", &SliceNew, Any, 1);
        Set(s, "reset", &SliceReset, Any, 1);
        Set(s, "unpack", &SliceUnpack, Any, Many);
        Set(s, "level", &SliceLevel, Any, Many);
        Set(s, "enter", &SliceEnter, Any, 1);
        Set(s, "leave", &SliceLeave, Any, Many);
        Set(s, "result", &SliceResult, Any, 1);
        Set(s, "tohex", &SliceToHex, Any, 1);
        Set(s, "len", &SliceLen, Any, 1);
        Set(s, "delete", &SliceDelete, Any, 0);
        // UnsafeSlice reads SliceMeta as well, so a slice made through pb.unsafe has the same
        // methods as one made here. That is why pb.slice has to open before pb.unsafe is used.
        PbState.Of(L).SliceMeta = MakeMetatable(s, "pb.Slice", &SliceLen, &SliceGc);
        MakeCallable(s);
    });

    /// <summary>
    /// The call metamethod receives the module table first and drops it, so pb.slice(x) becomes
    /// pb.slice.new(x). The field new is looked up at each call, so replacing it also changes what
    /// calling the module does. The chunk uses the global setmetatable, so the base library must be
    /// loaded before the openers run.
    /// </summary>
    private const string CallableScript = """
local m = ...
setmetatable(m, { __call = function(_, ...) return m.new(...) end })
""";

    /// <summary>The module table on the stack top can be called as its own new().</summary>
    private static void MakeCallable(LuaState s)
    {
        var L = s.L;
        // An absolute index, since the handler and the chunk pushed next would shift a relative
        // one. The final settop uses it to leave just the module table on top, as Open expects.
        int module = lua_gettop(L);
        int h = s.PushHandler();
        s.LoadChunk(Encoding.UTF8.GetBytes(CallableScript), "=[pb]");
        lua_pushvalue(L, module);
        s.ProtectedCall(h, 1, 0);
        lua_settop(L, module);
    }

    /// <summary>A metatable whose methods are the module table on the stack top; returns its registry reference.</summary>
    private static int MakeMetatable(LuaState s, string name, delegate* unmanaged[Cdecl]<nint, int> len, delegate* unmanaged[Cdecl]<nint, int> gc)
    {
        // Because __index is the module table itself, b:pack(...) finds the module's pack with b
        // as its first argument, and functions added to the module later become methods too.
        // luaL_ref pops the finished metatable, which puts the module table back on top.
        var L = s.L;
        int module = lua_gettop(L);
        lua_newtable(L);
        PushString(L, "__index");
        lua_pushvalue(L, module);
        lua_rawset(L, -3);
        SetString(L, "__name", name);
        Set(s, "__len", len, Any, 1);
        Set(s, "__tostring", &ObjectToString, Any, 1);
        SetRaw(L, "__gc", gc);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// The chunk receives the module, two list functions and the pb.State metatable. pb.types
    /// fetches its list once and resumes by name: with A, B, C loaded, a last value of B gives
    /// position 2, so entry 3, C, comes next, and an unknown name ends the loop. pb.fields counts
    /// instead and ignores what it is passed, so each iterator can be walked just once.
    /// </summary>
    private const string PbScript = """
local pb, types, fields, stateMeta = ...
-- the iterator goes on from the name it is given, so it also works as a plain function
function pb.types()
  local list, pos = types(), {}
  for i, e in ipairs(list) do pos[e[1]] = i end
  return function(_, last)
    local i = 1
    if last ~= nil then
      i = pos[last]
      if not i then return nil end
      i = i + 1
    end
    local e = list[i]
    if e then return e[1], e[2], e[3] end
  end
end
stateMeta.__index = { setdefault = function(self) return pb.state(self) end }
function pb.fields(name)
  local list, i = fields(name), 0
  return function()
    i = i + 1
    local e = list[i]
    if e then return e[1], e[2], e[3], e[4], e[5], e[6], e[7] end
  end
end
""";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPbImpl(nint L) => Open(L, s =>
    {
        Set(s, "load", &PbLoad, 1, Many);
        Set(s, "loadfile", &PbLoadFile, 1, Many);
        Set(s, "encode", &PbEncode, Any, 1);
        Set(s, "decode", &PbDecode, Any, 1);
        Set(s, "clear", &PbClear, Any, 0);
        Set(s, "type", &PbTypeInfo, 1, Many);
        Set(s, "field", &PbFieldInfo, 2, Many);
        Set(s, "enum", &PbEnum, 2, 1);
        Set(s, "defaults", &PbDefaults, Any, 1);
        Set(s, "option", &PbOption, 1, 0);
        Set(s, "pack", &PbPack, Any, 1);
        Set(s, "unpack", &PbUnpack, Any, Many);
        Set(s, "tohex", &PbToHex, Any, 1);
        Set(s, "fromhex", &PbFromHex, 1, 1);
        Set(s, "typefmt", &PbTypeFmt, 1, 1);
        Set(s, "hook", &PbHook, Any, 1);
        Set(s, "encode_hook", &PbEncodeHook, Any, 1);
        Set(s, "state", &PbStateSwap, Any, 1);
        var st = PbState.Of(L);
        // Zero means not made yet, so opening the module again reuses the reference and does not
        // take a second registry slot. Holding the function by reference also means that a script
        // which later reassigns the global next does not affect it.
        if (st.NextRef == 0)
        {
            PushString(L, "next");
            lua_rawget(L, LUA_GLOBALSINDEX);
            st.NextRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        // Also made once per state. It has no __index at this point; PbScript adds it below, so
        // this block must come before the chunk runs.
        if (st.StateMeta == 0)
        {
            lua_newtable(L);
            SetString(L, "__name", "pb.State");
            Set(s, "__tostring", &ObjectToString, Any, 1);
            SetRaw(L, "__gc", &StateGc);
            st.StateMeta = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        int module = lua_gettop(L);
        int h = s.PushHandler();
        s.LoadChunk(Encoding.UTF8.GetBytes(PbScript), "=[pb]");
        // The four pushes must follow the order in which PbScript unpacks its arguments: module,
        // types, fields, stateMeta. PbTypeList and PbFieldList reach scripts only through the
        // closures made there, as they are not stored in the module table.
        lua_pushvalue(L, module);
        LuaBinder.PushWrapped(s, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&PbTypeList, 0, 1);
        LuaBinder.PushWrapped(s, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&PbFieldList, 1, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.StateMeta);
        s.ProtectedCall(h, 4, 0);
    });

    // ---- shared helpers ----

    /// <summary>
    /// Reports a failure to the script. The module's own errors keep their text; anything else is
    /// a fault of ours, and a script sees the module's words for it, never the runtime's.
    /// </summary>
    private static int Fail(nint L, Exception ex) => LuaRuntime.Fail(L, ex switch
    {
        PbValueException or PbFormatException or LuaException => ex.Message,
        OutOfMemoryException or InsufficientExecutionStackException => "not enough memory",
        _ => "protocol buffer operation failed",
    });

    /// <summary>
    /// A number is accepted as well as a string, so 12 is read as the name "12". A missing
    /// argument, nil or a table raises the error.
    /// </summary>
    private static string ArgString(nint L, int i, string fn)
        => lua_type(L, i) is LUA_TSTRING or LUA_TNUMBER ? LuaNative.ToString(L, i)! : throw new PbValueException($"bad argument #{i} to '{fn}' (string expected, got {PbValues.TypeName(L, i)})");

    private static PbType TypeArg(nint L, PbState st, int i, string fn)
    {
        // The state's own lookup is tried first, straight from the stack value. On a miss the
        // schema is searched by name, where "pkg.Msg" and ".pkg.Msg" find the same type and an
        // empty name finds none.
        if (lua_type(L, i) == LUA_TSTRING && st.FindType(L, i) is { } t) return t;
        string name = ArgString(L, i, fn);
        return st.Schema.Find(name) ?? throw new PbValueException($"type '{name}' does not exists");
    }

    /// <summary>A type argument of pb.defaults and the hook calls: an unknown one is "type not found".</summary>
    private static PbType HookedTypeArg(nint L, PbState st, int i, string fn)
    {
        // The same two steps as TypeArg with a different final error text, so a change to the
        // lookup belongs in both.
        if (lua_type(L, i) == LUA_TSTRING && st.FindType(L, i) is { } t) return t;
        string name = ArgString(L, i, fn);
        return st.Schema.Find(name) ?? throw new PbValueException($"type not found: '{name}'");
    }

    /// <summary>A data argument: a string, the unread part of a slice (also returned), or a buffer's bytes.</summary>
    private static ReadOnlySpan<byte> DataArg(nint L, PbState st, int i, string fn, out PbSlice? slice)
    {
        slice = null;
        int kind = lua_type(L, i);
        // The span points at Lua's own bytes, so the string must stay reachable, normally by
        // keeping its stack slot, for as long as the span is read. StringAt takes real strings
        // only, which is why numbers go through PbValues.Bytes below.
        if (kind == LUA_TSTRING) return PbNative.StringAt(L, i);
        if (kind == LUA_TUSERDATA)
        {
            if (st.ObjectAt<PbSlice>(L, i) is { } s)
            {
                slice = s;
                // A copy of the innermost view, so nothing here moves its position. With Pos 5 and
                // End 10 the caller gets the 5 bytes from offset 5. It also gets the slice,
                // because the span alone offers no way to advance Pos.
                var v = s.Current;
                return s.Data.AsSpan(v.Pos, v.End - v.Pos);
            }
            if (st.ObjectAt<PbBuffer>(L, i) is { } b) return b.Writer.Span;
        }
        if (kind == LUA_TNUMBER) return PbValues.Bytes(L, i, "argument #" + i);
        throw new PbValueException($"bad argument #{i} to '{fn}' (string expected, got {PbValues.TypeName(L, i)})");
    }

    /// <summary>The (start, end) offsets of the optional 1-based range arguments i, j over a length.</summary>
    private static (int, int) Range(nint L, int i, int len)
    {
        int a = lua_type(L, i) == LUA_TNUMBER ? PbValues.Position(lua_tonumber(L, i), len) : 0;
        int b = len;
        if (lua_type(L, i + 1) == LUA_TNUMBER)
        {
            long j = (long)lua_tonumber(L, i + 1);
            // Negative ends count back from the last byte. An inclusive 1-based end equals an
            // exclusive 0-based one, so no further shift is needed: over 10 bytes, -1 gives 10 and
            // -3 gives 8, while 20 is clamped to 10 and -20 to 0.
            if (j < 0) j = len + j + 1;
            b = (int)Math.Clamp(j, 0, len);
        }
        // An end before the start gives an empty range at the start, (5, 2) becoming (5, 5), so
        // callers never see a negative length.
        return (a, Math.Max(a, b));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StateGc(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            // Read before Release, so the schema is still at hand once the handle has been given
            // up.
            var box = st.ObjectAt<PbSchemaBox>(L, 1);
            st.Release(L, 1);
            // The PbSchemaBox constructor counted this handle in, and this counts it out. With two
            // handles on a schema, the first collected takes Boxes from 2 to 1 and nothing more
            // happens; the second reaches 0 and the schema goes to ReleaseUnheld.
            if (box is not null && --box.Schema.Boxes == 0) st.ReleaseUnheld(L, box.Schema);
        }
        catch { /* a finaliser has nowhere to report to */ }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            // The buffer, slice and state metatables share this function, so the kind is found by
            // probing the object. Whatever is neither a buffer nor a slice is labelled pb.State
            // without a further check.
            string kind = st.ObjectAt<PbBuffer>(L, 1) is not null ? "pb.Buffer" : st.ObjectAt<PbSlice>(L, 1) is not null ? "pb.Slice" : "pb.State";
            PushString(L, kind + ": 0x" + ((nint)lua_topointer(L, 1)).ToString("x"));
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }
}
