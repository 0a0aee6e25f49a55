// Payload ciphers: AES-CBC text encryption with Base64 transport, and RSA (PKCS#1 v1.5) of short
// texts under a server public key. Keys and vectors arrive from the scripts or the build settings;
// they are never written to the log.
using System.Formats.Asn1;
using System.Security.Cryptography;
using System.Text;
using Orchard.Engine;

namespace Extension;

public static class Encryption
{
    /// <summary>Log prefix of a failed byte-form decryption.</summary>
    public const string DecryptErrorPrefix = "AES Decrypt Error:";

    /// <summary>
    /// Base64 of the AES-CBC/PKCS#7 encryption of the UTF-8 bytes of <paramref name="strText"/>; key
    /// and vector are the UTF-8 bytes of <paramref name="strKey"/> (16, 24 or 32) and
    /// <paramref name="strVec"/> (16). Errors pass to the caller.
    /// </summary>
    public static string AESEncrypt(string strText, string strKey, string strVec)
    {
        ArgumentNullException.ThrowIfNull(strText);
        using var aes = CreateAes(strKey);
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(strText), Encoding.UTF8.GetBytes(strVec ?? throw new ArgumentNullException(nameof(strVec))), PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>The most bytes of undecryptable data a failure log shows.</summary>
    public const int MaxLoggedBytes = 256;

    /// <summary>
    /// Base64-decodes <paramref name="strText"/> (malformed Base64 raises) and decrypts it with
    /// <see cref="AESDecrypt(byte[], string, string)"/>.
    /// </summary>
    public static string? AESDecrypt(string strText, string strKey, string strIV) =>
        AESDecrypt(Convert.FromBase64String(strText), strKey, strIV);

    /// <summary>
    /// AES-CBC/PKCS#7 decryption to UTF-8 text without leading and trailing white space. Any failure
    /// is logged (the cipher text, never the key or vector) and gives null.
    /// </summary>
    public static string? AESDecrypt(byte[] bytes, string strKey, string strIV)
    {
        try
        {
            using var aes = CreateAes(strKey);
            byte[] plain = aes.DecryptCbc(bytes, Encoding.UTF8.GetBytes(strIV), PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain).Trim();
        }
        catch (Exception ex)
        {
            // A large record must not flood the log: its head and its length are enough to tell what it is.
            int length = bytes?.Length ?? 0;
            string shown = bytes is null ? "" : Encoding.UTF8.GetString(bytes, 0, Math.Min(length, MaxLoggedBytes));
            Log.Error(DecryptErrorPrefix + "  bytes:" + shown + (length > MaxLoggedBytes ? "..." : "") + " (" + length + " bytes), Exception:" + ex.GetType().Name + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Base64 of the RSA encryption (PKCS#1 v1.5 padding) of the UTF-8 bytes of
    /// <paramref name="content"/> under <paramref name="publicKey"/>. Errors pass to the caller.
    /// </summary>
    public static string RSAEncrypt(string content, string publicKey)
    {
        ArgumentNullException.ThrowIfNull(content);
        var parameters = ConvertFromPemPublicKey(publicKey);
        using var rsa = RSA.Create();
        rsa.ImportParameters(parameters);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>
    /// Modulus and exponent of a public key given as the Base64 body of a PEM public key (marker
    /// lines, when present, are ignored). Both the SubjectPublicKeyInfo form and the bare RSA form
    /// are read from their DER structure, so every key size works; anything else raises.
    /// </summary>
    public static RSAParameters ConvertFromPemPublicKey(string pemFileConent)
    {
        ArgumentNullException.ThrowIfNull(pemFileConent);
        byte[] der = Convert.FromBase64String(StripPemMarkers(pemFileConent));
        try
        {
            return ReadSubjectPublicKeyInfo(der);
        }
        catch (Exception ex) when (ex is AsnContentException or CryptographicException)
        {
            try { return ReadRsaPublicKey(der); }
            catch (Exception ex2) when (ex2 is AsnContentException or CryptographicException)
            {
                Log.Error("keyData Size Error:" + der.Length);
                throw new CryptographicException($"The key block ({der.Length} bytes) is not an RSA public key.", ex);
            }
        }
    }

    private static RSAParameters ReadSubjectPublicKeyInfo(byte[] der)
    {
        var outer = new AsnReader(der, AsnEncodingRules.DER);
        var spki = outer.ReadSequence();
        outer.ThrowIfNotEmpty();
        var algorithm = spki.ReadSequence();
        string oid = algorithm.ReadObjectIdentifier();
        if (oid != "1.2.840.113549.1.1.1")
            throw new CryptographicException($"The key's algorithm {oid} is not RSA.");
        if (algorithm.HasData) algorithm.ReadNull();
        algorithm.ThrowIfNotEmpty();
        byte[] key = spki.ReadBitString(out int unused);
        spki.ThrowIfNotEmpty();
        if (unused != 0) throw new CryptographicException("The key bits are not whole bytes.");
        return ReadRsaPublicKey(key);
    }

    private static RSAParameters ReadRsaPublicKey(byte[] der)
    {
        var outer = new AsnReader(der, AsnEncodingRules.DER);
        var seq = outer.ReadSequence();
        outer.ThrowIfNotEmpty();
        byte[] modulus = Unsigned(seq.ReadIntegerBytes().Span);
        byte[] exponent = Unsigned(seq.ReadIntegerBytes().Span);
        seq.ThrowIfNotEmpty();
        if (modulus.Length == 0 || exponent.Length == 0)
            throw new CryptographicException("The key's modulus or exponent is zero.");
        return new RSAParameters { Modulus = modulus, Exponent = exponent };
    }

    // DER integers carry a leading zero byte when the top bit is set; key parameters do not.
    private static byte[] Unsigned(ReadOnlySpan<byte> integer)
    {
        if (integer.Length > 0 && (integer[0] & 0x80) != 0)
            throw new CryptographicException("A key parameter is negative.");
        int start = 0;
        while (start < integer.Length && integer[start] == 0) start++;
        return integer.Slice(start).ToArray();
    }

    private static string StripPemMarkers(string text)
    {
        if (!text.Contains("-----", StringComparison.Ordinal)) return text;
        var body = new StringBuilder(text.Length);
        foreach (string line in text.Split('\n'))
            if (!line.TrimStart().StartsWith("-----", StringComparison.Ordinal)) body.Append(line.Trim());
        return body.ToString();
    }

    private static Aes CreateAes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(key);
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        return aes;
    }
}
