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

    // Steady, and with the socket dropped at the first request after the third frame the server sends
    // (the machine list), when a tip shows while the game reconnects.
    [Theory]
    [InlineData(null)]
    [InlineData("/game:dropAfterFrames=3")]
    public async Task The_lobby_logs_in_fills_its_row_from_the_server_and_the_last_tile_shows_the_last_machine(string? fault)
    {
        var options = DevServerOptions.Load([]);
        (options.Port, options.TcpPort, options.Seed, options.DataDir) = (0, -1, 20270101, _dir["server-data"]);
        if (fault is not null) options.Faults = new() { fault };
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
        bool tip = run.Lines.Any(l => l.EndsWith("] print: Tip reconnect: Connection lost, reconnecting...", StringComparison.Ordinal));
        int logins = run.Lines.Count(l => l.Contains("] print: Login: online as ", StringComparison.Ordinal));
        if (fault is null) Assert.True(!tip && logins == 1, run.Output);
        else Assert.True(tip && logins >= 2, run.Output);
    }

    // In a window on a virtual display: the row after the login, the unlocked first machine in its
    // colours with its green Play strip, the locked second one grey (SetGray through the tiles'
    // material). Probes in screen pixels from the top left.
    [Fact]
    public async Task In_a_window_the_row_shows_the_open_machine_in_colour_and_the_locked_ones_grey()
    {
        var options = DevServerOptions.Load([]);
        (options.Port, options.TcpPort, options.DataDir) = (0, -1, _dir["server-data"]);
        await using var server = await DevServerHost.StartAsync(options);
        string content = PackSample(server.BaseUrl, server.GameUrl);
        string shot = _dir["lobby.png"];

        var run = Program_.RunInWindow("--frames", "400", "--mute", "--content", content, "--data-dir", _dir["data"], "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Output);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        bool Grey((int R, int G, int B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 12 && c.G > 40;
        var probes = new (string What, int X, int Y, Func<(int R, int G, int B), bool> Ok)[]
        {
            ("the first machine's Play strip, green", 60, 480, c => c.G > c.R + 40 && c.G > c.B + 40),
            ("the first machine's card, blue", 30, 420, c => c.B > c.R + 40),
            ("the second machine's strip, grey", 300, 480, Grey),
            ("the second machine's card, grey", 270, 420, Grey),
        };
        Assert.Empty(probes.Where(p => !p.Ok(At(p.X, p.Y))).Select(p => $"{p.What}: {At(p.X, p.Y)}"));
    }

    [Fact]
    public async Task A_refused_first_download_offers_a_retry_and_the_retry_installs_the_machine_with_its_reports_in_order()
    {
        string content = _dir["content"];
        var options = DevServerOptions.Load([]);
        (options.Port, options.TcpPort, options.DataDir, options.ContentDir, options.Faults) = (0, -1, _dir["server-data"], content, new() { "/packs/:status=503" });
        await using var server = await DevServerHost.StartAsync(options);
        PackSample(server.BaseUrl, server.GameUrl);

        var run = Program_.Run("script", Fixture("lobby_download.lua"), "--fast", "--debug", "--content", content, "--data-dir", _dir["data"], "--frames", "60000");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("failed: The server refused the download. / Retry shown true", run.Lines);
        Assert.True(run.Lines.Contains("installed: true"), run.Output);
        // The reports: the refused attempt, then the retry from its start to the installed pack,
        // the fraction never going back.
        var reports = run.Lines.Where(l => l.Contains("] print: DownloadBox report: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("report: ", StringComparison.Ordinal) + 8)..].Split(' ')).ToList();
        int refused = reports.FindIndex(r => r[0] == "4");
        Assert.True(refused >= 0 && reports.Take(refused).All(r => r[0] is "5" or "1"), run.Output);
        var retry = reports.Skip(refused + 1).ToList();
        Assert.Equal("5", retry[0][0]);
        Assert.Equal(new[] { "2", "1" }, retry[^1]);
        var fractions = retry.Skip(1).SkipLast(1).Select(r => { Assert.Equal("1", r[0]); return double.Parse(r[1], CultureInfo.InvariantCulture); }).ToList();
        Assert.NotEmpty(fractions);
        Assert.Equal(fractions.Order(), fractions);
        Assert.Equal(1.0, fractions[^1]);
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
