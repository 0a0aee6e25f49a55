using Orchard.Engine;

namespace Orchard.Shell.Tests.Net;

/// <summary>
/// Collects the log lines written while it is alive: those of the creating thread, or of every
/// thread when asked (then filter by a text unique to the test).
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly bool _allThreads;
    private readonly List<(LogType Type, string Message)> _lines = new();

    public LogCapture(bool allThreads = false)
    {
        _allThreads = allThreads;
        Log.Default.AddSink(this);
    }

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    public void Write(DateTime time, LogType type, string message, string stackTrace)
    {
        if (!_allThreads && Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add((type, message));
    }

    public void Dispose() => Log.Default.RemoveSink(this);
}

/// <summary>A temporary directory removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orchard-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text)
    {
        string full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public string Write(string relative, byte[] data)
    {
        string full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
