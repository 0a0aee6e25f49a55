// pb: loading, encoding, decoding and schema queries.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

internal static unsafe partial class PbModule
{
    // pb.load(data) -> true, position | false, position (the schema is unchanged on failure)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbLoad(nint L)
    {
        // An exception must not leave a method that native code calls directly, so the whole body
        // sits in a try and the catch hands the exception to Fail, whose return value becomes the
        // result count.
        try
        {
            var data = DataArg(L, PbState.Of(L), 1, "load", out _);
            return LoadSet(L, data);
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Shared by load and loadfile. Only a PbFormatException becomes a false result here; any other
    /// exception goes up to the caller's catch and ends in Fail.
    /// </summary>
    private static int LoadSet(nint L, ReadOnlySpan<byte> data)
    {
        var st = PbState.Of(L);
        try { st.Schema.Load(data); }
        catch (PbFormatException e)
        {
            // ReleaseRetired runs on the failure path as well as after a successful load. It needs
            // the Lua state, which Schema.Load is not given, so the call has to be made here.
            st.ReleaseRetired(L);
            lua_pushboolean(L, 0);
            // Positions are 1-based for Lua. An offset of 7 is reported as 8, and a negative
            // offset is first raised to 0 and so reported as 1.
            lua_pushnumber(L, Math.Max(e.Offset, 0) + 1);
            return 2;
        }
        st.ReleaseRetired(L);
        lua_pushboolean(L, 1);
        // On success the position is one past the last byte: 10 bytes of input give true, 11, and
        // empty input gives true, 1.
        lua_pushnumber(L, data.Length + 1);
        return 2;
    }

    /// <summary>
    /// pb.loadfile(path) -&gt; the results of pb.load on the file's bytes, or nil and a message
    /// when the file cannot be read. The first result thus tells the cases apart: nil is an I/O or
    /// access failure, false is a file that was read but holds a malformed schema. Other
    /// exceptions, such as the ArgumentException for an empty path, go to Fail.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbLoadFile(nint L)
    {
        try
        {
            string path = ArgString(L, 1, "loadfile");
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lua_pushnil(L);
                PushString(L, FileError(path, e));
                return 2;
            }
            return LoadSet(L, data);
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // pb.encode(type, table[, buffer]) -> bytes, or the buffer the message was appended to
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbEncode(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            var t = TypeArg(L, st, 1, "encode");
            var buffer = st.ObjectAt<PbBuffer>(L, 3);
            if (buffer is null)
            {
                // Without a buffer the message is built in a rented writer. The bytes must be
                // pushed before the finally block returns the writer, because rented.Span is a
                // view of the writer's own storage. The finally also covers a failed encode, so
                // the writer goes back either way.
                var rented = st.RentWriter();
                try
                {
                    PbCodec.Encode(L, st, t, 2, rented);
                    LuaNative.PushBytes(L, rented.Span);
                }
                finally { st.ReturnWriter(rented); }
                return 1;
            }
            var w = buffer.Writer;
            int mark = w.Length;
            // a failed encode leaves the buffer as it was: it only ever writes past the mark
            try { PbCodec.Encode(L, st, t, 2, w); }
            catch { w.Truncate(mark); throw; }
            // Cutting the stack to 3 drops whatever lies above the buffer at index 3, which leaves
            // the buffer on top as the single result.
            lua_settop(L, 3);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // pb.decode(type[, data[, table]]) -> table; data is a string or a slice (its unread part)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbDecode(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            var t = TypeArg(L, st, 1, "decode");
            // A table in argument 3 is filled in place; anything else there is ignored and a new
            // table is made. Decode is told which case it is through the fresh flag.
            bool fresh = lua_type(L, 3) != LUA_TTABLE;
            if (!fresh) lua_settop(L, 3);
            else { lua_settop(L, 2); lua_createtable(L, 0, t.Fields.Count); }
            int table = 3;
            // Missing or nil data is decoded as an empty span, so pb.decode(type) still runs the
            // decoder and returns a table.
            if (lua_type(L, 2) is LUA_TNIL or LUA_TNONE) PbCodec.Decode(L, st, t, default, table, fresh: fresh);
            else
            {
                var data = DataArg(L, st, 2, "decode", out var slice);
                // If Decode throws, the slice update below is skipped, so a failed decode does not
                // mark the slice as read.
                PbCodec.Decode(L, st, t, data, table, fresh: fresh);
                // a slice is read to the end of its view
                if (slice is not null) slice.Current.Pos = slice.Current.End;
            }
            lua_settop(L, table);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // pb.clear() forgets every type; pb.clear(type) one type; pb.clear(type, field) one field of it
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbClear(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            if (lua_type(L, 1) is LUA_TNIL or LUA_TNONE)
            {
                // The types have to be released while Order still lists them; once the schema is
                // cleared this loop would find nothing to release.
                foreach (var each in st.Schema.Order) st.ReleaseType(L, each);
                st.Schema.Clear();
                return 0;
            }
            var t = st.Schema.Find(ArgString(L, 1, "clear"));
            // Clearing an unknown type does nothing and raises no error.
            if (t is null) return 0;
            if (lua_type(L, 2) is LUA_TNIL or LUA_TNONE)
            {
                // The order matters: the type's Lua-side holdings are released while it is still
                // part of the schema, then it is removed by full name, and last the uses of it
                // elsewhere are dropped through the object still held in t.
                st.ReleaseType(L, t);
                st.Schema.Remove(t.FullName);
                st.Schema.DropUsesOf(t);
                return 0;
            }
            PbField? f = null;
            // The cast cuts off a fraction, so 2.9 selects field 2. A field that is not found
            // leaves f null, and the call then changes nothing.
            if (lua_type(L, 2) == LUA_TNUMBER) t.ByNumber.TryGetValue((int)lua_tonumber(L, 2), out f);
            else t.ByName.TryGetValue(ArgString(L, 2, "clear"), out f);
            if (f is not null)
            {
                t.RemoveField(f);
                // cached defaults name the removed field
                st.ClearDefaults(L, t);
            }
            return 0;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    private static string KindText(PbType t) => t.Kind switch { PbKind.Enum => "enum", PbKind.Map => "map", _ => "message" };

    // pb.type(name) -> full name, base name, "message" | "enum" | "map"; nothing for an unknown type
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbTypeInfo(nint L)
    {
        try
        {
            var t = PbState.Of(L).Schema.Find(ArgString(L, 1, "type"));
            // The name has been read by now, so the arguments can go. An unknown type then returns
            // zero values, which is not the same to a Lua caller as one nil.
            lua_settop(L, 0);
            if (t is null) return 0;
            PushString(L, t.FullName);
            PushString(L, t.BaseName);
            PushString(L, KindText(t));
            return 3;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Returns an array with one entry per type, in schema order, where an entry is { full name,
    /// base name, kind }. Takes no arguments.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbTypeList(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            lua_createtable(L, st.Schema.Order.Count, 0);
            int k = 0;
            foreach (var t in st.Schema.Order)
            {
                lua_createtable(L, 3, 0);
                // lua_rawseti pops the value it stores, so index -2 is the entry table again for
                // the next push.
                PushString(L, t.FullName); lua_rawseti(L, -2, 1);
                PushString(L, t.BaseName); lua_rawseti(L, -2, 2);
                PushString(L, KindText(t)); lua_rawseti(L, -2, 3);
                // With the entry finished and on top, -2 now means the outer list. The
                // pre-increment makes its indexes start at 1.
                lua_rawseti(L, -2, ++k);
            }
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>Pushes name, number, type, default, label, oneof name, oneof index.</summary>
    private static void PushFieldInfo(nint L, PbState st, PbField f)
    {
        // Callers count on seven stack slots, whatever the field: PbFieldInfo returns 7 and
        // PbFieldList stores slots 7 down to 1. A value that does not apply must therefore be
        // pushed as nil, not left out, and an added value means changing both callers.
        PushString(L, f.Name);
        lua_pushnumber(L, f.Number);
        PushString(L, f.TypeText);
        // A repeated field reports nil here even if it carries a default text.
        if (f.DefaultText is not null && !f.IsRepeated) PbCodec.PushDefault(L, st, f); else lua_pushnil(L);
        PushString(L, f.LabelText);
        // A proto3 optional field is described in protobuf by a synthetic oneof of its own, so it
        // is reported as belonging to none. A real oneof index is shifted to 1-based: 0 becomes 1.
        if (f.OneofName is { } o && !f.Proto3Optional) { PushString(L, o); lua_pushnumber(L, f.OneofIndex + 1); }
        else { lua_pushnil(L); lua_pushnil(L); }
    }

    // pb.field(type, name | number) -> name, number, type, default, label, oneof name, oneof index
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbFieldInfo(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            var t = st.Schema.Find(ArgString(L, 1, "field"));
            PbField? f = null;
            if (t is { Kind: PbKind.Enum })
            {
                // an enumeration's fields are its values: name, number, "enum"
                int at = EnumValueIndex(L, t, 2);
                // The index had to be looked up first, since EnumValueIndex reads the argument
                // that this line removes.
                lua_settop(L, 0);
                if (at < 0) return 0;
                PushString(L, t.EnumValues[at].Name);
                lua_pushnumber(L, t.EnumValues[at].Number);
                PushString(L, "enum");
                return 3;
            }
            if (t is not null)
            {
                // A second argument that is neither number nor string leaves f null and so returns
                // nothing, as does an unknown type, field name or number.
                if (lua_type(L, 2) == LUA_TNUMBER) t.ByNumber.TryGetValue((int)lua_tonumber(L, 2), out f);
                else if (lua_type(L, 2) == LUA_TSTRING) t.ByName.TryGetValue(LuaNative.ToString(L, 2)!, out f);
            }
            lua_settop(L, 0);
            if (f is null) return 0;
            PushFieldInfo(L, st, f);
            return 7;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Returns an array of entries laid out like the results of pb.field: seven slots for a message
    /// field, three for an enum value. An unknown type gives an empty table, so callers can loop
    /// over the result without a nil check.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbFieldList(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            var t = st.Schema.Find(ArgString(L, 1, "fields"));
            lua_settop(L, 0);
            lua_newtable(L);
            if (t is null) return 1;
            int k = 0;
            if (t.Kind == PbKind.Enum)
            {
                foreach (var (name, number) in t.EnumValues)
                {
                    lua_createtable(L, 3, 0);
                    PushString(L, name); lua_rawseti(L, -2, 1);
                    lua_pushnumber(L, number); lua_rawseti(L, -2, 2);
                    PushString(L, "enum"); lua_rawseti(L, -2, 3);
                    lua_rawseti(L, 1, ++k);
                }
                return 1;
            }
            foreach (var f in t.Fields)
            {
                lua_createtable(L, 7, 0);
                // The entry's absolute index is saved because the seven pushes that follow would
                // shift a relative one.
                int e = lua_gettop(L);
                PushFieldInfo(L, st, f);
                // The last value pushed is on top, so the slots are filled from 7 down to 1. Nil
                // values leave holes: a field outside any oneof has nothing at 6 and 7, so readers
                // should use fixed indexes and not the table's length.
                for (int j = 7; j >= 1; j--) lua_rawseti(L, e, j);
                lua_rawseti(L, 1, ++k);
            }
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>The index in the value list of the enum value named or numbered at stack index i; -1 when none.</summary>
    private static int EnumValueIndex(nint L, PbType t, int i)
    {
        if (lua_type(L, i) == LUA_TNUMBER)
        {
            int n = (int)lua_tonumber(L, i);
            // When several names share a number, the first one in the list is found.
            return t.EnumValues.FindIndex(v => v.Number == n);
        }
        if (lua_type(L, i) != LUA_TSTRING) return -1;
        string name = LuaNative.ToString(L, i)!;
        return t.EnumValues.FindIndex(v => v.Name == name);
    }

    // pb.enum(type, name) -> number; pb.enum(type, number) -> name; nil when unknown
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbEnum(nint L)
    {
        try
        {
            var t = PbState.Of(L).Schema.Find(ArgString(L, 1, "enum"));
            // An unknown type, or one that is not an enum, gives nil and not an error, the same
            // answer as for an unknown value.
            if (t is null || t.Kind != PbKind.Enum) { lua_pushnil(L); return 1; }
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                if (t.EnumByNumber.TryGetValue((int)lua_tonumber(L, 2), out var name)) PushString(L, name); else lua_pushnil(L);
            }
            else if (lua_type(L, 2) == LUA_TSTRING && t.EnumByName.TryGetValue(LuaNative.ToString(L, 2)!, out int n)) lua_pushnumber(L, n);
            else lua_pushnil(L);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // pb.defaults(type) -> the defaults table; pb.defaults(type, table) sets it; pb.defaults(type, nil) resets it
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbDefaults(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            // The container names are handled before the type lookup, because they name no type.
            if (lua_type(L, 1) == LUA_TSTRING && LuaNative.ToString(L, 1) is "*map" or "*array" or "*arr")
                return ContainerDefaults(L, st, LuaNative.ToString(L, 1) == "*map");
            var t = HookedTypeArg(L, st, 1, "defaults");
            // The argument count, not the value, separates reading from resetting: pb.defaults(t)
            // has a top of 1 and only reads, pb.defaults(t, nil) has a top of 2 and resets.
            if (lua_gettop(L) >= 2)
            {
                int kind = lua_type(L, 2);
                if (kind is not (LUA_TTABLE or LUA_TNIL)) throw new PbValueException($"bad argument #2 to 'defaults' (table expected, got {PbValues.TypeName(L, 2)})");
                // setting hands back the table in place before
                PbCodec.PushDefaults(L, st, t);
                // The old table is already on the stack, which keeps it alive even when its
                // registry reference is given up here.
                st.ClearDefaults(L, t);
                if (kind == LUA_TTABLE)
                {
                    // luaL_ref pops the value it stores, so a copy of the argument is pushed for
                    // it. Afterwards the old table is on top again and becomes the result.
                    lua_pushvalue(L, 2);
                    t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
                    t.DefaultsSet = true;
                }
                return 1;
            }
            PbCodec.PushDefaults(L, st, t);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>pb.defaults("*map" | "*array"[, table | nil]): the metatable of decoded maps or arrays.</summary>
    private static int ContainerDefaults(nint L, PbState st, bool map)
    {
        // The count must be taken before anything is pushed. After the push below, a plain read
        // with one argument would have a top of 2 and look like a call that sets a value.
        int args = lua_gettop(L);
        // These are references into the state, so the assignments below change the state's own
        // fields. A slot of 0 means that no table is registered.
        ref int slot = ref map ? ref st.MapMetaRef : ref st.ArrayMetaRef;
        ref bool made = ref map ? ref st.MapMetaMade : ref st.ArrayMetaMade;
        // the table exists before any is set: an empty one, made on first use
        if (!made && slot == 0)
        {
            lua_newtable(L);
            slot = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        // The flag limits the automatic table to the first use. If the first call is a read it
        // creates and returns an empty table; a later call with nil returns that table and empties
        // the slot; the next read gives nil, since no new table is made.
        made = true;
        if (slot != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, slot); else lua_pushnil(L);
        if (args >= 2)
        {
            int kind = lua_type(L, 2);
            if (kind is not (LUA_TTABLE or LUA_TNIL)) throw new PbValueException($"bad argument #2 to 'defaults' (table expected, got {PbValues.TypeName(L, 2)})");
            // The previous table was pushed before its reference is released, so it survives as
            // the result. The type check comes first, so a bad argument leaves the slot as it was.
            if (slot != 0) { luaL_unref(L, LUA_REGISTRYINDEX, slot); slot = 0; }
            if (kind == LUA_TTABLE) { lua_pushvalue(L, 2); slot = luaL_ref(L, LUA_REGISTRYINDEX); }
        }
        return 1;
    }

    // pb.hook(type[, fn | nil]) and pb.encode_hook(...) -> the hook in place before the call
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbHook(nint L) => Hook(L, encode: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbEncodeHook(nint L) => Hook(L, encode: true);

    /// <summary>
    /// Body of both hook functions, which differ only in the slot used and in the name shown in
    /// errors. It returns the hook in place before the call, or nil.
    /// </summary>
    private static int Hook(nint L, bool encode)
    {
        try
        {
            string fn = encode ? "encode_hook" : "hook";
            var st = PbState.Of(L);
            var t = HookedTypeArg(L, st, 1, fn);
            ref int slot = ref encode ? ref t.EncodeHookRef : ref t.DecodeHookRef;
            // Omitting the argument reads the hook, while an explicit nil removes it; both look
            // alike unless the argument count is checked.
            bool set = lua_gettop(L) >= 2;
            int kind = lua_type(L, 2);
            if (set && kind is not (LUA_TFUNCTION or LUA_TNIL)) throw new PbValueException($"bad argument #2 to '{fn}' (function expected, got {PbValues.TypeName(L, 2)})");
            if (slot != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, slot); else lua_pushnil(L);
            if (set)
            {
                // Clearing the slot along with the unref matters because the registry may hand the
                // same number out again. With a stale number left in it, a later call would fetch
                // or release a value that belongs to something else.
                if (slot != 0) { luaL_unref(L, LUA_REGISTRYINDEX, slot); slot = 0; }
                if (kind == LUA_TFUNCTION) { lua_pushvalue(L, 2); slot = luaL_ref(L, LUA_REGISTRYINDEX); }
            }
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // pb.state() -> the current state; pb.state(nil) discards it; pb.state(s) puts s in place. The
    // last two return the state in place before the call.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbStateSwap(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            if (lua_gettop(L) == 0)
            {
                st.PushObject(L, new PbSchemaBox(st.Schema), st.StateMeta);
                return 1;
            }
            PbSchema? next = null;
            // The argument is checked before Detach, so a wrong one raises an error with the
            // current state still in place.
            if (lua_type(L, 1) != LUA_TNIL)
                next = (st.ObjectAt<PbSchemaBox>(L, 1) ?? throw new PbValueException($"bad argument #1 to 'state' (pb.State expected, got {PbValues.TypeName(L, 1)})")).Schema;
            var old = st.Detach();
            if (next is not null) st.Schema = next;
            // there is always a state in place, if only an empty one not used yet
            st.PushObject(L, new PbSchemaBox(old ?? new PbSchema()), st.StateMeta);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Returns nothing on success; a name that SetOption rejects raises an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbOption(nint L)
    {
        try
        {
            string name = ArgString(L, 1, "option");
            if (!PbState.Of(L).SetOption(name)) throw new PbValueException($"invalid option '{name}'");
            return 0;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // pb.typefmt(x): a format letter gives its type name; a type or wire-type name gives its letter;
    // a loaded message type gives "message"
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbTypeFmt(nint L)
    {
        try
        {
            string name = ArgString(L, 1, "typefmt");
            // Letters are case-sensitive: "i" is int32 and "I" is int64. The fixed names are
            // matched before the schema is searched, so a loaded type called "string" still gives
            // "t". The mapping does not reverse for wire types: "varint" gives "v", but "v" gives
            // "enum". A name found nowhere gives "!", as the group markers do.
            string c = name switch
            {
                "F" => "double", "f" => "float", "I" => "int64", "U" => "uint64", "i" => "int32",
                "X" => "fixed64", "x" => "fixed32", "b" => "bool", "t" => "string", "g" => "group",
                "S" => "message", "s" => "bytes", "u" => "uint32", "v" => "enum", "y" => "sfixed32",
                "Y" => "sfixed64", "j" => "sint32", "J" => "sint64",
                "varint" => "v", "64bit" => "q", "32bit" => "d", "bytes" => "s", "gstart" or "gend" => "!",
                "double" => "F", "float" => "f", "int64" => "I", "uint64" => "U", "int32" => "i",
                "fixed64" => "X", "fixed32" => "x", "bool" => "b", "string" => "t", "group" => "g",
                "message" => "S", "uint32" => "u", "enum" => "v", "sfixed32" => "y", "sfixed64" => "Y",
                "sint32" => "j", "sint64" => "J",
                // a field's type as pb.field gives it: a loaded enum is a varint, a message is "message"
                _ => PbState.Of(L).Schema.Find(name) switch { { Kind: PbKind.Enum } => "v", { } => "message", null => "!" },
            };
            PushString(L, c);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // pb.pack(type, [buffer,] ...) -> a message whose fields, in field-number order, are the values
    // (appended to the buffer when one follows the type, which is then returned);
    // pb.pack(fmt, ...) -> the values packed by a format
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbPack(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            // A string that names a loaded message or map type is taken as a type even if it would
            // also read as a format. An enum name falls through to the format branch.
            if (lua_type(L, 1) == LUA_TSTRING && st.FindType(L, 1) is { Kind: not PbKind.Enum } mt)
            {
                var buffer = st.ObjectAt<PbBuffer>(L, 2);
                // Values start at argument 2, or at 3 when a buffer takes up the second place.
                int first = buffer is null ? 2 : 3;
                var rented = buffer is null ? st.RentWriter() : null;
                var w = buffer?.Writer ?? rented!;
                // On failure the writer is cut back to this length, so a caller's buffer loses the
                // fields written before the bad one and keeps its earlier content.
                int mark = w.Length;
                try
                {
                    PackFields(L, st, mt, first, w);
                    if (buffer is null) LuaNative.PushBytes(L, w.Span);
                    else lua_pushvalue(L, 2);
                }
                catch
                {
                    w.Truncate(mark);
                    throw;
                }
                finally { if (rented is not null) st.ReturnWriter(rented); }
                return 1;
            }
            var fw = new PbWriter();
            PbFormat.Pack(L, ArgString(L, 1, "pack"), 2, fw);
            LuaNative.PushBytes(L, fw.Span);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>Writes the arguments from <paramref name="first"/> on as the type's fields in order; the top-level hook does not run.</summary>
    private static void PackFields(nint L, PbState st, PbType t, int first, PbWriter w)
    {
        int top = lua_gettop(L);
        // Fields and arguments are paired by position until either runs out: with first = 3, field
        // 0 takes argument 3 and field 1 takes argument 4. Fields without an argument are not
        // written, and surplus arguments are ignored.
        for (int k = 0; k < t.Fields.Count && first + k <= top; k++)
        {
            int arg = first + k;
            var f = t.Fields[k];
            // A skipped field still uses up its argument, so later values keep their place:
            // pb.pack(t, nil, 5) writes only the second field.
            if (f.Dropped || lua_type(L, arg) == LUA_TNIL) continue;
            try { PbCodec.EncodeMember(L, st, f, arg, w, 1); }
            catch (PbValueException e) { throw new PbValueException($"bad argument #{arg} to 'pack' ({e.Message})"); }
            // Drops anything the encoder left above the arguments, so the stack does not grow from
            // field to field.
            lua_settop(L, top);
        }
    }

    // pb.unpack(type, data, ...) -> the field values in field-number order (data: a string, slice or
    // buffer); pb.unpack(data, fmt, ...) -> the values read by a format
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbUnpack(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            // Taken before any result is pushed; MoveResults later finds the results directly
            // above this index.
            int top = lua_gettop(L);
            if (lua_type(L, 1) == LUA_TSTRING && st.FindType(L, 1) is { Kind: not PbKind.Enum } mt) return UnpackMessage(L, st, mt, top);
            // a type name with data that is no format: the type is simply not loaded
            if (lua_type(L, 1) == LUA_TSTRING && (lua_type(L, 2) != LUA_TSTRING || !PbFormat.LooksLikeFormat(PbNative.StringAt(L, 2))))
                throw new PbValueException($"type '{LuaNative.ToString(L, 1)}' does not exists");
            string fmt = ArgString(L, 2, "unpack");
            // A slice has its own path, which receives the slice object itself. Other data is read
            // from byte 0 with a local position that is discarded afterwards.
            if (st.ObjectAt<PbSlice>(L, 1) is { } slice) return UnpackSlice(L, slice, fmt, 3, top);
            var data = DataArg(L, st, 1, "unpack", out _);
            int pos = 0;
            int n = PbFormat.Unpack(L, data, ref pos, 0, data.Length, fmt, 3);
            return MoveResults(L, top, n);
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// pb.unpack(type, data[, field...]): the message's field values in field-number order, or the
    /// named (or numbered) fields in the order given. An absent message field gives a decoded empty one.
    /// </summary>
    private static int UnpackMessage(nint L, PbState st, PbType t, int top)
    {
        lua_newtable(L);
        int table = lua_gettop(L);
        if (lua_type(L, 2) is not (LUA_TNIL or LUA_TNONE))
        {
            var data = DataArg(L, st, 2, "unpack", out var slice);
            PbCodec.Decode(L, st, t, data, table, fresh: true, hook: false);
            if (slice is not null) slice.Current.Pos = slice.Current.End;
        }
        else PbCodec.Decode(L, st, t, default, table, fresh: true, hook: false);
        // The decoded table must be on top here, because the results pushed below have to start at
        // table + 1 for MoveResults.
        lua_settop(L, table);
        var fields = new List<PbField>();
        // With no fields named, the fields not marked as dropped are returned. Otherwise the
        // arguments from 3 on choose them, and naming a field twice returns it twice.
        if (top <= 2) { foreach (var each in t.Fields) if (!each.Dropped) fields.Add(each); }
        for (int i = 3; i <= top; i++)
        {
            PbField? f = null;
            if (lua_type(L, i) == LUA_TNUMBER) t.ByNumber.TryGetValue((int)lua_tonumber(L, i), out f);
            else if (lua_type(L, i) == LUA_TSTRING) t.ByName.TryGetValue(LuaNative.ToString(L, i)!, out f);
            fields.Add(f ?? throw new PbValueException($"bad argument #{i} to 'unpack' (field '{LuaNative.ToString(L, i)}' does not exists in '{t.FullName}')"));
        }
        // Lua guarantees a native function only a small number of free stack slots. One slot per
        // result is needed, plus 4 spare for temporaries: 100 fields ask for 104.
        if (lua_checkstack(L, fields.Count + 4) == 0) throw new PbValueException("too many results to unpack");
        foreach (var f in fields)
        {
            PbCodec.PushName(L, f);
            lua_rawget(L, table);
            if (lua_type(L, -1) == LUA_TNIL && !f.IsRepeated && f.Type == PbFieldType.Message && f.Resolved is { } mt)
            {
                // The nil is removed first so that the new table takes its slot, which keeps
                // exactly one slot per field. Absent fields of other types, and repeated ones,
                // stay nil unless the decoder stored something for them.
                lua_pop(L, 1);
                lua_newtable(L);
                PbCodec.Decode(L, st, mt, default, lua_gettop(L), 1, fresh: true);
            }
        }
        return MoveResults(L, table, fields.Count);
    }

    /// <summary>Leaves only the <paramref name="n"/> values pushed above <paramref name="top"/>.</summary>
    private static int MoveResults(nint L, int top, int n)
    {
        // Moving upwards from k = 0 is needed when the ranges overlap. With top = 1 and n = 3,
        // slots 2, 3, 4 go to 1, 2, 3: slot 2 is read in the first round and overwritten only in
        // the second. With n = 0 the stack is simply emptied.
        for (int k = 0; k < n; k++)
        {
            lua_pushvalue(L, top + 1 + k);
            lua_replace(L, k + 1);
        }
        lua_settop(L, n);
        return n;
    }

    /// <summary>
    /// Returns the hex text of the bytes in argument 1, limited to the part that Range works out
    /// from the arguments starting at 2 and the data's length. The bounds are used half-open: a is
    /// included, b is not.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbToHex(nint L)
    {
        try
        {
            var data = PbValues.Bytes(L, 1, "argument #1 to 'tohex'");
            var (a, b) = Range(L, 2, data.Length);
            PushString(L, PbValues.ToHex(data[a..b]));
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// The reverse of tohex: turns hex text into a byte string. An exception raised for bad text
    /// reaches Lua through Fail.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PbFromHex(nint L)
    {
        try
        {
            LuaNative.PushBytes(L, PbValues.FromHex(ArgString(L, 1, "fromhex")));
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }
}
