// A content server for download tests on 127.0.0.1: whole files and single byte ranges over
// GET and HEAD, per-path faults (a cut body, a stall until released, a forced status, no length,
// ranges ignored), and counters of what it served.
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orchard.TestSupport;

/// <summary>What one path of a <see cref="ContentServer"/> does wrong on purpose. Set before the request.</summary>
public sealed class ContentFaults
{
    /// <summary>The connection closes after this many body bytes of a GET (the headers still promise all).</summary>
    public long? CutAt { get; set; }

    /// <summary>A GET's body stops after this many bytes until <see cref="ContentServer.Release"/>.</summary>
    public long? StallAt { get; set; }

    /// <summary>Every request of the path is answered with this status and a short text body.</summary>
    public int? Status { get; set; }

    /// <summary>Only HEAD answers with this status (a GET is served normally).</summary>
    public int? HeadStatus { get; set; }

    /// <summary>Answers carry no Content-Length; the end of the body is the end of the connection.</summary>
    public bool NoContentLength { get; set; }

    /// <summary>A Range header is ignored: the whole file comes with 200.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>A 206 answer names this first byte in its Content-Range instead of the one served.</summary>
    public long? LieRangeStart { get; set; }
}

public sealed class ContentServer : LoopbackListener
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ContentFaults> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _served = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> _ranges = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _gets = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _stalled = new(0);
    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ContentServer()
    {
        Start();
    }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Serves <paramref name="data"/> at <paramref name="path"/> (starting with "/"); returns its URL.</summary>
    public string Add(string path, byte[] data)
    {
        _files[path] = data;
        return BaseUrl + path;
    }

    public ContentFaults Faults(string path) => _faults.GetOrAdd(path, _ => new ContentFaults());

    /// <summary>Body bytes sent for <paramref name="path"/> by GET answers, all requests together.</summary>
    public long BytesServed(string path) => _served.TryGetValue(path, out var n) ? n : 0;

    /// <summary>The Range headers of GET requests for <paramref name="path"/>, in order ("" for none).</summary>
    public IReadOnlyList<string> RangesSeen(string path) => _ranges.TryGetValue(path, out var q) ? q.ToArray() : Array.Empty<string>();

    public int GetCount(string path) => _gets.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Blocks until an answer has reached its stall point (no polling); false when the bound passes first.</summary>
    public bool WaitForStall(TimeSpan? bound = null) => _stalled.Wait(bound ?? TimeSpan.FromSeconds(30));

    /// <summary>Lets every stalled answer go on.</summary>
    public void Release()
    {
        var old = _release;
        _release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        old.TrySetResult();
    }

    protected override async Task Serve(TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, Stopping) == 0) return;
                head.Add(one[0]);
            }
            string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            string[] start = lines[0].Split(' ');
            string method = start[0], path = start[1];
            int q = path.IndexOf('?');
            if (q >= 0) path = path[..q];
            string? range = lines.Skip(1).Where(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)).Select(l => l[6..].Trim()).FirstOrDefault();
            var faults = Faults(path);
            if (method == "GET")
            {
                _ranges.GetOrAdd(path, _ => new ConcurrentQueue<string>()).Enqueue(range ?? "");
                _gets.AddOrUpdate(path, 1, (_, n) => n + 1);
            }

            int? forced = faults.Status ?? (method == "HEAD" ? faults.HeadStatus : null);
            if (forced is int status || !_files.TryGetValue(path, out var data))
            {
                int code = forced ?? 404;
                byte[] text = Encoding.ASCII.GetBytes("status " + code);
                await Write(stream, Head(code, faults.NoContentLength ? null : text.Length, null));
                if (method != "HEAD") await Write(stream, text);
                return;
            }

            long first = 0, last = data.Length - 1;
            int answer = 200;
            string? contentRange = null;
            if (range is not null && !faults.IgnoreRange)
            {
                if (!TryParseRange(range, data.Length, out first, out last))
                {
                    await Write(stream, Head(416, 0, "bytes */" + data.Length));
                    return;
                }
                answer = 206;
                contentRange = $"bytes {faults.LieRangeStart ?? first}-{last}/{data.Length}";
            }
            long length = last - first + 1;
            await Write(stream, Head(answer, faults.NoContentLength ? null : length, contentRange));
            if (method == "HEAD") return;

            long sent = 0;
            while (true)
            {
                if (faults.StallAt is long stall && sent == stall)
                {
                    // The stall point: say so, wait for the release, then go on.
                    await stream.FlushAsync(Stopping);
                    var release = _release.Task;
                    _stalled.Release();
                    await release.WaitAsync(Stopping);
                    faults.StallAt = null;
                }
                if (faults.CutAt is long cut && sent >= cut) return;
                if (sent >= length) break;
                long limit = length;
                if (faults.StallAt is long st && st > sent) limit = Math.Min(limit, st);
                if (faults.CutAt is long c && c > sent) limit = Math.Min(limit, c);
                int n = (int)Math.Min(1 << 16, limit - sent);
                await stream.WriteAsync(data.AsMemory((int)(first + sent), n), Stopping);
                _served.AddOrUpdate(path, n, (_, v) => v + n);
                sent += n;
            }
            await stream.FlushAsync(Stopping);
        }
        catch (Exception) { }
        finally { client.Dispose(); }
    }

    private async Task Write(NetworkStream stream, byte[] bytes)
    {
        await stream.WriteAsync(bytes, Stopping);
        await stream.FlushAsync(Stopping);
    }

    private static byte[] Head(int status, long? length, string? contentRange)
    {
        var b = new StringBuilder($"HTTP/1.1 {status} {(HttpStatusCode)status}\r\nConnection: close\r\nAccept-Ranges: bytes\r\n");
        if (length is long n) b.Append("Content-Length: ").Append(n.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        if (contentRange is not null) b.Append("Content-Range: ").Append(contentRange).Append("\r\n");
        return Encoding.ASCII.GetBytes(b.Append("\r\n").ToString());
    }

    // "bytes=a-", "bytes=a-b" or "bytes=-n"; false when it asks for nothing inside the file.
    private static bool TryParseRange(string header, long size, out long first, out long last)
    {
        first = 0; last = size - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        string wanted = header[6..];
        int dash = wanted.IndexOf('-');
        if (dash < 0 || wanted.Contains(',')) return false;
        string a = wanted[..dash], z = wanted[(dash + 1)..];
        if (a.Length == 0)
        {
            if (!long.TryParse(z, out long suffix) || suffix <= 0) return false;
            first = Math.Max(0, size - suffix);
            return size > 0;
        }
        if (!long.TryParse(a, out first) || first >= size) return false;
        if (z.Length > 0)
        {
            if (!long.TryParse(z, out last) || last < first) return false;
            last = Math.Min(last, size - 1);
        }
        return true;
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    protected override void OnStopped() => _release.TrySetResult();
}
