using System.Security.Cryptography;
using System.Text;
using Extension;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Net;

// The tables and the session key belong to the current world's shell: each test has its own world.
public class ByteMapTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // A bijective substitution: b -> 7b + 3 (mod 256), and its inverse.
    private static readonly byte[] Send = Enumerable.Range(0, 256).Select(b => (byte)(b * 7 + 3)).ToArray();
    private static readonly byte[] Recv = Inverse(Send);

    private static byte[] Inverse(byte[] map)
    {
        var inv = new byte[256];
        for (int i = 0; i < 256; i++) inv[map[i]] = (byte)i;
        return inv;
    }

    private static void SetTables() => ByteMap.SetMap(Convert.ToBase64String(Send), Convert.ToBase64String(Recv));

    private static (byte Check, byte[] Bytes) Encode(byte[] data)
    {
        (byte, byte[]) result = default;
        int calls = 0;
        ByteMap.EncodeBuffer(data, (c, b) => { result = (c, b); calls++; });
        Assert.Equal(1, calls);
        return result;
    }

    private static (byte Verify, byte[] Bytes) Decode(byte[] data, byte check)
    {
        (byte, byte[]) result = default;
        int calls = 0;
        ByteMap.DecodeBuffer(data, check, (c, b) => { result = (c, b); calls++; });
        Assert.Equal(1, calls);
        return result;
    }

    [Theory]
    [InlineData("", "00000000", 0x00)]
    [InlineData("01", "0000000101", 0xFE)]
    [InlineData("FF", "00000001FF", 0x00)]
    [InlineData("8080", "000000028080", 0xFE)]
    public void Encode_prefixes_the_big_endian_length_and_adds_the_negated_sum(string hex, string plainHex, int check)
    {
        SetTables();
        var (c, bytes) = Encode(Convert.FromHexString(hex));
        Assert.Equal((byte)check, c);
        Assert.Equal(Convert.FromHexString(plainHex).Select(b => Send[b]).ToArray(), bytes);
    }

    [Fact]
    public void Encode_then_decode_is_intact_and_strips_the_length()
    {
        SetTables();
        byte[] data = Enumerable.Range(0, 300).Select(i => (byte)(i * 13)).ToArray();
        var (check, wire) = Encode(data);
        Assert.Equal(304, wire.Length);
        var (verify, plain) = Decode(wire, check);
        Assert.Equal(0, verify);
        Assert.Equal(data, plain);

        wire[10] ^= 0x01;
        Assert.NotEqual(0, Decode(wire, check).Verify);
    }

    [Theory]
    [InlineData("")]
    [InlineData("00")]
    [InlineData("0A0B0C")]
    [InlineData("00000000")]
    public void Decode_of_four_bytes_or_fewer_keeps_them_all(string plainHex)
    {
        SetTables();
        byte[] plain = Convert.FromHexString(plainHex);
        var (verify, bytes) = Decode(plain.Select(b => Send[b]).ToArray(), 5);
        Assert.Equal(plain, bytes);
        Assert.Equal((byte)(5 + plain.Sum(b => b)), verify);
    }

    [Fact]
    public void Single_byte_lookups_use_the_tables()
    {
        SetTables();
        Assert.Equal(Send[0x41], ByteMap.GetEncodeChar(0x41));
        Assert.Equal(0x41, ByteMap.GetDecodeChar(ByteMap.GetEncodeChar(0x41)));
    }

    [Fact]
    public void Without_tables_encoding_and_decoding_fail()
    {
        Assert.Throws<InvalidOperationException>(() => ByteMap.EncodeBuffer(new byte[1], (_, _) => { }));
        Assert.Throws<InvalidOperationException>(() => ByteMap.DecodeBuffer(Array.Empty<byte>(), 0, (_, _) => { }));
        Assert.Throws<InvalidOperationException>(() => XNetwork.EncodeBuffer(new byte[1], (_, _) => { }));
    }

    [Theory]
    [InlineData(255)]
    [InlineData(257)]
    [InlineData(0)]
    public void A_table_of_another_size_is_refused_and_the_old_tables_stay(int size)
    {
        SetTables();
        string bad = Convert.ToBase64String(new byte[size]);
        Assert.Throws<ArgumentException>(() => ByteMap.SetMap(Convert.ToBase64String(Recv), bad));
        Assert.Equal(Send, ByteMap.SendByteMap);
    }

    [Fact]
    public void SetByteMap_decrypts_both_tables_with_the_secret()
    {
        const string secret = "s3cr3t-16-bytes!";
        XNetwork.SetByteMap(
            Encryption.AESEncrypt(Convert.ToBase64String(Recv), secret, secret),
            Encryption.AESEncrypt(Convert.ToBase64String(Send), secret, secret), secret);
        Assert.Equal(Recv, ByteMap.SendByteMap);
        Assert.Equal(Send, ByteMap.RecvByteMap);
    }
}

