// What the downloads tell the scripts: a status, and for each kind of report the values the
// script function receives. Every report becomes script values here and nowhere else.
using System.Globalization;

namespace Framework;

/// <summary>The first value of every download report.</summary>
public enum LoadStatus
{
    Loading = 1,
    Completed = 2,
    Failed = 3,
    Missing = 4,
    StartLoading = 5,
}

/// <summary>Why a download failed; the scripts receive the number as text.</summary>
public enum LoadFailure
{
    /// <summary>The archive's MD5 differs from the one in its name.</summary>
    Digest = 1,
    /// <summary>The archive could not be extracted (or a single request failed to start).</summary>
    Extraction = 2,
    /// <summary>The in-engine request or the transfer of a single file failed.</summary>
    Request = 3,
    /// <summary>The address is not an HTTP one.</summary>
    NotHttp = 4,
    /// <summary>No network, no connection or no HTTP status.</summary>
    Transfer = 5,
}

/// <summary>One report to a download's script function.</summary>
internal readonly struct LoadReport
{
    private enum Shape : byte { Counts, Final, StatusOnly }

    private readonly Shape _shape;
    private readonly object? _a;
    private readonly string? _b, _c;

    private LoadReport(Shape shape, LoadStatus status, object? a = null, string? b = null, string? c = null)
    {
        _shape = shape;
        Status = status;
        _a = a;
        _b = b;
        _c = c;
    }

    public LoadStatus Status { get; }

    // ---- four values: status, a, bytes, total ----

    /// <summary>A background transfer began: (5, "0", "0", "0").</summary>
    public static LoadReport Started() => new(Shape.Counts, LoadStatus.StartLoading, "0", "0", "0");

    /// <summary>An in-engine load waits for its turn, or a resumable one begins: (5, 0, "0", "0").</summary>
    public static LoadReport Waiting() => new(Shape.Counts, LoadStatus.StartLoading, 0, "0", "0");

    /// <summary>An in-engine request was sent: (1, 0, "0", "0").</summary>
    public static LoadReport Sent() => new(Shape.Counts, LoadStatus.Loading, 0, "0", "0");

    /// <summary>A file transfer progressed: (1, fraction, bytes, total).</summary>
    public static LoadReport Progress(long have, long total) =>
        new(Shape.Counts, LoadStatus.Loading, Fraction(have, total), Text(have), Text(total));

    /// <summary>A file already complete before any request: (1, 1.0, bytes, total).</summary>
    public static LoadReport AlreadyWhole(long have, long total) =>
        new(Shape.Counts, LoadStatus.Loading, 1.0, Text(have), Text(total));

    /// <summary>An in-memory body grew to <paramref name="bytes"/>: (1, bytes, bytes, "0").</summary>
    public static LoadReport Received(long bytes) => new(Shape.Counts, LoadStatus.Loading, Text(bytes), Text(bytes), "0");

    /// <summary>A background transfer's file is whole or installed: (2, "1", bytes, total).</summary>
    public static LoadReport Done(long have, long total) => new(Shape.Counts, LoadStatus.Completed, "1", Text(have), Text(total));

    /// <summary>A background transfer failed: (3, reason, bytes, total); without counts (3, reason, "0", "0").</summary>
    public static LoadReport Failed(LoadFailure why, long have = 0, long total = 0) =>
        new(Shape.Counts, LoadStatus.Failed, Reason(why), Text(have), Text(total));

    /// <summary>The server has no such file: (4, "0", "0", "0").</summary>
    public static LoadReport Missing() => new(Shape.Counts, LoadStatus.Missing, "0", "0", "0");

    // ---- the last call of an in-engine or wheel load: status, message ----

    /// <summary>Stored and registered: (2, nil).</summary>
    public static LoadReport Finished() => new(Shape.Final, LoadStatus.Completed);

    /// <summary>Ended by a failure: (3, reason).</summary>
    public static LoadReport FinishedFailed(LoadFailure why) => new(Shape.Final, LoadStatus.Failed, Reason(why));

    /// <summary>Missing on the server or of unknown length: (4, "0").</summary>
    public static LoadReport FinishedMissing() => new(Shape.Final, LoadStatus.Missing, "0");

    // ---- one value ----

    /// <summary>A picture's only report: its status alone.</summary>
    public static LoadReport Only(LoadStatus status) => new(Shape.StatusOnly, status);

    /// <summary>The values the script function is called with.</summary>
    public object?[] ToScriptValues() => _shape switch
    {
        Shape.StatusOnly => new object?[] { (int)Status },
        Shape.Final => new object?[] { (int)Status, _a },
        _ => new object?[] { (int)Status, _a, _b, _c },
    };

    private static string Reason(LoadFailure why) => ((int)why).ToString(CultureInfo.InvariantCulture);

    internal static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    internal static double Fraction(long have, long total) => total > 0 ? Math.Min(1.0, (double)have / total) : 0.0;
}
