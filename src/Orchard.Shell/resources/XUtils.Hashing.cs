// Name hashing for the writable root: content is stored under a 128-bit hash of its logical name.
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Extension;

public static partial class XUtils
{
    /// <summary>
    /// 128-bit hash (x64 variant, seed 0) of the UTF-8 text, as 32 lower-case hex digits: h1 then h2,
    /// each most significant byte first.
    /// </summary>
    public static string MurmurHash3(string data)
    {
        var (h1, h2) = Murmur3x64(Encoding.UTF8.GetBytes(data ?? string.Empty), 0);
        return h1.ToString("x16") + h2.ToString("x16");
    }

    /// <summary>The first digit as a directory, then the whole hash: "e/e7d4…".</summary>
    public static string MurmurHash3RealPath(string hash) => Path.Combine(hash.Substring(0, 1), hash);

    public static string MurmurHash3Path(string data) => MurmurHash3RealPath(MurmurHash3(data));

    /// <summary>
    /// A rotating hash of the UTF-16 units of <paramref name="key"/>, reduced by <paramref name="prime"/>
    /// (the remainder keeps the sign of the hash; a prime of 0 leaves it unreduced).
    /// </summary>
    public static int RotatingHash(string key, int prime)
    {
        key ??= string.Empty;
        int h = key.Length;
        foreach (char c in key) h = (h << 4) ^ (h >> 28) ^ c;
        return prime == 0 ? h : h % prime;
    }

    internal static (ulong H1, ulong H2) Murmur3x64(ReadOnlySpan<byte> data, uint seed)
    {
        const ulong c1 = 0x87c37b91114253d5UL, c2 = 0x4cf5ad432745937fUL;
        ulong h1 = seed, h2 = seed;
        int blocks = data.Length / 16;
        for (int i = 0; i < blocks; i++)
        {
            ulong k1 = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(i * 16));
            ulong k2 = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(i * 16 + 8));
            k1 *= c1; k1 = BitOperations.RotateLeft(k1, 31); k1 *= c2; h1 ^= k1;
            h1 = BitOperations.RotateLeft(h1, 27); h1 += h2; h1 = h1 * 5 + 0x52dce729;
            k2 *= c2; k2 = BitOperations.RotateLeft(k2, 33); k2 *= c1; h2 ^= k2;
            h2 = BitOperations.RotateLeft(h2, 31); h2 += h1; h2 = h2 * 5 + 0x38495ab5;
        }
        var tail = data.Slice(blocks * 16);
        ulong t1 = 0, t2 = 0;
        for (int i = tail.Length - 1; i >= 8; i--) t2 = (t2 << 8) | tail[i];
        for (int i = Math.Min(tail.Length, 8) - 1; i >= 0; i--) t1 = (t1 << 8) | tail[i];
        if (tail.Length > 8) { t2 *= c2; t2 = BitOperations.RotateLeft(t2, 33); t2 *= c1; h2 ^= t2; }
        if (tail.Length > 0) { t1 *= c1; t1 = BitOperations.RotateLeft(t1, 31); t1 *= c2; h1 ^= t1; }
        h1 ^= (ulong)data.Length; h2 ^= (ulong)data.Length;
        h1 += h2; h2 += h1;
        h1 = Fmix(h1); h2 = Fmix(h2);
        h1 += h2; h2 += h1;
        return (h1, h2);
    }

    private static ulong Fmix(ulong k)
    {
        k ^= k >> 33; k *= 0xff51afd7ed558ccdUL;
        k ^= k >> 33; k *= 0xc4ceb9fe1a85ec53UL;
        k ^= k >> 33;
        return k;
    }
}
