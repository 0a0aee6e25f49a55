// HTTP requests for the scripts and the shell, and the payload helpers the scripts use on them:
// AES under a session key, RSA of a nonce under the server's public key, the byte-substitution
// cipher and gzip+Base64 of byte blocks. Completions always reach their callback on the main thread.
using System.Security.Cryptography;
using System.Text;
using Framework;
using Orchard.Engine;
using Orchard.Lua;

namespace Extension;

[LuaExport]
public static class XNetwork
{
    /// <summary>Time-out of the script requests.</summary>
    [LuaHide] public const int RequestTimeoutSeconds = 10;

    // What an HTTP client waits by default; the shell's own GET keeps that limit.
    private const double NativeTimeoutSeconds = 100;

    private static readonly byte[] s_notFound = Encoding.ASCII.GetBytes("404 Not Found!");

    /// <summary>The session AES key text (its UTF-8 bytes are the key), set by <see cref="SetPrivateKey"/>.</summary>
    public static string? AES_Key { get => ShellContext.Current.Payload.AesKey; set => ShellContext.Current.Payload.AesKey = value; }

    /// <summary>The session AES vector text (16 UTF-8 bytes), set by <see cref="SetPrivateKey"/>.</summary>
    public static string? AES_Vec { get => ShellContext.Current.Payload.AesVec; set => ShellContext.Current.Payload.AesVec = value; }

    /// <summary>The body given to a script callback when there is no response body: "404 Not Found!".</summary>
    [LuaHide] public static byte[] NotFound => (byte[])s_notFound.Clone();

    // ---- HTTP ----

    /// <summary>GET (when <paramref name="isGet"/>) or POST of <paramref name="form"/>; see the five-argument form.</summary>
    public static void Request(string url, WebForm? form, Action<bool, byte[]> func, bool isGet) =>
        Request(url, form, null, func, isGet);

    /// <summary>
    /// Sends a GET (form fields in the query) or a POST (form fields as the body) with the header
    /// pairs of <paramref name="header"/> (name, value, name, value, ...), giving up after 10 seconds.
    /// <paramref name="func"/> runs exactly once, on the main thread, with (success, body): success is a
    /// status of 200-299 or 304; without a response or a body the body is <see cref="NotFound"/>.
    /// Call on the main thread of a world.
    /// </summary>
    public static void Request(string url, WebForm? form, string[]? header, Action<bool, byte[]> func, bool isGet) =>
        SendScriptRequest(url, form, header, func, isGet, TimeSpan.FromSeconds(RequestTimeoutSeconds));

    /// <summary>
    /// The shell's own GET: <paramref name="func"/> runs on the main thread with (success, body) when a
    /// response arrived, the body null when empty or unreadable; without a response it is not called.
    /// A script function is released on the main thread once the request is over either way.
    /// </summary>
    public static void Request(string url, Action<bool, byte[]?> func) => Request(url, func, null);

    /// <summary>The shell's own GET, with <paramref name="noResponse"/> run on the main thread when no response arrived.</summary>
    internal static void Request(string url, Action<bool, byte[]?> func, Action? noResponse)
    {
        ArgumentNullException.ThrowIfNull(func);
        var world = World.Current;
        if (!IsHttp(url))
        {
            Log.Warning("XNetwork.Request: not an HTTP address: " + ForLog(url));
            world.Dispatcher.Post(() => { LuaFunction.Release(func); noResponse?.Invoke(); });
            return;
        }
        var request = new WebRequest(url) { Timeout = NativeTimeoutSeconds, MaxBodyBytes = BuildSettings.Current.MaxBodyBytes };
        request.SendThrough(world, r =>
        {
            if (r.ResponseCode == 0)
            {
                Log.Warning("XNetwork.Request: no response from " + ForLog(url) + ": " + r.Error);
                LuaFunction.Release(func);
                noResponse?.Invoke();
                return;
            }
            byte[]? body = null;
            if (HasWholeBody(r)) body = r.GetData();
            else Log.Warning("XNetwork.Request: body of " + ForLog(url) + " lost: " + r.Error);
            if (body is { Length: 0 }) body = null;
            CallOnce(func, IsSuccess(r.ResponseCode), body);
        });
    }

    // The callback is called once and then released; a request refused before it was sent
    // releases it at once.
    internal static void SendScriptRequest(string url, WebForm? form, string[]? header, Action<bool, byte[]> func, bool isGet, TimeSpan timeout, long? maxBodyBytes = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        bool handedOver = false;
        try { handedOver = Send(url, form, header, func, isGet, timeout, maxBodyBytes ?? BuildSettings.Current.MaxBodyBytes); }
        finally { if (!handedOver) LuaFunction.Release(func); }
    }

    private static void CallOnce<T>(Action<bool, T> func, bool success, T body)
    {
        try { func(success, body); }
        finally { LuaFunction.Release(func); }
    }

