// The pack/unpack format characters shared by pb.pack, buffer:pack, pb.unpack and slice:unpack.
//   v varint  d fixed32  q fixed64  s (or t) length-delimited string  c raw bytes (unpack: count arg)
//   b bool  f float  F double  i int32  j sint32  u uint32  x fixed32  y sfixed32
//   I int64  J sint64  U uint64  X fixed64  Y sfixed64
//   ( ) open and close a length-delimited block (pack only)
//   # insert the varint length of everything from the offset argument (1-based) to the end (pack only)
//   @ push the position  * set the position  + move the position (unpack only)
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

internal static class PbFormat
{
    private const string PackLetters = "vdqscbfFijuxyIJUXYt#";
    private const string UnpackLetters = "vdqscbfFijuxyIJUXYt@*+";

    /// <summary>Whether text is made of unpack format letters only (so it is a format, not data).</summary>
    public static bool LooksLikeFormat(ReadOnlySpan<byte> text)
    {
        foreach (byte b in text)
            if (!(b is (byte)' ' or (byte)'\t' || UnpackLetters.Contains((char)b))) return false;
        return text.Length > 0;
    }

    /// <summary>The whole format is checked before any value is read or written.</summary>
    private static void CheckPackFormat(string fmt)
    {
        int open = 0;
        foreach (char c in fmt)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (c == '(') { open++; continue; }
            if (c == ')')
            {
                if (open == 0) throw new PbValueException("unexpected ')' in format");
                open--;
                continue;
            }
            if (!PackLetters.Contains(c)) throw new PbValueException($"invalid formater: '{c}'");
        }
        if (open != 0) throw new PbValueException("unmatch '(' in format");
    }

    /// <summary>An integer argument; a number beyond the 64-bit range has no integer to write.</summary>
    private static long IntegerArg(nint L, int arg, string what)
    {
        if (lua_type(L, arg) == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, arg);
            if (!(d >= -9.2233720368547758e18 && d < 1.8446744073709552e19)) throw new PbValueException("number has no integer representation");
        }
        return PbValues.Integer(L, arg, what);
    }

    /// <summary>Packs the values from stack index <paramref name="arg"/> on by <paramref name="fmt"/>.</summary>
    public static void Pack(nint L, string fmt, int arg, PbWriter w)
    {
        CheckPackFormat(fmt);
        var blocks = new Stack<int>();
        foreach (char c in fmt)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (c == '(') { blocks.Push(w.BeginBlock()); continue; }
            if (c == ')') { w.EndBlock(blocks.Pop()); continue; }
            if (lua_type(L, arg) == LUA_TNONE) throw new PbValueException($"bad argument #{arg} to 'pack' (value expected for format '{c}')");
            if (c == '#')
            {
                long at = PbValues.Integer(L, arg, "argument #" + arg);
                // offset 0 stands for the start, as 1 does
                if (at == 0) at = 1;
                if (at < 1 || at > w.Length + 1) throw new PbValueException("encode bytes failed");
                w.InsertLength((int)at - 1);
                arg++;
                continue;
            }
            string what = "argument #" + arg;
            switch (c)
            {
                case 'v' or 'I' or 'U': w.Varint(unchecked((ulong)IntegerArg(L, arg, what))); break;
                case 'i': w.Varint(unchecked((ulong)(long)(int)IntegerArg(L, arg, what))); break;
                case 'u': w.Varint((uint)IntegerArg(L, arg, what)); break;
                case 'j': w.Varint(PbZigZag.Encode32((int)IntegerArg(L, arg, what))); break;
                case 'J': w.Varint(PbZigZag.Encode64(IntegerArg(L, arg, what))); break;
                case 'd' or 'x' or 'y': w.Fixed32(unchecked((uint)IntegerArg(L, arg, what))); break;
                case 'q' or 'X' or 'Y': w.Fixed64(unchecked((ulong)IntegerArg(L, arg, what))); break;
                case 'b': w.Varint(lua_toboolean(L, arg) != 0 ? 1UL : 0UL); break;
                case 'f': w.Fixed32(BitConverter.SingleToUInt32Bits((float)PbValues.Number(L, arg, what))); break;
                case 'F': w.Fixed64(BitConverter.DoubleToUInt64Bits(PbValues.Number(L, arg, what))); break;
                case 's' or 't': w.LengthDelimited(PbValues.Bytes(L, arg, what)); break;
                case 'c': w.Raw(PbValues.Bytes(L, arg, what)); break;
            }
            arg++;
        }
    }

    /// <summary>
    /// Unpacks values from <paramref name="data"/>[pos..end) by <paramref name="fmt"/>, taking the extra
    /// arguments of c, * and + from stack index <paramref name="arg"/> on. A value asked for at the very
    /// end of the data is nil; a value cut short is an error. Returns the number of values pushed.
    /// </summary>
    public static int Unpack(nint L, ReadOnlySpan<byte> data, ref int pos, int start, int end, string fmt, int arg)
    {
        int pushed = 0;
        var mode = PbState.Of(L).Int64Mode;
        foreach (char c in fmt)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (lua_checkstack(L, 4) == 0) throw new PbValueException("too many results to unpack");
            if (c is '@' or '*' or '+')
            {
                if (c == '@') lua_pushnumber(L, pos - start + 1);
                else
                {
                    double n = PbValues.Number(L, arg++, "position");
                    int target = c == '*' ? start + (int)n - 1 : pos + (int)n;
                    if (target < start || target > end) throw new PbValueException($"position {(int)n} out of range");
                    pos = target;
                    continue;
                }
                pushed++;
                continue;
            }
            if (pos >= end)
            {
                if (c == 'c') arg++;
                lua_pushnil(L);
                pushed++;
                continue;
            }
            var r = new PbReader(data, pos, end);
            switch (c)
            {
                case 'v' or 'I': PbValues.PushInt64(L, unchecked((long)r.Varint()), mode); break;
                case 'U': PbValues.PushUInt64(L, r.Varint(), mode); break;
                case 'i': lua_pushnumber(L, unchecked((int)r.Varint())); break;
                case 'u': lua_pushnumber(L, unchecked((uint)r.Varint())); break;
                case 'j': lua_pushnumber(L, PbZigZag.Decode32(unchecked((uint)r.Varint()))); break;
                case 'J': PbValues.PushInt64(L, PbZigZag.Decode64(r.Varint()), mode); break;
                case 'd' or 'x': lua_pushnumber(L, r.Fixed32()); break;
                case 'y': lua_pushnumber(L, unchecked((int)r.Fixed32())); break;
                case 'q' or 'Y': PbValues.PushInt64(L, unchecked((long)r.Fixed64()), mode); break;
                case 'X': PbValues.PushUInt64(L, r.Fixed64(), mode); break;
                case 'b': lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
                case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
                case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
                case 's' or 't':
                {
                    ReadOnlySpan<byte> text;
                    try { text = r.LengthDelimited(); }
                    catch (PbFormatException) { throw new PbValueException($"invalid bytes value at offset {pos - start + 1}"); }
                    LuaNative.PushBytes(L, text);
                    break;
                }
                case 'c':
                {
                    double count = PbValues.Number(L, arg++, "count");
                    if (!(count >= 0 && count <= end - pos)) throw new PbValueException($"invalid sub string at offset {pos - start + 1}");
                    LuaNative.PushBytes(L, r.Bytes((int)count));
                    break;
                }
                default: throw new PbValueException($"invalid formater: '{c}'");
            }
            pos = r.Pos;
            pushed++;
        }
        return pushed;
    }
}
