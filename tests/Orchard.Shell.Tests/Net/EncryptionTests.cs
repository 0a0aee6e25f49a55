using System.Security.Cryptography;
using System.Text;
using Extension;
using Framework;

namespace Orchard.Shell.Tests.Net;

public class AesKnownAnswerTests
{
    public static TheoryData<string, string, string> CbcCases => new()
    {
        { "hello", "0123456789abcdef", "fedcba9876543210" },
        { "", "0123456789abcdef", "fedcba9876543210" },
        { "exactly16bytes!!", "0123456789abcdef0123456789abcdef", "ivivivivivivivi1" },
        { "{\"uid\":1001,\"名\":\"果园\"}", "0123456789abcdef01234567", "1234567890123456" },
        { new string('x', 100), "0123456789abcdef0123456789abcdef", "abcdefghijklmnop" },
    };

    [Theory]
    [MemberData(nameof(CbcCases))]
    public void Cbc_matches_openssl_both_ways(string text, string key, string iv)
    {
        string expected = OpenSsl.AesCbc(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv));
        Assert.Equal(expected, Encryption.AESEncrypt(text, key, iv));
        Assert.Equal(expected, XUtils.AESEncrypt(text, key, iv));
        Assert.Equal(text, Encryption.AESDecrypt(expected, key, iv));
        Assert.Equal(text, XUtils.AESDecrypt(expected, key, iv));
    }

    [Fact]
    public void Cbc_decryption_trims_white_space_around_the_text()
    {
        const string key = "0123456789abcdef", iv = "fedcba9876543210";
        string cipher = OpenSsl.AesCbc(Encoding.UTF8.GetBytes("  \t padded text \r\n "), Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv));
        Assert.Equal("padded text", Encryption.AESDecrypt(cipher, key, iv));
        Assert.Equal("padded text", Encryption.AESDecrypt(Convert.FromBase64String(cipher), key, iv));
    }

    public static TheoryData<string, string> EcbCases => new()
    {
        { "hello", "0123456789abcdef" },
        { "", "0123456789abcdef0123456789abcdef" },
        { "  spaces stay  ", "0123456789abcdef01234567" },
        { "多字节文本 and more text than one block", "0123456789abcdef" },
    };

    [Theory]
    [MemberData(nameof(EcbCases))]
    public void Ecb_matches_openssl_both_ways_without_trimming(string text, string key)
    {
        string expected = OpenSsl.AesEcb(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(key));
        Assert.Equal(expected, XUtils.AesEncryptToBase64(text, key));
        Assert.Equal(text, XUtils.AesDecryptFromBase64(expected, key));
    }
}

public class AesFailureTests
{
    [Fact]
    public void A_failed_byte_form_decryption_is_logged_without_key_or_vector()
    {
        const string key = "KEY-SECRET-12345", iv = "IV-SECRET-678901", wrongKey = "WRONG-KEY-ABCDEF";
        string cipher = Encryption.AESEncrypt("some payload text", key, iv);
        using var log = new LogCapture();
        Assert.Null(Encryption.AESDecrypt(Convert.FromBase64String(cipher), wrongKey, iv));
        string line = Assert.Single(log.Errors);
        Assert.StartsWith("AES Decrypt Error:  bytes:", line);
        Assert.Contains(", Exception:", line);
        Assert.Contains("CryptographicException", line);
        Assert.DoesNotContain("SECRET", line);
        Assert.DoesNotContain("WRONG-KEY", line);
    }

    [Theory]
    [InlineData("short", "0123456789abcdef")]
    [InlineData("0123456789abcdef", "short")]
    public void A_wrong_key_or_vector_length_gives_null_in_the_byte_form(string key, string iv)
    {
        using var log = new LogCapture();
        Assert.Null(Encryption.AESDecrypt(new byte[16], key, iv));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Encryption_errors_and_malformed_base64_pass_to_the_caller()
    {
        Assert.ThrowsAny<CryptographicException>(() => Encryption.AESEncrypt("x", "short", "0123456789abcdef"));
        Assert.ThrowsAny<ArgumentException>(() => Encryption.AESEncrypt("x", "0123456789abcdef", "short"));
        Assert.Throws<FormatException>(() => Encryption.AESDecrypt("not base64!", "0123456789abcdef", "0123456789abcdef"));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("")]
    public void Ecb_errors_are_logged_and_give_null(string key)
    {
        using var log = new LogCapture();
        Assert.Null(XUtils.AesEncryptToBase64("text", key));
        Assert.Null(XUtils.AesDecryptFromBase64("AAAA", key));
        Assert.Null(XUtils.AesDecryptFromBase64("%%%", "0123456789abcdef"));
        Assert.Equal(3, log.Errors.Count());
        Assert.StartsWith("AesEncryptToBase64 error:", log.Errors.First());
        Assert.All(log.Errors.Skip(1), e => Assert.StartsWith("AesDecryptFromBase64 error:", e));
    }
}

public class EncodingHelperTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("hello", "aGVsbG8=")]
    [InlineData("果园", "5p6c5Zut")]
    public void Base64_of_utf8_text(string text, string base64)
    {
        Assert.Equal(base64, XUtils.ToBase64String(text));
        Assert.Equal(text, XUtils.FromBase64String(base64));
    }

    [Theory]
    [InlineData("010203040506", "0304", 2)]
    [InlineData("010203040506", "", 0)]
    [InlineData("", "", 0)]
    [InlineData("010203", "01020304", -1)]
    [InlineData("010203", "0203", 1)]
    [InlineData("0101010102", "010102", 2)]
    [InlineData("010203", "05", -1)]
    [InlineData("", "01", -1)]
    public void SearchBytes_finds_the_first_occurrence(string haystack, string needle, int index)
    {
        Assert.Equal(index, XUtils.SearchBytes(Convert.FromHexString(haystack), Convert.FromHexString(needle)));
    }
}

