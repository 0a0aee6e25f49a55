// The response body of every HTTP answer: counts bytes per path, and plays throttle, cut and
// stall faults on the way out.
using Orchard.DevServer.Faults;

namespace Orchard.DevServer.Http;

public sealed class FaultyBody(Stream inner, HttpContext context, FaultSet? faults, FaultBook book, Stats stats, string path) : Stream
{
    private long _written;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) => WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken ct = default)
    {
        while (!data.IsEmpty)
        {
            if (faults?.StallAt is long stall && _written == stall)
            {
                await inner.FlushAsync(ct);
                await book.Released.WaitAsync(ct);
            }
            if (faults?.CutAt is long cut && _written >= cut)
            {
                // With a length, dropping the rest is enough: the server closes a connection whose
                // answer came up short, after sending what was written. Without one, cut it.
                if (context.Response.ContentLength is null)
                {
                    await inner.FlushAsync(ct);
                    context.Abort();
                }
                return;
            }
            long limit = data.Length;
            if (faults?.StallAt is long s && _written < s) limit = Math.Min(limit, s - _written);
            if (faults?.CutAt is long c) limit = Math.Min(limit, c - _written);
            if (faults?.ThrottleBytesPerSecond is int rate && rate > 0)
            {
                // Pieces of a tenth of a second's worth, each after its share of time.
                limit = Math.Min(limit, Math.Max(1, rate / 10));
                await Task.Delay(TimeSpan.FromSeconds((double)limit / rate), ct);
            }
            var piece = data[..(int)limit];
            await inner.WriteAsync(piece, ct);
            _written += piece.Length;
            stats.Served(path, piece.Length);
            data = data[piece.Length..];
        }
    }
}
