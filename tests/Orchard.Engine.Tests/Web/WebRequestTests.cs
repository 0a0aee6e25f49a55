using System.Text;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Web;

public class WebRequestTests
{
    // The request runs through the world's manual scheduler; stepping waits on its real I/O.
    private static void WaitDone(TestScene t, WebRequest r) => t.StepUntil(() => r.IsDone, 60);

    private static byte[] Payload(int n) => Enumerable.Range(0, n).Select(i => (byte)(i % 253)).ToArray();

    [Fact]
    public void Get_receives_the_body_with_status_and_headers()
    {
        byte[] body = Payload(300_000);
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, body, ("X-Pack", "slots")));
        using var t = TestScene.Create();
        var r = WebRequest.Get(server.Url + "pack.zip").Send();
        WaitDone(t, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(body, r.GetData());
        Assert.Equal(body.Length, r.DownloadedBytes);
        Assert.Equal(body.Length, r.ContentLength);
        Assert.Equal(1f, r.DownloadProgress);
        Assert.Equal("slots", r.GetResponseHeader("x-pack"));
    }

    [Fact]
    public void Head_reads_the_length_without_a_body()
    {
        using var server = new LoopbackHttpServer(r => Encoding.ASCII.GetBytes(
            "HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: 12345\r\n\r\n"));
        using var t = TestScene.Create();
        var r = WebRequest.Head(server.Url + "pack.zip").Send();
        WaitDone(t, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(12345, r.ContentLength);
        Assert.Empty(r.GetData());
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void An_error_status_keeps_its_body_and_is_a_protocol_error()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(404, "missing"));
        using var t = TestScene.Create();
        var r = WebRequest.Get(server.Url).Send();
        WaitDone(t, r);
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Contains("404", r.Error);
        Assert.Equal("missing", r.Text);
    }

    [Fact]
    public void Headers_and_form_fields_are_sent()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(206, "part"));
        using var t = TestScene.Create();
        var get = WebRequest.Get(server.Url + "file");
        get.SetRequestHeader("Range", "bytes=400-");
        get.Send();
        var form = new WebForm();
        form.AddField("a", "1");
        form.AddField("b", "x y");
        var post = WebRequest.Post(server.Url + "form", form).Send();
        WaitDone(t, get);
        WaitDone(t, post);
        Assert.Equal("bytes=400-", server.Requests.Single(r => r.Method == "GET").Values("Range").Single());
        var sent = server.Requests.Single(r => r.Method == "POST");
        Assert.Equal("a=1&b=x+y", sent.BodyText);
        Assert.Throws<InvalidOperationException>(() => get.SetRequestHeader("X", "y"));
        Assert.Throws<InvalidOperationException>(() => get.Send());
    }

    [Fact]
    public void A_download_to_file_writes_the_body_there()
    {
        byte[] body = Payload(100_000);
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, body));
        using var t = TestScene.Create();
        string path = Path.Combine(t.DataDir, "dl.bin");
        Directory.CreateDirectory(t.DataDir);
        var r = new WebRequest(server.Url) { DownloadPath = path }.Send();
        WaitDone(t, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Empty(r.GetData());
        Assert.Equal(body.Length, r.DownloadedBytes);
    }

    [Fact]
    public void Local_files_are_read_by_path_or_file_url()
    {
        using var t = TestScene.Create();
        Directory.CreateDirectory(t.DataDir);
        string path = Path.Combine(t.DataDir, "assetsbundle");
        File.WriteAllBytes(path, Payload(5000));
        foreach (string url in new[] { path, new Uri(path).AbsoluteUri })
        {
            var r = WebRequest.Get(url).Send();
            WaitDone(t, r);
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal(Payload(5000), r.GetData());
        }
        var missing = WebRequest.Get(Path.Combine(t.DataDir, "nope")).Send();
        WaitDone(t, missing);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.NotNull(missing.Error);
    }

    // A server that sends the head of an answer and the first bytes of its body (once let go, when
    // held), then goes silent.
    private sealed class StallingServer : LoopbackListener
    {
        public const int Sent = 100;
        private readonly SemaphoreSlim _go = new(0);
        private readonly bool _held;
        public StallingServer(bool held = false) { _held = held; Start(); }
        public string Url => $"http://127.0.0.1:{Port}/";
        public void LetGo() => _go.Release();

        protected override async Task Serve(System.Net.Sockets.TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new byte[4096];
                _ = await stream.ReadAsync(head, Stopping);
                if (_held) await _go.WaitAsync(Stopping);
                byte[] start = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n");
                await stream.WriteAsync(start.Concat(Payload(Sent)).ToArray(), Stopping);
                await stream.FlushAsync(Stopping);
                await Stopped;
            }
            catch (Exception) { }
            finally { client.Dispose(); }
        }
    }

    public static TheoryData<string, double, double> Limits => new()
    {
        // kind of silence, total limit, idle limit (seconds of the frame clock)
        { "never answers", 5, 0 },
        { "never answers", 0, 5 },
        { "stalls after bytes", 5, 0 },
        { "stalls after bytes", 0, 5 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_silent_request_times_out_after_its_seconds_of_frame_clock_and_not_before(string kind, double total, double idle)
    {
        using var silent = new LoopbackHttpServer(_ => null);
        using var stalling = new StallingServer();
        using var t = TestScene.Create();
        string url = kind == "never answers" ? silent.Url : stalling.Url;
        using var received = new ManualResetEventSlim();
        int got = 0;
        var r = new WebRequest(url)
        {
            Timeout = total,
            IdleTimeout = idle,
            BodyReceiver = (_, n) => { if ((got += n) >= StallingServer.Sent) received.Set(); },
        }.Send();
        t.Frames.Scheduler.RunPending();
        if (kind == "never answers") Assert.True(silent.WaitForRequests(1));
        else Assert.True(received.Wait(TimeSpan.FromSeconds(30)));
        // The idle limit counts from the frame that saw the last bytes.
        t.Step(1, 0);

        t.Step(49, 0.1);
        Assert.False(r.IsDone);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        t.Step(2, 0.1);
        t.StepUntil(() => r.IsDone, dt: 0);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Contains("timeout", r.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bytes_start_an_idle_limit_again_but_not_a_total_one(bool idleLimit)
    {
        using var server = new StallingServer(held: true);
        using var t = TestScene.Create();
        using var received = new ManualResetEventSlim();
        var r = new WebRequest(server.Url)
        {
            Timeout = idleLimit ? 0 : 5,
            IdleTimeout = idleLimit ? 5 : 0,
            BodyReceiver = (_, n) => received.Set(),
        }.Send();
        t.Frames.Scheduler.RunPending();
        t.Step(40, 0.1);
        Assert.False(r.IsDone);
        server.LetGo();
        Assert.True(received.Wait(TimeSpan.FromSeconds(30)));
        t.Step(1, 0);
        t.Step(15, 0.1);
        // Five and a half seconds since the request, one and a half since its bytes.
        if (idleLimit)
        {
            Assert.False(r.IsDone);
            t.Step(40, 0.1);
        }
        t.StepUntil(() => r.IsDone, dt: 0);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
    }

    [Fact]
    public void A_body_past_the_memory_limit_ends_the_request_with_a_clear_error()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, Payload(5000)));
        using var t = TestScene.Create();
        var capped = new WebRequest(server.Url) { MaxBodyBytes = 4999 }.Send();
        var fits = new WebRequest(server.Url) { MaxBodyBytes = 5000 }.Send();
        WaitDone(t, capped);
        WaitDone(t, fits);
        Assert.Equal(WebRequestResult.DataProcessingError, capped.Result);
        Assert.Contains("4999", capped.Error);
        Assert.Equal(WebRequestResult.Success, fits.Result);
        Assert.Equal(5000, fits.GetData().Length);
    }

    [Fact]
    public void Abort_and_refusal_end_without_a_response()
    {
        using var server = new LoopbackHttpServer(_ => null);
        using var t = TestScene.Create();
        var aborted = WebRequest.Get(server.Url + "abort").Send();
        t.Frames.Scheduler.RunPending();
        Assert.True(server.WaitForRequests(1));
        aborted.Abort();
        WaitDone(t, aborted);
        Assert.Equal(WebRequestResult.Aborted, aborted.Result);

        int port = server.Port;
        server.Dispose();
        var refused = WebRequest.Get($"http://127.0.0.1:{port}/").Send();
        WaitDone(t, refused);
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Equal(0, refused.ResponseCode);
    }

    [Fact]
    public void The_completion_runs_once_on_the_main_thread()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "done"));
        using var t = TestScene.Create();
        int main = Environment.CurrentManagedThreadId, calls = 0, thread = -1;
        var r = WebRequest.Get(server.Url).Send(req => { calls++; thread = Environment.CurrentManagedThreadId; Assert.True(req.IsDone); });
        t.StepUntil(() => calls > 0, 60);
        t.Step(5);
        Assert.Equal(1, calls);
        Assert.Equal(main, thread);
        Assert.Equal("done", r.Text);
    }
}

