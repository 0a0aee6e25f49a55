// Reading and pushing the scalar values of fields and pack formats.
using System.Globalization;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

/// <summary>
/// Raised by Integer, Number, Bool and Bytes when a Lua value has the wrong type or unreadable
/// text; the Try methods return false instead.
/// </summary>
internal sealed class PbValueException(string message) : Exception(message);

internal static class PbValues
{
    // a light userdata is named as the runtime's own messages name it
    public static string TypeName(nint L, int i) => lua_type(L, i) == LUA_TLIGHTUSERDATA ? "userdata" : LuaRuntime.TypeName(L, i);

    /// <summary>A 64-bit integer from a number, a 64-bit integer value, or a decimal/"#"/hex string.</summary>
    public static bool TryInteger(nint L, int i, out long value)
    {
        // Set first so that every path returning false leaves 0 in the out parameter.
        value = 0;
        switch (lua_type(L, i))
        {
            case LUA_TNUMBER:
            {
                double d = lua_tonumber(L, i);
                // NaN has no integer form, so it is refused; other numbers lose their fraction
                // toward zero, so -3.9 gives -3.
                if (double.IsNaN(d)) return false;
                // values beyond the signed range keep their unsigned bit pattern
                value = d >= 9.2233720368547758e18 ? unchecked((long)(ulong)Math.Min(d, 1.8446744073709552e19 - 1)) : d <= -9.2233720368547758e18 ? long.MinValue : (long)d;
                return true;
            }
            case LUA_TCDATA:
                value = LuaConv.ToInt64(L, i);
                return true;
            case LUA_TSTRING:
                return TryParseInteger(LuaNative.ToString(L, i)!, out value);
            default:
                return false;
        }
    }

