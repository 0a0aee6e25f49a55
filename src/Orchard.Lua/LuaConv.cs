// Value conversions between the script stack and managed values, used by the generated
// wrappers and by handle calls. Checks never raise: they answer whether a value fits.
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Orchard.Engine;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

public static unsafe class LuaConv
{
    private const long MaxExact = 1L << 53; // compared as integers: 2^53 + 1 rounds to 2^53 as a double

    // ---- checks (by script type) ----

    public static bool IsNumber(nint L, int i) => lua_type(L, i) == LUA_TNUMBER;
    public static bool IsInt64(nint L, int i) { int t = lua_type(L, i); return t == LUA_TNUMBER || t == LUA_TCDATA; }

    /// <summary>A number without a fraction, or a 64-bit integer value: what an integer overload takes beside a float one.</summary>
    public static bool IsWholeNumber(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TCDATA) return true;
        if (t != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, i);
        return double.IsFinite(d) && Math.Floor(d) == d;
    }
    public static bool IsBool(nint L, int i) => lua_type(L, i) is LUA_TBOOLEAN or LUA_TNIL;
    public static bool IsString(nint L, int i) => lua_type(L, i) is LUA_TSTRING or LUA_TNIL;
    public static bool IsTable(nint L, int i) => lua_type(L, i) is LUA_TTABLE;
    public static bool IsFunction(nint L, int i) => lua_type(L, i) is LUA_TFUNCTION or LUA_TNIL;

    public static bool IsObject<T>(nint L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t == LUA_TNIL) return true;
        if (t != LUA_TUSERDATA) return false;
        return LuaState.Of(L).ObjectAt(L, i) is T;
    }

    /// <summary>An array or list: a bound one, a Lua table, or nil.</summary>
    public static bool IsSequence<TColl>(nint L, int i) where TColl : class
    {
        int t = lua_type(L, i);
        return t is LUA_TNIL or LUA_TTABLE || (t == LUA_TUSERDATA && LuaState.Of(L).ObjectAt(L, i) is TColl);
    }

    // ---- reads ----

    public static double ToNumber(nint L, int i) => lua_tonumber(L, i);
    public static bool ToBool(nint L, int i) => lua_toboolean(L, i) != 0;
    public static string? ToStr(nint L, int i) => LuaNative.ToString(L, i);
    public static byte[]? ToBytes(nint L, int i) => LuaNative.ToBytes(L, i);

    public static long ToInt64(nint L, int i)
    {
        if (lua_type(L, i) == LUA_TCDATA) return LuaState.Of(L).ReadInt64(L, i);
        double d = lua_tonumber(L, i);
        if (d >= long.MaxValue) return long.MaxValue;
        if (d <= long.MinValue) return long.MinValue;
        return (long)d;
    }

    public static ulong ToUInt64(nint L, int i)
    {
        if (lua_type(L, i) == LUA_TCDATA) return unchecked((ulong)LuaState.Of(L).ReadInt64(L, i));
        double d = lua_tonumber(L, i);
        return d <= 0 ? 0 : d >= ulong.MaxValue ? ulong.MaxValue : (ulong)d;
    }

    public static T? ToObject<T>(nint L, int i) where T : class => LuaState.Of(L).ObjectAt(L, i) as T;

    /// <summary>Tables inside tables read as lists down to this depth; deeper (or a table that holds itself) is an error.</summary>
    public const int MaxNesting = 100;

    public static object? ToAny(nint L, int i) => ToAny(L, i, 0);

    private static object? ToAny(nint L, int i, int depth)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNIL or LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, i);
            case LUA_TSTRING: return LuaNative.ToString(L, i);
            case LUA_TUSERDATA: return LuaState.Of(L).ObjectAt(L, i);
            case LUA_TFUNCTION: return LuaState.Of(L).FunctionAt(L, i);
            case LUA_TCDATA: return ToInt64(L, i);
            case LUA_TTABLE:
                var s = LuaState.Of(L);
                if (TryValueType(L, i, s, out object? v)) return v;
                var items = ToArray<object?>(L, i, depth);
                return items is null ? null : new List<object?>(items);
            default: return null;
        }
    }

    private static bool TryValueType(nint L, int i, LuaState s, out object? value)
    {
        value = null;
        if (lua_getmetatable(L, i) == 0) return false;
        int mt = lua_gettop(L);
        try
        {
            if (IsRef(L, mt, s.Vector3Ref)) { value = ToVector3(L, i); return true; }
            if (IsRef(L, mt, s.Vector2Ref)) { value = ToVector2(L, i); return true; }
            if (IsRef(L, mt, s.ColorRef)) { value = ToColor(L, i); return true; }
            if (IsRef(L, mt, s.QuaternionRef)) { value = ToQuaternion(L, i); return true; }
            if (IsRef(L, mt, s.Vector4Ref)) { value = ToVector4(L, i); return true; }
            return false;
        }
        finally { lua_settop(L, mt - 1); }
    }

    private static bool IsRef(nint L, int idx, int reference)
    {
        if (reference == 0) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        bool eq = lua_rawequal(L, idx, -1) != 0;
        lua_pop(L, 1);
        return eq;
    }

    public static LuaFunction? ToFunction(nint L, int i)
        => lua_type(L, i) == LUA_TFUNCTION ? LuaState.Of(L).FunctionAt(L, i) : null;

    public static TDelegate? ToDelegate<TDelegate>(nint L, int i) where TDelegate : Delegate
    {
        if (lua_type(L, i) != LUA_TFUNCTION) return null;
        var f = LuaState.Of(L).FunctionAt(L, i);
        return LuaDelegates.Make<TDelegate>(f);
    }

    // Field reads are raw, so a value table's metamethods never run inside a callback. The key
    // strings come from registry slots (no interning per read); one pop ends the read.
    private const int KX = 0, KY = 1, KZ = 2, KW = 3, KR = 4, KG = 5, KB = 6, KA = 7;

    private static double Field(nint L, int table, int key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.FieldKeyBase(L) + key);
        lua_rawget(L, table);
        // nil and non-numbers read as 0; numeric strings convert, as in Lua arithmetic
        return lua_tonumber(L, -1);
    }

    private static double Field(nint L, int table, int key, double fallback)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.FieldKeyBase(L) + key);
        lua_rawget(L, table);
        return lua_type(L, -1) == LUA_TNUMBER ? lua_tonumber(L, -1) : fallback;
    }

    private static int Abs(nint L, int i) => i < 0 && i > LUA_REGISTRYINDEX ? lua_gettop(L) + i + 1 : i;

    /// <summary>Whether the table at <paramref name="i"/> holds a non-nil raw field <paramref name="name"/> (no metamethod runs).</summary>
    public static bool HasRawField(nint L, int i, string name)
    {
        if (lua_type(L, i) != LUA_TTABLE) return false;
        i = Abs(L, i);
        PushString(L, name);
        lua_rawget(L, i);
        bool has = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 1);
        return has;
    }

    public static Vector2 ToVector2(nint L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) return default;
        i = Abs(L, i);
        var v = new Vector2((float)Field(L, i, KX), (float)Field(L, i, KY));
        lua_pop(L, 2);
        return v;
    }

    public static Vector3 ToVector3(nint L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) return default;
        i = Abs(L, i);
        var v = new Vector3((float)Field(L, i, KX), (float)Field(L, i, KY), (float)Field(L, i, KZ));
        lua_pop(L, 3);
        return v;
    }

    public static Vector4 ToVector4(nint L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) return default;
        i = Abs(L, i);
        var v = new Vector4((float)Field(L, i, KX), (float)Field(L, i, KY), (float)Field(L, i, KZ), (float)Field(L, i, KW));
        lua_pop(L, 4);
        return v;
    }

    public static Quaternion ToQuaternion(nint L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) return Quaternion.Identity;
        i = Abs(L, i);
        var v = new Quaternion((float)Field(L, i, KX), (float)Field(L, i, KY), (float)Field(L, i, KZ), (float)Field(L, i, KW, 1));
        lua_pop(L, 4);
        return v;
    }

    public static Color ToColor(nint L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) return default;
        i = Abs(L, i);
        var v = new Color((float)Field(L, i, KR), (float)Field(L, i, KG), (float)Field(L, i, KB), (float)Field(L, i, KA, 1));
        lua_pop(L, 4);
        return v;
    }

    // Readers of values a wrapper spread into plain numbers: i is the first field's slot.
    // Conversions match the table readers: non-numbers read as 0, a missing w or alpha as 1.

    public static Vector2 ToVector2At(nint L, int i) => new((float)lua_tonumber(L, i), (float)lua_tonumber(L, i + 1));

    public static Vector3 ToVector3At(nint L, int i)
        => new((float)lua_tonumber(L, i), (float)lua_tonumber(L, i + 1), (float)lua_tonumber(L, i + 2));

    public static Vector4 ToVector4At(nint L, int i)
        => new((float)lua_tonumber(L, i), (float)lua_tonumber(L, i + 1), (float)lua_tonumber(L, i + 2), (float)lua_tonumber(L, i + 3));

    public static Quaternion ToQuaternionAt(nint L, int i)
        => new((float)lua_tonumber(L, i), (float)lua_tonumber(L, i + 1), (float)lua_tonumber(L, i + 2), (float)NumberOr(L, i + 3, 1));

    public static Color ToColorAt(nint L, int i)
        => new((float)lua_tonumber(L, i), (float)lua_tonumber(L, i + 1), (float)lua_tonumber(L, i + 2), (float)NumberOr(L, i + 3, 1));

    // Checked readers of spread values: t is the slot of the original value, its fields follow.
    // A wrapper passes nil fields for anything but a table, so a number in the first field
    // already proves a table; only otherwise is the original value's type asked.

    private static double FirstField(nint L, int t, out bool isTable)
    {
        int ok;
        double x = lua_tonumberx(L, t + 1, &ok);
        isTable = ok != 0 || lua_type(L, t) == LUA_TTABLE;
        return x;
    }

    public static bool TryVector2At(nint L, int t, out Vector2 v)
    {
        double x = FirstField(L, t, out bool table);
        v = table ? new((float)x, (float)lua_tonumber(L, t + 2)) : default;
        return table;
    }

    public static bool TryVector3At(nint L, int t, out Vector3 v)
    {
        double x = FirstField(L, t, out bool table);
        v = table ? new((float)x, (float)lua_tonumber(L, t + 2), (float)lua_tonumber(L, t + 3)) : default;
        return table;
    }

    public static bool TryVector4At(nint L, int t, out Vector4 v)
    {
        double x = FirstField(L, t, out bool table);
        v = table ? new((float)x, (float)lua_tonumber(L, t + 2), (float)lua_tonumber(L, t + 3), (float)lua_tonumber(L, t + 4)) : default;
        return table;
    }

    public static bool TryQuaternionAt(nint L, int t, out Quaternion v)
    {
        double x = FirstField(L, t, out bool table);
        v = table ? new((float)x, (float)lua_tonumber(L, t + 2), (float)lua_tonumber(L, t + 3), (float)NumberOr(L, t + 4, 1)) : default;
        return table;
    }

    public static bool TryColorAt(nint L, int t, out Color v)
    {
        double x = FirstField(L, t, out bool table);
        v = table ? new((float)x, (float)lua_tonumber(L, t + 2), (float)lua_tonumber(L, t + 3), (float)NumberOr(L, t + 4, 1)) : default;
        return table;
    }

    private static double NumberOr(nint L, int i, double fallback) => lua_type(L, i) == LUA_TNUMBER ? lua_tonumber(L, i) : fallback;

    /// <summary>An array from a bound array or list, a Lua table (its 1..n part), or nil.</summary>
    public static T[]? ToArray<T>(nint L, int i) => ToArray<T>(L, i, 0);

    private static T[]? ToArray<T>(nint L, int i, int depth)
    {
        int t = lua_type(L, i);
        if (t == LUA_TNIL) return null;
        if (t == LUA_TUSERDATA)
        {
            return LuaState.Of(L).ObjectAt(L, i) switch
            {
                T[] a => a,
                IEnumerable<T> e => e.ToArray(),
                _ => null,
            };
        }
        if (t != LUA_TTABLE) return null;
        if (i < 0) i = lua_gettop(L) + i + 1;
        // each level keeps one element on the stack while it reads the next one down
        if (depth >= MaxNesting) throw new LuaException($"table nested more than {MaxNesting} levels deep (or holding itself)", "");
        if (lua_checkstack(L, 2) == 0) throw new LuaException("stack overflow (table too deeply nested)", "");
        int n = (int)lua_objlen(L, i);
        var result = new T[n];
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            try { result[k] = typeof(T) == typeof(object) ? (T)ToAny(L, -1, depth + 1)! : Get<T>(L, -1)!; }
            finally { lua_pop(L, 1); }
        }
        return result;
    }

    public static List<T>? ToList<T>(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TUSERDATA)
        {
            return LuaState.Of(L).ObjectAt(L, i) switch
            {
                List<T> l => l,
                IEnumerable<T> e => e.ToList(),
                _ => null,
            };
        }
        var a = ToArray<T>(L, i);
        return a is null ? null : new List<T>(a);
    }

    /// <summary>Reads any supported type (used by handle results and collections; not on the hot path).</summary>
    public static T? Get<T>(nint L, int i)
    {
        if (typeof(T) == typeof(double)) return (T)(object)lua_tonumber(L, i);
        if (typeof(T) == typeof(float)) return (T)(object)(float)lua_tonumber(L, i);
        if (typeof(T) == typeof(int)) return (T)(object)(int)lua_tonumber(L, i);
        if (typeof(T) == typeof(long)) return (T)(object)ToInt64(L, i);
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_toboolean(L, i) != 0);
        if (typeof(T) == typeof(string)) return (T?)(object?)LuaNative.ToString(L, i);
        if (typeof(T) == typeof(byte[])) return (T?)(object?)LuaNative.ToBytes(L, i);
        if (typeof(T) == typeof(Vector2)) return (T)(object)ToVector2(L, i);
        if (typeof(T) == typeof(Vector3)) return (T)(object)ToVector3(L, i);
        if (typeof(T) == typeof(Vector4)) return (T)(object)ToVector4(L, i);
        if (typeof(T) == typeof(Quaternion)) return (T)(object)ToQuaternion(L, i);
        if (typeof(T) == typeof(Color)) return (T)(object)ToColor(L, i);
        if (typeof(T) == typeof(LuaFunction)) return (T?)(object?)ToFunction(L, i);
        if (typeof(T) == typeof(object)) return (T?)ToAny(L, i);
        return GetSlow<T>(L, i);
    }

    private static T? GetSlow<T>(nint L, int i)
    {
        var type = typeof(T);
        var u = Nullable.GetUnderlyingType(type) ?? type;
        if (lua_type(L, i) <= LUA_TNIL) return default;
        if (u.IsEnum) return (T)Enum.ToObject(u, (long)lua_tonumber(L, i));
        if (u.IsPrimitive) return (T)Convert.ChangeType(lua_tonumber(L, i), u, System.Globalization.CultureInfo.InvariantCulture);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var f = ToFunction(L, i);
            return f is null ? default : (T)(object)LuaDelegates.Make(type, f);
        }
        if (type.IsArray && lua_type(L, i) == LUA_TTABLE)
        {
            var et = type.GetElementType()!;
            var m = typeof(LuaConv).GetMethod(nameof(ToArray))!.MakeGenericMethod(et);
            return (T?)m.Invoke(null, [L, i]);
        }
        return ToAny(L, i) is T t ? t : default;
    }

    // ---- pushes ----

    public static void PushNumber(nint L, double v) => lua_pushnumber(L, v);
    public static void PushBool(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushStr(nint L, string? v) => PushString(L, v);

    public static void PushBytes(nint L, byte[]? v)
    {
        if (v is null) lua_pushnil(L); else LuaNative.PushBytes(L, v);
    }

    /// <summary>Exact as a number up to 2^53; beyond that a 64-bit integer value.</summary>
    public static void PushInt64(nint L, long v)
    {
        if (v <= MaxExact && v >= -MaxExact) lua_pushnumber(L, v);
        else LuaState.Of(L).PushInt64(L, v);
    }

    public static void PushUInt64(nint L, ulong v)
    {
        if (v <= (ulong)MaxExact) lua_pushnumber(L, v);
        else LuaState.Of(L).PushInt64(L, unchecked((long)v));
    }

    public static void PushObject(nint L, object? o)
    {
        if (o is null || (o is EngineObject eo && eo.IsDestroyed)) { lua_pushnil(L); return; }
        LuaState.Of(L).PushObject(L, o);
    }

    public static void PushFunction(nint L, LuaFunction? f)
    {
        if (f is null || !f.IsAlive) { lua_pushnil(L); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, f.Ref);
    }

    public static void PushDelegate(nint L, Delegate? d)
    {
        if (d?.Target is LuaFunction f && d.GetInvocationList().Length == 1) PushFunction(L, f);
        else PushObject(L, d);
    }

    private static void PushValue(nint L, int mtRef, ReadOnlySpan<byte> k1, double v1, ReadOnlySpan<byte> k2, double v2,
        ReadOnlySpan<byte> k3, double v3, ReadOnlySpan<byte> k4, double v4, int count)
    {
        lua_createtable(L, 0, count);
        SetField(L, k1, v1);
        SetField(L, k2, v2);
        if (count > 2) SetField(L, k3, v3);
        if (count > 3) SetField(L, k4, v4);
        if (mtRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, mtRef);
            lua_setmetatable(L, -2);
        }
    }

    private static void SetField(nint L, ReadOnlySpan<byte> key, double v)
    {
        fixed (byte* p = key) lua_pushlstring(L, p, (nuint)key.Length);
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    public static void PushVector2(nint L, Vector2 v) => PushValue(L, LuaState.Of(L).Vector2Ref, "x"u8, v.X, "y"u8, v.Y, default, 0, default, 0, 2);
    public static void PushVector3(nint L, Vector3 v) => PushValue(L, LuaState.Of(L).Vector3Ref, "x"u8, v.X, "y"u8, v.Y, "z"u8, v.Z, default, 0, 3);
    public static void PushVector4(nint L, Vector4 v) => PushValue(L, LuaState.Of(L).Vector4Ref, "x"u8, v.X, "y"u8, v.Y, "z"u8, v.Z, "w"u8, v.W, 4);
    public static void PushQuaternion(nint L, Quaternion v) => PushValue(L, LuaState.Of(L).QuaternionRef, "x"u8, v.X, "y"u8, v.Y, "z"u8, v.Z, "w"u8, v.W, 4);
    public static void PushColor(nint L, Color v) => PushValue(L, LuaState.Of(L).ColorRef, "r"u8, v.R, "g"u8, v.G, "b"u8, v.B, "a"u8, v.A, 4);

    /// <summary>Pushes any supported value; unknown reference types become bound objects.</summary>
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, (float)(object)value!); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, (int)(object)value!); return; }
        if (typeof(T) == typeof(long)) { PushInt64(L, (long)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(Vector2)) { PushVector2(L, (Vector2)(object)value!); return; }
        if (typeof(T) == typeof(Vector3)) { PushVector3(L, (Vector3)(object)value!); return; }
        if (typeof(T) == typeof(Vector4)) { PushVector4(L, (Vector4)(object)value!); return; }
        if (typeof(T) == typeof(Quaternion)) { PushQuaternion(L, (Quaternion)(object)value!); return; }
        if (typeof(T) == typeof(Color)) { PushColor(L, (Color)(object)value!); return; }
        PushAny(L, value);
    }

    public static void PushAny(nint L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int n: lua_pushnumber(L, n); return;
            case long n: PushInt64(L, n); return;
            case ulong n: PushUInt64(L, n); return;
            case uint n: lua_pushnumber(L, n); return;
            case short n: lua_pushnumber(L, n); return;
            case ushort n: lua_pushnumber(L, n); return;
            case byte n: lua_pushnumber(L, n); return;
            case sbyte n: lua_pushnumber(L, n); return;
            case char c: lua_pushnumber(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case byte[] bytes: LuaNative.PushBytes(L, bytes); return;
            case Vector2 v: PushVector2(L, v); return;
            case Vector3 v: PushVector3(L, v); return;
            case Vector4 v: PushVector4(L, v); return;
            case Quaternion q: PushQuaternion(L, q); return;
            case Color c: PushColor(L, c); return;
            case LuaFunction f: PushFunction(L, f); return;
            case Delegate d: PushDelegate(L, d); return;
            default: PushObject(L, value); return;
        }
    }
}