public class RsaTests
{
    private static string PublicKeyBody(RSA rsa) => Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());

    [Theory]
    [InlineData(1024, 162)]
    [InlineData(2048, 294)]
    public void The_two_classic_sizes_give_the_fixed_offset_parameters(int bits, int derSize)
    {
        using var rsa = RSA.Create(bits);
        byte[] der = rsa.ExportSubjectPublicKeyInfo();
        Assert.Equal(derSize, der.Length);
        var p = Encryption.ConvertFromPemPublicKey(Convert.ToBase64String(der));
        var (mOff, mLen, eOff) = bits == 1024 ? (29, 128, 159) : (33, 256, 291);
        Assert.Equal(der.AsSpan(mOff, mLen).ToArray(), p.Modulus);
        Assert.Equal(der.AsSpan(eOff, 3).ToArray(), p.Exponent);
    }

    [Theory]
    [InlineData(1536)]
    [InlineData(2560)]
    public void Other_key_sizes_are_read_from_their_structure(int bits)
    {
        using var rsa = RSA.Create(bits);
        var expected = rsa.ExportParameters(false);
        var p = Encryption.ConvertFromPemPublicKey(PublicKeyBody(rsa));
        Assert.Equal(expected.Modulus, p.Modulus);
        Assert.Equal(expected.Exponent, p.Exponent);
        // and the key works: the holder of the private key reads what was encrypted
        string cipher = Encryption.RSAEncrypt("nonce text", PublicKeyBody(rsa));
        Assert.Equal("nonce text", Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(cipher), RSAEncryptionPadding.Pkcs1)));
    }

    [Fact]
    public void Pem_text_with_marker_lines_and_the_bare_rsa_form_are_read_too()
    {
        using var rsa = RSA.Create(2048);
        var expected = rsa.ExportParameters(false);
        Assert.Equal(expected.Modulus, Encryption.ConvertFromPemPublicKey(rsa.ExportSubjectPublicKeyInfoPem()).Modulus);
        Assert.Equal(expected.Modulus, Encryption.ConvertFromPemPublicKey(Convert.ToBase64String(rsa.ExportRSAPublicKey())).Modulus);
    }

    public static TheoryData<string, string> NotPublicKeys
    {
        get
        {
            using var rsa = RSA.Create(1024);
            using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            return new()
            {
                { "random 294 bytes", Convert.ToBase64String(Enumerable.Range(0, 294).Select(i => (byte)(i * 13)).ToArray()) },
                { "short block", Convert.ToBase64String(new byte[40]) },
                { "private key", Convert.ToBase64String(rsa.ExportPkcs8PrivateKey()) },
                { "elliptic-curve key", Convert.ToBase64String(ec.ExportSubjectPublicKeyInfo()) },
                { "truncated key", Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()[..150]) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(NotPublicKeys))]
    public void A_block_that_is_not_a_public_key_raises(string kind, string base64)
    {
        using var log = new LogCapture();
        Assert.True(Assert.ThrowsAny<CryptographicException>(() => Encryption.ConvertFromPemPublicKey(base64)) is not null, kind);
        Assert.Throws<CryptographicException>(() => Encryption.RSAEncrypt("x", base64));
        Assert.Contains(log.Errors, e => e.StartsWith("keyData Size Error:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_build_key_is_the_public_half_of_the_development_fixture()
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(OpenSsl.Fixture("rsa-dev-private.pem")));
        Assert.Equal(PublicKeyBody(rsa), BuildSettings.Current.RsaPublicKey);
    }

    [Fact]
    public void Rsa_encryption_is_read_by_openssl_with_the_private_key()
    {
        string text = "gGF7aRzmWjHnfMWB" + new string('e', 32);
        string cipher = Encryption.RSAEncrypt(text, BuildSettings.Current.RsaPublicKey);
        byte[] raw = Convert.FromBase64String(cipher);
        Assert.Equal(256, raw.Length);
        Assert.Equal(text, Encoding.UTF8.GetString(OpenSsl.RsaDecrypt(raw, OpenSsl.Fixture("rsa-dev-private.pem"))));
        Assert.NotEqual(cipher, Encryption.RSAEncrypt(text, BuildSettings.Current.RsaPublicKey));
    }
}
