// Faults the dev server plays on purpose, by path ("/game", "/echo", "tcp", "/packs/..."), set
// from flags at start or through /_dev/faults while it runs.
using System.Globalization;
using System.Reflection;

namespace Orchard.DevServer.Faults;

public sealed class FaultSet
{
    // Sockets
    /// <summary>Drop the connection at the first request or answer after this many frames were sent to it.</summary>
    public int? DropAfterFrames { get; set; }
    /// <summary>Drop the connection every this many seconds after it opened.</summary>
    public double? DropEverySeconds { get; set; }
    /// <summary>Drop with a close handshake (true) or by cutting the connection (false).</summary>
    public bool DropHandshake { get; set; }
    /// <summary>Send every outgoing frame in pieces of 1 to <see cref="SplitMax"/> bytes, each its own message.</summary>
    public bool Split { get; set; }
    public int SplitMax { get; set; } = 7;
    /// <summary>Send the answers to one received message as one message.</summary>
    public bool Join { get; set; }
    /// <summary>Wait this long before each outgoing message (and before each HTTP answer).</summary>
    public int DelayMs { get; set; }
    /// <summary>Send the frame after this many frames with a length of -1.</summary>
    public int? BadLengthAfterFrames { get; set; }
    /// <summary>Answer a close handshake only after this long.</summary>
    public int SlowCloseMs { get; set; }

    // HTTP
    public int? ThrottleBytesPerSecond { get; set; }
    /// <summary>Cut the connection after this many body bytes.</summary>
    public long? CutAt { get; set; }
    /// <summary>Stop after this many body bytes until POST /_dev/release.</summary>
    public long? StallAt { get; set; }
    /// <summary>Answer with this status and a short text instead of the real answer.</summary>
    public int? Status { get; set; }
    public bool NoContentLength { get; set; }
    public bool IgnoreRange { get; set; }

    /// <summary>Sets one property by name (case-insensitive) from text.</summary>
    public void Set(string name, string value)
    {
        var p = typeof(FaultSet).GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
            ?? throw new ArgumentException($"unknown fault '{name}'");
        var type = Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType;
        var inv = CultureInfo.InvariantCulture;
        object? parsed = type == typeof(bool) ? (bool.TryParse(value, out bool b) ? b : null)
            : type == typeof(int) ? (int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out int i) ? i : null)
            : type == typeof(long) ? (long.TryParse(value, NumberStyles.AllowLeadingSign, inv, out long l) ? l : null)
            : type == typeof(double) ? (double.TryParse(value, NumberStyles.Float, inv, out double d) ? d : null)
            : throw new ArgumentException($"fault '{name}' has no text form");
        if (parsed is null)
        {
            string kind = type == typeof(bool) ? "true or false" : type == typeof(double) ? "a number" : "a whole number";
            throw new ArgumentException($"fault '{name}' needs {kind}, not '{value}'");
        }
        p.SetValue(this, parsed);
    }
}

public sealed class FaultBook
{
    private readonly object _lock = new();
    private readonly Dictionary<string, FaultSet> _byPath = new(StringComparer.Ordinal);
    private TaskCompletionSource _release = NewRelease();

    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>"path:name=value,name=value" (a flag name alone means true).</summary>
    public void Add(string spec)
    {
        int colon = spec.IndexOf(':');
        if (colon <= 0) throw new ArgumentException($"a fault is 'path:name=value,...', not '{spec}'");
        var set = new FaultSet();
        foreach (var item in spec[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = item.IndexOf('=');
            if (eq < 0) set.Set(item, "true");
            else set.Set(item[..eq], item[(eq + 1)..]);
        }
        Put(spec[..colon], set);
    }

    public void Put(string path, FaultSet set)
    {
        lock (_lock) _byPath[path] = set;
    }

    public void Clear()
    {
        lock (_lock) _byPath.Clear();
        Release();
    }

    public Dictionary<string, FaultSet> All() { lock (_lock) return new(_byPath); }

    /// <summary>The faults of the longest path prefix that matches, or none.</summary>
    public FaultSet? For(string path)
    {
        lock (_lock)
        {
            FaultSet? best = null;
            int bestLength = -1;
            foreach (var (prefix, set) in _byPath)
                if (path.StartsWith(prefix, StringComparison.Ordinal) && prefix.Length > bestLength) { best = set; bestLength = prefix.Length; }
            return best;
        }
    }

    /// <summary>Completes when the stalled answers are released.</summary>
    public Task Released { get { lock (_lock) return _release.Task; } }

    public void Release()
    {
        TaskCompletionSource old;
        lock (_lock) { old = _release; _release = NewRelease(); }
        old.TrySetResult();
    }
}
