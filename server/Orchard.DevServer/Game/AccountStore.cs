// Accounts kept across runs in the server's data folder: one JSON file, rewritten whole through a
// temporary file and a rename, so a crash leaves the old file or the new one, never half of one.
// (A process crash is what it guards against; the dev server does not wait for the disk.)
// A file that does not read is moved aside (never overwritten) and the server starts without it.
using System.Text.Json;

namespace Orchard.DevServer.Game;

public sealed class AccountStore
{
    public const string FileName = "accounts.json";
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    private sealed record Entry(long Balance, long Spins, int Logins, long Wheels, bool PendingWheel);

    public AccountStore(string dataDir) => DataDir = dataDir;

    public string DataDir { get; }
    public string FilePath => Path.Combine(DataDir, FileName);

    /// <summary>What went wrong reading the file at start (it was kept aside), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>The stored accounts; a missing file is none.</summary>
    public Dictionary<string, Account> Load()
    {
        Directory.CreateDirectory(DataDir);
        var accounts = new Dictionary<string, Account>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return accounts;
        try
        {
            var entries = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(FilePath), Json)
                ?? throw new JsonException("the file holds null");
            foreach (var (name, e) in entries)
                accounts[name] = new Account(name, e.Balance) { Spins = e.Spins, Logins = e.Logins, Wheels = e.Wheels, PendingWheel = e.PendingWheel };
        }
        catch (JsonException ex)
        {
            string aside = Aside();
            File.Move(FilePath, aside);
            Problem = $"{FilePath} is not a valid accounts file ({ex.Message}); kept it as {Path.GetFileName(aside)} and started with no accounts";
            accounts.Clear();
        }
        return accounts;
    }

    private string Aside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = FilePath + ".bad-" + stamp;
        for (int n = 2; File.Exists(path); n++) path = FilePath + ".bad-" + stamp + "-" + n;
        return path;
    }

    /// <summary>Writes all accounts. Call under the world's lock, so writes never interleave.</summary>
    public void Save(IEnumerable<Account> accounts)
    {
        var entries = accounts.ToDictionary(a => a.Name, a => new Entry(a.Balance, a.Spins, a.Logins, a.Wheels, a.PendingWheel), StringComparer.Ordinal);
        string temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, entries, Json);
            stream.Flush();
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}
