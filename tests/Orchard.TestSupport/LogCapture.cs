// Collects the lines of one logger while it is alive: a test's own world's, so parallel tests and
// background threads of other worlds never mix in.
using Orchard.Engine;

namespace Orchard.TestSupport;

/// <summary>
/// Captures the current world's logger (the one static writes go to on the creating thread). A
/// test that runs no world captures the process logger, which every world-less thread shares, so
/// there only the creating thread's lines count. <c>allThreads</c> also takes the process logger's
/// lines of every thread (background code that has no world; filter by a text unique to the test).
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<Logger> _loggers = new();
    private readonly Logger? _onlyThisThreadOf;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogType Type, string Message)> _lines = new();

    public LogCapture(bool allThreads = false)
    {
        var logger = Log.Default;
        Add(logger);
        if (ReferenceEquals(logger, Log.Process)) { if (!allThreads) _onlyThisThreadOf = logger; }
        else if (allThreads) Add(Log.Process);
    }

    /// <summary>Captures every line of <paramref name="logger"/>.</summary>
    public LogCapture(Logger logger) => Add(logger);

    /// <summary>Captures every line of <paramref name="world"/>.</summary>
    public LogCapture(World world) : this(world.Logger) { }

    private void Add(Logger logger)
    {
        _loggers.Add(logger);
        logger.AddSink(logger == Log.Process ? new ProcessSink(this, logger) : this);
    }

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);
    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    /// <summary>The messages of the errors and exceptions logged so far.</summary>
    public IReadOnlyList<string> Failures => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();

    /// <summary>How many lines of <paramref name="type"/> were logged so far.</summary>
    public int Count(LogType type) => Lines.Count(l => l.Type == type);

    public void Write(DateTime time, LogType type, string message, string stackTrace)
    {
        lock (_lines) _lines.Add((type, message));
    }

    private readonly List<ProcessSink> _processSinks = new();

    // The process logger's lines pass through here so the thread rule applies to them alone.
    private sealed class ProcessSink : ILogSink
    {
        private readonly LogCapture _owner;
        public ProcessSink(LogCapture owner, Logger logger) { _owner = owner; Logger = logger; owner._processSinks.Add(this); }
        public Logger Logger { get; }

        public void Write(DateTime time, LogType type, string message, string stackTrace)
        {
            if (_owner._onlyThisThreadOf is not null && Environment.CurrentManagedThreadId != _owner._thread) return;
            _owner.Write(time, type, message, stackTrace);
        }
    }

    public void Dispose()
    {
        foreach (var l in _loggers) l.RemoveSink(this);
        foreach (var p in _processSinks) p.Logger.RemoveSink(p);
    }
}
