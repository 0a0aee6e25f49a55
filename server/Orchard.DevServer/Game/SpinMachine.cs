// Seeded spins of the sample slot: spin n of an account always shows the same symbols for the
// same seed, whatever the connection did in between.
namespace Orchard.DevServer.Game;

public sealed record SpinOutcome(int[] Symbols, long Win);

public sealed class SpinMachine(int seed)
{
    public const int Reels = 5;
    public const int Rows = 3;
    public const int SymbolKinds = 6;

    /// <summary>The slots the sample offers; any other gives the "unknown slot" result.</summary>
    public static readonly IReadOnlySet<int> Slots = new HashSet<int> { 1 };

    private static readonly int[] Pays = { 1, 1, 2, 2, 3, 5 };

    /// <summary>The symbols of spin <paramref name="index"/> (0-based), row by row.</summary>
    public int[] Symbols(long index)
    {
        var random = new Random(unchecked(seed * 7919 + (int)index * 104729 + 17));
        var symbols = new int[Reels * Rows];
        for (int i = 0; i < symbols.Length; i++) symbols[i] = random.Next(SymbolKinds);
        return symbols;
    }

    /// <summary>Each row pays for a run of three or more equal symbols from the left.</summary>
    public static long Win(int[] symbols, long bet)
    {
        long win = 0;
        for (int row = 0; row < Rows; row++)
        {
            int first = symbols[row * Reels], run = 1;
            while (run < Reels && symbols[row * Reels + run] == first) run++;
            if (run >= 3) win += bet * Pays[first] * (run - 2);
        }
        return win;
    }

    public SpinOutcome Spin(long index, long bet, int[]? forced = null)
    {
        var symbols = forced ?? Symbols(index);
        return new SpinOutcome(symbols, Win(symbols, bet));
    }
}
