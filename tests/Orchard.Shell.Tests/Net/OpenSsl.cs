using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Orchard.Shell.Tests.Net;

/// <summary>
/// Known answers from the openssl command line, so the ciphers are checked against an independent
/// implementation rather than against themselves.
/// </summary>
public static class OpenSsl
{
    public static byte[] Run(byte[] stdin, params string[] args)
    {
        var start = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        using (var input = p.StandardInput.BaseStream) input.Write(stdin);
        using var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("openssl did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("openssl " + string.Join(' ', args) + ": " + stderr.Result);
        return output.ToArray();
    }

    private static string Cipher(int keyBytes, string mode) => $"-aes-{keyBytes * 8}-{mode}";

    /// <summary>Base64 of AES-CBC with PKCS#7 padding.</summary>
    public static string AesCbc(byte[] plain, byte[] key, byte[] iv) => Convert.ToBase64String(Run(plain,
        "enc", Cipher(key.Length, "cbc"), "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv), "-nosalt"));

    /// <summary>Base64 of AES-ECB with PKCS#7 padding.</summary>
    public static string AesEcb(byte[] plain, byte[] key) => Convert.ToBase64String(Run(plain,
        "enc", Cipher(key.Length, "ecb"), "-K", Convert.ToHexString(key), "-nosalt"));

    /// <summary>RSA PKCS#1 v1.5 decryption with a private key file.</summary>
    public static byte[] RsaDecrypt(byte[] cipher, string privateKeyPem) =>
        Run(cipher, "pkeyutl", "-decrypt", "-inkey", privateKeyPem, "-pkeyopt", "rsa_padding_mode:pkcs1");

    /// <summary>A file of the Fixtures folder beside this source file.</summary>
    public static string Fixture(string name) => Path.Combine(Path.GetDirectoryName(ThisFile())!, "Fixtures", name);

    private static string ThisFile([CallerFilePath] string path = "") => path;
}
