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

/// <summary>
/// Appends lines to a file, flushed per line so that a crash keeps the log. When the file passes
/// <see cref="MaxBytes"/> it is renamed to "name.1" (the older "name.1" to "name.2", and so on up to
/// <see cref="KeptFiles"/>) and a fresh file starts, so a long run never fills the disk.
/// A write that fails (a full disk) drops the line instead of failing the caller.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The default size at which the log file is rotated: 10 MiB.</summary>
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    private readonly object _lock = new();
    private StreamWriter? _writer;
    private FileStream? _stream;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keptFiles = 2)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keptFiles < 0) throw new ArgumentOutOfRangeException(nameof(keptFiles));
        Path = path;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        Open();
        if (_stream!.Length >= MaxBytes) Rotate();
    }

    public string Path { get; }

    /// <summary>The size past which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public int KeptFiles { get; }

    public void Write(DateTime time, LogType type, string message, string stackTrace)
    {
        lock (_lock)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine($"[{time:yyyy-MM-dd HH:mm:ss.fff} {type}] {message}");
                if (type is LogType.Error or LogType.Exception && stackTrace.Length > 0)
                    _writer.WriteLine(stackTrace.TrimEnd());
                if (_stream!.Length >= MaxBytes) Rotate();
            }
            catch (IOException)
            {
                // The log must never take the program down with it: the line is lost, the next one tries again.
            }
        }
    }

    private void Open()
    {
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(_stream) { AutoFlush = true };
    }

    private void Rotate()
    {
        CloseQuietly();
        try
        {
            if (KeptFiles == 0) File.Delete(Path);
            else
            {
                string Old(int n) => Path + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                File.Delete(Old(KeptFiles));
                for (int n = KeptFiles - 1; n >= 1; n--)
                    if (File.Exists(Old(n))) File.Move(Old(n), Old(n + 1), overwrite: true);
                File.Move(Path, Old(1), overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        try { Open(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _writer = null; _stream = null; }
    }

    private void CloseQuietly()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { }
        _writer = null;
        _stream = null;
    }

    public void Dispose() { lock (_lock) CloseQuietly(); }
}

/// <summary>
/// Logs an error that may repeat every frame once, then counts: the next different outcome (a
/// success, or <see cref="Flush"/>) writes how many times it repeated.
/// </summary>
public sealed class RepeatingError
{
    private readonly Logger _logger;
    private string? _last;
    private int _repeats;

    public RepeatingError(Logger logger) => _logger = logger;

    /// <summary>Reports a failure: written when it differs from the previous one, counted otherwise.</summary>
    public void Fail(string message)
    {
        if (message == _last) { _repeats++; return; }
        Flush();
        _last = message;
        _logger.Write(LogType.Error, message);
    }

    /// <summary>The operation worked again: writes the count of repeats, if any, and forgets the error.</summary>
    public void Succeeded() => Flush();

    /// <summary>Writes the count of repeats of the current error, if any.</summary>
    public void Flush()
    {
        if (_last is not null && _repeats > 0)
            _logger.Write(LogType.Error, $"{_last} (repeated {_repeats} more time{(_repeats == 1 ? "" : "s")})");
        _last = null;
        _repeats = 0;
    }
}
