// The sample's lobby, headless, as a child process on a fresh data directory. Against the dev
// server in this process (a free port, a seed, the development login settings): the game logs in
// through the config and login services and the socket, the row of machines fills from the
// server's list, and drags to the end of the row fill the last tile with the last machine. With no
// server the lobby still comes up, the failed login offers a retry, the back key closes the tip
// before it asks to quit, and the lab opens.
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Framework;
using Orchard.DevServer;
using Orchard.DevServer.Game;
using Orchard.Pack;
using Orchard.TestSupport;

namespace Orchard.Desktop.Tests;

public sealed class SampleLobbyTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string Fixture(string name) => Path.Combine(PackedSample.RepoRoot(), "tests", "Orchard.Desktop.Tests", "Fixtures", name);

    // The sample with the server's addresses in its config, packed into this test's folder.
    private string PackSample(string baseUrl, string gameUrl)
    {
        string source = _dir["source"], content = _dir["content"];
        string sample = Path.Combine(PackedSample.RepoRoot(), "content", "sample");
        foreach (var f in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(source, Path.GetRelativePath(sample, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        string config = Path.Combine(source, "scripts", "ServerConfig.lua");
        File.WriteAllText(config, File.ReadAllText(config)
            .Replace("ws://127.0.0.1:7780/game", gameUrl, StringComparison.Ordinal)
            .Replace("http://127.0.0.1:7780", baseUrl.TrimEnd('/'), StringComparison.Ordinal));
        new Packer(new PackOptions { Source = source, Output = content, Settings = BuildSettings.Current }).Run();
        return content;
    }

    private static string Thousands(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    [Fact]
    public async Task The_lobby_logs_in_fills_its_row_from_the_server_and_the_last_tile_shows_the_last_machine()
    {
        var options = DevServerOptions.Load([]);
        (options.Port, options.TcpPort, options.Seed, options.DataDir) = (0, -1, 20270101, _dir["server-data"]);
        await using var server = await DevServerHost.StartAsync(options);
        string content = PackSample(server.BaseUrl, server.GameUrl);

        var run = Program_.Run("script", Fixture("lobby_scroll.lua"), "--fast", "--debug", "--content", content, "--data-dir", _dir["data"], "--frames", "30000");
        Assert.True(run.ExitCode == 0, run.Output);
        var machines = MachineData.Default.Machines;
        Assert.Equal(24, machines.Length);
        Assert.Contains("machines: 24", run.Lines);
        Assert.Contains($"tile 0: {machines[0].Name} {Thousands(machines[0].Jackpot)} Play", run.Lines);
        Assert.True(run.Lines.Contains($"last tile: 23 {machines[23].Name} {Thousands(machines[23].Jackpot)} Locked"), run.Output);
        // Logged in on the socket with the device id, after the two services.
        Assert.Contains(run.Lines, l => l.EndsWith("] print: Login: config from " + server.BaseUrl.TrimEnd('/') + "/api/config", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("] print: Net: logged in as ", StringComparison.Ordinal) && l.EndsWith(", balance 10000", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("Login: failed", StringComparison.Ordinal) || l.Contains("Error]", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_server_the_lobby_comes_up_the_failed_login_offers_a_retry_and_the_back_key_closes_boxes_first()
    {
        // A port nobody listens on.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        string content = PackSample($"http://127.0.0.1:{port}/", $"ws://127.0.0.1:{port}/game");

        var run = Program_.Run("script", Fixture("lobby_offline.lua"), "--fast", "--debug", "--content", content, "--data-dir", _dir["data"], "--frames", "30000");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("tip: Cannot reach the game server. / Retry / Close", run.Lines);
        Assert.Contains("retried: 2 failed", run.Lines);
        Assert.Contains("back once: false false", run.Lines);
        Assert.Contains("back twice: Quit Orchard Reels? / Quit / Cancel", run.Lines);
        Assert.Contains("after cancel: false", run.Lines);
        Assert.Contains("lab: opened", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.Contains("Error]", StringComparison.Ordinal));
    }
}
