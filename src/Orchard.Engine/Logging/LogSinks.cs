// Console and file destinations for log lines.
namespace Orchard.Engine;

/// <summary>Writes lines to standard error with ANSI colours by type (when the stream is a terminal or colour is forced).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _colour;
    private readonly TextWriter _out;

    public ConsoleLogSink(TextWriter? output = null, bool? colour = null)
    {
        _out = output ?? Console.Error;
        _colour = colour ?? (!Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null);
    }

    /// <summary>Include the stack trace of errors and exceptions.</summary>
    public bool ShowStackTraces { get; set; } = true;

    public void Write(DateTime time, LogType type, string message, string stackTrace)
    {
        string line = $"[{time:HH:mm:ss} {type}] {message}";
        if (ShowStackTraces && type is LogType.Exception && stackTrace.Length > 0)
            line += Environment.NewLine + stackTrace.TrimEnd();
        if (_colour)
        {
            string code = type switch
            {
                LogType.Error or LogType.Exception or LogType.Assert => "31",
                LogType.Warning => "33",
                _ => "0",
            };
            line = $"\u001b[{code}m{line}\u001b[0m";
        }
        _out.WriteLine(line);
    }
}

/// <summary>Appends lines to a file, flushed per line so that a crash keeps the log.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(DateTime time, LogType type, string message, string stackTrace)
    {
        _writer.WriteLine($"[{time:yyyy-MM-dd HH:mm:ss.fff} {type}] {message}");
        if (type is LogType.Error or LogType.Exception && stackTrace.Length > 0)
            _writer.WriteLine(stackTrace.TrimEnd());
    }

    public void Dispose() => _writer.Dispose();
}
