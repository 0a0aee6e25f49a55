// The engine's own web request: GET, HEAD and form POST over HTTP, or a read of a local file, run
// in the background and polled from the main thread (IsDone, progress, bytes so far), with an
// optional completion callback delivered through the main-thread dispatcher. It is the one way
// out to HTTP: the shell's script requests and the downloads go through it too, on its one client
// and with its time limits counted on the world's frame clock.
using System.Net;

namespace Orchard.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No response: unreachable host, refused or dropped connection, time-out, missing file.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>The answer could not be received or stored whole (for example a write error).</summary>
    DataProcessingError,
    Aborted,
}

/// <summary>
/// One request. Configure it, call <see cref="Send"/> once, then poll <see cref="IsDone"/> on the
/// main thread or pass a completion callback. Status properties may be read from any thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // One client for every request of the process: it only pools connections and keeps no game state.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly object _lock = new();
    private readonly MemoryStream _body = new();
    private readonly CancellationTokenSource _cancel = new();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private long _downloaded;
    private long _contentLength = -1;
    private long _responseCode;
    private volatile bool _done;
    private volatile string? _error;
    private volatile WebRequestResult _result = WebRequestResult.InProgress;
    private int _sent;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");
    public static WebRequest Head(string url) => new(url, "HEAD");
    public static WebRequest Post(string url, WebForm? form) => new(url, "POST") { Form = form };

    public string Url { get; }
    public string Method { get; }

    /// <summary>Fields sent as the body of a POST or PUT, or in the query string of other methods.</summary>
    public WebForm? Form { get; set; }

    /// <summary>In-memory bodies stop with an error past this many bytes, unless a request sets its own limit.</summary>
    public const long DefaultMaxBodyBytes = 64L << 20;

    /// <summary>
    /// Seconds of the world's frame clock before the request gives up with a connection error; 0
    /// waits without limit. Limits count only for a request sent through a world.
    /// </summary>
    public double Timeout { get; set; }

    /// <summary>
    /// Seconds of the frame clock the request may go without receiving anything (the answer's
    /// head or a piece of its body) before it gives up with a connection error; 0 for no limit.
    /// </summary>
    public double IdleTimeout { get; set; }

    /// <summary>
    /// The largest body kept in memory; a longer one ends the request as
    /// <see cref="WebRequestResult.DataProcessingError"/>. Bodies written to a file or a receiver
    /// are not limited.
    /// </summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>When set, the body is written to this file (created or truncated) instead of memory.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>
    /// When set, each piece of the body goes to this receiver as it arrives (on the request's
    /// background thread, before <see cref="DownloadedBytes"/> counts it) instead of memory or
    /// <see cref="DownloadPath"/>. An exception it throws ends the request as
    /// <see cref="WebRequestResult.DataProcessingError"/> with the exception's message.
    /// </summary>
    public Action<byte[], int>? BodyReceiver { get; set; }

    /// <summary>Ends when the request does (never faults), for background code that waits on it.</summary>
    public Task Completion => _completion.Task;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfSent();
        _headers.Add(new(name, value ?? ""));
    }

    // ---- status ----

    public bool IsDone => _done;
    public WebRequestResult Result => _result;

    /// <summary>A description of the failure, or null while running and on success.</summary>
    public string? Error => _error;

    /// <summary>The HTTP status code, 0 until the headers arrive (and for local files, 200 when read).</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The declared length of the body, -1 when not (yet) known.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>0..1 from the received and declared lengths; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            long total = ContentLength, have = DownloadedBytes;
            return total > 0 ? Math.Min(1f, (float)((double)have / total)) : 0f;
        }
    }

    public string? GetResponseHeader(string name)
    {
        lock (_lock) return _responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string> GetResponseHeaders()
    {
        lock (_lock) return new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>A copy of the body received so far (empty when it goes to <see cref="DownloadPath"/> or <see cref="BodyReceiver"/>).</summary>
    public byte[] GetData()
    {
        lock (_lock) return _body.ToArray();
    }

    public string Text => System.Text.Encoding.UTF8.GetString(GetData());

    // ---- running ----

    /// <summary>
    /// Starts the request through the current world's scheduler. <paramref name="completed"/>, when
    /// given, runs once when it ends: on the main thread through that world's dispatcher, or on the
    /// background thread when the calling thread has no world.
    /// </summary>
    public WebRequest Send(Action<WebRequest>? completed = null) => SendThrough(World.CurrentOrNull, completed);

    /// <summary>
    /// Starts the request through <paramref name="world"/>'s scheduler and dispatcher (the thread
    /// pool and the background thread when null), for callers that are handed their world.
    /// </summary>
    public WebRequest SendThrough(World? world, Action<WebRequest>? completed = null)
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("A web request is sent only once.");
        var dispatcher = world?.Dispatcher;
        var scheduler = world?.Scheduler ?? ThreadPoolScheduler.Shared;
        var limits = StartLimits(world);
        _ = scheduler.Run(async () =>
        {
            await RunAsync(limits).ConfigureAwait(false);
            if (completed is null) return;
            if (dispatcher is not null) dispatcher.Post(() => completed(this));
            else completed(this);
        });
        return this;
    }

    /// <summary>
    /// Runs the request in the calling asynchronous flow, for background work that already runs
    /// on its world's scheduler (so it waits on no second queued item); ends when the request does.
    /// Its time limits count on <paramref name="world"/>'s frame clock (the calling thread's world when null).
    /// </summary>
    public Task SendInline(World? world = null)
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("A web request is sent only once.");
        return RunAsync(StartLimits(world ?? World.CurrentOrNull));
    }

    private (RequestDeadlines.Deadline? Total, RequestDeadlines.Deadline? Idle) StartLimits(World? world)
    {
        if (world is null) return (null, null);
        RequestDeadlines? deadlines = Timeout > 0 || IdleTimeout > 0 ? RequestDeadlines.Of(world) : null;
        return (
            Timeout > 0 ? deadlines!.Add(TimeSpan.FromSeconds(Timeout)) : null,
            IdleTimeout > 0 ? deadlines!.Add(TimeSpan.FromSeconds(IdleTimeout), idle: true) : null);
    }

    /// <summary>Stops a running request; it ends as <see cref="WebRequestResult.Aborted"/>.</summary>
    public void Abort()
    {
        if (_done) return;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
    }

    private async Task RunAsync((RequestDeadlines.Deadline? Total, RequestDeadlines.Deadline? Idle) limits)
    {
        _idle = limits.Idle;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token,
            limits.Total?.Token ?? CancellationToken.None, limits.Idle?.Token ?? CancellationToken.None);
        var token = linked.Token;
        WebRequestResult result;
        string? error = null;
        try
        {
            if (TryLocalFile(out string? localPath))
                result = await ReadFileAsync(localPath!, token).ConfigureAwait(false);
            else
                (result, error) = await ReadHttpAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            result = WebRequestResult.Aborted;
            error = "Request aborted";
        }
        catch (OperationCanceledException)
        {
            result = WebRequestResult.ConnectionError;
            error = limits.Idle is { Expired: true } && limits.Total is not { Expired: true }
                ? "Request timeout: nothing received for " + Seconds(IdleTimeout) + " s"
                : "Request timeout after " + Seconds(Timeout) + " s";
        }
        catch (HttpRequestException ex)
        {
            result = WebRequestResult.ConnectionError;
            error = ex.Message;
        }
        catch (FileNotFoundException ex)
        {
            result = WebRequestResult.ConnectionError;
            error = ex.Message;
        }
        catch (DirectoryNotFoundException ex)
        {
            result = WebRequestResult.ConnectionError;
            error = ex.Message;
        }
        catch (Exception ex)
        {
            result = WebRequestResult.DataProcessingError;
            error = ex.Message;
        }
        limits.Total?.Finish();
        limits.Idle?.Finish();
        _idle = null;
        _error = result == WebRequestResult.Success ? null : error ?? result.ToString();
        _result = result;
        _done = true;
        _completion.TrySetResult();
    }

    private static string Seconds(double s) => s.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private sealed class BodyTooLarge(string message) : Exception(message);

    private RequestDeadlines.Deadline? _idle;

    private bool TryLocalFile(out string? path)
    {
        path = null;
        if (Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = new Uri(Url).LocalPath;
            return true;
        }
        if (Path.IsPathRooted(Url) && !Url.Contains("://", StringComparison.Ordinal))
        {
            path = Url;
            return true;
        }
        return false;
    }

    private async Task<WebRequestResult> ReadFileAsync(string path, CancellationToken token)
    {
        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        Interlocked.Exchange(ref _contentLength, source.Length);
        Interlocked.Exchange(ref _responseCode, 200);
        if (Method != "HEAD") await CopyBodyAsync(source, token).ConfigureAwait(false);
        return WebRequestResult.Success;
    }

    private async Task<(WebRequestResult, string?)> ReadHttpAsync(CancellationToken token)
    {
        string url = Url;
        HttpContent? content = null;
        bool hasBody = Method is "POST" or "PUT" or "PATCH";
        if (Form is not null)
        {
            if (hasBody) content = Form.CreateContent();
            else url = Form.AppendQuery(url);
        }
        using var request = new HttpRequestMessage(new HttpMethod(Method), url) { Content = content };
        // A body header set here replaces the form's own value; a repeated name adds a value.
        HashSet<string>? replaced = null;
        foreach (var (name, value) in _headers)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
            {
                request.Content ??= new ByteArrayContent(Array.Empty<byte>());
                if ((replaced ??= new(StringComparer.OrdinalIgnoreCase)).Add(name)) request.Content.Headers.Remove(name);
                request.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        _idle?.Touch();
        lock (_lock) _responseHeaders = CollectHeaders(response);
        Interlocked.Exchange(ref _contentLength, response.Content.Headers.ContentLength ?? -1);
        Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
        // An error page never reaches a body receiver: that is a file being resumed.
        if (Method != "HEAD" && !((int)response.StatusCode >= 400 && BodyReceiver is not null))
        {
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await CopyBodyAsync(stream, token).ConfigureAwait(false);
        }
        int code = (int)response.StatusCode;
        if (code >= 400)
            return (WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {response.ReasonPhrase}");
        return (WebRequestResult.Success, null);
    }

    private async Task CopyBodyAsync(Stream source, CancellationToken token)
    {
        var receiver = BodyReceiver;
        FileStream? file = DownloadPath is null || receiver is not null ? null
            : new FileStream(DownloadPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16, useAsync: true);
        try
        {
            byte[] chunk = new byte[1 << 16];
            int n;
            while ((n = await source.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                _idle?.Touch();
                if (receiver is not null) receiver(chunk, n);
                else if (file is not null) await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                else
                {
                    if (_body.Length + n > MaxBodyBytes)
                        throw new BodyTooLarge("The body passed the in-memory limit of " + MaxBodyBytes + " bytes.");
                    lock (_lock) _body.Write(chunk, 0, n);
                }
                Interlocked.Add(ref _downloaded, n);
            }
            if (file is not null) await file.FlushAsync(token).ConfigureAwait(false);
        }
        finally
        {
            if (file is not null) await file.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) all[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) all[h.Key] = string.Join(", ", h.Value);
        return all;
    }

    private void ThrowIfSent()
    {
        if (Volatile.Read(ref _sent) != 0) throw new InvalidOperationException("The request was already sent.");
    }
}
