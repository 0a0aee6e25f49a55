// The console's cheat words turned into a grid to force: "win" (a small line win), "bigwin" (at
// least the big-win multiple of the bet), "wheel" (exactly the trigger's scatters and no line
// win), "lose" (nothing), or the grid itself as letters, row by row ("AAAAA BBBBB CCCCC"). The
// words are met from the seeded strips where the seed allows, so cheated spins still look like
// spins and repeat with the seed; the machine data's fixed grid is the last resort.
namespace Orchard.DevServer.Game;

public static class Cheats
{
    private const int Attempts = 200;

    /// <summary>Whether a grid gives what the word names at this bet.</summary>
    public static bool Fits(string word, SpinMachine m, int[] grid, long bet) => word switch
    {
        "win" => SmallWin(m, grid, bet),
        "bigwin" => BigWin(m, grid, bet),
        "wheel" => Wheel(m, grid, bet),
        "lose" => Lose(m, grid, bet),
        _ => false,
    };

    /// <summary>The grid the cheat asks for, or null when the text is no cheat (a normal spin).</summary>
    public static int[]? Grid(string cheat, SpinMachine machine, long index, long bet)
    {
        string word = cheat.Trim().ToLowerInvariant();
        return word switch
        {
            "win" => Search(machine, index, bet, word, SmallWin),
            "bigwin" => Search(machine, index, bet, word, BigWin),
            "wheel" => Search(machine, index, bet, word, Wheel),
            "lose" => Search(machine, index, bet, word, (_, _, _) => { }),
            _ => Letters(machine.Data, cheat),
        };
    }

    /// <summary>A grid written as letters, one group of reels per row; null unless it is exactly that.</summary>
    public static int[]? Letters(MachineData data, string text)
    {
        var rows = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (rows.Length != data.Rows || rows.Any(r => r.Length != data.Reels)) return null;
        var grid = rows.SelectMany(r => r.Select(data.SymbolOfLetter)).ToArray();
        return grid.Any(s => s < 0) ? null : grid;
    }

    private static int[] Search(SpinMachine machine, long index, long bet, string word, Action<SpinMachine, int[], Random> shape)
    {
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            var random = new Random(machine.SpinSeed(index, attempt));
            var grid = machine.Grid(machine.Stops(random));
            shape(machine, grid, random);
            if (Fits(word, machine, grid, bet)) return grid;
        }
        return Letters(machine.Data, machine.Data.CheatFallbacks[word])!;
    }

    // A run of three of a plain fruit on the middle line, cut by a different plain symbol.
    private static void SmallWin(SpinMachine m, int[] grid, Random random)
    {
        var d = m.Data;
        int row = d.Rows / 2, fruit = random.Next(5), stop = (fruit + 1 + random.Next(4)) % 5;
        for (int reel = 0; reel < 3; reel++) grid[row * d.Reels + reel] = fruit;
        grid[row * d.Reels + 3] = stop;
    }

    // The top two rows all sevens.
    private static void BigWin(SpinMachine m, int[] grid, Random random)
    {
        var d = m.Data;
        int seven = Array.IndexOf(d.Symbols, "seven");
        for (int i = 0; i < 2 * d.Reels; i++) grid[i] = seven;
    }

    // Scatters taken off, then the trigger's number put back on different reels.
    private static void Wheel(SpinMachine m, int[] grid, Random random)
    {
        var d = m.Data;
        for (int i = 0; i < grid.Length; i++)
            if (grid[i] == d.Scatter) grid[i] = random.Next(5);
        var reels = Enumerable.Range(0, d.Reels).ToArray();
        random.Shuffle(reels);
        foreach (int reel in reels.Take(d.WheelScatters)) grid[random.Next(d.Rows) * d.Reels + reel] = d.Scatter;
    }

    private static bool SmallWin(SpinMachine m, int[] grid, long bet) =>
        m.Judge(grid, bet) is { Win: > 0, Wheel: false } o && o.Win < bet * m.Data.BigWinTimes;

    private static bool BigWin(SpinMachine m, int[] grid, long bet) =>
        m.Judge(grid, bet) is { Wheel: false } o && o.Win >= bet * m.Data.BigWinTimes;

    private static bool Wheel(SpinMachine m, int[] grid, long bet) =>
        m.Scatters(grid) == m.Data.WheelScatters && m.Judge(grid, bet).Win == 0;

    private static bool Lose(SpinMachine m, int[] grid, long bet) => m.Judge(grid, bet) is { Win: 0, Wheel: false };
}
