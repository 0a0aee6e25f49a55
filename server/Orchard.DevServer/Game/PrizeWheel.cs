// The prize wheel a scatter trigger spins: the "slices" of the wheel configuration the server hands
// out under /wheels/, so the client's wheel and the server's prizes are one file. The file is read
// again when it changes (a repack while the server runs).
using System.Text.Json;

namespace Orchard.DevServer.Game;

public sealed record WheelSlice(long Prize, int Weight);

public sealed class PrizeWheel(string? contentDir, string fileName)
{
    private readonly object _lock = new();
    private (DateTime Time, long Size, WheelSlice[] Slices)? _cached;

    public string? Path => contentDir is null ? null : System.IO.Path.Combine(contentDir, "wheels", fileName);

    /// <summary>The slices, or null when the content has no such file.</summary>
    public WheelSlice[]? Slices()
    {
        if (Path is not { } path || !File.Exists(path)) return null;
        var info = new FileInfo(path);
        lock (_lock)
        {
            if (_cached is { } c && c.Time == info.LastWriteTimeUtc && c.Size == info.Length) return c.Slices;
            var slices = Parse(File.ReadAllText(path), path);
            _cached = (info.LastWriteTimeUtc, info.Length, slices);
            return slices;
        }
    }

    public static WheelSlice[] Parse(string json, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var slices = doc.RootElement.GetProperty("slices").EnumerateArray()
                .Select(s => new WheelSlice(s.GetProperty("prize").GetInt64(), s.TryGetProperty("weight", out var w) ? w.GetInt32() : 1)).ToArray();
            if (slices.Length == 0 || slices.Any(s => s.Weight < 0 || s.Prize < 0) || slices.Sum(s => (long)s.Weight) <= 0)
                throw new FormatException("the slices need prizes of 0 or more and weights that add up to more than 0");
            return slices;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"{where}: {ex.Message}", ex);
        }
    }

    /// <summary>A slice index drawn by weight from <paramref name="random"/>.</summary>
    public static int Pick(WheelSlice[] slices, Random random)
    {
        long at = random.NextInt64(slices.Sum(s => (long)s.Weight));
        for (int i = 0; i < slices.Length; i++)
        {
            at -= slices[i].Weight;
            if (at < 0) return i;
        }
        return slices.Length - 1;
    }
}
