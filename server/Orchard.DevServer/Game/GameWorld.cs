// What every game connection shares: accounts (kept in the data folder when there is one), the
// spin machine, the prize wheel and forced spins.
using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Orchard.DevServer.Game;

public sealed class Account(string name, long balance)
{
    public string Name { get; } = name;
    public long Balance { get; set; } = balance;
    public long Spins { get; set; }
    public long Wheels { get; set; }
    /// <summary>A scatter trigger not yet spun; one at a time.</summary>
    public bool PendingWheel { get; set; }
    // The answers to the last spin and wheel requests, so a request repeated after a drop is not
    // played twice.
    public int LastSpinSequence { get; set; } = int.MinValue;
    public byte[]? LastSpinAnswer { get; set; }
    public int LastWheelSequence { get; set; } = int.MinValue;
    public byte[]? LastWheelAnswer { get; set; }
    public int Logins { get; set; }
}

public sealed partial class GameWorld
{
    private readonly Dictionary<string, Account> _accounts;
    private readonly ConcurrentQueue<int[]> _forced = new();
    private readonly AccountStore? _store;
    private int _cheatsRefused;

    public GameWorld(DevServerOptions options, MachineData? data = null)
    {
        Options = options;
        Machine = new SpinMachine(options.Seed, data ?? MachineData.Default);
        Wheel = new PrizeWheel(options.ContentDir, Machine.Data.Wheel);
        if (options.DataDir is { } dir)
        {
            _store = new AccountStore(dir);
            _accounts = _store.Load();
        }
        else _accounts = new(StringComparer.Ordinal);
    }

    public DevServerOptions Options { get; }
    public SpinMachine Machine { get; }
    public PrizeWheel Wheel { get; }
    public object Lock { get; } = new();

    /// <summary>Where the game's one-line notes go (the host's log).</summary>
    public Action<string> Note { get; set; } = _ => { };

    /// <summary>A problem with the stored accounts found at start, or null.</summary>
    public string? StoreProblem => _store?.Problem;

    /// <summary>The account of <paramref name="name"/>, created with the start balance. Hold <see cref="Lock"/>.</summary>
    public Account AccountOf(string name)
    {
        if (!_accounts.TryGetValue(name, out var a)) _accounts[name] = a = new Account(name, Options.StartBalance);
        return a;
    }

    /// <summary>Writes the accounts when the server keeps them. Hold <see cref="Lock"/>.</summary>
    public void Changed()
    {
        try { _store?.Save(_accounts.Values); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Note($"cannot write the accounts file: {ex.Message}");
        }
    }

    /// <summary>Makes the next spin (of any account) show these symbols.</summary>
    public void Force(int[] symbols)
    {
        var d = Machine.Data;
        if (symbols.Length != d.Cells || symbols.Any(s => s < 0 || s >= d.Symbols.Length))
            throw new ArgumentException($"a forced spin needs {d.Cells} symbols from 0 to {d.Symbols.Length - 1}");
        _forced.Enqueue(symbols);
    }

    public int[]? TakeForced() => _forced.TryDequeue(out var s) ? s : null;

    /// <summary>The grid a spin's cheat text asks for, when cheats are allowed; null for a normal spin.</summary>
    public int[]? Cheat(string cheat, long index, long bet)
    {
        if (cheat.Trim().Length == 0) return null;
        if (!Options.AllowCheats)
        {
            if (Interlocked.Exchange(ref _cheatsRefused, 1) == 0)
                Note($"cheat '{cheat}' ignored: the server was started without --allow-cheats (later ones are ignored silently)");
            return null;
        }
        return Cheats.Grid(cheat, Machine, index, bet);
    }

    /// <summary>The digest in the name of the served archive of <paramref name="pack"/> ("" when none is served).</summary>
    public string PackDigest(string pack)
    {
        string? dir = Options.ContentDir is { } root ? Path.Combine(root, "packs") : null;
        if (dir is null || !Directory.Exists(dir)) return "";
        foreach (var file in Directory.EnumerateFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            var m = PackName().Match(file!);
            if (m.Success && m.Groups[1].Value == pack) return m.Groups[2].Value;
        }
        return "";
    }

    // "<pack>.<md5>" or "<pack>.<md5>.zip"
    [GeneratedRegex("^(.+)\\.([0-9a-fA-F]{32})(?:\\.zip)?$")]
    private static partial Regex PackName();
}
