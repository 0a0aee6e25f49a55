using System.Diagnostics;
using System.Text;
using Extension;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Net;

/// <summary>Records the calls of one request callback.</summary>
public sealed class CallbackProbe
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    public List<(bool Success, byte[]? Body)> Calls { get; } = new();
    public bool AllOnMainThread { get; private set; } = true;

    public void Script(bool success, byte[] body) => Native(success, body);

    public void Native(bool success, byte[]? body)
    {
        if (Environment.CurrentManagedThreadId != _mainThread) AllOnMainThread = false;
        Calls.Add((success, body));
    }
}

public class XNetworkRequestTests
{
    private static readonly byte[] NotFoundBytes = Encoding.ASCII.GetBytes("404 Not Found!");

    public static TheoryData<string, int, string?, bool, string> Answers => new()
    {
        { "200 with body", 200, "hello", true, "hello" },
        { "201 with body", 201, "made", true, "made" },
        { "304 not modified", 304, null, true, "" },
        { "404 with body", 404, "no such page", false, "no such page" },
        { "500 with body", 500, "{\"err\":1}", false, "{\"err\":1}" },
        { "200 without body", 200, "", false, "404 Not Found!" },
        { "204 no content", 204, null, false, "404 Not Found!" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Completes_once_on_the_main_thread_with_success_and_body(string kind, int status, string? body, bool success, string expected)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(status, body));
        using var frames = TestScene.Create();
        var probe = new CallbackProbe();
        foreach (bool isGet in new[] { true, false })
        {
            probe.Calls.Clear();
            XNetwork.Request(server.Url + "api", null, probe.Script, isGet);
            frames.StepUntilSettled(() => probe.Calls.Count > 0);
            frames.Step(5);
            var call = Assert.Single(probe.Calls);
            Assert.True(success == call.Success, kind);
            Assert.Equal(expected, Encoding.UTF8.GetString(call.Body!));
        }
        Assert.True(probe.AllOnMainThread);
        Assert.Equal(new[] { "GET", "POST" }, server.Requests.Select(r => r.Method));
    }

