// Messages between Lua tables and the wire format, driven by the loaded schema.
// Table reads and writes are raw, so no metamethod runs inside the callback.
using System.Globalization;
using System.Text;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

internal static class PbCodec
{
    private const int MaxDepth = PbReader.MaxDepth;

    // ---- encode ----

    /// <summary>
    /// Encodes the message at <paramref name="value"/>. With encode hooks on, the type's hook sees the
    /// value first (it may turn any value into the table to encode), unless <paramref name="hook"/> is off
    /// (the top-level type of pb.pack). <paramref name="field"/> names the value in errors (null: argument #2).
    /// </summary>
    public static void Encode(nint L, PbState st, PbType t, int value, PbWriter w, int depth = 0, PbField? field = null, bool hook = true)
    {
        if (depth > MaxDepth) throw new PbValueException("message nested too deeply");
        StackFor(L, depth);
        int top = lua_gettop(L);
        if (hook && st.EncodeHooks && t.EncodeHookRef != 0 && CallHook(L, st, t.EncodeHookRef, value))
        {
            value = lua_gettop(L);
            if (lua_type(L, value) != LUA_TTABLE) throw new PbValueException($"table expected from the encode hook of '{t.FullName}', got {PbValues.TypeName(L, value)}");
        }
        else if (lua_type(L, value) != LUA_TTABLE)
        {
            if (field is null) throw new PbValueException($"bad argument #2 to 'encode' (table expected, got {PbValues.TypeName(L, value)})");
            RequireTable(L, field, value);
        }
        EncodeFields(L, st, t, value, w, depth);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls a hook with the value at <paramref name="value"/>. True leaves the hook's non-nil result on
    /// the stack top; false leaves the stack as it was. A failing hook is an error of the call.
    /// </summary>
    public static bool CallHook(nint L, PbState st, int hookRef, int value)
    {
        RequireStack(L, 3);
        st.HookCalls++;
        lua_rawgeti(L, LUA_REGISTRYINDEX, hookRef);
        lua_pushvalue(L, value);
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            string message = LuaNative.ToString(L, -1) ?? "error in hook";
            lua_pop(L, 1);
            throw new PbValueException(message);
        }
        if (lua_type(L, -1) != LUA_TNIL) return true;
        lua_pop(L, 1);
        return false;
    }

    /// <summary>Room for <paramref name="n"/> more values, or a script error: the stack never grows unchecked.</summary>
    public static void RequireStack(nint L, int n)
    {
        if (lua_checkstack(L, n) == 0) throw new PbValueException("stack overflow");
    }

    /// <summary>
    /// Room for the next few nesting levels, checked every fourth level: one level pushes at most
    /// about eight values (hooks check their own room), and a call starts with twenty.
    /// </summary>
    private static void StackFor(nint L, int depth)
    {
        if ((depth & 3) == 0) RequireStack(L, 40);
    }

