// Puts exported classes into a state: class tables, instance metatables and wrapped functions.
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orchard.Engine;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

internal static unsafe class LuaBinder
{
    /// <summary>Registers every class in the registry (the generated ones and the runtime's own).</summary>
    public static void RegisterAll(LuaState state, IEnumerable<LuaClass> classes)
    {
        var list = classes.ToList();
        var byType = new Dictionary<Type, LuaClass>();
        foreach (var c in list) byType[c.Type] = c;
        foreach (var c in SystemClasses.All) byType.TryAdd(c.Type, c);
        foreach (var c in list)
        {
            if (state.HasClass(c.Type) && c.HasInstances) continue;
            Register(state, c, byType);
        }
    }

    internal static void RegisterCollections(LuaState state)
    {
        var byType = SystemClasses.All.ToDictionary(c => c.Type);
        foreach (var c in SystemClasses.All) Register(state, c, byType);
    }

    private static void Register(LuaState state, LuaClass c, Dictionary<Type, LuaClass> byType)
    {
        var L = state.L;
        int top = lua_gettop(L);
        try
        {
            if (c.EnumValues is { } values)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, state.InternalsRef);
                PushString(L, "module");
                lua_rawget(L, -2);
                int h = lua_gettop(L);
                state.PushHandler();
                lua_insert(L, h);
                PushString(L, c.Module);
                state.ProtectedCall(h, 1, 1, keepResults: true);
                PushString(L, c.Name);
                lua_createtable(L, 0, values.Length);
                foreach (var (name, value) in values)
                {
                    PushString(L, name);
                    lua_pushnumber(L, value);
                    lua_rawset(L, -3);
                }
                lua_rawset(L, -3);
                return;
            }

