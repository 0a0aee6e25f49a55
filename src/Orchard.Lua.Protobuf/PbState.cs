// Per-state protocol-buffer data: the schema, the options and the buffer/slice objects.
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

internal enum PbInt64Mode { Number, String, Hex }
internal enum PbDefaultMode { Auto, None, Copy, Metatable }

internal sealed class PbState
{
    private PbSchema? _schema;

    /// <summary>The current type database; a discarded one is replaced by a new empty one on next use.</summary>
    public PbSchema Schema
    {
        get => _schema ??= new PbSchema();
        set => _schema = value;
    }

    /// <summary>A schema no script handle holds any more, and not in place: its Lua references go.</summary>
    public void ReleaseUnheld(nint L, PbSchema schema)
    {
        if (schema.Boxes > 0 || schema == _schema) return;
        foreach (var t in schema.Order) ReleaseType(L, t);
        foreach (var t in schema.Retired) ReleaseType(L, t);
        schema.Retired.Clear();
    }

    /// <summary>Forgets the current database without making a new one (pb.state(nil)).</summary>
    public PbSchema? Detach()
    {
        var old = _schema;
        _schema = null;
        return old;
    }

    public bool EnumAsName = true;
    public int OptionsEpoch;
    /// <summary>Counts hook calls, so an encoder knows whether script code ran between two steps.</summary>
    public int HookCalls;
    /// <summary>Registry reference of the base library's next, taken when the module opens.</summary>
    public int NextRef;
    public bool DecodeHooks, EncodeHooks;
    public PbInt64Mode Int64Mode = PbInt64Mode.Number;
    public PbDefaultMode DefaultMode = PbDefaultMode.Auto;
    public bool DecodeDefaultArray, DecodeDefaultMessage, EncodeDefaultValues;

    /// <summary>Registry references of the buffer and slice metatables.</summary>
    public int BufferMeta, SliceMeta, StateMeta;
    private readonly Dictionary<int, object> _objects = new();
    private int _nextObject = 1;

    // The module state belongs to the script state, so two states never share schemas or options.
    public static PbState Of(nint L) => LuaState.Of(L).Services.GetOrAdd(() => new PbState());

    public bool UseDefaults(PbType t) => DefaultMode switch
    {
        PbDefaultMode.Copy or PbDefaultMode.Metatable => true,
        PbDefaultMode.Auto => t.IsProto3,
        _ => false,
    };