    /// <summary>A whole decimal or 0x-hex integer with an optional sign, nothing else (default texts).</summary>
    public static bool TryParseStrictInteger(string s, out long value)
    {
        value = 0;
        // Just one leading minus is taken off. A plus sign, a blank or a second minus stays in the
        // body, where the number styles used below refuse it.
        bool neg = s.StartsWith('-');
        string body = neg ? s[1..] : s;
        ulong u;
        if (body.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(body[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u)) return false;
        }
        else if (!ulong.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out u)) return false;
        // The upper half of the unsigned range wraps instead of failing: 0xFFFFFFFFFFFFFFFF gives
        // -1.
        value = neg ? unchecked(-(long)u) : unchecked((long)u);
        return true;
    }

    /// <summary>
    /// The lenient counterpart of TryParseStrictInteger: it trims blanks, drops one leading '#',
    /// folds repeated minus signs and falls back to floating-point text. That lets it read back the
    /// "#..." strings that PushInt64 and PushUInt64 make.
    /// </summary>
    public static bool TryParseInteger(string s, out long value)
    {
        value = 0;
        s = s.Trim();
        if (s.StartsWith('#')) s = s[1..];
        // every leading minus sign turns the sign over
        int minus = 0;
        while (minus < s.Length && s[minus] == '-') minus++;
        bool neg = (minus & 1) == 1;
        // Leaves at most one sign: "--5" becomes "5" and "---5" becomes "-5".
        if (minus > 1) s = (neg ? "-" : "") + s[minus..];
        string body = neg || s.StartsWith('+') ? s[1..] : s;
        ulong u;
        if (body.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(body[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u)) return false;
        }
        else if (!ulong.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out u))
        {
            // Parses s, not body, so the sign is kept; "1e3" gives 1000 and "-2.7" gives -2.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || double.IsNaN(d)) return false;
            value = (long)d;
            return true;
        }
        value = neg ? unchecked(-(long)u) : unchecked((long)u);
        return true;
    }

    public static unsafe bool StartsWithHash(nint L, int i)
    {
        // The length is tested before the first byte is read, so an empty string gives false.
        byte* p = lua_tolstring(L, i, out nuint len);
        return len > 0 && p[0] == (byte)'#';
    }

    public static long Integer(nint L, int i, string what)
    {
        if (TryInteger(L, i, out long v)) return v;
        // A string has an accepted type but bad text, so its error quotes the text rather than
        // naming the type.
        if (lua_type(L, i) == LUA_TSTRING) throw new PbValueException($"integer format error: '{LuaNative.ToString(L, i)}'");
        throw new PbValueException($"number/string expected at {what}, got {TypeName(L, i)}");
    }

    public static double Number(nint L, int i, string what)
    {
        int t = lua_type(L, i);
        if (t == LUA_TNUMBER) return lua_tonumber(L, i);
        if (t == LUA_TCDATA) return LuaConv.ToInt64(L, i);
        // Floating-point text only: the '#' and 0x forms that Integer takes are refused here.
        if (t == LUA_TSTRING && double.TryParse(LuaNative.ToString(L, i), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        throw new PbValueException($"number expected for {what}, got {TypeName(L, i)}");
    }

    public static bool Bool(nint L, int i, string what)
    {
        int t = lua_type(L, i);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, i) != 0;
        // Zero counts as false, unlike in Lua's own conditions, where 0 is true.
        if (t == LUA_TNUMBER) return lua_tonumber(L, i) != 0;
        throw new PbValueException($"boolean expected for {what}, got {TypeName(L, i)}");
    }

    /// <summary>
    /// The span points into memory owned by Lua, so use it only while the string stays reachable
    /// there, such as on the stack. A number is turned into a string in its stack slot by
    /// lua_tolstring.
    /// </summary>
    public static unsafe ReadOnlySpan<byte> Bytes(nint L, int i, string what)
    {
        int t = lua_type(L, i);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new PbValueException($"string expected for {what}, got {TypeName(L, i)}");
        byte* p = lua_tolstring(L, i, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>Pushes a signed 64-bit value under the int64 option.</summary>
    /// <summary>Pushes a signed 64-bit value under the int64 option; by default a plain number, even past 2^53.</summary>
    public static void PushInt64(nint L, long v, PbInt64Mode mode)
    {
        // Values that fit in 32 bits, signed or unsigned, stay plain numbers in every mode, so
        // with String 5 is pushed as 5 but 4294967296 as "#4294967296".
        if (mode == PbInt64Mode.Number || (v >= int.MinValue && v <= uint.MaxValue)) { lua_pushnumber(L, v); return; }
        // Hex shows the two's-complement bits without a minus: -2147483649 becomes
        // "#0xFFFFFFFF7FFFFFFF".
        PushString(L, mode == PbInt64Mode.String ? "#" + v.ToString(CultureInfo.InvariantCulture) : "#0x" + v.ToString("X", CultureInfo.InvariantCulture));
    }

    public static void PushUInt64(nint L, ulong v, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number || v <= uint.MaxValue) { lua_pushnumber(L, v); return; }
        PushString(L, mode == PbInt64Mode.String ? "#" + v.ToString(CultureInfo.InvariantCulture) : "#0x" + v.ToString("X", CultureInfo.InvariantCulture));
    }

    public static string ToHex(ReadOnlySpan<byte> data)
    {
        var sb = new System.Text.StringBuilder(data.Length * 3);
        for (int k = 0; k < data.Length; k++)
        {
            if (k > 0) sb.Append(' ');
            // Two digits per byte, so bytes 10 and 255 give "0A FF".
            sb.Append(data[k].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static byte[] FromHex(string text)
    {
        var bytes = new List<byte>();
        // Holds the high half of a byte until its low half arrives; -1 means none is waiting.
        int nibble = -1;
        foreach (char c in text)
        {
            int v = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;
            // Characters other than hex digits are skipped, even between the two halves of a byte,
            // which lets ToHex output be read back.
            if (v < 0) continue;
            if (nibble < 0) nibble = v; else { bytes.Add((byte)(nibble << 4 | v)); nibble = -1; }
        }
        // A half still waiting at the end is dropped: "ABC" gives the single byte 0xAB.
        return bytes.ToArray();
    }

    /// <summary>A 1-based, possibly negative string position turned into a 0-based offset in [0, len].</summary>
    public static int Position(double p, int len)
    {
        long i = (long)p;
        // Negative positions count from the end: with len 5, -1 becomes 5 and so offset 4.
        if (i < 0) i = len + i + 1;
        if (i < 1) i = 1;
        // One past the last byte is allowed, so the offset may equal len; with len 5, position 9
        // is cut to 6 and gives 5.
        if (i > len + 1) i = len + 1;
        return (int)(i - 1);
    }
}