            var members = MergedMembers(c, byType);
            var direct = members.Any(m => m.Ffi != null)
                && (!state.Services.TryGet<LuaBindingOptions>(out var options) || options.DirectCalls)
                ? LuaFfiCalls.CallSite.For(state) : null;
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.InternalsRef);
            PushString(L, "define");
            lua_rawget(L, -2);
            int handler = lua_gettop(L);
            state.PushHandler();
            lua_insert(L, handler);   // handler, define
            PushString(L, c.Module);
            PushString(L, c.Name);
            PushString(L, c.FullName);
            int statics = PushTable(L), sget = PushTable(L), sset = PushTable(L);
            int methods = PushTable(L), getters = PushTable(L), setters = PushTable(L);
            foreach (var m in members)
            {
                int target = m.Kind switch
                {
                    LuaMemberKind.Method => methods,
                    LuaMemberKind.StaticMethod or LuaMemberKind.Constructor => statics,
                    LuaMemberKind.Getter => getters,
                    LuaMemberKind.Setter => setters,
                    LuaMemberKind.StaticGetter => sget,
                    _ => sset,
                };
                PushString(L, m.Kind == LuaMemberKind.Constructor ? "New" : m.Name);
                string invalid = m.Kind == LuaMemberKind.Constructor
                    ? "invalid arguments to ctor method: " + c.FullName + ".New"
                    : "invalid arguments to method: " + c.FullName + "." + m.Name;
                if (m.Ffi is { } entry && direct != null) direct.Push(state, entry, invalid);
                else if (m.Unpack is { } layout) UnpackWrappers.Push(state, m.Function, layout, m.Results, invalid,
                    m.Kind == LuaMemberKind.Method ? c.FullName + "." + m.Name + ": the object is nil or destroyed (call methods with ':')" : null);
                else PushWrapped(state, m.Function, m.Args, m.Results);
                lua_rawset(L, target);
                // Static methods are reachable through instances too, as scripts expect of class members.
                if (m.Kind == LuaMemberKind.StaticMethod)
                {
                    PushString(L, m.Name);
                    lua_pushvalue(L, -1);
                    lua_rawget(L, statics);
                    lua_rawset(L, methods);
                }
            }
            if (c.HasInstances)
            {
                lua_newtable(L);
                SetC(L, "__gc", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ObjectGc);
                SetC(L, "__tostring", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ObjectToString);
                SetC(L, "__eq", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&ObjectEquals);
                if (c.Length != 0) SetWrapped(state, "__len", c.Length, 2, 1);
                lua_pushvalue(L, -1);
                state.RegisterMetatable(c.Type, luaL_ref(L, LUA_REGISTRYINDEX));
            }
            else lua_pushnil(L);
            if (c.Indexer != 0) PushWrapped(state, c.Indexer, 2, 1); else lua_pushnil(L);
            if (c.NewIndexer != 0) PushWrapped(state, c.NewIndexer, 3, 0); else lua_pushnil(L);
            state.ProtectedCall(handler, 12, 0);
        }
        finally { lua_settop(L, top); }
    }

    private static int PushTable(nint L)
    {
        lua_newtable(L);
        return lua_gettop(L);
    }

    private static void SetC(nint L, string name, nint fn)
    {
        PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, -3);
    }

    private static void SetWrapped(LuaState state, string name, nint fn, int args, int results)
    {
        PushString(state.L, name);
        PushWrapped(state, fn, args, results);
        lua_rawset(state.L, -3);
    }

    /// <summary>Pushes the fixed-arity wrapper of a native function.</summary>
    internal static void PushWrapped(LuaState state, nint fn, int args, int results)
    {
        var L = state.L;
        int h = state.PushHandler();
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.WrapRef);
        lua_pushcclosure(L, fn, 0);
        lua_pushnumber(L, args);
        lua_pushnumber(L, results);
        state.ProtectedCall(h, 3, 1, keepResults: true);
        lua_remove(L, h);
    }

    /// <summary>A class's members with those of its exported ancestors; the most derived wins.</summary>
    private static List<LuaMember> MergedMembers(LuaClass c, Dictionary<Type, LuaClass> byType)
    {
        var chain = new List<LuaClass>();
        for (var t = c.Type.BaseType; t is not null; t = t.BaseType)
            if (byType.TryGetValue(t, out var b) && b.HasInstances) chain.Add(b);
        var seen = new HashSet<(string, LuaMemberKind)>();
        var result = new List<LuaMember>();
        foreach (var m in c.Members) if (seen.Add((m.Name, m.Kind))) result.Add(m);
        foreach (var b in chain)
            foreach (var m in b.Members)
                if (m.Kind is not (LuaMemberKind.Constructor or LuaMemberKind.StaticMethod or LuaMemberKind.StaticGetter or LuaMemberKind.StaticSetter)
                    && seen.Add((m.Name, m.Kind)))
                    result.Add(m);
        return result;
    }

    internal static int ResolveMetatable(LuaState state, Type type, Dictionary<Type, int> metatables)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (metatables.TryGetValue(t, out int r)) return r;
        if (type.IsArray) return metatables[typeof(Array)];
        if (typeof(IDictionary).IsAssignableFrom(type)) return metatables[typeof(IDictionary)];
        if (typeof(IList).IsAssignableFrom(type)) return metatables[typeof(IList)];
        if (typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string)) return metatables[typeof(IEnumerable)];
        return metatables[typeof(object)];
    }

    // ---- metamethods shared by every bound object; they never raise ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectGc(nint L)
    {
        try
        {
            var ud = (UserdataBox*)lua_touserdata(L, 1);
            if (ud != null && ud->Magic == UserdataBox.MagicValue) LuaState.Of(L).Objects.ReleaseUserdata(ud->Slot);
        }
        catch { /* a finaliser has nowhere to report to */ }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(nint L)
    {
        try
        {
            var o = LuaState.Of(L).ObjectAt(L, 1);
            string text = o switch
            {
                null => "null",
                EngineObject { IsDestroyed: true } => "null",
                _ => o.ToString() ?? o.GetType().Name,
            };
            PushString(L, text);
        }
        catch { PushString(L, "object"); }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEquals(nint L)
    {
        try
        {
            var s = LuaState.Of(L);
            object? a = s.ObjectAt(L, 1), b = s.ObjectAt(L, 2);
            bool eq = a is not null && ReferenceEquals(a, b) && a is not EngineObject { IsDestroyed: true };
            lua_pushboolean(L, eq ? 1 : 0);
        }
        catch { lua_pushboolean(L, 0); }
        return 1;
    }
}
