// Seeded spins of the sample slot: spin n of an account always stops the strips at the same
// places for the same seed, whatever the connection did in between. Wins come from the pay table
// alone; the client only shows them.
namespace Orchard.DevServer.Game;

/// <summary>One won payline: its 1-based number, the paying symbol, the run's length and the win.</summary>
public sealed record LineWin(int Line, int Symbol, int Count, long Win);

public sealed record SpinOutcome(int[] Symbols, long Win, IReadOnlyList<LineWin> Lines, bool Wheel);

public sealed class SpinMachine(int seed, MachineData data)
{
    public SpinMachine(int seed) : this(seed, MachineData.Default) { }

    public MachineData Data { get; } = data;

    /// <summary>The slots the sample offers; any other gives the "unknown slot" result.</summary>
    public IReadOnlySet<int> Slots => Data.Playable;

    public int SymbolKinds => Data.Symbols.Length;

    /// <summary>The symbols of spin <paramref name="index"/> (0-based), row by row, top row first.</summary>
    public int[] Symbols(long index) => Grid(Stops(new Random(SpinSeed(index, 0))));

    /// <summary>A random source for spin <paramref name="index"/>'s attempt <paramref name="attempt"/> (cheats try several).</summary>
    public int SpinSeed(long index, int attempt) => unchecked(seed * 7919 + (int)index * 104729 + attempt * 15485863 + 17);

    public int[] Stops(Random random) => Data.Strips.Select(s => random.Next(s.Length)).ToArray();

    /// <summary>The visible grid when each reel shows its strip from its stop downwards.</summary>
    public int[] Grid(int[] stops)
    {
        var grid = new int[Data.Cells];
        for (int reel = 0; reel < Data.Reels; reel++)
        {
            var strip = Data.Strips[reel];
            for (int row = 0; row < Data.Rows; row++) grid[row * Data.Reels + reel] = strip[(stops[reel] + row) % strip.Length];
        }
        return grid;
    }

    public SpinOutcome Spin(long index, long bet, int[]? forced = null) => Judge(forced ?? Symbols(index), bet);

    /// <summary>The lines a grid wins at <paramref name="bet"/>, and whether its scatters trigger the wheel.</summary>
    public SpinOutcome Judge(int[] symbols, long bet)
    {
        var lines = new List<LineWin>();
        for (int i = 0; i < Data.Paylines.Length; i++)
        {
            var (symbol, count, times) = BestRun(symbols, Data.Paylines[i]);
            if (times > 0) lines.Add(new LineWin(i + 1, symbol, count, bet * times / Data.LineDivisor));
        }
        return new SpinOutcome(symbols, lines.Sum(l => l.Win), lines, Scatters(symbols) >= Data.WheelScatters);
    }

    public int Scatters(int[] symbols) => symbols.Count(s => s == Data.Scatter);

    /// <summary>The line multiplier sum of a grid, which is its win in tenths of the bet when the divisor is 10.</summary>
    public long Times(int[] symbols) => Data.Paylines.Sum(l => (long)BestRun(symbols, l).Times);

    // A run from the left of one symbol with wilds standing in; leading wilds alone pay as wild
    // when that pays more than the symbol they lead into.
    private (int Symbol, int Count, int Times) BestRun(int[] symbols, int[] line)
    {
        int At(int reel) => symbols[line[reel] * Data.Reels + reel];
        int wilds = 0;
        while (wilds < Data.Reels && At(wilds) == Data.Wild) wilds++;
        var best = (Symbol: Data.Wild, Count: wilds, Times: Pay(Data.Wild, wilds));
        if (wilds < Data.Reels && At(wilds) != Data.Scatter)
        {
            int target = At(wilds), count = wilds + 1;
            while (count < Data.Reels && (At(count) == target || At(count) == Data.Wild)) count++;
            int times = Pay(target, count);
            if (times > best.Times) best = (target, count, times);
        }
        return best.Times > 0 ? best : (0, 0, 0);
    }

    private int Pay(int symbol, int count) =>
        count >= 3 && Data.Pays[symbol] is { } pays && count - 3 < pays.Length ? pays[count - 3] : 0;
}
