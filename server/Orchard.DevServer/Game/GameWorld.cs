// What every game connection shares: accounts, the spin machine and forced spins.
using System.Collections.Concurrent;

namespace Orchard.DevServer.Game;

public sealed class Account(string name, long balance)
{
    public string Name { get; } = name;
    public long Balance { get; set; } = balance;
    public long Spins { get; set; }
    // The answer to the last spin request, so a request repeated after a drop is not spun twice.
    public int LastSpinSequence { get; set; } = int.MinValue;
    public byte[]? LastSpinAnswer { get; set; }
    public int Logins { get; set; }
}

public sealed class GameWorld(DevServerOptions options)
{
    private readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<int[]> _forced = new();

    public DevServerOptions Options { get; } = options;
    public SpinMachine Machine { get; } = new(options.Seed);
    public object Lock { get; } = new();

    /// <summary>The account of <paramref name="name"/>, created with the start balance. Hold <see cref="Lock"/>.</summary>
    public Account AccountOf(string name)
    {
        if (!_accounts.TryGetValue(name, out var a)) _accounts[name] = a = new Account(name, Options.StartBalance);
        return a;
    }

    /// <summary>Makes the next spin (of any account) show these symbols.</summary>
    public void Force(int[] symbols)
    {
        if (symbols.Length != SpinMachine.Reels * SpinMachine.Rows || symbols.Any(s => s < 0 || s >= SpinMachine.SymbolKinds))
            throw new ArgumentException($"a forced spin needs {SpinMachine.Reels * SpinMachine.Rows} symbols from 0 to {SpinMachine.SymbolKinds - 1}");
        _forced.Enqueue(symbols);
    }

    public int[]? TakeForced() => _forced.TryDequeue(out var s) ? s : null;
}
