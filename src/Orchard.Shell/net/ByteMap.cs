// Byte-substitution cipher for binary payloads: each byte is replaced through a 256-entry table that
// the server supplies, and an 8-bit check byte lets the receiver see whether a frame arrived whole.
// The tables belong to the current world's shell.
using Framework;

namespace Extension;

public static class ByteMap
{
    /// <summary>Substitutes for outgoing bytes; null until <see cref="SetMap"/> runs.</summary>
    public static byte[]? SendByteMap => ShellContext.Current.Payload.SendByteMap;

    /// <summary>Substitutes for incoming bytes; null until <see cref="SetMap"/> runs.</summary>
    public static byte[]? RecvByteMap => ShellContext.Current.Payload.RecvByteMap;

    /// <summary>
    /// Stores both tables, each given as Base64 of exactly 256 bytes. Both are checked before
    /// either replaces the tables in use.
    /// </summary>
    public static void SetMap(string sendMap, string recvMap)
    {
        byte[] send = DecodeTable(sendMap, nameof(sendMap));
        byte[] recv = DecodeTable(recvMap, nameof(recvMap));
        var keys = ShellContext.Current.Payload;
        keys.SendByteMap = send;
        keys.RecvByteMap = recv;
    }

    public static byte GetEncodeChar(byte c) => Send[c];
    public static byte GetDecodeChar(byte c) => Recv[c];

    /// <summary>
    /// Prefixes the n bytes with n (32-bit, big-endian), substitutes all n + 4 bytes and calls
    /// <paramref name="func"/> once with the check byte (the negated 8-bit sum of the plain bytes)
    /// and the substituted bytes. A script function is released after that call, or on failure.
    /// </summary>
    public static void EncodeBuffer(byte[] buffer, Action<byte, byte[]> func)
    {
        try { Encode(buffer, func); }
        finally { Orchard.Lua.LuaFunction.Release(func); }
    }

    private static void Encode(byte[] buffer, Action<byte, byte[]> func)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(func);
        byte[] map = Send;
        int n = buffer.Length;
        byte[] output = new byte[n + 4];
        output[0] = (byte)(n >> 24);
        output[1] = (byte)(n >> 16);
        output[2] = (byte)(n >> 8);
        output[3] = (byte)n;
        buffer.CopyTo(output, 4);
        byte sum = 0;
        for (int i = 0; i < output.Length; i++)
        {
            byte b = output[i];
            sum += b;
            output[i] = map[b];
        }
        func((byte)(256 - sum), output);
    }

    /// <summary>
    /// Substitutes the bytes back, adds each plain byte to <paramref name="verifyCode"/> and calls
    /// <paramref name="func"/> once with that sum (0 when the frame is intact) and the plain bytes
    /// without their 4-byte length field (all of them when there are 4 or fewer). A script function
    /// is released after that call, or on failure.
    /// </summary>
    public static void DecodeBuffer(byte[] buffer, byte verifyCode, Action<byte, byte[]> func)
    {
        try { Decode(buffer, verifyCode, func); }
        finally { Orchard.Lua.LuaFunction.Release(func); }
    }

    private static void Decode(byte[] buffer, byte verifyCode, Action<byte, byte[]> func)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(func);
        byte[] map = Recv;
        int m = buffer.Length;
        byte[] plain = new byte[m];
        for (int i = 0; i < m; i++)
        {
            byte b = map[buffer[i]];
            plain[i] = b;
            verifyCode += b;
        }
        func(verifyCode, m > 4 ? plain[4..] : plain);
    }

    private static byte[] Send => SendByteMap ?? throw new InvalidOperationException("The byte map is not set; call SetMap first.");
    private static byte[] Recv => RecvByteMap ?? throw new InvalidOperationException("The byte map is not set; call SetMap first.");

    private static byte[] DecodeTable(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        byte[] table = Convert.FromBase64String(text);
        if (table.Length != 256)
            throw new ArgumentException($"A byte map holds 256 entries, not {table.Length}.", name);
        return table;
    }
}
