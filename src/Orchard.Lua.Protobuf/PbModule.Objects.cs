// pb.buffer and pb.slice: methods of the two object kinds.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

internal static unsafe partial class PbModule
{
    /// <summary>
    /// ObjectAt gives null when index 1 does not hold a buffer, and that becomes a PbValueException
    /// for the caller's catch to hand to Fail.
    /// </summary>
    private static PbBuffer SelfBuffer(nint L, PbState st)
        => st.ObjectAt<PbBuffer>(L, 1) ?? throw new PbValueException($"bad argument #1 (pb.Buffer expected, got {PbValues.TypeName(L, 1)})");

    /// <summary>
    /// The slice counterpart of SelfBuffer; it accepts no plain string, so methods that also have a
    /// module-level form must test for one first.
    /// </summary>
    private static PbSlice SelfSlice(nint L, PbState st)
        => st.ObjectAt<PbSlice>(L, 1) ?? throw new PbValueException($"bad argument #1 (pb.Slice expected, got {PbValues.TypeName(L, 1)})");

    /// <summary>The bytes of the buffer at index 1, or of a plain string there (the module-level form).</summary>
    private static ReadOnlySpan<byte> BufferData(nint L)
    {
        // The string test comes first because SelfBuffer would reject a string. The result, tohex
        // and length methods all get both call forms from this one check.
        if (lua_type(L, 1) == LUA_TSTRING) return PbValues.Bytes(L, 1, "argument #1");
        return SelfBuffer(L, PbState.Of(L)).Writer.Span;
    }

    /// <summary>The unread bytes of the slice at index 1, or a plain string there (the module-level form).</summary>
    private static ReadOnlySpan<byte> SliceData(nint L)
    {
        // A string has no cursor, so the whole of it counts as unread.
        if (lua_type(L, 1) == LUA_TSTRING) return PbValues.Bytes(L, 1, "argument #1");
        return Unread(SelfSlice(L, PbState.Of(L)));
    }