    private static bool Send(string url, WebForm? form, string[]? header, Action<bool, byte[]> func, bool isGet, TimeSpan timeout, long maxBodyBytes)
    {
        if (header is not null && header.Length % 2 != 0)
            throw new ArgumentException("The header array holds name and value pairs; its length must be even.", nameof(header));
        ArgumentException.ThrowIfNullOrEmpty(url);
        var world = World.Current;
        if (!IsHttp(url))
        {
            Log.Warning("XNetwork.Request: bad address " + ForLog(url));
            world.Dispatcher.Post(() => CallOnce(func, false, NotFound));
            return true;
        }
        var request = new WebRequest(url, isGet ? "GET" : "POST") { Form = form, Timeout = timeout.TotalSeconds, MaxBodyBytes = maxBodyBytes };
        if (header is not null)
        {
            for (int i = 0; i < header.Length; i += 2)
            {
                string name = header[i] ?? throw new ArgumentException($"Header name {i / 2} is absent.", nameof(header));
                request.SetRequestHeader(name, header[i + 1] ?? "");
            }
        }
        request.SendThrough(world, r =>
        {
            byte[]? body = null;
            if (HasWholeBody(r))
            {
                body = r.GetData();
                // Not Modified never has a body, yet it answers the request successfully.
                if (body.Length == 0 && r.ResponseCode != 304) body = null;
            }
            else Log.Warning("XNetwork.Request: " + ForLog(url) + " failed: " + r.Error);
            if (body is null) CallOnce(func, false, NotFound);
            else CallOnce(func, IsSuccess(r.ResponseCode), body);
        });
        return true;
    }

    private static bool HasWholeBody(WebRequest r) => r.Result is WebRequestResult.Success or WebRequestResult.ProtocolError;

    private static bool IsHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    // Queries may carry session tokens; the log gets the address without them.
    internal static string ForLog(string? url)
    {
        if (url is null) return "(none)";
        int q = url.IndexOfAny(new[] { '?', '#' });
        return q < 0 ? url : url[..q];
    }

    private static bool IsSuccess(long code) => code is >= 200 and <= 299 or 304;

    // ---- payload encryption ----

    public static string EncryptData(string strText) =>
        Encryption.AESEncrypt(strText, AES_Key ?? "", AES_Vec ?? "");

    public static string? DecryptData(string strText) =>
        Encryption.AESDecrypt(strText, AES_Key ?? "", AES_Vec ?? "");

    public static string? DecryptData(byte[] bytes) =>
        Encryption.AESDecrypt(bytes, AES_Key ?? "", AES_Vec ?? "");

    // Both forms take a script string. Base64 text is the text form; anything else (raw cipher
    // bytes, as a buffer hands them over) is the byte form.
    [LuaResolver("DecryptData")]
    internal static int ResolveDecryptData(nint L)
    {
        if (LuaRuntime.ArgCount(L) != 1 || !LuaConv.IsString(L, 1)) return LuaRuntime.InvalidArguments(L, "Extension.XNetwork.DecryptData");
        var bytes = LuaConv.ToBytes(L, 1) ?? Array.Empty<byte>();
        string text = Encoding.UTF8.GetString(bytes);
        bool isBase64 = bytes.Length > 0 && Convert.TryFromBase64String(text, new byte[bytes.Length], out _);
        LuaConv.PushStr(L, isBase64 ? DecryptData(text) : DecryptData(bytes));
        return 1;
    }

    /// <summary>Sets the session key and vector from texts encrypted under <paramref name="secretKey"/> (key and vector alike).</summary>
    public static void SetPrivateKey(string aesKey, string aesVec, string secretKey)
    {
        AES_Key = Encryption.AESDecrypt(aesKey, secretKey, secretKey);
        AES_Vec = Encryption.AESDecrypt(aesVec, secretKey, secretKey);
    }

    public static string SimpleEncode(string str, string secretKey) => Encryption.AESEncrypt(str, secretKey, secretKey);

    public static string? SimpleDecode(string str, string secretKey) => Encryption.AESDecrypt(str, secretKey, secretKey);

    /// <summary>
    /// [0]: the session vector followed by a fresh 32-hex-digit nonce, RSA-encrypted under the
    /// build's public key; [1]: <see cref="EncryptData"/> of <paramref name="strText"/>.
    /// </summary>
    public static string[] EncryptSignData(string strText)
    {
        string publicKey = BuildSettings.Current.RsaPublicKey;
        if (string.IsNullOrWhiteSpace(publicKey))
            throw new InvalidOperationException("This build has no RSA public key (setting RsaPublicKey).");
        return new[]
        {
            Encryption.RSAEncrypt((AES_Vec ?? "") + XUtils.RandomMD5(), publicKey),
            EncryptData(strText),
        };
    }

    public static void SetByteMap(string sendMap, string recvMap, string secretKey) =>
        ByteMap.SetMap(
            Encryption.AESDecrypt(sendMap, secretKey, secretKey) ?? throw new CryptographicException("The send map could not be decrypted."),
            Encryption.AESDecrypt(recvMap, secretKey, secretKey) ?? throw new CryptographicException("The receive map could not be decrypted."));

    public static void EncodeBuffer(byte[] buffer, Action<byte, byte[]> func) => ByteMap.EncodeBuffer(buffer, func);

    public static void DecodeBuffer(byte[] buffer, byte verifyCode, Action<byte, byte[]> func) =>
        ByteMap.DecodeBuffer(buffer, verifyCode, func);

    /// <summary>Base64 of the gzip of <paramref name="buffer"/>; the empty text for an absent or empty one.</summary>
    public static string BytesToString(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0) return "";
        byte[]? packed = ZipFileUtility.CompressBytes(buffer);
        return packed is null ? "" : Convert.ToBase64String(packed);
    }
}
