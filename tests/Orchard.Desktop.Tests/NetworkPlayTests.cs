// The sample against the dev server, end to end: the program runs headless as a child process,
// its content packed with a server address of the test's own; the server runs in this process.
using System.Text.RegularExpressions;
using Framework;
using Orchard.DevServer;
using Orchard.DevServer.Game;
using Orchard.Pack;

namespace Orchard.Desktop.Tests;

public sealed class NetworkPlayTests : IDisposable
{
    private const int Seed = 20251224;
    private const int Spins = 20;
    private const long Bet = 100;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orchard-net-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>The sample's sources with this test's server config, packed.</summary>
    private string PackSample(string gameUrl, string user)
    {
        string source = Path.Combine(_root, "source-" + user);
        string sample = Path.Combine(PackedSample.RepoRoot(), "content", "sample");
        foreach (var f in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(source, Path.GetRelativePath(sample, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        File.WriteAllText(Path.Combine(source, "scripts", "ServerConfig.lua"), $$"""
            ServerConfig = {
              gameUrl = "{{gameUrl}}", user = "{{user}}", password = "pw", slot = 1, bet = {{Bet}},
              autoSpins = {{Spins}}, spinPause = 0.1, reconnectDelay = 0.5, quitWhenDone = true,
            }
            """);
        string content = Path.Combine(_root, "content-" + user);
        new Packer(new PackOptions { Source = source, Output = content, Settings = BuildSettings.Current }).Run();
        return content;
    }

    public static TheoryData<string, string?, bool> Runs => new()
    {
        { "steady", null, false },
        { "dropsevery5s", "/game:dropEverySeconds=5,delayMs=300", true },
        { "cutafter7frames", "/game:dropAfterFrames=7", true },
        { "closeafter5frames", "/game:dropAfterFrames=5,dropHandshake=true,split", true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task The_sample_logs_in_and_finishes_its_spins_as_the_seed_says(string user, string? fault, bool drops)
    {
        // The development settings (the login service's secret and session keys), on a free port.
        var options = DevServerOptions.Load([]);
        (options.Port, options.TcpPort, options.Seed, options.Faults) = (0, -1, Seed, fault is null ? new() : new() { fault });
        await using var server = await DevServerHost.StartAsync(options);
        string content = PackSample(server.GameUrl, user);
        var run = Program_.Run(Program_.Headless(content, Path.Combine(_root, "data-" + user), 5_000_000));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"Net: logged in as {char.ToUpperInvariant(user[0]) + user[1..]}, balance 10000", run.Lines);

        var spins = run.Lines.Select(l => Regex.Match(l, @"^Spin (\d+): result (\d+), symbols ([\d,]+), win (\d+), balance (\d+)$"))
            .Where(m => m.Success).ToList();
        Assert.True(spins.Count == Spins, run.Output);
        var machine = new SpinMachine(Seed);
        long balance = 10000;
        for (int i = 0; i < Spins; i++)
        {
            var want = machine.Spin(i, Bet);
            balance += want.Win - Bet;
            var m = spins[i].Groups;
            Assert.Equal($"{i + 1} 0 {string.Join(",", want.Symbols)} {want.Win} {balance}", $"{m[1]} {m[2]} {m[3]} {m[4]} {m[5]}");
        }
        Assert.Contains($"Net: {Spins} spins done", run.Lines);
        if (drops)
        {
            Assert.True(server.Stats.Drops >= 1, run.Output);
            Assert.True(run.Lines.Any(l => l.StartsWith("Net: connection lost (1", StringComparison.Ordinal)), run.Output);
        }
        else Assert.Equal(0, server.Stats.Drops);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
