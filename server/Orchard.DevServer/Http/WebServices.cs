// The web services the sample's scripts call over HTTP: configuration (with ETag), login (the
// session AES key and vector, encrypted under the login secret), an AES echo, a check of a signed
// payload with the development private key, and the byte-substitution tables with their echo.
using System.Security.Cryptography;
using System.Text;

namespace Orchard.DevServer.Http;

public sealed class WebServices
{
    private readonly DevServerOptions _o;
    private readonly Func<(int Port, int TcpPort)> _ports;
    private readonly byte[] _send, _sendInverse, _recv, _recvInverse;

    public WebServices(DevServerOptions options, Func<(int, int)> ports)
    {
        _o = options;
        _ports = ports;
        var random = new Random(options.Seed * 13 + 5);
        _send = Permutation(random);
        _recv = Permutation(random);
        _sendInverse = Inverse(_send);
        _recvInverse = Inverse(_recv);
    }

    /// <summary>The table the client encodes with, and the one it decodes with.</summary>
    public byte[] SendMap => (byte[])_send.Clone();
    public byte[] RecvMap => (byte[])_recv.Clone();

    private static byte[] Permutation(Random random)
    {
        var p = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        random.Shuffle(p);
        return p;
    }

    private static byte[] Inverse(byte[] p)
    {
        var inv = new byte[256];
        for (int i = 0; i < 256; i++) inv[p[i]] = (byte)i;
        return inv;
    }

    public static string AesEncrypt(string plain, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(iv)));
    }

    public static string AesDecrypt(string base64, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), Encoding.UTF8.GetBytes(iv)));
    }

    public void Map(WebApplication app)
    {
        app.MapGet("/api/config", (HttpContext ctx) =>
        {
            var (port, tcp) = _ports();
            string json = $$"""{"gameServer":"ws://127.0.0.1:{{port}}/game","tcpServer":"127.0.0.1:{{tcp}}","content":"http://127.0.0.1:{{port}}/","seed":{{_o.Seed}},"help":"http://127.0.0.1:{{port}}/web/help.html"}""";
            string etag = "\"" + Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(json))).ToLowerInvariant() + "\"";
            ctx.Response.Headers.ETag = etag;
            if (ctx.Request.Headers.IfNoneMatch.Any(v => v == etag)) return Results.StatusCode(304);
            return Results.Text(json, "application/json");
        });

        app.MapPost("/api/login", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            string user = form["user"].ToString();
            if (user.Length == 0 || form["password"].ToString().Length == 0)
                return Results.Json(new { result = 1, message = "user and password are needed" }, statusCode: 400);
            return Results.Json(new
            {
                result = 0,
                user,
                aesKey = AesEncrypt(_o.SessionAesKey, _o.LoginSecret, _o.LoginSecret),
                aesVec = AesEncrypt(_o.SessionAesVec, _o.LoginSecret, _o.LoginSecret),
            });
        });

        app.MapPost("/api/aes-echo", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            try
            {
                string plain = AesDecrypt(form["data"].ToString(), _o.SessionAesKey, _o.SessionAesVec);
                return Results.Json(new { plain, data = AesEncrypt("echo:" + plain, _o.SessionAesKey, _o.SessionAesVec) });
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException)
            {
                return Results.Json(new { error = "not session AES: " + ex.Message }, statusCode: 400);
            }
        });

        app.MapPost("/api/sign-check", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            if (_o.DevPrivateKeyFile is null || !File.Exists(_o.DevPrivateKeyFile))
                return Results.Json(new { error = "the dev server has no private key file" }, statusCode: 500);
            try
            {
                using var rsa = RSA.Create();
                rsa.ImportFromPem(File.ReadAllText(_o.DevPrivateKeyFile));
                string sign = Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(form["sign"].ToString()), RSAEncryptionPadding.Pkcs1));
                string nonce = sign.StartsWith(_o.SessionAesVec, StringComparison.Ordinal) ? sign[_o.SessionAesVec.Length..] : "";
                bool ok = nonce.Length == 32 && nonce.All(char.IsAsciiHexDigitLower);
                string plain = AesDecrypt(form["data"].ToString(), _o.SessionAesKey, _o.SessionAesVec);
                return Results.Json(new { ok, nonce, plain });
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException)
            {
                return Results.Json(new { ok = false, error = ex.Message }, statusCode: 400);
            }
        });

        app.MapGet("/api/bytemaps", () => Results.Json(new
        {
            sendMap = AesEncrypt(Convert.ToBase64String(_send), _o.LoginSecret, _o.LoginSecret),
            recvMap = AesEncrypt(Convert.ToBase64String(_recv), _o.LoginSecret, _o.LoginSecret),
        }));

        // Decodes the client's substituted bytes, checks the check byte, and answers the same
        // bytes encoded the other way, with the check byte of that direction.
        app.MapPost("/api/bytemap-echo", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            byte[] data;
            try { data = Convert.FromBase64String(form["data"].ToString()); }
            catch (FormatException) { return Results.Json(new { ok = false, error = "data is not Base64" }, statusCode: 400); }
            if (!int.TryParse(form["check"], out int check) || data.Length < 4)
                return Results.Json(new { ok = false, error = "data and check are needed" }, statusCode: 400);
            int sum = check;
            var plain = new byte[data.Length];
            for (int i = 0; i < data.Length; i++) { plain[i] = _sendInverse[data[i]]; sum += plain[i]; }
            var payload = plain[4..];
            var answer = new byte[payload.Length + 4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(answer, payload.Length);
            payload.CopyTo(answer, 4);
            int answerSum = 0;
            for (int i = 0; i < answer.Length; i++) { answerSum += answer[i]; answer[i] = _recvInverse[answer[i]]; }
            return Results.Json(new
            {
                ok = (sum & 0xff) == 0,
                plain = Encoding.UTF8.GetString(payload),
                data = Convert.ToBase64String(answer),
                check = (256 - (answerSum & 0xff)) & 0xff,
            });
        });
    }
}
