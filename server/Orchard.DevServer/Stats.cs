// What the dev server has served: bytes per path, Range headers, frames and drops.
namespace Orchard.DevServer;

public sealed class Stats
{
    private readonly object _lock = new();
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
    private readonly List<string> _ranges = new();
    private readonly Dictionary<string, long> _framesIn = new(), _framesOut = new();
    private long _drops;

    public void Served(string path, long bytes) { lock (_lock) _bytes[path] = _bytes.GetValueOrDefault(path) + bytes; }
    public void Range(string path, string header) { lock (_lock) _ranges.Add(path + " " + header); }
    public void FrameIn(string path) { lock (_lock) _framesIn[path] = _framesIn.GetValueOrDefault(path) + 1; }
    public void FrameOut(string path) { lock (_lock) _framesOut[path] = _framesOut.GetValueOrDefault(path) + 1; }
    public void Drop() => Interlocked.Increment(ref _drops);

    public long Drops => Interlocked.Read(ref _drops);

    public object Snapshot()
    {
        lock (_lock)
            return new
            {
                bytes = new Dictionary<string, long>(_bytes),
                ranges = _ranges.ToArray(),
                framesIn = new Dictionary<string, long>(_framesIn),
                framesOut = new Dictionary<string, long>(_framesOut),
                drops = Drops,
            };
    }
}
