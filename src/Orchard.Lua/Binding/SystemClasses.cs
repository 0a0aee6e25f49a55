// The language runtime's collections as bound classes under "System": length, indexing
// (from 0, as in managed code) and iteration.
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

internal static unsafe class SystemClasses
{
    private static nint F(delegate* unmanaged[Cdecl]<nint, int> f) => (nint)f;

    public static readonly LuaClass[] All =
    [
        new LuaClass(typeof(object), "System", "Object", [
            new("Equals", LuaMemberKind.StaticMethod, F(&ObjEquals), 2, 1),
            new("IsNull", LuaMemberKind.StaticMethod, F(&IsNull), 1, 1),
            new("GetTypeName", LuaMemberKind.Method, F(&TypeName), 1, 1),
        ]),
        new LuaClass(typeof(IEnumerable), "System", "Enumerable", [
            new("ToTable", LuaMemberKind.Method, F(&ToTable), 1, 1),
        ]),
        new LuaClass(typeof(IList), "System", "List", [
            new("Count", LuaMemberKind.Getter, F(&Count), 1, 1),
            new("Add", LuaMemberKind.Method, F(&ListAdd), 2, 0),
            new("Remove", LuaMemberKind.Method, F(&ListRemove), 2, 1),
            new("RemoveAt", LuaMemberKind.Method, F(&ListRemoveAt), 2, 0),
            new("Clear", LuaMemberKind.Method, F(&ListClear), 1, 0),
            new("Contains", LuaMemberKind.Method, F(&ListContains), 2, 1),
            new("ToTable", LuaMemberKind.Method, F(&ToTable), 1, 1),
        ]) { Indexer = F(&ListGet), NewIndexer = F(&ListSet), Length = F(&Count) },
        new LuaClass(typeof(Array), "System", "Array", [
            new("Length", LuaMemberKind.Getter, F(&Count), 1, 1),
            new("Count", LuaMemberKind.Getter, F(&Count), 1, 1),
            new("ToTable", LuaMemberKind.Method, F(&ToTable), 1, 1),
        ]) { Indexer = F(&ListGet), NewIndexer = F(&ListSet), Length = F(&Count) },
        new LuaClass(typeof(IDictionary), "System", "Dictionary", [
            new("Count", LuaMemberKind.Getter, F(&Count), 1, 1),
            new("Get", LuaMemberKind.Method, F(&DictGet), 2, 1),
            new("Set", LuaMemberKind.Method, F(&DictSet), 3, 0),
            new("ContainsKey", LuaMemberKind.Method, F(&DictContains), 2, 1),
            new("Remove", LuaMemberKind.Method, F(&DictRemove), 2, 1),
            new("Clear", LuaMemberKind.Method, F(&ListClear), 1, 0),
            new("Keys", LuaMemberKind.Getter, F(&DictKeys), 1, 1),
            new("Values", LuaMemberKind.Getter, F(&DictValues), 1, 1),
            new("ToTable", LuaMemberKind.Method, F(&DictToTable), 1, 1),
        ]) { Length = F(&Count) },
    ];

    /// <summary>Iteration helpers over the bound collections, defined in script.</summary>
    public const string Script = """
local List, Array, Dict = System.List, System.Array, System.Dictionary
local function iter(o)
  local t = o:ToTable()
  local i = 0
  return function()
    i = i + 1
    local v = t[i]
    if i <= #t then return i - 1, v end
  end
end
local function dictIter(o)
  local t = o:ToTable()
  return next, t, nil
end
-- on the instances and, as every instance member, on the class tables
for C, f in pairs({ [List] = iter, [Array] = iter, [Dict] = dictIter }) do
  C.__methods.Iter = f
  rawset(C, "Iter", f)
end
""";

    private static object? Self(nint L) => LuaState.Of(L).ObjectAt(L, 1);