    [Theory]
    [InlineData(4999, false)]
    [InlineData(5000, true)]
    public void A_body_past_the_memory_limit_is_a_failure_without_a_body(long limit, bool kept)
    {
        byte[] body = Enumerable.Repeat((byte)'x', 5000).ToArray();
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, body));
        using var frames = TestScene.Create();
        using var log = new LogCapture(frames.World);
        var probe = new CallbackProbe();
        XNetwork.SendScriptRequest(server.Url, null, null, probe.Script, true, TimeSpan.FromSeconds(10), limit);
        frames.StepUntilSettled(() => probe.Calls.Count > 0);
        var call = Assert.Single(probe.Calls);
        Assert.Equal(kept, call.Success);
        Assert.Equal(kept ? body : NotFoundBytes, call.Body);
        Assert.Equal(!kept, log.Messages.Any(m => m.Contains("in-memory limit of 4999 bytes", StringComparison.Ordinal)));
    }

    public static TheoryData<string> NoResponses => new() { "refused", "dropped", "never answers" };

    [Theory]
    [MemberData(nameof(NoResponses))]
    public void Without_a_response_the_body_is_NotFound(string kind)
    {
        using var server = new LoopbackHttpServer(_ => kind == "dropped" ? Array.Empty<byte>() : null);
        string url = server.Url;
        if (kind == "refused") server.Dispose();
        using var frames = TestScene.Create();
        var probe = new CallbackProbe();
        XNetwork.SendScriptRequest(url, null, null, probe.Script, true, TimeSpan.FromSeconds(0.5));
        // A request that is never answered ends when the stepped clock passes its time-out.
        frames.Scheduler.RunPending();
        frames.Step(31);
        frames.StepUntilSettled(() => probe.Calls.Count > 0);
        frames.Step(5);
        var call = Assert.Single(probe.Calls);
        Assert.False(call.Success);
        Assert.Equal(NotFoundBytes, call.Body);
        Assert.True(probe.AllOnMainThread);
    }

    [Fact]
    public void Script_requests_give_up_after_ten_seconds_of_the_stepped_clock()
    {
        using var server = new LoopbackHttpServer(_ => null);
        using var frames = TestScene.Create();
        var probe = new CallbackProbe();
        XNetwork.Request(server.Url + "slow", null, probe.Script, true);
        frames.Scheduler.RunPending();
        var deadlines = RequestDeadlines.Of(frames.World);
        frames.Step(9, 1.0);
        frames.Step(59);
        Assert.Equal((1, 0), (deadlines.Pending, deadlines.Expired));
        frames.Step(2);
        Assert.Equal(1, deadlines.Expired);
        frames.StepUntilSettled(() => probe.Calls.Count > 0);
        Assert.Equal(0, deadlines.Pending);
        var call = Assert.Single(probe.Calls);
        Assert.False(call.Success);
        Assert.Equal(NotFoundBytes, call.Body);
    }

    [Fact]
    public void Header_pairs_add_one_value_each()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "ok"));
        using var frames = TestScene.Create();
        var probe = new CallbackProbe();
        XNetwork.Request(server.Url, null, probe.Script, true);
        XNetwork.Request(server.Url, null, new[] { "X-Token", "abc" }, probe.Script, true);
        XNetwork.Request(server.Url, null, new[] { "X-Multi", "1", "X-Multi", "2", "Accept", "text/plain" }, probe.Script, true);
        frames.StepUntilSettled(() => probe.Calls.Count == 3);

        var requests = server.Requests.ToList();
        var plain = requests.Single(r => !r.Values("X-Token").Any() && !r.Values("X-Multi").Any());
        var one = requests.Single(r => r.Values("X-Token").Any());
        var multi = requests.Single(r => r.Values("X-Multi").Any());
        Assert.Equal(plain.Headers.Count + 1, one.Headers.Count);
        Assert.Equal(new[] { "abc" }, one.Values("X-Token"));
        Assert.Equal("1, 2", string.Join(", ", multi.Values("X-Multi")));
        Assert.Contains("text/plain", string.Join(",", multi.Values("Accept")));
    }

    [Fact]
    public void An_odd_header_array_is_an_error()
    {
        using var frames = TestScene.Create();
        var probe = new CallbackProbe();
        Assert.Throws<ArgumentException>(() => XNetwork.Request("http://127.0.0.1:9/", null, new[] { "X-Lone" }, probe.Script, true));
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Form_fields_go_in_the_body_of_a_post_and_the_query_of_a_get()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "ok"));
        using var frames = TestScene.Create();
        var probe = new CallbackProbe();
        var form = new WebForm();
        form.AddField("uid", 1001);
        form.AddField("name", "果 园&x=y");
        XNetwork.Request(server.Url + "login", form, probe.Script, false);
        frames.StepUntilSettled(() => probe.Calls.Count == 1);
        XNetwork.Request(server.Url + "login?v=2", form, probe.Script, true);
        frames.StepUntilSettled(() => probe.Calls.Count == 2);

        var post = server.Requests.Single(r => r.Method == "POST");
        Assert.StartsWith("application/x-www-form-urlencoded", post.Values("Content-Type").Single());
        var fields = System.Web.HttpUtility.ParseQueryString(post.BodyText);
        Assert.Equal("1001", fields["uid"]);
        Assert.Equal("果 园&x=y", fields["name"]);

        var get = server.Requests.Single(r => r.Method == "GET");
        Assert.Empty(get.Body);
        var query = System.Web.HttpUtility.ParseQueryString(new Uri("http://h" + get.Target).Query);
        Assert.Equal("2", query["v"]);
        Assert.Equal("1001", query["uid"]);
        Assert.Equal("果 园&x=y", query["name"]);
    }

    [Fact]
    public void A_binary_field_sends_multipart_form_data()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "ok"));
        using var frames = TestScene.Create();
        var probe = new CallbackProbe();
        var form = new WebForm();
        form.AddField("kind", "photo");
        form.AddBinaryData("file", new byte[] { 0x89, 0x50, 0x4E, 0x47 }, "me.png", "image/png");
        XNetwork.Request(server.Url + "upload", form, probe.Script, false);
        frames.StepUntilSettled(() => probe.Calls.Count == 1);
        var post = Assert.Single(server.Requests);
        Assert.StartsWith("multipart/form-data", post.Values("Content-Type").Single());
        Assert.Contains("name=kind", post.BodyText);
        Assert.Contains("filename=me.png", post.BodyText);
        Assert.Contains("image/png", post.BodyText);
    }

    [Fact]
    public void The_native_form_passes_the_body_as_received_and_stays_silent_without_a_response()
    {
        using var server = new LoopbackHttpServer(r => r.Target switch
        {
            "/pic.png" => LoopbackHttpServer.Response(200, new byte[] { 1, 2, 3 }),
            "/gone" => LoopbackHttpServer.Response(404, "gone"),
            _ => LoopbackHttpServer.Response(200, ""),
        });
        using var frames = TestScene.Create();
        var probe = new CallbackProbe();
        XNetwork.Request(server.Url + "pic.png", probe.Native);
        frames.StepUntilSettled(() => probe.Calls.Count == 1);
        XNetwork.Request(server.Url + "gone", probe.Native);
        frames.StepUntilSettled(() => probe.Calls.Count == 2);
        XNetwork.Request(server.Url + "empty", probe.Native);
        frames.StepUntilSettled(() => probe.Calls.Count == 3);
        Assert.True(probe.Calls[0].Success);
        Assert.Equal(new byte[] { 1, 2, 3 }, probe.Calls[0].Body);
        Assert.False(probe.Calls[1].Success);
        Assert.Equal("gone", Encoding.UTF8.GetString(probe.Calls[1].Body!));
        Assert.True(probe.Calls[2].Success);
        Assert.Null(probe.Calls[2].Body);
        Assert.True(probe.AllOnMainThread);

        server.Dispose();
        using var log = new LogCapture(allThreads: true);
        string url = server.Url + "refused-" + Guid.NewGuid().ToString("N");
        XNetwork.Request(url, probe.Native);
        frames.StepUntilSettled(() => log.Lines.Any(l => l.Message.Contains(url)));
        frames.Step(5);
        Assert.Equal(3, probe.Calls.Count);
    }
}
