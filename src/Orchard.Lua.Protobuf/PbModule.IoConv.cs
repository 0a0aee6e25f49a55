// pb.io (binary reads and writes of files and the standard streams) and pb.conv (integer and
// float conversions of the wire format).
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

internal static unsafe partial class PbModule
{
    /// <summary>A file failure in the system's own words ("name: No such file or directory"), not the runtime's.</summary>
    internal static string FileError(string? path, Exception e)
    {
        // The arms for missing files, missing directories and overlong paths come first because
        // those types derive from IOException; any other I/O failure, such as a full disk, falls
        // through to the generic text.
        string why = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => "No such file or directory",
            UnauthorizedAccessException => "Permission denied",
            PathTooLongException => "File name too long",
            _ => "Input/output error",
        };
        // A null path means a standard stream, which has no name to show; otherwise the text reads
        // like "a.pb: No such file or directory".
        return path is null ? why : path + ": " + why;
    }

    /// <summary>
    /// Reports a failure as the two results nil, message instead of raising a Lua error. The stack
    /// is cleared first, so arguments and any result already pushed cannot mix with the pair.
    /// </summary>
    private static int IoFailure(nint L, string message)
    {
        lua_settop(L, 0);
        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }

    // io.read([file]) -> the whole file, or all of stdin; nil, message on failure
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IoRead(nint L)
    {
        // An exception must not leave a method called from native code, since that would end the
        // process, so whatever the inner handler does not take is turned into a result by Fail.
        try
        {
            byte[] data;
            string? path = lua_type(L, 1) is LUA_TNIL or LUA_TNONE ? null : LuaNative.ToString(L, 1);
            try
            {
                // "-" selects stdin just as a missing or nil argument does. The copy runs until
                // end of stream, so it blocks while the other side keeps stdin open.
                if (path is null || path == "-")
                {
                    using var input = Console.OpenStandardInput();
                    using var ms = new MemoryStream();
                    input.CopyTo(ms);
                    data = ms.ToArray();
                }
                else data = File.ReadAllBytes(ArgString(L, 1, "read"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return IoFailure(L, FileError(path == "-" ? null : path, e)); }
            // Pushing happens outside the inner try, so only failures of the read itself become
            // nil, message. An empty file gives an empty string, not nil.
            LuaNative.PushBytes(L, data);
            return 1;
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Writes the arguments from index from up to the top of the stack, in order and with nothing
    /// between them: io.write starts at 1, io.dump at 2 because its path sits at 1. With no strings
    /// to write the result is still true.
    /// </summary>
    private static int WriteAll(nint L, Stream s, int from)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++) s.Write(PbValues.Bytes(L, i, "argument #" + i));
        // Flushed before true is pushed, so that a write failing late raises here, where the
        // caller can still answer nil, message.
        s.Flush();
        lua_settop(L, 0);
        lua_pushboolean(L, 1);
        return 1;
    }

    // io.write(...) -> true: the strings to stdout, unchanged
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IoWrite(nint L)
    {
        try
        {
            using var output = Console.OpenStandardOutput();
            return WriteAll(L, output, 1);
        }
        catch (IOException e) { return IoFailure(L, FileError(null, e)); }
        catch (Exception ex) { return Fail(L, ex); }
    }

    // io.dump(file, ...) -> true: the strings written to the file, replacing it
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IoDump(nint L)
    {
        try
        {
            // Read outside the inner try so that the path is in scope for the error message there,
            // and a bad path argument goes to Fail instead of being reported as a file failure.
            string path = ArgString(L, 1, "dump");
            try
            {
                // FileMode.Create empties an existing file. The stream is closed after WriteAll
                // has pushed true, but still inside the try: if closing fails, IoFailure clears
                // that true from the stack.
                using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
                return WriteAll(L, f, 2);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return IoFailure(L, FileError(path, e)); }
        }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>The integer argument of a conversion: a number, a 64-bit integer, or decimal, "#" or hex text.</summary>
    private static long ConvArg(nint L, string fn)
    {
        // What TryInteger turns down is split by type below: a string is quoted back as badly
        // formatted text, and other types are named in a type error.
        if (PbValues.TryInteger(L, 1, out long v)) return v;
        if (lua_type(L, 1) == LUA_TSTRING) throw new PbValueException($"bad argument #1 to '{fn}' (integer format error: '{LuaNative.ToString(L, 1)}')");
        throw new PbValueException($"bad argument #1 to '{fn}' (number/string expected, got {PbValues.TypeName(L, 1)})");
    }

    /// <summary>
    /// Gets a floating-point argument for encode_float and encode_double. A PbValueException from
    /// PbValues.Number is dropped on purpose, so that unusable text and wrong types end in the same
    /// message, which names the conversion.
    /// </summary>
    private static double ConvNumber(nint L, string fn)
    {
        if (lua_type(L, 1) is LUA_TNUMBER or LUA_TCDATA or LUA_TSTRING)
        {
            try { return PbValues.Number(L, 1, "argument #1"); }
            catch (PbValueException) { }
        }
        throw new PbValueException($"bad argument #1 to '{fn}' (number expected, got {PbValues.TypeName(L, 1)})");
    }

    // 64-bit results follow the int64 option, like decoded fields
    private static void PushSigned64(nint L, long v) => PbValues.PushInt64(L, v, PbState.Of(L).Int64Mode);
    /// <summary>
    /// Takes a ulong so that a pattern with the top bit set, such as 0xBFF0000000000000 for -1.0,
    /// is handed on as a large positive value and not as a negative one.
    /// </summary>
    private static void PushUnsigned64(nint L, ulong v) => PbValues.PushUInt64(L, v, PbState.Of(L).Int64Mode);

    // int32 as a varint carries it: the value truncated to 32 bits and sign-extended
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvEncodeInt32(nint L)
    {
        // The unchecked cast keeps the low 32 bits: 4294967295 becomes -1 and 2147483648 becomes
        // -2147483648.
        try { lua_pushnumber(L, unchecked((int)ConvArg(L, "encode_int32"))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// The same cast as encode_int32, since a decoded varint also has to lose its upper 32 bits:
    /// 0xFFFFFFFF gives -1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvDecodeInt32(nint L)
    {
        try { lua_pushnumber(L, unchecked((int)ConvArg(L, "decode_int32"))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Keeps the low 32 bits as an unsigned value, so -1 becomes 4294967295 and 4294967296 becomes
    /// 0.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvEncodeUInt32(nint L)
    {
        try { lua_pushnumber(L, unchecked((uint)ConvArg(L, "encode_uint32"))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvDecodeUInt32(nint L)
    {
        try { lua_pushnumber(L, unchecked((uint)ConvArg(L, "decode_uint32"))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// The argument is cut to a signed 32-bit value before the zigzag step, which maps 0, -1, 1, -2
    /// to 0, 1, 2, 3.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvEncodeSInt32(nint L)
    {
        try { lua_pushnumber(L, PbZigZag.Encode32(unchecked((int)ConvArg(L, "encode_sint32")))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Undoes encode_sint32: the low 32 bits are read as unsigned, then 1 gives -1 and 2 gives 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvDecodeSInt32(nint L)
    {
        try { lua_pushnumber(L, PbZigZag.Decode32(unchecked((uint)ConvArg(L, "decode_sint32")))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// The result is pushed as unsigned because zigzag uses all 64 bits: the smallest long encodes
    /// to 18446744073709551615.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvEncodeSInt64(nint L)
    {
        try { PushUnsigned64(L, PbZigZag.Encode64(ConvArg(L, "encode_sint64"))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvDecodeSInt64(nint L)
    {
        // The cast to ulong only reinterprets the bits, so an encoded value above the signed
        // range, held in the long as a negative number, still decodes correctly.
        try { PushSigned64(L, PbZigZag.Decode64(unchecked((ulong)ConvArg(L, "decode_sint64")))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Rounds to single precision first, then returns the bit pattern as a number: 1.0 gives
    /// 0x3F800000, which is 1065353216. A 32-bit pattern fits a Lua number exactly.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvEncodeFloat(nint L)
    {
        try { lua_pushnumber(L, BitConverter.SingleToUInt32Bits((float)ConvNumber(L, "encode_float"))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Takes the low 32 bits of the integer as a single-precision pattern, so 1065353216 gives 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvDecodeFloat(nint L)
    {
        try { lua_pushnumber(L, BitConverter.UInt32BitsToSingle(unchecked((uint)ConvArg(L, "decode_float")))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// A 64-bit pattern can need more digits than a Lua number holds exactly, so unlike
    /// encode_float the result goes through the int64 option.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvEncodeDouble(nint L)
    {
        try { PushUnsigned64(L, BitConverter.DoubleToUInt64Bits(ConvNumber(L, "encode_double"))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }

    /// <summary>
    /// Reads the integer's 64 bits as a double. Patterns of negative doubles have the top bit set
    /// and arrive as negative longs, which the unchecked cast passes on unchanged.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConvDecodeDouble(nint L)
    {
        try { lua_pushnumber(L, BitConverter.UInt64BitsToDouble(unchecked((ulong)ConvArg(L, "decode_double")))); return 1; }
        catch (Exception ex) { return Fail(L, ex); }
    }
}