    /// <summary>
    /// Appends the arguments from index from to the top as raw bytes, with no length prefix. It
    /// starts at 1 for a new buffer and at 2 for a reset, where index 1 is the buffer itself.
    /// </summary>
    private static void AppendRaw(nint L, PbWriter w, int from)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++) w.Raw(PbValues.Bytes(L, i, "argument #" + i));
    }

    // buffer.new(...) -> a buffer holding the given strings
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferNew(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            var b = new PbBuffer();
            // Filled before the object is pushed, so a bad argument raises while Lua has not yet
            // seen the buffer.
            AppendRaw(L, b.Writer, 1);
            st.PushObject(L, b, st.BufferMeta);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// buf:reset(...) -&gt; buf, emptied and then refilled with the given strings
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferReset(nint L)
    {
        try
        {
            var b = SelfBuffer(L, PbState.Of(L));
            b.Writer.Reset();
            AppendRaw(L, b.Writer, 2);
            // Drops the arguments so that the buffer itself is on top and becomes the result,
            // which lets calls be chained.
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // buf:pack(fmt, ...) -> buf; a failed pack leaves the buffer as it was
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferPack(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            // A string at index 1 is the format of the module-level call, so its values start at
            // 2; in the method form the format is at 2 and the values start at 3.
            if (st.ObjectAt<PbBuffer>(L, 1) is null && lua_type(L, 1) == LUA_TSTRING)
            {
                // buffer.pack(fmt, ...) -> the packed bytes as a string
                var w = new PbWriter();
                // The writer is new and local, so a failure here has nothing to roll back.
                PbFormat.Pack(L, LuaNative.ToString(L, 1)!, 2, w);
                LuaNative.PushBytes(L, w.Span);
                return 1;
            }
            var b = SelfBuffer(L, st);
            string fmt = ArgString(L, 2, "pack");
            // packed in place, since '#' counts offsets in the whole buffer; a failure takes it all back
            int mark = b.Writer.Length;
            // '#' can insert bytes before mark, which truncation cannot undo. With "hello" in the
            // buffer, format "#" and offset 1 put 05 in front; cutting back to 5 bytes would leave
            // 05 and "hell". The copy is made only when the format has a '#', to spare other packs
            // the cost.
            byte[]? before = fmt.Contains('#') ? b.Writer.ToArray() : null;
            try { PbFormat.Pack(L, fmt, 3, b.Writer); }
            catch
            {
                // Enough when bytes were only appended, as when "vs" writes its varint and then
                // fails on the string.
                b.Writer.Truncate(mark);
                if (before is not null) { b.Writer.Reset(); b.Writer.Raw(before); }
                // Rethrown so that the outer catch still reports the error to Lua once the
                // contents are restored.
                throw;
            }
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// buf:result([i[, j]]) -&gt; the buffer's bytes, or the part from i to j
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferResult(nint L)
    {
        try
        {
            var data = BufferData(L);
            // Range turns the optional 1-based, inclusive arguments at 2 and 3 into a 0-based span
            // with an exclusive end: i = 2, j = 4 gives 1..4, the second to fourth bytes.
            var (a, b) = Range(L, 2, data.Length);
            LuaNative.PushBytes(L, data[a..b]);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Takes the same optional range as BufferResult, counted in bytes of data and not in hex
    /// digits.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferToHex(nint L)
    {
        try
        {
            var data = BufferData(L);
            var (a, b) = Range(L, 2, data.Length);
            PushString(L, PbValues.ToHex(data[a..b]));
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// The length in bytes of the buffer, or of a string given in its place.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferLen(nint L)
    {
        try
        {
            lua_pushnumber(L, BufferData(L).Length);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Empties the writer but does not release the object; that is left to BufferGc, so the buffer
    /// can still be written to afterwards.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferDelete(nint L)
    {
        try
        {
            SelfBuffer(L, PbState.Of(L)).Writer.Reset();
            return 0;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Gives the object back to PbState. The state lookup is inside the try as well, because no
    /// exception may escape into the native caller.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferGc(nint L)
    {
        try { PbState.Of(L).Release(L, 1); }
        catch { /* a finaliser has nowhere to report to */ }
        return 0;
    }

    /// <summary>
    /// The same release as BufferGc, for the slice's metatable.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceGc(nint L)
    {
        try { PbState.Of(L).Release(L, 1); }
        catch { /* a finaliser has nowhere to report to */ }
        return 0;
    }

    /// <summary>Data for a slice: a string, a buffer's bytes or a slice's unread part.</summary>
    private static ReadOnlySpan<byte> SliceSource(nint L, PbState st, int arg, string fn)
    {
        // A userdata that is neither a buffer nor a slice breaks out of the switch and gets the
        // same error as any other wrong type.
        switch (lua_type(L, arg))
        {
            case LUA_TSTRING: return PbNative.StringAt(L, arg);
            case LUA_TUSERDATA:
                if (st.ObjectAt<PbBuffer>(L, arg) is { } b) return b.Writer.Span;
                if (st.ObjectAt<PbSlice>(L, arg) is { } sl) return Unread(sl);
                break;
        }
        throw new PbValueException($"bad argument #{arg} to '{fn}' (string/buffer/slice expected, got {PbValues.TypeName(L, arg)})");
    }

    /// <summary>Sets a slice to data[i..j] of the data at <paramref name="arg"/> (1-based, inclusive).</summary>
    private static void ResetSlice(nint L, PbSlice s, int arg, string fn)
    {
        // No data means an empty slice, so slice.new() and s:reset() are both valid.
        if (lua_type(L, arg) is LUA_TNIL or LUA_TNONE) { s.Reset([], 0, 0); return; }
        // The slice gets its own copy, so later writes to the source buffer or collection of the
        // Lua string do not affect it. It also lets a slice be reset from its own unread bytes.
        var data = SliceSource(L, PbState.Of(L), arg, fn).ToArray();
        // The range follows the data argument: indexes 2 and 3 for slice.new, 3 and 4 for s:reset.
        // slice.new("hello", 2, 4) gives 1..4 and reads "ell".
        var (a, b) = Range(L, arg + 1, data.Length);
        s.Reset(data, a, b);
    }

    // slice.new(data[, i[, j]]) -> a slice reading data[i..j]
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceNew(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            var s = new PbSlice();
            // Done before PushObject, so that bad data or a bad range raises without a half-made
            // slice reaching Lua.
            ResetSlice(L, s, 1, "new");
            st.PushObject(L, s, st.SliceMeta);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// s:reset([data[, i[, j]]]) -&gt; s, now reading the new data
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceReset(nint L)
    {
        try
        {
            ResetSlice(L, SelfSlice(L, PbState.Of(L)), 2, "reset");
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Unpacks from the slice's current view. The top argument is the stack height before any value
    /// is pushed, which MoveResults needs along with the count to find the results.
    /// </summary>
    private static int UnpackSlice(nint L, PbSlice s, string fmt, int arg, int top)
    {
        // Taken by ref because the view is a value type here: with a plain copy the new cursor
        // would never reach the slice.
        ref var v = ref s.Current;
        int pos = v.Pos;
        int n = PbFormat.Unpack(L, s.Data, ref pos, v.Start, v.End, fmt, arg);
        // Stored only after Unpack returns, so an error partway through the format leaves the
        // cursor where it was.
        v.Pos = pos;
        return MoveResults(L, top, n);
    }

    // s:unpack(fmt, ...) -> values read at the cursor, which moves past them
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceUnpack(nint L)
    {
        try
        {
            var st = PbState.Of(L);
            if (st.ObjectAt<PbSlice>(L, 1) is null)
            {
                // slice.unpack(data, fmt, ...) reads a string or a buffer from its start
                var data = SliceSource(L, st, 1, "unpack");
                string fmt = ArgString(L, 2, "unpack");
                // Measured before Unpack pushes anything, so that results can be told from
                // arguments.
                int top = lua_gettop(L);
                // This cursor is local and forgotten after the call, so each module-level call
                // reads from the first byte. For bytes 96 01 and format "v" it moves from 0 to 2
                // and the result is 150.
                int pos = 0;
                return MoveResults(L, top, PbFormat.Unpack(L, data, ref pos, 0, data.Length, fmt, 3));
            }
            var s = SelfSlice(L, st);
            return UnpackSlice(L, s, ArgString(L, 2, "unpack"), 3, lua_gettop(L));
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // s:level() -> the nesting level; s:level(n) -> cursor, start and end (1-based) of level n
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceLevel(nint L)
    {
        try
        {
            var s = SelfSlice(L, PbState.Of(L));
            if (lua_type(L, 2) != LUA_TNUMBER)
            {
                lua_pushnumber(L, s.Levels.Count);
                return 1;
            }
            int n = (int)lua_tonumber(L, 2);
            // Negative levels count from the innermost: with 3 levels, -1 gives 3 and -3 gives 1.
            // Zero stays 0 and gets nil below, like any level out of range.
            if (n < 0) n = s.Levels.Count + n + 1;
            if (n < 1 || n > s.Levels.Count) { lua_pushnil(L); return 1; }
            var v = s.Levels[n - 1];
            lua_pushnumber(L, v.Pos + 1);
            lua_pushnumber(L, v.Start + 1);
            // End needs no + 1: an exclusive 0-based end equals the inclusive 1-based one. A view
            // over bytes 2..5 reports start 3 and end 5.
            lua_pushnumber(L, v.End);
            return 3;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // s:enter() reads a length-delimited value and views it; s:enter(i, j) views part of the current view
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceEnter(nint L)
    {
        try
        {
            var s = SelfSlice(L, PbState.Of(L));
            // A ref to the outer view, so its cursor can be moved in place. It must not be used
            // after Levels.Add, when the new view has become the current one.
            ref var v = ref s.Current;
            PbSlice.View next;
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                // The range counts from the start of the view, not from its cursor, and the outer
                // cursor stays put. In a view over 10..20, enter(3, 5) gives a = 2, b = 5 and a
                // new view over 12..15.
                var (a, b) = Range(L, 2, v.End - v.Start);
                next = new PbSlice.View { Start = v.Start + a, End = v.Start + b, Pos = v.Start + a };
            }
            else
            {
                var r = new PbReader(s.Data, v.Pos, v.End);
                ReadOnlySpan<byte> body;
                try { body = r.LengthDelimited(); }
                catch (PbFormatException) { throw new PbValueException($"bytes wireformat expected at offset {v.Pos + 1}"); }
                // The reader now stands just past the value, so its start is found by stepping
                // back over the body. For bytes 03 61 62 63 read from 0, Pos is 4, the body is 3
                // long and the view is 1..4.
                int start = r.Pos - body.Length;
                next = new PbSlice.View { Start = start, End = r.Pos, Pos = start };
                // Moves the outer cursor past the value, so that after leave reading goes on with
                // what follows it. A failed read throws before this and changes nothing.
                v.Pos = r.Pos;
            }
            s.Levels.Add(next);
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // s:leave([n]) -> s, level after leaving n views (never the first one)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceLeave(nint L)
    {
        try
        {
            var s = SelfSlice(L, PbState.Of(L));
            int n = lua_type(L, 2) == LUA_TNUMBER ? (int)lua_tonumber(L, 2) : 1;
            // n may equal the level count, but the loop below stops at one view: with 3 levels,
            // leave(3) ends at level 1. Zero or a negative n leaves nothing and only reports the
            // level.
            if (n > s.Levels.Count) throw new PbValueException($"level ({n}) exceed max level {s.Levels.Count}");
            while (n-- > 0 && s.Levels.Count > 1) s.Levels.RemoveAt(s.Levels.Count - 1);
            lua_settop(L, 1);
            lua_pushnumber(L, s.Levels.Count);
            return 2;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// The part from the cursor, not from the view's start, to the view's end. It is a window on
    /// the slice's array without a copy, and is empty once everything has been read.
    /// </summary>
    private static ReadOnlySpan<byte> Unread(PbSlice s)
    {
        var v = s.Current;
        return s.Data.AsSpan(v.Pos, v.End - v.Pos);
    }

    // s:result([i[, j]]) -> the unread bytes of the current view
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceResult(nint L)
    {
        try
        {
            var data = SliceData(L);
            // Positions count from the cursor: with "hello" and two bytes read, the data is "llo"
            // and i = 2 gives "lo". The cursor does not move.
            var (a, b) = Range(L, 2, data.Length);
            LuaNative.PushBytes(L, data[a..b]);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// The hex form of what SliceResult returns, with the same optional range and again without
    /// moving the cursor.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceToHex(nint L)
    {
        try
        {
            var data = SliceData(L);
            var (a, b) = Range(L, 2, data.Length);
            PushString(L, PbValues.ToHex(data[a..b]));
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // #s -> the unread length of the current view
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceLen(nint L)
    {
        try
        {
            lua_pushnumber(L, SliceData(L).Length);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Swaps the data for an empty array, so the old bytes are no longer held. The object itself is
    /// released by SliceGc and can be reset with new data until then.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceDelete(nint L)
    {
        try
        {
            SelfSlice(L, PbState.Of(L)).Reset([], 0, 0);
            return 0;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }
}
