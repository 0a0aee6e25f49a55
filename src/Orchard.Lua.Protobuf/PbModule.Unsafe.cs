// pb.unsafe: decoding and slicing straight from a raw pointer and a length. The caller vouches
// for the pointer; the module reads exactly the given length and nothing around it.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

internal static unsafe partial class PbModule
{
    public static delegate* unmanaged[Cdecl]<nint, int> OpenUnsafe => &OpenUnsafeImpl;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenUnsafeImpl(nint L) => Open(L, s =>
    {
        Set(s, "decode", &UnsafeDecode, Any, 1);
        Set(s, "slice", &UnsafeSlice, Any, 1);
        Set(s, "touserdata", &UnsafeToUserdata, 1, 2);
        Set(s, "load", &UnsafeLoad, Any, Many);
        Set(s, "use", &UnsafeUse, Any, 1);
    });

    /// <summary>The bytes behind the (pointer, length) arguments at i and i + 1.</summary>
    private static ReadOnlySpan<byte> RawArg(nint L, int i, string fn)
    {
        int kind = lua_type(L, i);
        // a NULL pointer is no pointer to read from
        if (kind is not (LUA_TLIGHTUSERDATA or LUA_TUSERDATA) || lua_touserdata(L, i) == null)
            throw new PbValueException($"bad argument #{i} to '{fn}' (userdata expected, got {PbValues.TypeName(L, i)})");
        if (lua_type(L, i + 1) != LUA_TNUMBER)
            throw new PbValueException($"bad argument #{i + 1} to '{fn}' (number expected, got {PbValues.TypeName(L, i + 1)})");
        double len = lua_tonumber(L, i + 1);
        if (len < 0 || len > int.MaxValue || len != Math.Floor(len))
            throw new PbValueException($"bad argument #{i + 1} to '{fn}' (invalid length {len})");
        void* p = lua_touserdata(L, i);
        if (p == null && len > 0) throw new PbValueException($"bad argument #{i} to '{fn}' (null pointer)");
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    // unsafe.decode(type, pointer, length[, table]) -> table
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnsafeDecode(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            // the pointer is checked before the type
            var data = RawArg(L, 2, "decode");
            var t = TypeArg(L, st, 1, "decode");
            if (lua_type(L, 4) == LUA_TTABLE) lua_settop(L, 4);
            else { lua_settop(L, 3); lua_newtable(L); }
            PbCodec.Decode(L, st, t, data, 4);
            lua_settop(L, 4);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // unsafe.slice(pointer, length) -> a slice over a copy of those bytes
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnsafeSlice(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            var data = RawArg(L, 1, "slice").ToArray();
            var s = new PbSlice();
            s.Reset(data, 0, data.Length);
            st.PushObject(L, s, st.SliceMeta);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // unsafe.touserdata(string) -> a light userdata at the string's bytes (valid while the string lives)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnsafeToUserdata(nint L)
    {
        try
        {
            // anything but a string gives a NULL pointer
            if (lua_type(L, 1) != LUA_TSTRING) { lua_pushlightuserdata(L, null); lua_pushnumber(L, 0); return 2; }
            byte* p = lua_tolstring(L, 1, out nuint len);
            lua_pushlightuserdata(L, p);
            lua_pushnumber(L, len);
            return 2;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // unsafe.load(pointer, length) -> as pb.load, from memory
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnsafeLoad(nint L)
    {
        try
        {
            if (lua_type(L, 2) == LUA_TNUMBER && lua_tonumber(L, 2) == 0) return LoadSet(L, default);
            return LoadSet(L, RawArg(L, 1, "load"));
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // unsafe.use("global" | "local") -> true: one schema per script state serves both
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnsafeUse(nint L)
    {
        try
        {
            string how = ArgString(L, 1, "use");
            if (how is not ("global" or "local")) throw new PbValueException($"bad argument #1 to 'use' (invalid option '{how}')");
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }
}
