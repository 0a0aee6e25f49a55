// Text encoding helpers for the scripts: Base64 of UTF-8 text, AES in CBC (through Encryption) and
// ECB modes with Base64 transport, and a byte search. Keys are never written to the log.
using System.Security.Cryptography;
using System.Text;
using Orchard.Engine;

namespace Extension;

public static partial class XUtils
{
    public static string ToBase64String(string str) => Convert.ToBase64String(Encoding.UTF8.GetBytes(str));

    public static string FromBase64String(string str64) => Encoding.UTF8.GetString(Convert.FromBase64String(str64));

    /// <summary>Base64 of the AES-ECB/PKCS#7 encryption of the UTF-8 text; null, with the error logged, on failure.</summary>
    public static string? AesEncryptToBase64(string encryptStr, string Key)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(Key);
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(encryptStr), PaddingMode.PKCS7));
        }
        catch (Exception ex)
        {
            Log.Error("AesEncryptToBase64 error:" + ex.Message);
            return null;
        }
    }

    /// <summary>The UTF-8 text of the AES-ECB/PKCS#7 decryption of Base64 (not trimmed); null, with the error logged, on failure.</summary>
    public static string? AesDecryptFromBase64(string decryptStr, string Key)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(Key);
            return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(decryptStr), PaddingMode.PKCS7));
        }
        catch (Exception ex)
        {
            Log.Error("AesDecryptFromBase64 error:" + ex.Message);
            return null;
        }
    }

    /// <summary>Index of the first <paramref name="needle"/> in <paramref name="haystack"/>, -1 when absent; an empty needle is found at 0.</summary>
    public static int SearchBytes(byte[] haystack, byte[] needle)
    {
        ArgumentNullException.ThrowIfNull(haystack);
        ArgumentNullException.ThrowIfNull(needle);
        return haystack.AsSpan().IndexOf(needle);
    }

    public static string AESEncrypt(string strText, string strKey, string strVec) => Encryption.AESEncrypt(strText, strKey, strVec);

    public static string? AESDecrypt(string strText, string strKey, string strIV) => Encryption.AESDecrypt(strText, strKey, strIV);
}
