using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Orchard.DevServer.Tests;

public sealed class ContentServingTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Pack = "/packs/lobby_1.0123abcd";
    private static readonly byte[] PackBytes = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
    private readonly HttpClient _http = new() { BaseAddress = new Uri(server.Host.BaseUrl) };

    // method, range, status, content length (null: none), content range, first body byte (null: no body)
    public static TheoryData<string, string?, int, long?, string?, int?> Ranges => new()
    {
        { "GET", null, 200, 1000, null, 0 },
        { "HEAD", null, 200, 1000, null, null },
        { "GET", "bytes=0-99", 206, 100, "bytes 0-99/1000", 0 },
        { "GET", "bytes=900-", 206, 100, "bytes 900-999/1000", 900 % 256 },
        { "GET", "bytes=-10", 206, 10, "bytes 990-999/1000", 990 % 256 },
        { "GET", "bytes=500-5000", 206, 500, "bytes 500-999/1000", 500 % 256 },
        { "HEAD", "bytes=10-19", 206, 10, "bytes 10-19/1000", null },
        { "GET", "bytes=1000-1100", 416, 0, "bytes */1000", null },
        { "HEAD", "bytes=2000-", 416, 0, "bytes */1000", null },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Serves_ranges_and_heads(string method, string? range, int status, long? length, string? contentRange, int? first)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), Pack);
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        if (first is null) Assert.Empty(body);
        else
        {
            Assert.Equal(length, body.Length);
            Assert.Equal(first, body[0]);
        }
        if (range is not null) Assert.Contains($"{Pack} {range}", System.Text.Json.JsonSerializer.Serialize(server.Host.Stats.Snapshot()));
    }

    [Theory]
    [InlineData("/packs/nothing", 404)]
    [InlineData("/packs/..%2Fsecret", 400)]
    [InlineData("/packs/a..b", 400)]
    [InlineData("/wheels/any", 404)]
    [InlineData("/pictures/0123456789abcdef0123456789abcdef", 404)]
    public async Task Refuses_unknown_and_unsafe_names(string path, int status)
    {
        using var response = await _http.GetAsync(path);
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task Pictures_are_named_by_the_md5_of_their_content_with_an_index()
    {
        var bytes = "not really a picture"u8.ToArray();
        string md5 = Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant();
        Assert.Equal($"[\"{md5}\"]", await _http.GetStringAsync("/pictures/"));
        Assert.Equal(bytes, await _http.GetByteArrayAsync("/pictures/" + md5));
        Assert.Equal(bytes, await _http.GetByteArrayAsync("/pictures/" + md5 + ".png"));
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync("/pictures/" + new string('0', 32) + ".png")).StatusCode);
        Assert.Contains("\"name\":\"lobby_1.0123abcd\",\"size\":1000", await _http.GetStringAsync("/packs/"));
    }

    [Fact]
    public async Task Http_faults_change_the_answers_by_path()
    {
        await using var host = await ServerFixture.Start(server.ContentDir,
            "/packs/lobby:cutAt=300", "/pictures/:status=503", "/wheels/:delayMs=1", "/packs/:ignoreRange,noContentLength");
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };

        // Cut: the client gets the first 300 bytes, then the connection ends early.
        using (var response = await http.GetAsync(Pack, HttpCompletionOption.ResponseHeadersRead))
        {
            var stream = await response.Content.ReadAsStreamAsync();
            var got = new MemoryStream();
            await Assert.ThrowsAnyAsync<IOException>(() => stream.CopyToAsync(got));
            Assert.Equal(PackBytes[..300], got.ToArray());
        }
        Assert.Equal(503, (int)(await http.GetAsync("/pictures/")).StatusCode);

        File.WriteAllBytes(Path.Combine(server.ContentDir, "packs", "other_1.x"), PackBytes);
        using var ranged = new HttpRequestMessage(HttpMethod.Get, "/packs/other_1.x");
        ranged.Headers.Range = new RangeHeaderValue(0, 9);
        using var whole = await http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.False(whole.Content.Headers.Contains("Content-Length"));
        Assert.True(whole.Headers.TransferEncodingChunked);
        Assert.Equal(PackBytes, await whole.Content.ReadAsByteArrayAsync());
        Assert.Contains("\"/packs/other_1.x\":1000", System.Text.Json.JsonSerializer.Serialize(host.Stats.Snapshot()));
    }

    [Fact]
    public async Task Throttled_and_delayed_answers_arrive_whole()
    {
        await using var host = await ServerFixture.Start(server.ContentDir, "/packs/:throttleBytesPerSecond=20000,delayMs=20");
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
        Assert.Equal(PackBytes, await http.GetByteArrayAsync(Pack));
        using var ranged = new HttpRequestMessage(HttpMethod.Get, Pack);
        ranged.Headers.Range = new RangeHeaderValue(100, 199);
        using var part = await http.SendAsync(ranged);
        Assert.Equal(PackBytes[100..200], await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_stalled_answer_waits_for_the_release()
    {
        await using var host = await ServerFixture.Start(server.ContentDir, "/packs/:stallAt=100");
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
        using var response = await http.GetAsync(Pack, HttpCompletionOption.ResponseHeadersRead);
        var stream = await response.Content.ReadAsStreamAsync();
        var first = new byte[100];
        await stream.ReadExactlyAsync(first);
        Assert.Equal(PackBytes[..100], first);
        var rest = new MemoryStream();
        var copying = stream.CopyToAsync(rest);
        Assert.False(copying.IsCompleted);
        (await http.PostAsync("/_dev/release", null)).EnsureSuccessStatusCode();
        await copying;
        Assert.Equal(PackBytes[100..], rest.ToArray());
    }

    [Fact]
    public async Task Faults_are_set_read_and_cleared_through_the_control_endpoint()
    {
        await using var host = await ServerFixture.Start(server.ContentDir);
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
        (await http.PostAsync("/_dev/faults?spec=" + Uri.EscapeDataString("/packs/:status=500"), null)).EnsureSuccessStatusCode();
        (await http.PostAsync("/_dev/faults?path=/game", new StringContent("{\"dropEverySeconds\":5,\"dropHandshake\":true}"))).EnsureSuccessStatusCode();
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("/_dev/faults?spec=" + Uri.EscapeDataString("/x:nosuch=1"), null)).StatusCode);
        string all = await http.GetStringAsync("/_dev/faults");
        Assert.Contains("\"/packs/\":{", all);
        Assert.Contains("\"dropEverySeconds\":5", all);
        Assert.Equal(500, (int)(await http.GetAsync(Pack)).StatusCode);
        (await http.DeleteAsync("/_dev/faults")).EnsureSuccessStatusCode();
        Assert.Equal(200, (int)(await http.GetAsync(Pack)).StatusCode);
    }
}
