// The engine logger: a level filter, sinks that see every passing line at once, and a
// log-message event that is always raised on the main thread.
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Orchard.Engine;

/// <summary>Kinds of log line, most severe first; the filter passes a line whose kind is at or above it.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>A destination for log lines. Called from any thread, under the logger's lock.</summary>
public interface ILogSink
{
    void Write(DateTime time, LogType type, string message, string stackTrace);
}

/// <summary>Handler of the log-message event; <paramref name="time"/> is when the line was logged, by the logger's clock.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type, DateTime time);

/// <summary>
/// Thread-safe logger. Lines pass when their type is an exception or ranks at or above
/// <see cref="Filter"/> (Error ranks highest). Sinks are written at once on the logging thread;
/// <see cref="MessageLogged"/> is raised on the main thread: directly for lines logged there,
/// and from <see cref="Pump"/> for lines logged elsewhere.
/// </summary>
public sealed class Logger
{
    private readonly object _lock = new();
    private readonly List<ILogSink> _sinks = new();
    private readonly ConcurrentQueue<(string Message, string Stack, LogType Type, DateTime Time)> _pending = new();
    private volatile int _filter = (int)LogType.Log;
    private volatile Func<DateTime> _clock = s_localNow;

    private static readonly Func<DateTime> s_localNow = () => DateTime.Now;

    /// <summary>
    /// The managed thread id of the main thread, set once: events for lines of other threads wait for
    /// <see cref="Pump"/>. Null (the process logger) raises the event on the logging thread.
    /// </summary>
    public int? MainThreadId { get; init; } = Environment.CurrentManagedThreadId;

    /// <summary>The least severe type that still passes (Log passes everything).</summary>
    public LogType Filter
    {
        get => (LogType)_filter;
        set => _filter = (int)value;
    }

    /// <summary>
    /// The local time a line is stamped with, read once on the logging thread when the line is
    /// written: sinks and the event get the same time, however late the event is raised. Called
    /// from any thread. A test sets a stepped clock.
    /// </summary>
    public Func<DateTime> Clock
    {
        get => _clock;
        set => _clock = value ?? s_localNow;
    }

    /// <summary>Raised on the main thread for every line that passes the filter.</summary>
    public event LogMessageHandler? MessageLogged;

    public void AddSink(ILogSink sink) { lock (_lock) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_lock) _sinks.Remove(sink); }

    public bool Passes(LogType type) => type == LogType.Exception || (int)type <= _filter;

    public void Write(LogType type, string message, string? stackTrace = null)
    {
        if (!Passes(type)) return;
        message ??= "Null";
        stackTrace ??= type is LogType.Error or LogType.Assert or LogType.Warning
            ? new StackTrace(2, false).ToString()
            : string.Empty;
        var now = _clock();
        lock (_lock)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(now, type, message, stackTrace); }
                catch { /* a failing sink must never take the caller down */ }
            }
        }
        if (IsMainThread())
            Raise(message, stackTrace, type, now);
        else
            _pending.Enqueue((message, stackTrace, type, now));
    }

    private bool IsMainThread() => MainThreadId is not int id || Environment.CurrentManagedThreadId == id;

    public void Exception(Exception ex) => Write(LogType.Exception, $"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty);

    /// <summary>Raises the event for lines logged on other threads. Call on the main thread.</summary>
    public void Pump()
    {
        while (_pending.TryDequeue(out var item)) Raise(item.Message, item.Stack, item.Type, item.Time);
    }

    private void Raise(string message, string stack, LogType type, DateTime time)
    {
        var handler = MessageLogged;
        if (handler is null) return;
        try { handler(message, stack, type, time); }
        catch (Exception ex)
        {
            // A throwing listener is reported to the sinks only, to avoid re-entering it.
            lock (_lock)
                foreach (var sink in _sinks)
                    sink.Write(_clock(), LogType.Exception, "log listener failed: " + ex.Message, ex.StackTrace ?? "");
        }
    }
}

/// <summary>
/// The static way to log: lines go to the logger of the calling thread's current world, or to the
/// process logger when the thread runs no world (start-up, tools, a background thread). Background
/// work that belongs to a world writes to that world's logger instead, which it is handed.
/// </summary>
public static class Log
{
    /// <summary>Lines written outside any world. Its event is raised on the logging thread.</summary>
    public static Logger Process { get; } = new() { MainThreadId = null };

    /// <summary>The logger static writes go to now: the current world's, else <see cref="Process"/>.</summary>
    public static Logger Default => World.CurrentOrNull?.Logger ?? Process;

    public static void Info(string message) => Default.Write(LogType.Log, message, string.Empty);
    public static void Warning(string message) => Default.Write(LogType.Warning, message);
    public static void Error(string message) => Default.Write(LogType.Error, message);
    public static void Assert(string message) => Default.Write(LogType.Assert, message);
    public static void Exception(Exception ex) => Default.Exception(ex);
}