public class SessionCipherTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private const string Secret = "script-secret-16";
    private const string SessionKey = "0123456789abcdef0123456789abcdef";
    private const string SessionVec = "session-vector16";

    private static void SetSession() =>
        XNetwork.SetPrivateKey(Encryption.AESEncrypt(SessionKey, Secret, Secret), Encryption.AESEncrypt(SessionVec, Secret, Secret), Secret);

    [Fact]
    public void SetPrivateKey_decrypts_key_and_vector_under_the_secret()
    {
        SetSession();
        Assert.Equal(SessionKey, XNetwork.AES_Key);
        Assert.Equal(SessionVec, XNetwork.AES_Vec);
    }

    [Fact]
    public void Session_encryption_matches_openssl_and_decrypts_in_both_forms()
    {
        SetSession();
        string cipher = XNetwork.EncryptData("{\"bet\":100}");
        Assert.Equal(OpenSsl.AesCbc(Encoding.UTF8.GetBytes("{\"bet\":100}"), Encoding.UTF8.GetBytes(SessionKey), Encoding.UTF8.GetBytes(SessionVec)), cipher);
        Assert.Equal("{\"bet\":100}", XNetwork.DecryptData(cipher));
        Assert.Equal("{\"bet\":100}", XNetwork.DecryptData(Convert.FromBase64String(cipher)));
    }

    [Fact]
    public void Simple_encode_uses_the_secret_as_key_and_vector()
    {
        string cipher = XNetwork.SimpleEncode(" hi ", Secret);
        Assert.Equal(OpenSsl.AesCbc(Encoding.UTF8.GetBytes(" hi "), Encoding.UTF8.GetBytes(Secret), Encoding.UTF8.GetBytes(Secret)), cipher);
        Assert.Equal("hi", XNetwork.SimpleDecode(cipher, Secret));
    }

    [Fact]
    public void EncryptSignData_sends_the_vector_and_a_fresh_nonce_under_the_build_key()
    {
        SetSession();
        string[] signed = XNetwork.EncryptSignData("payload");
        Assert.Equal(2, signed.Length);
        Assert.Equal(XNetwork.EncryptData("payload"), signed[1]);
        string first = Encoding.UTF8.GetString(OpenSsl.RsaDecrypt(Convert.FromBase64String(signed[0]), OpenSsl.Fixture("rsa-dev-private.pem")));
        Assert.Matches("^" + SessionVec + "[0-9a-f]{32}$", first);

        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(OpenSsl.Fixture("rsa-dev-private.pem")));
        string second = Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(XNetwork.EncryptSignData("payload")[0]), RSAEncryptionPadding.Pkcs1));
        Assert.NotEqual(first, second);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    public void BytesToString_of_nothing_is_empty(string? hex, string expected)
    {
        Assert.Equal(expected, XNetwork.BytesToString(hex is null ? null : Convert.FromHexString(hex)));
    }

    [Fact]
    public void BytesToString_is_base64_of_gzip()
    {
        byte[] data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("reel;", 200)));
        string text = XNetwork.BytesToString(data);
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(Convert.FromBase64String(text)), System.IO.Compression.CompressionMode.Decompress);
        using var back = new MemoryStream();
        gz.CopyTo(back);
        Assert.Equal(data, back.ToArray());
    }
}
