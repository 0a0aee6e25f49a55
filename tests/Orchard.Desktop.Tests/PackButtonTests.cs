// The lab's "Slot 2" button against the dev server in this process: a click through real input
// downloads and installs the pack from the address the server config names, the lab says so in
// a few words, a second click downloads nothing, and no text or bar covers a button meanwhile.
// The clicks come from a script packed with the content and started after the sample's launch;
// the game runs headless at its own frame rate, so network timeouts keep real time.
using System.Text.Json;
using Framework;
using Orchard.DevServer;
using Orchard.Pack;

namespace Orchard.Desktop.Tests;

public sealed class PackButtonTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orchard-packbutton-" + Guid.NewGuid().ToString("N"));

    // The sample with this server's addresses in its config, packed; the server serves that output.
    private string PackSample(string baseUrl, string gameUrl) =>
        PackedSample.PackForServer(Path.Combine(_root, "source"), Path.Combine(_root, "content"), baseUrl, gameUrl, source =>
        {
            File.Copy(Fixture, Path.Combine(source, "scripts", "ClickPack.lua"));
            foreach (var helper in new[] { "open_lab.lua", "tap.lua" })
                File.Copy(Path.Combine(Path.GetDirectoryName(Fixture)!, helper), Path.Combine(source, "scripts", helper));
            File.AppendAllText(Path.Combine(source, "scripts", "Version.lua"),
                "\nlocal launch = Version.OnLaunch\nfunction Version.OnLaunch()\n  launch()\n  require \"ClickPack\"\nend\n");
        });

    private static string Fixture => Path.Combine(PackedSample.RepoRoot(), "tests", "Orchard.Desktop.Tests", "Fixtures", "click_pack.lua");

    [Fact]
    public async Task A_click_on_slot_2_installs_the_pack_once_and_says_so()
    {
        string content = Path.Combine(_root, "content");
        var options = DevServerOptions.Load([]);
        (options.Port, options.TcpPort, options.ContentDir) = (0, -1, content);
        await using var server = await DevServerHost.StartAsync(options);
        PackSample(server.BaseUrl, server.GameUrl);
        string data = Path.Combine(_root, "data");

        var run = Program_.Run("--headless", "--frames", "6000", "--content", content, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(run.Lines.Contains("installed before: false"), run.Output);
        Assert.True(run.Lines.Where(l => l.StartsWith("status: ", StringComparison.Ordinal)).SequenceEqual(["status: Slot 2 installed", "status: Slot 2 installed"]), run.Output);
        Assert.Contains("downloading again: false", run.Lines);
        Assert.Contains("Lab.Banner shown", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("overlap: ", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("wheel: ", StringComparison.Ordinal) && l.EndsWith("wheel1_3.json", StringComparison.Ordinal));

        // Installed: its manifest, named as the archive, at the top of the writable root.
        string archive = Directory.GetFiles(Path.Combine(content, "packs"), "slot2_2.*").Single();
        Assert.True(File.Exists(Path.Combine(data, "Build", Path.GetFileName(archive))), run.Output);
        // The archive, the wheel file and the banner each came once, whole.
        var bytes = JsonSerializer.SerializeToElement(server.Stats.Snapshot()).GetProperty("bytes");
        long Served(string path) => bytes.TryGetProperty(path, out var n) ? n.GetInt64() : 0;
        Assert.True(new FileInfo(archive).Length == Served("/packs/" + Path.GetFileName(archive)), bytes.ToString());
        Assert.True(new FileInfo(Path.Combine(content, "wheels", "wheel1_3.json")).Length == Served("/wheels/wheel1_3.json"), bytes.ToString());
        Assert.True(new FileInfo(Path.Combine(content, "pictures", "9013356f02be8840ca97366342a8b1f5.png")).Length
                    == Served("/pictures/9013356f02be8840ca97366342a8b1f5.png"), bytes.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