    /// <summary>Pushes a field's name; the Lua string is made once and kept in the registry.</summary>
    public static void PushName(nint L, PbField f)
    {
        if (f.NameRef != 0) { lua_rawgeti(L, LUA_REGISTRYINDEX, f.NameRef); return; }
        PushString(L, f.Name);
        lua_pushvalue(L, -1);
        f.NameRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void PushOneofName(nint L, PbType t, int index)
    {
        var refs = t.OneofRefs ??= new int[t.Oneofs.Count];
        if (refs[index] != 0) { lua_rawgeti(L, LUA_REGISTRYINDEX, refs[index]); return; }
        PushString(L, t.Oneofs[index]);
        lua_pushvalue(L, -1);
        refs[index] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes an enum's table of name to number and number to name (the first name of a number).</summary>
    private static void PushEnumTable(nint L, PbType e)
    {
        if (e.EnumTableRef != 0) { lua_rawgeti(L, LUA_REGISTRYINDEX, e.EnumTableRef); return; }
        lua_createtable(L, 0, e.EnumValues.Count * 2);
        foreach (var (name, number) in e.EnumValues)
        {
            PushString(L, name);
            lua_pushnumber(L, number);
            lua_rawset(L, -3);
        }
        foreach (var (number, name) in e.EnumByNumber)
        {
            lua_pushnumber(L, number);
            PushString(L, name);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        e.EnumTableRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void EncodeFields(nint L, PbState st, PbType t, int table, PbWriter w, int depth)
    {
        foreach (var f in t.Fields)
        {
            if (f.Dropped) continue;
            PushName(L, f);
            lua_rawget(L, table);
            int v = lua_gettop(L);
            if (lua_type(L, v) != LUA_TNIL) EncodeMember(L, st, f, v, w, depth);
            lua_settop(L, v - 1);
        }
    }

    /// <summary>Writes one field's value (a list, a map or a single value) as a message holds it.</summary>
    public static void EncodeMember(nint L, PbState st, PbField f, int v, PbWriter w, int depth)
    {
        if (f.Type == 0) throw new PbValueException("unknown type <unknown>");
        if (f.IsMap) EncodeMap(L, st, f, v, w, depth);
        else if (f.IsRepeated) EncodeRepeated(L, st, f, v, w, depth);
        else if (!(f.HasImplicitPresence && !st.EncodeDefaultValues && IsZero(L, f, v))) EncodeField(L, st, f, v, w, depth);
    }

    private static string What(PbField f) => "field '" + f.Name + "'";

    private static void RequireTable(nint L, PbField f, int v)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw new PbValueException($"table expected at {What(f)}, got {PbValues.TypeName(L, v)}");
    }

    private static void EncodeRepeated(nint L, PbState st, PbField f, int v, PbWriter w, int depth)
    {
        RequireTable(L, f, v);
        int n = (int)lua_objlen(L, v);
        if (f.IsPacked)
        {
            // an empty list is still written (as an empty run), so it reads back as a list
            w.Tag(f.Number, WireType.Bytes);
            int mark = w.BeginBlock();
            for (int k = 1; k <= n; k++)
            {
                lua_rawgeti(L, v, k);
                WriteValue(L, st, f, lua_gettop(L), w, depth);
                lua_pop(L, 1);
            }
            w.EndBlock(mark);
            return;
        }
        for (int k = 1; k <= n; k++)
        {
            lua_rawgeti(L, v, k);
            EncodeField(L, st, f, lua_gettop(L), w, depth);
            lua_pop(L, 1);
        }
    }

    private static void EncodeMap(nint L, PbState st, PbField f, int v, PbWriter w, int depth)
    {
        RequireTable(L, f, v);
        var entry = f.Resolved!;
        var keyField = entry.ByNumber.GetValueOrDefault(1);
        var valueField = entry.ByNumber.GetValueOrDefault(2);
        if (keyField is null || valueField is null) throw new PbValueException($"invalid map entry type at {What(f)}");
        lua_pushnil(L);
        bool more = lua_next(L, v) != 0;
        while (more)
        {
            int val = lua_gettop(L);
            lua_pushvalue(L, val - 1); // a copy, so converting it leaves the iteration key alone
            int key = lua_gettop(L);
            int calls = st.HookCalls;
            w.Tag(f.Number, WireType.Bytes);
            int mark = w.BeginBlock();
            EncodeField(L, st, keyField, key, w, depth);
            EncodeField(L, st, valueField, val, w, depth);
            w.EndBlock(mark);
            lua_settop(L, val - 1);
            // A hook may have changed the map meanwhile, and going on from a key it no longer holds
            // raises; that step then runs protected, so it fails as a script error instead.
            more = st.HookCalls == calls ? lua_next(L, v) != 0 : ProtectedNext(L, st, v);
        }
    }

    /// <summary>lua_next run inside a protected call: false at the end, the error of next as a script error.</summary>
    private static bool ProtectedNext(nint L, PbState st, int table)
    {
        int key = lua_gettop(L);
        RequireStack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.NextRef);
        lua_pushvalue(L, table);
        lua_pushvalue(L, key);
        if (lua_pcall(L, 2, 2, 0) != 0)
        {
            string message = LuaNative.ToString(L, -1) ?? "invalid key to 'next'";
            lua_settop(L, key - 1);
            throw new PbValueException(message);
        }
        lua_remove(L, key);
        if (lua_type(L, -2) != LUA_TNIL) return true;
        lua_pop(L, 2);
        return false;
    }

    private static void EncodeField(nint L, PbState st, PbField f, int v, PbWriter w, int depth)
    {
        if (f.Type == PbFieldType.Group)
        {
            w.Tag(f.Number, WireType.StartGroup);
            Encode(L, st, f.Resolved ?? throw Unresolved(f), v, w, depth + 1, f);
            w.Tag(f.Number, WireType.EndGroup);
            return;
        }
        w.Tag(f.Number, f.Wire);
        WriteValue(L, st, f, v, w, depth);
    }

    private static PbValueException Unresolved(PbField f) => new($"type '{f.TypeName}' of {What(f)} does not exists");

    /// <summary>
    /// An integer from a number without leaving the fast path; other forms go through the full reader.
    /// A string counts only in the "#" form, so text is never taken for a number by accident.
    /// </summary>
    private static long IntegerAt(nint L, int v, PbField f)
    {
        int kind = lua_type(L, v);
        if (kind == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, v);
            if (d > -9.2233720368547758e18 && d < 9.2233720368547758e18) return (long)d;
        }
        if (kind == LUA_TSTRING && !PbValues.StartsWithHash(L, v) || kind is not (LUA_TNUMBER or LUA_TSTRING or LUA_TCDATA))
            throw new PbValueException($"number/'#number' expected for {What(f)}, got {PbValues.TypeName(L, v)}");
        return PbValues.Integer(L, v, What(f));
    }

    private static ReadOnlySpan<byte> BytesAt(nint L, int v, PbField f)
    {
        if (lua_type(L, v) != LUA_TSTRING) throw new PbValueException($"string expected for {What(f)}, got {PbValues.TypeName(L, v)}");
        return PbNative.StringAt(L, v);
    }

    private static double NumberAt(nint L, int v, PbField f)
        => lua_type(L, v) == LUA_TNUMBER ? lua_tonumber(L, v) : PbValues.Number(L, v, What(f));

    private static void WriteValue(nint L, PbState st, PbField f, int v, PbWriter w, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: w.Fixed64(BitConverter.DoubleToUInt64Bits(NumberAt(L, v, f))); break;
            case PbFieldType.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)NumberAt(L, v, f))); break;
            case PbFieldType.Int64 or PbFieldType.UInt64: w.Varint(unchecked((ulong)IntegerAt(L, v, f))); break;
            case PbFieldType.Int32: w.Varint(unchecked((ulong)(long)(int)IntegerAt(L, v, f))); break;
            case PbFieldType.UInt32: w.Varint(unchecked((uint)IntegerAt(L, v, f))); break;
            case PbFieldType.SInt32: w.Varint(PbZigZag.Encode32(unchecked((int)IntegerAt(L, v, f)))); break;
            case PbFieldType.SInt64: w.Varint(PbZigZag.Encode64(IntegerAt(L, v, f))); break;
            case PbFieldType.Fixed32 or PbFieldType.SFixed32: w.Fixed32(unchecked((uint)IntegerAt(L, v, f))); break;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64: w.Fixed64(unchecked((ulong)IntegerAt(L, v, f))); break;
            case PbFieldType.Bool:
                w.Varint(lua_type(L, v) == LUA_TBOOLEAN ? (ulong)lua_toboolean(L, v) : PbValues.Bool(L, v, What(f)) ? 1UL : 0UL);
                break;
            case PbFieldType.String or PbFieldType.Bytes:
                w.LengthDelimited(BytesAt(L, v, f));
                break;
            case PbFieldType.Enum: w.Varint(unchecked((ulong)(long)EnumNumber(L, st, f, v))); break;
            case PbFieldType.Message:
            {
                int mark = w.BeginBlock();
                Encode(L, st, f.Resolved ?? throw Unresolved(f), v, w, depth + 1, f);
                w.EndBlock(mark);
                break;
            }
            default: throw new PbValueException($"unsupported type of {What(f)}");
        }
    }

    private static int EnumNumber(nint L, PbState st, PbField f, int v)
    {
        if (st.EncodeHooks && f.Resolved is { EncodeHookRef: not 0 } et && CallHook(L, st, et.EncodeHookRef, v))
        {
            try { return EnumNumber(L, f, lua_gettop(L)); }
            finally { lua_pop(L, 1); }
        }
        return EnumNumber(L, f, v);
    }

    private static int EnumNumber(nint L, PbField f, int v)
    {
        int kind = lua_type(L, v);
        if (kind == LUA_TNUMBER) return unchecked((int)(long)lua_tonumber(L, v));
        if (kind == LUA_TSTRING && f.Resolved is { Kind: PbKind.Enum } e)
        {
            PushEnumTable(L, e);
            lua_pushvalue(L, v);
            lua_rawget(L, -2);
            bool found = lua_type(L, -1) == LUA_TNUMBER;
            int n = found ? (int)lua_tonumber(L, -1) : 0;
            lua_pop(L, 2);
            if (found) return n;
        }
        if (kind == LUA_TSTRING)
        {
            string name = LuaNative.ToString(L, v)!;
            if (PbValues.TryParseInteger(name, out long parsed)) return (int)parsed;
            throw new PbValueException($"can not encode unknown enum '{name}' at {What(f)}");
        }
        if (PbValues.TryInteger(L, v, out long number)) return (int)number;
        throw new PbValueException($"number/string expected at enum {What(f)}, got {PbValues.TypeName(L, v)}");
    }

    private static bool IsZero(nint L, PbField f, int v)
    {
        switch (lua_type(L, v))
        {
            case LUA_TNUMBER: return lua_tonumber(L, v) == 0 && (f.Type is not (PbFieldType.Double or PbFieldType.Float) || !double.IsNegative(lua_tonumber(L, v)));
            case LUA_TBOOLEAN: return lua_toboolean(L, v) == 0;
            case LUA_TSTRING:
                if (f.Type == PbFieldType.Enum)
                {
                    if (f.Resolved is not { Kind: PbKind.Enum } e) return false;
                    PushEnumTable(L, e);
                    lua_pushvalue(L, v);
                    lua_rawget(L, -2);
                    bool zero = lua_type(L, -1) == LUA_TNUMBER && lua_tonumber(L, -1) == 0;
                    lua_pop(L, 2);
                    return zero;
                }
                if (f.Type is PbFieldType.String or PbFieldType.Bytes) return lua_objlen(L, v) == 0;
                return PbValues.TryParseInteger(LuaNative.ToString(L, v)!, out long x) && x == 0;
            case LUA_TCDATA: return LuaConv.ToInt64(L, v) == 0;
            default: return false;
        }
    }

    // ---- decode ----

    /// <summary>Decodes <paramref name="data"/> into the table at <paramref name="table"/>.</summary>
    /// <param name="fresh">The table is new, so a field not seen in the data is known to be missing.</param>
    /// <param name="at">Where the data starts in the outermost data, for the offsets of errors.</param>
    /// <param name="hook">Whether the type's own decode hook runs (not for the top-level type of pb.unpack).</param>
    public static void Decode(nint L, PbState st, PbType t, ReadOnlySpan<byte> data, int table, int depth = 0, bool fresh = false, int at = 0, bool hook = true)
    {
        if (depth > MaxDepth) throw new PbFormatException("message nested too deeply");
        StackFor(L, depth);
        var r = new PbReader(data, 0, data.Length, at);
        int words = (t.Fields.Count + 63) >> 6;
        Span<ulong> seen = words <= 4 ? stackalloc ulong[4] : new ulong[words];
        seen.Clear();
        DecodeFields(L, st, t, ref r, table, depth, groupEnd: -1, seen, fresh);
        ApplyDefaults(L, st, t, table, depth, fresh ? seen : default);
        if (hook) RunDecodeHook(L, st, t, table);
    }

    /// <summary>A decode hook sees the finished message; a non-nil result takes its place.</summary>
    private static void RunDecodeHook(nint L, PbState st, PbType t, int table)
    {
        if (st.DecodeHooks && t.DecodeHookRef != 0 && CallHook(L, st, t.DecodeHookRef, table)) lua_replace(L, table);
    }

    /// <summary>Marks a field as read; true when it had been read before in this message.</summary>
    private static bool MarkSeen(scoped Span<ulong> seen, PbField f)
    {
        int i = f.Index;
        if ((uint)(i >> 6) >= (uint)seen.Length) return true;
        ulong bit = 1UL << (i & 63);
        bool before = (seen[i >> 6] & bit) != 0;
        seen[i >> 6] |= bit;
        return before;
    }

    public static string WireName(WireType wt) => wt switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.Bytes => "bytes",
        WireType.StartGroup => "gstart",
        WireType.EndGroup => "gend",
        WireType.Fixed32 => "32bit",
        _ => "<unknown>",
    };

    private static PbFormatException Mismatch(PbField f, int valueAt, WireType expected, string typeName, WireType got)
    {
        string what = f.IsRepeated ? "repeated field" : "field";
        string want = f.Type == 0 ? "<unknown>" : WireName(expected);
        // a wire type outside the six has no name of its own
        string have = (int)got > 5 ? "unknown type <unknown> (0)" : WireName(got);
        return new PbFormatException($"type mismatch for {what} '{f.Name}' at offset {valueAt + 1}, {want} expected for type {typeName}, got {have}") { Offset = valueAt };
    }

    /// <summary>Skips an unknown field; false when the data ends inside it, which ends the message quietly.</summary>
    private static bool SkipUnknown(ref PbReader r, WireType wt, int number, int depth)
    {
        try
        {
            r.Skip(wt, number, depth);
            return true;
        }
        catch (PbFormatException e) when (e.CutShort)
        {
            r.Pos = r.End;
            return false;
        }
    }

    private static void DecodeFields(nint L, PbState st, PbType t, ref PbReader r, int table, int depth, int groupEnd, scoped Span<ulong> seen, bool fresh)
    {
        while (!r.AtEnd)
        {
            int at = r.Base + r.Pos;
            // a tag cut short at the end of the data ends the message; one too long is an error
            if (!r.TryTag(out ulong tag))
            {
                if (r.End - r.Pos > 10) throw new PbFormatException($"invalid tag at offset {at + 1}") { Offset = at };
                r.Pos = r.End;
                break;
            }
            int number = (int)(tag >> 3);
            var wt = (WireType)(tag & 7);
            int valueAt = r.Base + r.Pos;
            if (wt == WireType.EndGroup)
            {
                if (number == groupEnd) return;
                // the end of a group no one opened: under a known field's number, that field's type is wrong
                if (t.FieldAt(number) is { } ended) throw Mismatch(ended, valueAt, ended.Wire, ended.TypeLabel, wt);
                throw new PbFormatException($"invalid group end at offset {at + 1}") { Offset = at };
            }
            if (number == 0) throw new PbFormatException($"invalid tag at offset {at + 1}") { Offset = at };
            var f = t.FieldAt(number);
            if (f is null)
            {
                if (!SkipUnknown(ref r, wt, number, depth)) break;
                continue;
            }
            // in a new table, a field read for the first time has nothing to merge with
            bool held = MarkSeen(seen, f) || !fresh;
            if (f.IsMap)
            {
                if (wt != WireType.Bytes) throw Mismatch(f, valueAt, WireType.Bytes, "message", wt);
                if (!(held && PushContainer(L, f, table))) CreateContainer(L, st, f, table, RunLength(r, tag));
                var entry = r.LengthDelimited();
                DecodeMapEntry(L, st, f, entry, lua_gettop(L), depth, r.Base + r.Pos - entry.Length);
                lua_pop(L, 1);
            }
            else if (f.IsRepeated)
            {
                bool isPacked = wt == WireType.Bytes && f.IsScalarNumeric;
                if (!isPacked && wt != f.Wire) throw Mismatch(f, valueAt, f.Wire, f.TypeLabel, wt);
                if (!(held && PushContainer(L, f, table)))
                    CreateContainer(L, st, f, table, isPacked ? PackedCount(f, r) : RunLength(r, tag));
                int list = lua_gettop(L);
                if (isPacked)
                {
                    var packed = r.LengthDelimited();
                    var pr = new PbReader(packed, 0, packed.Length, r.Base + r.Pos - packed.Length);
                    int n = (int)lua_objlen(L, list);
                    while (!pr.AtEnd)
                    {
                        ReadValue(L, st, f, f.Wire, ref pr, depth);
                        PbNative.rawseti(L, list, ++n);
                    }
                }
                else
                {
                    ReadValue(L, st, f, wt, ref r, depth);
                    PbNative.rawseti(L, list, (int)lua_objlen(L, list) + 1);
                }
                lua_pop(L, 1);
            }
            else
            {
                if (wt != f.Wire) throw Mismatch(f, valueAt, f.Wire, f.TypeLabel, wt);
                PushName(L, f);
                if (f.Type == PbFieldType.Message)
                {
                    // a message field seen twice merges into the first table
                    bool newTable = true;
                    if (held)
                    {
                        lua_pushvalue(L, -1);
                        lua_rawget(L, table);
                        newTable = lua_type(L, -1) != LUA_TTABLE;
                        if (newTable) lua_pop(L, 1);
                    }
                    if (newTable) NewMessageTable(L, f.Resolved);
                    var body = r.LengthDelimited();
                    Decode(L, st, f.Resolved ?? throw new PbFormatException($"type '{f.TypeName}' does not exists"), body, lua_gettop(L), depth + 1, newTable, r.Base + r.Pos - body.Length);
                }
                else ReadValue(L, st, f, wt, ref r, depth);
                PbNative.rawset(L, table);
                if (f.OneofIndex >= 0 && f.OneofIndex < t.Oneofs.Count && !f.Proto3Optional)
                {
                    PushOneofName(L, t, f.OneofIndex);
                    PushName(L, f);
                    PbNative.rawset(L, table);
                }
            }
        }
        if (groupEnd >= 0) throw new PbFormatException("group without end");
    }

    /// <summary>A table for a decoded message, sized for its fields.</summary>
    private static void NewMessageTable(nint L, PbType? t) => lua_createtable(L, 0, t?.Fields.Count ?? 0);

    /// <summary>How many values the packed run at the reader holds, to size the array once.</summary>
    private static int PackedCount(PbField f, PbReader probe)
    {
        if (!probe.TryVarint(out ulong len) || len > (ulong)(probe.End - probe.Pos)) return 0;
        var packed = probe.Data.Slice(probe.Pos, (int)len);
        switch (f.Wire)
        {
            case WireType.Fixed32: return packed.Length / 4;
            case WireType.Fixed64: return packed.Length / 8;
            default:
                int n = 0;
                foreach (byte b in packed) if (b < 0x80) n++;
                return n;
        }
    }

    /// <summary>
    /// How many elements of one field follow each other from the reader on (the value at the reader
    /// and the ones after it under the same tag), as writers put repeated elements together.
    /// </summary>
    private static int RunLength(PbReader probe, ulong tag)
    {
        int n = 0;
        var wt = (WireType)(tag & 7);
        int number = (int)(tag >> 3);
        try
        {
            while (true)
            {
                probe.Skip(wt, number);
                n++;
                if (probe.AtEnd || n >= 1 << 16 || !probe.TryVarint(out ulong next) || next != tag) return n;
            }
        }
        catch (PbFormatException) { return n; }
    }

    /// <summary>Pushes the table already held by a repeated or map field; false (nothing pushed) when there is none.</summary>
    private static bool PushContainer(nint L, PbField f, int table)
    {
        PushName(L, f);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TTABLE) return true;
        lua_pop(L, 1);
        return false;
    }

    /// <summary>Creates, stores and pushes the table of a repeated or map field.</summary>
    private static void CreateContainer(nint L, PbState st, PbField f, int table, int size)
    {
        NewContainer(L, st, f, size);
        PushName(L, f);
        lua_pushvalue(L, -2);
        PbNative.rawset(L, table);
    }


    /// <summary>A new table for a map or repeated field, with the metatable set by pb.defaults("*map"/"*array").</summary>
    private static void NewContainer(nint L, PbState st, PbField f, int size = 0)
    {
        if (f.IsMap) lua_createtable(L, 0, size); else lua_createtable(L, size, 0);
        int meta = f.IsMap ? st.MapMetaRef : st.ArrayMetaRef;
        if (meta == 0) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    private static void DecodeMapEntry(nint L, PbState st, PbField f, ReadOnlySpan<byte> entry, int map, int depth, int at)
    {
        var et = f.Resolved!;
        var keyField = et.FieldAt(1);
        var valueField = et.FieldAt(2);
        if (keyField is null || valueField is null) return;
        int top = lua_gettop(L);
        lua_pushnil(L); // key slot
        lua_pushnil(L); // value slot
        var r = new PbReader(entry, 0, entry.Length, at);
        while (!r.AtEnd)
        {
            if (!r.TryVarint(out ulong tag)) break;
            int number = (int)(tag >> 3);
            var wt = (WireType)(tag & 7);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            // an entry may carry other fields (even before its key): they are passed over
            if (target is null || wt != target.Wire) { if (!SkipUnknown(ref r, wt, number, depth)) break; continue; }
            ReadValue(L, st, target, wt, ref r, depth);
            lua_replace(L, top + number);
        }
        if (lua_type(L, top + 1) == LUA_TNIL) { PushDefault(L, st, keyField); lua_replace(L, top + 1); }
        if (lua_type(L, top + 2) == LUA_TNIL)
        {
            if (valueField.Type == PbFieldType.Message) { NewMessageTable(L, valueField.Resolved); Decode(L, st, valueField.Resolved!, default, lua_gettop(L), depth + 1, fresh: true); }
            else PushDefault(L, st, valueField);
            lua_replace(L, top + 2);
        }
        PbNative.rawset(L, map);
        lua_settop(L, top);
    }

    private static void ReadValue(nint L, PbState st, PbField f, WireType wt, ref PbReader r, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
            case PbFieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case PbFieldType.Int64: PbValues.PushInt64(L, unchecked((long)r.Varint()), st.Int64Mode); break;
            case PbFieldType.UInt64: PbValues.PushUInt64(L, r.Varint(), st.Int64Mode); break;
            case PbFieldType.SInt64: PbValues.PushInt64(L, PbZigZag.Decode64(r.Varint()), st.Int64Mode); break;
            case PbFieldType.Fixed64: PbValues.PushUInt64(L, r.Fixed64(), st.Int64Mode); break;
            case PbFieldType.SFixed64: PbValues.PushInt64(L, unchecked((long)r.Fixed64()), st.Int64Mode); break;
            case PbFieldType.Int32: lua_pushnumber(L, unchecked((int)r.Varint())); break;
            case PbFieldType.UInt32: lua_pushnumber(L, unchecked((uint)r.Varint())); break;
            case PbFieldType.SInt32: lua_pushnumber(L, PbZigZag.Decode32(unchecked((uint)r.Varint()))); break;
            case PbFieldType.Fixed32: lua_pushnumber(L, r.Fixed32()); break;
            case PbFieldType.SFixed32: lua_pushnumber(L, unchecked((int)r.Fixed32())); break;
            case PbFieldType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbFieldType.String or PbFieldType.Bytes: LuaNative.PushBytes(L, r.LengthDelimited()); break;
            case PbFieldType.Enum:
                PushEnum(L, st, f.Resolved, unchecked((int)r.Varint()));
                // an enum type's decode hook sees each value as it is read and may replace it
                if (st.DecodeHooks && f.Resolved is { DecodeHookRef: not 0 } et && CallHook(L, st, et.DecodeHookRef, lua_gettop(L))) lua_replace(L, -2);
                break;
            case PbFieldType.Message:
            {
                var body = r.LengthDelimited();
                NewMessageTable(L, f.Resolved);
                Decode(L, st, f.Resolved ?? throw new PbFormatException($"type '{f.TypeName}' does not exists"), body, lua_gettop(L), depth + 1, fresh: true, at: r.Base + r.Pos - body.Length);
                break;
            }
            case PbFieldType.Group:
            {
                if (depth >= MaxDepth) throw new PbFormatException("message nested too deeply");
                StackFor(L, depth);
                lua_newtable(L);
                int table = lua_gettop(L);
                var gt = f.Resolved ?? throw new PbFormatException($"type '{f.TypeName}' does not exists");
                int words = (gt.Fields.Count + 63) >> 6;
                Span<ulong> seen = words <= 4 ? stackalloc ulong[4] : new ulong[words];
                seen.Clear();
                DecodeFields(L, st, gt, ref r, table, depth + 1, f.Number, seen, fresh: true);
                ApplyDefaults(L, st, gt, table, depth + 1, seen);
                RunDecodeHook(L, st, gt, table);
                break;
            }
            default: r.Skip(wt, f.Number); lua_pushnil(L); break;
        }
    }

    private static void PushEnum(nint L, PbState st, PbType? e, int number)
    {
        if (st.EnumAsName && e is { Kind: PbKind.Enum })
        {
            PushEnumTable(L, e);
            lua_rawgeti(L, -1, number);
            if (lua_type(L, -1) == LUA_TSTRING) { lua_replace(L, -2); return; }
            lua_pop(L, 2);
        }
        // a negative number is written as ten bytes and read back as the 64-bit value under the int64 option
        if (number < 0 && st.Int64Mode != PbInt64Mode.Number) { PbValues.PushUInt64(L, unchecked((ulong)(long)number), st.Int64Mode); return; }
        lua_pushnumber(L, number);
    }

    // ---- defaults ----

    private static bool AllSeen(ReadOnlySpan<ulong> seen, int count)
    {
        int full = count >> 6;
        for (int w = 0; w < full; w++) if (seen[w] != ulong.MaxValue) return false;
        int rest = count & 63;
        return rest == 0 || seen[full] == (1UL << rest) - 1;
    }

    /// <param name="seen">Fields read into a new table; empty when the table may hold other values.</param>
    private static void ApplyDefaults(nint L, PbState st, PbType t, int table, int depth, ReadOnlySpan<ulong> seen)
    {
        bool values = st.UseDefaults(t);
        // where defaults are used, an absent list or map reads as an empty one
        bool arrays = values || st.DecodeDefaultArray;
        if (values && st.DefaultMode == PbDefaultMode.Metatable)
        {
            PushDefaultMetatable(L, st, t);
            lua_setmetatable(L, table);
            values = false;
        }
        if (!arrays && !values && !st.DecodeDefaultMessage) return;
        var fields = t.Fields;
        if (!seen.IsEmpty && AllSeen(seen, fields.Count)) return;
        for (int k = 0; k < fields.Count; k++)
        {
            var f = fields[k];
            if (f.Dropped) continue;
            bool wantArray = f.IsRepeated && arrays;
            bool wantMessage = !f.IsRepeated && f.Type == PbFieldType.Message && st.DecodeDefaultMessage && f.OneofIndex < 0;
            bool wantValue = values && HasDefault(t, f);
            if (!wantArray && !wantMessage && !wantValue) continue;
            if (!seen.IsEmpty)
            {
                if ((k >> 6) < seen.Length && (seen[k >> 6] & (1UL << (k & 63))) != 0) continue;
            }
            else
            {
                PushName(L, f);
                lua_rawget(L, table);
                bool missing = lua_type(L, -1) == LUA_TNIL;
                lua_pop(L, 1);
                if (!missing) continue;
            }
            PushName(L, f);
            if (wantArray) NewContainer(L, st, f);
            else if (wantMessage)
            {
                lua_newtable(L);
                if (depth < MaxDepth && f.Resolved is { } mt && mt != t) Decode(L, st, mt, default, lua_gettop(L), depth + 1, fresh: true);
            }
            else PushFieldDefault(L, st, t, f);
            PbNative.rawset(L, table);
        }
    }

    /// <summary>Singular scalar fields outside oneofs have a default value.</summary>
    private static bool IsDefaulted(PbField f)
        => !f.IsRepeated && f.OneofIndex < 0 && !f.Proto3Optional && f.Type is not (0 or PbFieldType.Message or PbFieldType.Group);

    /// <summary>Under proto3 every such field has its zero; under proto2 only a valid declared default counts.</summary>
    private static bool HasDefault(PbType t, PbField f) => IsDefaulted(f) && (t.IsProto3 || f.DefaultText is not null);

    private static void PushFieldDefault(nint L, PbState st, PbType t, PbField f)
    {
        if (t.DefaultsSet && t.DefaultsRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, t.DefaultsRef);
            PushName(L, f);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            return;
        }
        PushDefault(L, st, f);
    }

    /// <summary>The default of a field: its declared default, else the zero of its type.</summary>
    public static void PushDefault(nint L, PbState st, PbField f)
    {
        string? text = f.DefaultText;
        switch (f.Type)
        {
            case PbFieldType.String:
                if (f.StringDefaultRef != 0) { lua_rawgeti(L, LUA_REGISTRYINDEX, f.StringDefaultRef); return; }
                PushString(L, text ?? "");
                lua_pushvalue(L, -1);
                f.StringDefaultRef = luaL_ref(L, LUA_REGISTRYINDEX);
                return;
            case PbFieldType.Bytes:
                LuaNative.PushBytes(L, text is null ? [] : Unescape(text));
                return;
            case PbFieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return;
            case PbFieldType.Enum:
            {
                var e = f.Resolved;
                if (text is not null && e is not null && e.EnumByName.TryGetValue(text, out int n)) { PushEnum(L, st, e, n); return; }
                // the zero value: its name when the enum has one, else the number 0
                PushEnum(L, st, e, 0);
                return;
            }
            case PbFieldType.Double or PbFieldType.Float:
            {
                double d = 0;
                if (text is "inf") d = double.PositiveInfinity;
                else if (text is "-inf") d = double.NegativeInfinity;
                else if (text is "nan") d = double.NaN;
                else if (text is not null && !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) d = 0;
                lua_pushnumber(L, d);
                return;
            }
            case 0 or PbFieldType.Message or PbFieldType.Group:
                lua_pushnil(L);
                return;
            default:
            {
                long v = text is not null && PbValues.TryParseStrictInteger(text, out long p) ? p : 0;
                if (f.Type is PbFieldType.UInt64 or PbFieldType.Fixed64) PbValues.PushUInt64(L, unchecked((ulong)v), st.Int64Mode);
                else if (f.Type is PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64) PbValues.PushInt64(L, v, st.Int64Mode);
                else lua_pushnumber(L, v);
                return;
            }
        }
    }

    /// <summary>
    /// Pushes the defaults table of a type: the one a script set, else one made from the schema and
    /// kept (the same table each call) until an option changes what it would hold.
    /// </summary>
    public static void PushDefaults(nint L, PbState st, PbType t)
    {
        if (t.DefaultsRef != 0 && (t.DefaultsSet || t.DefaultsEpoch == st.OptionsEpoch)) { lua_rawgeti(L, LUA_REGISTRYINDEX, t.DefaultsRef); return; }
        st.ClearDefaults(L, t);
        lua_newtable(L);
        foreach (var f in t.Fields)
        {
            if (f.Dropped || !HasDefault(t, f)) continue;
            PushName(L, f);
            PushDefault(L, st, f);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        t.DefaultsEpoch = st.OptionsEpoch;
    }

    /// <summary>The metatable of decoded messages under use_default_metatable: the defaults table, its own __index.</summary>
    private static void PushDefaultMetatable(nint L, PbState st, PbType t)
    {
        PushDefaults(L, st, t);
        PushString(L, "__index");
        lua_rawget(L, -2);
        bool self = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 1);
        if (self) return;
        PushString(L, "__index");
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
    }

    /// <summary>Undoes the C escapes the compiler writes into bytes defaults.</summary>
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length) { bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString())); continue; }
            char n = text[++i];
            if (n is >= '0' and <= '7')
            {
                int v = 0, k = 0;
                while (k < 3 && i < text.Length && text[i] is >= '0' and <= '7') { v = v * 8 + (text[i] - '0'); i++; k++; }
                i--;
                bytes.Add((byte)v);
                continue;
            }
            bytes.Add(n switch { 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', '0' => 0, _ => (byte)n });
        }
        return bytes.ToArray();
    }
}
