using System.Net;
using System.Text;
using System.Text.Json;
using Extension;
using Framework;

namespace Orchard.DevServer.Tests;

// The shell's payload helpers against the dev server's services (written apart from them).
// The helpers keep their keys in the current game's shell context, so each test has a game of its
// own and enters it around those calls (an await may resume on another thread).
public sealed class WebServicesTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly Orchard.Engine.World _game = NewGame();

    private static Orchard.Engine.World NewGame()
    {
        var world = new Orchard.Engine.World(Directory.CreateTempSubdirectory("orchard-webservices-").FullName);
        ShellContext.Of(world);
        return world;
    }

    public void Dispose()
    {
        ShellContext.Of(_game).Dispose();
        string dir = _game.Application.PersistentDataPath;
        _game.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private const string LoginSecret = "Xk29vLq0TmZ7aP1c";
    private readonly HttpClient _http = new() { BaseAddress = new Uri(server.Host.BaseUrl) };

    private async Task<JsonElement> Post(string path, params (string, string)[] fields)
    {
        using var response = await _http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
    }

    private T InGame<T>(Func<T> call)
    {
        using (_game.Enter()) return call();
    }

    private void InGame(Action call)
    {
        using (_game.Enter()) call();
    }

    private async Task LogIn()
    {
        var login = await Post("/api/login", ("user", "ann"), ("password", "pw"));
        Assert.Equal(0, login.GetProperty("result").GetInt32());
        InGame(() => XNetwork.SetPrivateKey(login.GetProperty("aesKey").GetString()!, login.GetProperty("aesVec").GetString()!, LoginSecret));
    }

    [Fact]
    public async Task The_config_carries_an_etag_and_answers_304_when_unchanged()
    {
        using var first = await _http.GetAsync("/api/config");
        string etag = first.Headers.ETag!.Tag;
        string config = await first.Content.ReadAsStringAsync();
        Assert.Contains(server.Host.GameUrl, config);
        Assert.Equal($"http://127.0.0.1:{server.Host.Port}/web/help.html", JsonDocument.Parse(config).RootElement.GetProperty("help").GetString());
        using var again = new HttpRequestMessage(HttpMethod.Get, "/api/config");
        again.Headers.TryAddWithoutValidation("If-None-Match", etag);
        using var second = await _http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        using var other = new HttpRequestMessage(HttpMethod.Get, "/api/config");
        other.Headers.TryAddWithoutValidation("If-None-Match", "\"stale\"");
        Assert.Equal(HttpStatusCode.OK, (await _http.SendAsync(other)).StatusCode);
    }

    [Fact]
    public async Task Login_hands_out_the_session_key_and_the_aes_echo_agrees()
    {
        Assert.Equal(1, (await Post("/api/login", ("user", "ann"))).GetProperty("result").GetInt32());
        await LogIn();
        Assert.Equal("m4QzR8tWc2Lp0VnY6sHk1JdF9bXe3GuA", InGame(() => XNetwork.AES_Key));
        var echo = await Post("/api/aes-echo", ("data", InGame(() => XNetwork.EncryptData("héllo"))));
        Assert.Equal("héllo", echo.GetProperty("plain").GetString());
        Assert.Equal("echo:héllo", InGame(() => XNetwork.DecryptData(echo.GetProperty("data").GetString()!)));
    }

    [Fact]
    public async Task A_signed_payload_checks_out_with_the_dev_private_key()
    {
        await LogIn();
        var signed = InGame(() => XNetwork.EncryptSignData("spin please"));
        var check = await Post("/api/sign-check", ("sign", signed[0]), ("data", signed[1]));
        Assert.True(check.GetProperty("ok").GetBoolean(), check.ToString());
        Assert.Equal("spin please", check.GetProperty("plain").GetString());
        var tampered = await Post("/api/sign-check", ("sign", signed[1]), ("data", signed[1]));
        Assert.False(tampered.GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task Byte_maps_round_trip_through_the_server_with_check_bytes()
    {
        var maps = JsonDocument.Parse(await _http.GetStringAsync("/api/bytemaps")).RootElement;
        InGame(() => XNetwork.SetByteMap(maps.GetProperty("sendMap").GetString()!, maps.GetProperty("recvMap").GetString()!, LoginSecret));
        byte check = 0;
        byte[] encoded = Array.Empty<byte>();
        InGame(() => ByteMap.EncodeBuffer(Encoding.UTF8.GetBytes("reels"), (c, b) => { check = c; encoded = b; }));
        var answer = await Post("/api/bytemap-echo", ("data", Convert.ToBase64String(encoded)), ("check", check.ToString()));
        Assert.True(answer.GetProperty("ok").GetBoolean());
        Assert.Equal("reels", answer.GetProperty("plain").GetString());
        byte verify = 1;
        byte[] plain = Array.Empty<byte>();
        InGame(() => ByteMap.DecodeBuffer(Convert.FromBase64String(answer.GetProperty("data").GetString()!), (byte)answer.GetProperty("check").GetInt32(), (v, b) => { verify = v; plain = b; }));
        Assert.Equal(0, verify);
        Assert.Equal("reels", Encoding.UTF8.GetString(plain));
        encoded[5] ^= 1;
        var broken = await Post("/api/bytemap-echo", ("data", Convert.ToBase64String(encoded)), ("check", check.ToString()));
        Assert.False(broken.GetProperty("ok").GetBoolean());
    }
}