    /// <summary>Applies a named option; false when the name is unknown.</summary>
    public bool SetOption(string name)
    {
        // defaults tables made before may now hold other forms (enum names, 64-bit strings)
        OptionsEpoch++;
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hex" or "int64_as_hexstring": Int64Mode = PbInt64Mode.Hex; break;
            case "auto_default_values": DefaultMode = PbDefaultMode.Auto; break;
            case "no_default_values": DefaultMode = PbDefaultMode.None; break;
            case "use_default_values": DefaultMode = PbDefaultMode.Copy; break;
            case "use_default_metatable": DefaultMode = PbDefaultMode.Metatable; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            // Encoding always follows field-number order, so it is already stable.
            case "encode_order" or "no_encode_order": break;
            default: return false;
        }
        return true;
    }

    /// <summary>Drops a type's defaults table (also the metatable of its decoded messages).</summary>
    public void ClearDefaults(nint L, PbType t)
    {
        if (t.DefaultsRef != 0) { luaL_unref(L, LUA_REGISTRYINDEX, t.DefaultsRef); t.DefaultsRef = 0; }
        t.DefaultsSet = false;
    }

    /// <summary>Drops every reference a type holds (defaults and hooks) before it leaves the schema.</summary>
    public void ReleaseType(nint L, PbType t)
    {
        ClearDefaults(L, t);
        foreach (var f in t.Fields)
        {
            // extensions may still be bound to a newer type of the same name
            if (f.Owner != t) continue;
            Unref(L, ref f.NameRef);
            Unref(L, ref f.StringDefaultRef);
        }
        Unref(L, ref t.EnumTableRef);
        if (t.OneofRefs is { } refs) for (int i = 0; i < refs.Length; i++) Unref(L, ref refs[i]);
        if (t.DecodeHookRef != 0) { luaL_unref(L, LUA_REGISTRYINDEX, t.DecodeHookRef); t.DecodeHookRef = 0; }
        if (t.EncodeHookRef != 0) { luaL_unref(L, LUA_REGISTRYINDEX, t.EncodeHookRef); t.EncodeHookRef = 0; }
    }

    private static void Unref(nint L, ref int r)
    {
        if (r != 0) { luaL_unref(L, LUA_REGISTRYINDEX, r); r = 0; }
    }

    /// <summary>Releases what the types replaced by the last load still hold.</summary>
    public void ReleaseRetired(nint L)
    {
        foreach (var t in Schema.Retired) ReleaseType(L, t);
        Schema.Retired.Clear();
    }

    // Type lookups by the Lua string a script passes: a Lua table from name to an index into
    // _cachedTypes, so the hot calls make no managed string. Dropped when the schema changes.
    private int _typeCacheRef, _typeCacheVersion = -1;
    private PbSchema? _typeCacheSchema;
    private readonly List<PbType> _cachedTypes = new();

    /// <summary>The type named by the string at <paramref name="idx"/>; null when none is loaded.</summary>
    public PbType? FindType(nint L, int idx)
    {
        var schema = Schema;
        if (_typeCacheSchema != schema || _typeCacheVersion != schema.Version || _typeCacheRef == 0)
        {
            if (_typeCacheRef != 0) luaL_unref(L, LUA_REGISTRYINDEX, _typeCacheRef);
            lua_newtable(L);
            _typeCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
            _cachedTypes.Clear();
            _typeCacheSchema = schema;
            _typeCacheVersion = schema.Version;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _typeCacheRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TNUMBER)
        {
            var hit = _cachedTypes[(int)lua_tonumber(L, -1)];
            lua_pop(L, 2);
            return hit;
        }
        lua_pop(L, 1);
        var t = schema.Find(Orchard.Lua.Native.LuaNative.ToString(L, idx)!);
        if (t is not null)
        {
            lua_pushvalue(L, idx);
            lua_pushnumber(L, _cachedTypes.Count);
            lua_rawset(L, -3);
            _cachedTypes.Add(t);
        }
        lua_pop(L, 1);
        return t;
    }

    /// <summary>A writer for one encode call; nested calls (from hooks) get their own.</summary>
    public PbWriter RentWriter()
    {
        var w = _writer ?? new PbWriter();
        _writer = null;
        w.Reset();
        return w;
    }

    public void ReturnWriter(PbWriter w) => _writer = w;
    private PbWriter? _writer;

    /// <summary>Registry references of the metatables given to decoded maps and arrays ("*map", "*array").</summary>
    public int MapMetaRef, ArrayMetaRef;
    /// <summary>The "*map"/"*array" tables were handed out or set (before that there is none to apply).</summary>
    public bool MapMetaMade, ArrayMetaMade;

    // ---- buffer and slice objects behind userdata ----

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Box
    {
        public const int MagicValue = 0x50424F42;
        public int Magic;
        public int Id;
        public int Meta;
    }

    public unsafe void PushObject(nint L, object o, int meta)
    {
        int id = _nextObject++;
        _objects[id] = o;
        var box = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        box->Magic = Box.MagicValue;
        box->Id = id;
        box->Meta = meta;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    public unsafe T? ObjectAt<T>(nint L, int idx) where T : class
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        var box = (Box*)lua_touserdata(L, idx);
        if (box == null || box->Magic != Box.MagicValue) return null;
        return _objects.GetValueOrDefault(box->Id) as T;
    }

    public unsafe void Release(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return;
        var box = (Box*)lua_touserdata(L, idx);
        if (box == null || box->Magic != Box.MagicValue) return;
        _objects.Remove(box->Id);
    }

    public int LiveObjects => _objects.Count;
}
