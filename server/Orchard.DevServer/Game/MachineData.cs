// The slot's rules as data (machine.json beside the program): symbols, bets, pay table, paylines,
// reel strips, the wheel file and the lobby's machines. Checked once when loaded, so a mistake in
// the file is one message at start rather than a wrong answer later.
using System.Text.Json;

namespace Orchard.DevServer.Game;

public sealed record MachineInfo(int Id, string Name, long Jackpot);

public sealed class MachineData
{
    public const string FileName = "machine.json";

    public required string[] Symbols { get; init; }
    public required int Wild { get; init; }
    public required int Scatter { get; init; }
    public required int WheelScatters { get; init; }
    public required int BigWinTimes { get; init; }
    public required long[] Bets { get; init; }
    public required long LineDivisor { get; init; }
    /// <summary>Multipliers per symbol for runs of 3, 4 and 5 (none for a symbol that pays nothing).</summary>
    public required int[]?[] Pays { get; init; }
    /// <summary>Per payline, the row (0 = top) on each reel.</summary>
    public required int[][] Paylines { get; init; }
    public required int Rows { get; init; }
    /// <summary>Per reel, its strip of symbols.</summary>
    public required int[][] Strips { get; init; }
    /// <summary>Per cheat word, the grid (letters, row by row) it falls back to when no seeded attempt meets it.</summary>
    public required IReadOnlyDictionary<string, string> CheatFallbacks { get; init; }
    public required string Wheel { get; init; }
    public required string Pack { get; init; }
    public required IReadOnlySet<int> Playable { get; init; }
    public required MachineInfo[] Machines { get; init; }

    public int Reels => Strips.Length;
    public int Cells => Reels * Rows;

    private static MachineData? s_default;

    /// <summary>The data file beside the program, read once.</summary>
    public static MachineData Default =>
        LazyInitializer.EnsureInitialized(ref s_default, () => Load(Path.Combine(AppContext.BaseDirectory, FileName)));

    public static MachineData Load(string path)
    {
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"{path}: {ex.Message}", ex);
        }
    }

    /// <summary>A symbol's letter in strips and cheat grids ('A' is symbol 0); -1 for any other character.</summary>
    public int SymbolOfLetter(char c)
    {
        int s = char.ToUpperInvariant(c) - 'A';
        return s >= 0 && s < Symbols.Length ? s : -1;
    }

    public static MachineData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        string[] symbols = root.GetProperty("symbols").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        int Symbol(JsonElement e) => e.ValueKind == JsonValueKind.Number ? e.GetInt32() : Array.IndexOf(symbols, e.GetString());
        int rows = root.GetProperty("rows").GetInt32();
        var pays = new int[]?[symbols.Length];
        foreach (var p in root.GetProperty("pays").EnumerateObject())
        {
            int s = Array.IndexOf(symbols, p.Name);
            if (s < 0) throw new FormatException($"pays names '{p.Name}', which is not a symbol");
            pays[s] = p.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray();
        }
        var data = new MachineData
        {
            Symbols = symbols,
            Wild = Symbol(root.GetProperty("wild")),
            Scatter = Symbol(root.GetProperty("scatter")),
            WheelScatters = root.GetProperty("wheelScatters").GetInt32(),
            BigWinTimes = root.GetProperty("bigWinTimes").GetInt32(),
            Bets = root.GetProperty("bets").EnumerateArray().Select(e => e.GetInt64()).ToArray(),
            LineDivisor = root.GetProperty("lineDivisor").GetInt64(),
            Pays = pays,
            Paylines = root.GetProperty("paylines").EnumerateArray().Select(l => l.EnumerateArray().Select(e => e.GetInt32()).ToArray()).ToArray(),
            Rows = rows,
            Strips = root.GetProperty("strips").EnumerateArray().Select(s => (s.GetString() ?? "").Select(c =>
                c - 'A' is int v && v >= 0 && v < symbols.Length ? v : throw new FormatException($"strip letter '{c}' names no symbol")).ToArray()).ToArray(),
            CheatFallbacks = root.GetProperty("cheatFallbacks").EnumerateObject().ToDictionary(f => f.Name, f => f.Value.GetString() ?? "", StringComparer.Ordinal),
            Wheel = root.GetProperty("wheel").GetString() ?? "",
            Pack = root.GetProperty("pack").GetString() ?? "",
            Playable = root.GetProperty("playable").EnumerateArray().Select(e => e.GetInt32()).ToHashSet(),
            Machines = root.GetProperty("machines").EnumerateArray().Select(m => new MachineInfo(
                m.GetProperty("id").GetInt32(), m.GetProperty("name").GetString() ?? "", m.GetProperty("jackpot").GetInt64())).ToArray(),
        };
        data.Check();
        return data;
    }

    private void Check()
    {
        void Need(bool ok, string what) { if (!ok) throw new FormatException(what); }
        Need(Symbols.Length is > 0 and <= 26, "symbols: 1 to 26 names");
        Need(Wild >= 0 && Scatter >= 0 && Wild != Scatter, "wild and scatter must be two different symbols");
        Need(Rows > 0 && Strips.Length > 0 && Strips.All(s => s.Length >= Rows), "every strip needs at least 'rows' symbols");
        Need(Paylines.Length > 0 && Paylines.All(l => l.Length == Reels && l.All(r => r >= 0 && r < Rows)), "every payline names a row on each reel");
        Need(Pays.All(p => p is null || p.Length == Reels - 2), $"pays: {Reels - 2} multipliers (runs of 3 to {Reels})");
        Need(Pays[Scatter] is null, "the scatter pays nothing on lines");
        Need(Bets.Length > 0 && Bets.All(b => b > 0) && LineDivisor > 0, "bets and lineDivisor must be positive");
        Need(Machines.Select(m => m.Id).Distinct().Count() == Machines.Length, "machine ids must differ");
        foreach (string word in new[] { "win", "bigwin", "wheel", "lose" })
        {
            var rows = CheatFallbacks.TryGetValue(word, out var grid) ? grid.Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
            Need(rows.Length == Rows && rows.All(r => r.Length == Reels && r.All(c => SymbolOfLetter(c) >= 0)),
                $"cheatFallbacks: '{word}' needs {Rows} groups of {Reels} symbol letters");
        }
    }
}