    private static int Run(nint L, Func<nint, int> body)
    {
        try { return body(L); }
        catch (Exception ex) { return LuaRuntime.Fail(L, ex); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjEquals(nint L) => Run(L, static L =>
    {
        var s = LuaState.Of(L);
        object? a = LuaConv.ToAny(L, 1), b = LuaConv.ToAny(L, 2);
        LuaConv.PushBool(L, Equals(a, b));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNull(nint L) => Run(L, static L =>
    {
        var o = LuaConv.ToAny(L, 1);
        LuaConv.PushBool(L, o is null || o is Orchard.Engine.EngineObject { IsDestroyed: true });
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeName(nint L) => Run(L, static L =>
    {
        LuaConv.PushStr(L, Self(L)?.GetType().FullName);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Count(nint L) => Run(L, static L =>
    {
        int n = Self(L) switch { ICollection c => c.Count, IEnumerable e => e.Cast<object?>().Count(), _ => 0 };
        lua_pushnumber(L, n);
        return 1;
    });

    private static IList List(nint L) => Self(L) as IList ?? throw new InvalidOperationException("not a list");
    private static IDictionary Dict(nint L) => Self(L) as IDictionary ?? throw new InvalidOperationException("not a dictionary");

    private static object? Convert(object? v, Type target)
    {
        if (v is null) return null;
        if (target.IsInstanceOfType(v)) return v;
        var u = Nullable.GetUnderlyingType(target) ?? target;
        if (u.IsEnum) return Enum.ToObject(u, System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        if (v is IConvertible) return System.Convert.ChangeType(v, u, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"cannot convert {v.GetType().Name} to {target.Name}");
    }

    private static Type ElementType(object list)
    {
        var t = list.GetType();
        if (t.IsArray) return t.GetElementType()!;
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        return typeof(object);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListGet(nint L) => Run(L, static L =>
    {
        var list = List(L);
        int i = (int)lua_tonumber(L, 2);
        if ((uint)i >= (uint)list.Count) throw new IndexOutOfRangeException($"index {i} is outside 0..{list.Count - 1}");
        LuaConv.PushAny(L, list[i]);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListSet(nint L) => Run(L, static L =>
    {
        var list = List(L);
        int i = (int)lua_tonumber(L, 2);
        if ((uint)i >= (uint)list.Count) throw new IndexOutOfRangeException($"index {i} is outside 0..{list.Count - 1}");
        list[i] = Convert(LuaConv.ToAny(L, 3), ElementType(list));
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListAdd(nint L) => Run(L, static L =>
    {
        var list = List(L);
        list.Add(Convert(LuaConv.ToAny(L, 2), ElementType(list)));
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListRemove(nint L) => Run(L, static L =>
    {
        var list = List(L);
        var v = Convert(LuaConv.ToAny(L, 2), ElementType(list));
        bool had = list.Contains(v);
        if (had) list.Remove(v);
        LuaConv.PushBool(L, had);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListRemoveAt(nint L) => Run(L, static L =>
    {
        List(L).RemoveAt((int)lua_tonumber(L, 2));
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListClear(nint L) => Run(L, static L =>
    {
        switch (Self(L)) { case IList l: l.Clear(); break; case IDictionary d: d.Clear(); break; }
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListContains(nint L) => Run(L, static L =>
    {
        var list = List(L);
        LuaConv.PushBool(L, list.Contains(Convert(LuaConv.ToAny(L, 2), ElementType(list))));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToTable(nint L) => Run(L, static L =>
    {
        var e = Self(L) as IEnumerable ?? throw new InvalidOperationException("not a collection");
        lua_newtable(L);
        int i = 0;
        foreach (var v in e)
        {
            LuaConv.PushAny(L, v);
            lua_rawseti(L, -2, ++i);
        }
        return 1;
    });

    private static string Describe(object key) => key switch
    {
        double x when double.IsNaN(x) => "NaN",
        float x when float.IsNaN(x) => "NaN",
        Orchard.Engine.EngineObject { IsDestroyed: true } => "(a destroyed object)",
        _ => key.ToString() ?? key.GetType().Name,
    };

    private static (Type Key, Type Value) DictTypes(IDictionary d)
    {
        foreach (var i in d.GetType().GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
                return (i.GetGenericArguments()[0], i.GetGenericArguments()[1]);
        return (typeof(object), typeof(object));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictGet(nint L) => Run(L, static L =>
    {
        var d = Dict(L);
        var key = Convert(LuaConv.ToAny(L, 2), DictTypes(d).Key);
        LuaConv.PushAny(L, key is not null && d.Contains(key) ? d[key] : null);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictSet(nint L) => Run(L, static L =>
    {
        var d = Dict(L);
        var (kt, vt) = DictTypes(d);
        var key = Convert(LuaConv.ToAny(L, 2), kt) ?? throw new ArgumentNullException("key");
        d[key] = Convert(LuaConv.ToAny(L, 3), vt);
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictContains(nint L) => Run(L, static L =>
    {
        var d = Dict(L);
        var key = Convert(LuaConv.ToAny(L, 2), DictTypes(d).Key);
        LuaConv.PushBool(L, key is not null && d.Contains(key));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictRemove(nint L) => Run(L, static L =>
    {
        var d = Dict(L);
        var key = Convert(LuaConv.ToAny(L, 2), DictTypes(d).Key);
        bool had = key is not null && d.Contains(key);
        if (had) d.Remove(key!);
        LuaConv.PushBool(L, had);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictKeys(nint L) => Run(L, static L =>
    {
        LuaConv.PushObject(L, Dict(L).Keys.Cast<object?>().ToList());
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictValues(nint L) => Run(L, static L =>
    {
        LuaConv.PushObject(L, Dict(L).Values.Cast<object?>().ToList());
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictToTable(nint L) => Run(L, static L =>
    {
        var d = Dict(L);
        lua_newtable(L);
        foreach (DictionaryEntry e in d)
        {
            LuaConv.PushAny(L, e.Key);
            // a nil or NaN key would make the table store raise, which nothing here could catch
            int kt = lua_type(L, -1);
            if (kt == LUA_TNIL || (kt == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, -1))))
                throw new InvalidOperationException($"System.Dictionary.ToTable: the key {Describe(e.Key)} cannot be a table key");
            LuaConv.PushAny(L, e.Value);
            lua_rawset(L, -3);
        }
        return 1;
    });
}
