// The session cipher of the sample protocol, the server's own copy: the keystream is the SHA-256
// of the key's UTF-8 bytes followed by a little-endian 64-bit block counter, block after block;
// enciphering adds it byte by byte, deciphering subtracts it. It protects nothing; it only has
// to agree with the client.
using System.Security.Cryptography;
using System.Text;

namespace Orchard.DevServer.Wire;

public sealed class SessionCipher(string key)
{
    private readonly byte[] _key = Encoding.UTF8.GetBytes(key);

    /// <summary>Keystream bytes [from, from + count).</summary>
    public byte[] Keystream(long from, int count)
    {
        var stream = new byte[count];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var counter = new byte[8];
        long block = -1;
        byte[] digest = Array.Empty<byte>();
        for (int i = 0; i < count; i++)
        {
            long at = from + i;
            if (at / 32 != block)
            {
                block = at / 32;
                for (int b = 0; b < 8; b++) counter[b] = (byte)((ulong)block >> (8 * b));
                hash.AppendData(_key);
                hash.AppendData(counter);
                digest = hash.GetHashAndReset();
            }
            stream[i] = digest[at % 32];
        }
        return stream;
    }

    public byte[] Encipher(byte[] plain)
    {
        var ks = Keystream(0, plain.Length);
        var result = new byte[plain.Length];
        for (int i = 0; i < plain.Length; i++) result[i] = unchecked((byte)(plain[i] + ks[i]));
        return result;
    }

    public byte[] Decipher(byte[] cipher)
    {
        var ks = Keystream(0, cipher.Length);
        var result = new byte[cipher.Length];
        for (int i = 0; i < cipher.Length; i++) result[i] = unchecked((byte)(cipher[i] - ks[i]));
        return result;
    }
}
