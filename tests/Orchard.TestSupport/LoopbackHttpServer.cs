using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orchard.TestSupport;

/// <summary>A request as the loopback server received it.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public IEnumerable<string> Values(string name) =>
        Headers.Where(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value);

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 for tests. The responder returns the raw response bytes,
/// or null to hold the connection open without ever answering.
/// </summary>
public sealed class LoopbackHttpServer : LoopbackListener
{
    private readonly Func<ReceivedRequest, byte[]?> _responder;

    public LoopbackHttpServer(Func<ReceivedRequest, byte[]?> responder)
    {
        _responder = responder;
        Start();
    }

    public string Url => $"http://127.0.0.1:{Port}/";
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    private readonly SemaphoreSlim _received = new(0);
    private int _awaited;

    /// <summary>
    /// Blocks until <paramref name="count"/> requests in all have arrived (no polling); false when
    /// <paramref name="bound"/> passes first, which only a hung test should ever see.
    /// </summary>
    public bool WaitForRequests(int count, TimeSpan? bound = null)
    {
        var limit = bound ?? TimeSpan.FromSeconds(30);
        while (_awaited < count)
        {
            if (!_received.Wait(limit)) return false;
            _awaited++;
        }
        return true;
    }

    public static byte[] Response(int status, string? body, params (string Name, string Value)[] headers) =>
        Response(status, body is null ? null : Encoding.UTF8.GetBytes(body), headers);

    public static byte[] Response(int status, byte[]? body, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(HttpStatusCode)status}\r\nConnection: close\r\n");
        if (body is not null) head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        foreach (var (n, v) in headers) head.Append(n).Append(": ").Append(v).Append("\r\n");
        head.Append("\r\n");
        return Encoding.ASCII.GetBytes(head.ToString()).Concat(body ?? Array.Empty<byte>()).ToArray();
    }

    protected override async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[4096];
            int headEnd;
            while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
            {
                int n = await stream.ReadAsync(chunk, Stopping);
                if (n == 0) return;
                buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            string[] lines = Encoding.UTF8.GetString(buffer.GetRange(0, headEnd).ToArray()).Split("\r\n");
            string[] start = lines[0].Split(' ');
            var headers = lines.Skip(1).Where(l => l.Length > 0)
                .Select(l => (l[..l.IndexOf(':')].Trim(), l[(l.IndexOf(':') + 1)..].Trim())).ToList();
            int length = int.Parse(headers.FirstOrDefault(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Item2 ?? "0");
            var body = buffer.Skip(headEnd + 4).ToList();
            while (body.Count < length)
            {
                int n = await stream.ReadAsync(chunk, Stopping);
                if (n == 0) break;
                body.AddRange(chunk.AsSpan(0, n).ToArray());
            }
            var request = new ReceivedRequest(start[0], start[1], headers, body.ToArray());
            Requests.Enqueue(request);
            _received.Release();
            byte[]? response = _responder(request);
            if (response is null)
            {
                // No answer at all: the connection stays open, silent, until the server is disposed.
                await Stopped;
                return;
            }
            await stream.WriteAsync(response, Stopping);
            await stream.FlushAsync(Stopping);
        }
        catch (Exception) { }
        finally { client.Dispose(); }
    }

    private static int IndexOfHeadEnd(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }
}