public class WebFormTests
{
    [Fact]
    public void Text_fields_encode_as_a_query_in_order_with_repeats()
    {
        var form = new WebForm();
        form.AddField("k", "1");
        form.AddField("k", "2");
        form.AddField("n", "a&b=c d/é");
        Assert.Equal("k=1&k=2&n=a%26b%3Dc%20d%2F%C3%A9", form.EncodeQuery());
        Assert.Equal(3, form.Fields.Count);
        Assert.False(form.HasBinaryData);
    }

    [Theory]
    [InlineData("http://h/p", "http://h/p?x=1")]
    [InlineData("http://h/p?v=2", "http://h/p?v=2&x=1")]
    [InlineData("http://h/p?", "http://h/p?x=1")]
    [InlineData("http://h/p#top", "http://h/p?x=1#top")]
    public void Query_fields_join_an_existing_query(string url, string expected)
    {
        var form = new WebForm();
        form.AddField("x", 1);
        Assert.Equal(expected, form.AppendQuery(url));
    }

    [Fact]
    public async Task A_binary_field_makes_the_body_multipart()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        Assert.Equal("application/x-www-form-urlencoded", form.CreateContent().Headers.ContentType!.MediaType);
        form.AddBinaryData("f", new byte[] { 1, 2 }, "f.bin");
        var content = form.CreateContent();
        Assert.Equal("multipart/form-data", content.Headers.ContentType!.MediaType);
        string text = await content.ReadAsStringAsync();
        Assert.Contains("filename=f.bin", text);
        Assert.Contains("application/octet-stream", text);
    }

    [Fact]
    public void Deadlines_count_the_clock_their_host_sets_instead_of_the_frame_clock()
    {
        using var silent = new LoopbackHttpServer(_ => null);
        using var t = TestScene.Create();
        double now = 0;
        RequestDeadlines.Of(t.World).Clock = () => now;
        var r = new WebRequest(silent.Url) { Timeout = 5 }.Send();
        t.Frames.Scheduler.RunPending();
        Assert.True(silent.WaitForRequests(1));
        // A minute of frames, but the host's clock has not moved: no time-out.
        t.Step(600, 0.1);
        Assert.False(r.IsDone);
        now = 5.5;
        // The frame that sees the host's clock past the limit ends the request.
        t.Step(1, 0);
        t.StepUntil(() => r.IsDone, dt: 0);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
    }
}
