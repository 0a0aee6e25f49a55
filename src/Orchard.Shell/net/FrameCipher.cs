// The frame cipher the scripts reach through NetManager.Encode/Decode/SetSecretKey: either a
// native library with three C entry points, or the managed stand-in used when the build names none.
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Framework;

/// <summary>In-place, length-preserving frame cipher with a replaceable key.</summary>
public interface IFrameCipher
{
    /// <summary>Sets the key; the result goes back to the script unchanged.</summary>
    int ChangeSecretKey(string? key);

    /// <summary>Enciphers <paramref name="data"/> in place, as bytes <paramref name="pos"/>... of the stream.</summary>
    void Encrypt(Span<byte> data, uint pos);

    /// <summary>Deciphers <paramref name="data"/> in place.</summary>
    void Decrypt(Span<byte> data, uint pos);
}

/// <summary>
/// The stand-in for the native library. It PROTECTS NOTHING: the keystream is derived from the key
/// text alone with a public construction, so anyone who knows the key (or guesses it) reads every
/// frame. It exists so the desktop shell and the dev server agree on the bytes.
/// Key: the UTF-8 bytes of the text, empty at start. Keystream: the 32-byte blocks
/// SHA-256(key || j as 8-byte little-endian), j = 0, 1, ..., laid end to end. Encrypt adds
/// keystream byte pos+i to byte i modulo 256; decrypt subtracts it.
/// </summary>
public sealed class ManagedFrameCipher : IFrameCipher
{
    private readonly object _lock = new();
    private byte[] _key = Array.Empty<byte>();

    public int ChangeSecretKey(string? key)
    {
        if (key is null) return -1;
        var bytes = Encoding.UTF8.GetBytes(key);
        lock (_lock) _key = bytes;
        return 0;
    }

    public void Encrypt(Span<byte> data, uint pos) => Apply(data, pos, subtract: false);

    public void Decrypt(Span<byte> data, uint pos) => Apply(data, pos, subtract: true);

    private void Apply(Span<byte> data, uint pos, bool subtract)
    {
        if (data.IsEmpty) return;
        byte[] key;
        lock (_lock) key = _key;
        byte[] input = ArrayPool<byte>.Shared.Rent(key.Length + 8);
        Span<byte> block = stackalloc byte[32];
        try
        {
            key.CopyTo(input, 0);
            var counter = input.AsSpan(key.Length, 8);
            ulong at = pos;
            int i = 0;
            while (i < data.Length)
            {
                ulong j = at / 32;
                int skip = (int)(at % 32);
                BinaryPrimitives.WriteUInt64LittleEndian(counter, j);
                SHA256.HashData(input.AsSpan(0, key.Length + 8), block);
                int n = Math.Min(32 - skip, data.Length - i);
                for (int k = 0; k < n; k++)
                    data[i + k] = subtract ? (byte)(data[i + k] - block[skip + k]) : (byte)(data[i + k] + block[skip + k]);
                i += n;
                at += (ulong)n;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(input, clearArray: true); }
    }
}

/// <summary>
/// The native frame cipher: a shared library exporting tarnproto_changeSecretKey(const char*),
/// tarnproto_encrypt(uint8_t*, uint32_t, uint32_t) and tarnproto_decrypt (same shape), C calling
/// convention. A library without one of them fails at load, naming the path.
/// </summary>
public sealed unsafe class NativeFrameCipher : IFrameCipher, IDisposable
{
    private readonly nint _library;
    private readonly delegate* unmanaged[Cdecl]<byte*, int> _changeSecretKey;
    private readonly delegate* unmanaged[Cdecl]<byte*, uint, uint, void> _encrypt;
    private readonly delegate* unmanaged[Cdecl]<byte*, uint, uint, void> _decrypt;

    public NativeFrameCipher(string path)
    {
        Path = path;
        try { _library = NativeLibrary.Load(path); }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            throw new InvalidOperationException($"The frame cipher library {path} could not be loaded: {ex.Message}", ex);
        }
        _changeSecretKey = (delegate* unmanaged[Cdecl]<byte*, int>)Export("tarnproto_changeSecretKey");
        _encrypt = (delegate* unmanaged[Cdecl]<byte*, uint, uint, void>)Export("tarnproto_encrypt");
        _decrypt = (delegate* unmanaged[Cdecl]<byte*, uint, uint, void>)Export("tarnproto_decrypt");
    }

    public string Path { get; }

    private nint Export(string name)
    {
        if (NativeLibrary.TryGetExport(_library, name, out var address)) return address;
        NativeLibrary.Free(_library);
        throw new InvalidOperationException($"The frame cipher library {Path} has no entry point {name}.");
    }

    public int ChangeSecretKey(string? key)
    {
        if (key is null) return _changeSecretKey(null);
        // A NUL-terminated UTF-8 copy, wiped and freed right after the call.
        int count = Encoding.UTF8.GetByteCount(key);
        byte* copy = (byte*)NativeMemory.Alloc((nuint)count + 1);
        try
        {
            Encoding.UTF8.GetBytes(key, new Span<byte>(copy, count));
            copy[count] = 0;
            return _changeSecretKey(copy);
        }
        finally
        {
            NativeMemory.Clear(copy, (nuint)count + 1);
            NativeMemory.Free(copy);
        }
    }

    public void Encrypt(Span<byte> data, uint pos)
    {
        fixed (byte* p = data) _encrypt(p, (uint)data.Length, pos);
    }

    public void Decrypt(Span<byte> data, uint pos)
    {
        fixed (byte* p = data) _decrypt(p, (uint)data.Length, pos);
    }

    public void Dispose() => NativeLibrary.Free(_library);
}
