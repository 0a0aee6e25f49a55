using System.Collections.Concurrent;
using Framework;

namespace Orchard.Shell.Tests.Net;

/// <summary>
/// A transport listener for tests: collects events from any thread and lets the test wait for the
/// next one (woken by the event itself, bounded so a hung connection fails the test).
/// </summary>
public sealed class SocketEvents
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly BlockingCollection<(SocketState State, byte[]? Bytes)> _events = new();

    public void OnEvent(SocketState state, byte[]? bytes) => _events.Add((state, bytes));

    public (SocketState State, byte[]? Bytes) Next()
    {
        if (!_events.TryTake(out var e, Bound)) throw new TimeoutException("No socket event arrived.");
        return e;
    }

    public SocketState NextState() => Next().State;

    /// <summary>The next event, which must be a message; returns its frame.</summary>
    public byte[] NextFrame()
    {
        var e = Next();
        Assert.True(e.State == SocketState.Message, "expected a message, got " + e.State);
        return e.Bytes!;
    }

    /// <summary>Events that have already arrived, without waiting.</summary>
    public List<SocketState> Drain()
    {
        var list = new List<SocketState>();
        while (_events.TryTake(out var e)) list.Add(e.State);
        return list;
    }

    /// <summary>A frame: 4-byte little-endian length, then the payload.</summary>
    public static byte[] Frame(params byte[] payload)
    {
        var f = new byte[payload.Length + 4];
        BitConverter.TryWriteBytes(f.AsSpan(0, 4), payload.Length);
        payload.CopyTo(f, 4);
        return f;
    }

    /// <summary>A frame of <paramref name="length"/> bytes filled with <paramref name="fill"/>.</summary>
    public static byte[] Frame(int length, byte fill) => Frame(Enumerable.Repeat(fill, length).ToArray());
}

/// <summary>A logger of the test's own, so parallel tests never see each other's lines.</summary>
public sealed class TestLog : Orchard.Engine.ILogSink
{
    private readonly List<string> _lines = new();

    public TestLog() => Logger.AddSink(this);

    public Orchard.Engine.Logger Logger { get; } = new();

    public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }

    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Write(DateTime time, Orchard.Engine.LogType type, string message, string stackTrace)
    {
        lock (_lines) _lines.Add(message);
        lock (this) Monitor.PulseAll(this);
    }
}

/// <summary>Waiting for a log line, woken by the line itself.</summary>
public static class TestLogWaits
{
    public static void WaitFor(this TestLog log, string text)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        lock (log)
        {
            while (!log.Has(text))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException("The log never showed: " + text);
                Monitor.Wait(log, left);
            }
        }
    }
}
