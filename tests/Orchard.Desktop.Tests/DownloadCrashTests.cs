// Downloads killed with SIGKILL: the shell runs headless as a child process on a script that
// downloads a pack (or a wheel configuration or a picture) from a server in this process, is
// killed while the server holds the body at a chosen byte or while the install holds at a named
// step, and is started again. The pack is then either not installed at all, with the old pack's
// files untouched and the download resuming to completion, or installed whole.
using System.Diagnostics;
using System.Text;
using Extension;
using Framework;
using ICSharpCode.SharpZipLib.Zip;

namespace Orchard.Desktop.Tests;

public sealed class BootedData : IDisposable
{
    public BootedData()
    {
        Sample = new PackedSample();
        Server = new ContentServer();
        Old = Pack("lobby2_15", 15, 24);
        New = Pack("lobby2_16", 16, 24);
        OldUrl = Server.Add("/packs/" + Old.Name, Old.Bytes);
        NewUrl = Server.Add("/packs/" + New.Name, New.Bytes);
        // One first run unpacks the sample and installs the old pack; every case starts from a copy.
        Data = Sample.NewDataDir();
        var run = Program_.Run(DownloadCrashTests.Script(Sample.Content, Data, "pack", OldUrl));
        if (!run.Lines.Any(l => l.EndsWith("report: installed"))) throw new InvalidOperationException(run.Output);
    }

    public PackedSample Sample { get; }
    public ContentServer Server { get; }
    public (string Name, byte[] Bytes, Dictionary<string, byte[]> Files) Old { get; }
    public (string Name, byte[] Bytes, Dictionary<string, byte[]> Files) New { get; }
    public string OldUrl { get; }
    public string NewUrl { get; }
    public string Data { get; }

    public string CopyData()
    {
        string dir = Sample.NewDataDir();
        foreach (var f in Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir, Path.GetRelativePath(Data, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return dir;
    }

    // Seeded files, some of them shared by both versions, half of them compressible.
    private static (string, byte[], Dictionary<string, byte[]>) Pack(string baseName, int seed, int count)
    {
        var rng = new Random(seed);
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            var data = new byte[2000 + rng.Next(6000)];
            if (i % 2 == 0) rng.NextBytes(data);
            else
            {
                byte[] line = Encoding.ASCII.GetBytes(baseName + " line " + i + "\n");
                for (int j = 0; j < data.Length; j++) data[j] = line[j % line.Length];
            }
            files[XUtils.MurmurHash3Path("pack/file" + i + ".ass")] = data;
        }
        files[baseName + ".manifest"] = Encoding.UTF8.GetBytes("{\"pack\":\"" + baseName + "\"}");
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            foreach (var (name, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                zip.PutNextEntry(new ZipEntry(name) { DateTime = new DateTime(2020, 1, 1) });
                zip.Write(data);
                zip.CloseEntry();
            }
        }
        byte[] bytes = ms.ToArray();
        return (baseName + "." + XUtils.MD5file(bytes), bytes, files);
    }

    public void Dispose()
    {
        Server.Dispose();
        Sample.Dispose();
    }
}

public class DownloadCrashTests : IClassFixture<BootedData>
{
    private readonly BootedData _b;

    public DownloadCrashTests(BootedData b) { _b = b; }

    private static string Fixture => Path.Combine(PackedSample.RepoRoot(), "tests", "Orchard.Desktop.Tests", "Fixtures", "download.lua");

    public static string[] Script(string content, string data, string mode, string url)
        => new[] { "script", Fixture, "--fast", "--content", content, "--data-dir", data, "--frames", "2000000000", "--", mode, url };

    /// <summary>Starts the script, waits for <paramref name="ready"/> (a line of its standard error, or the server's stall), kills it with SIGKILL.</summary>
    private void RunAndKill(string data, string mode, string url, Func<Process, bool> ready, IDictionary<string, string>? env = null)
    {
        var start = Program_.Start(Script(_b.Sample.Content, data, mode, url));
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        bool reached;
        try { reached = ready(p); }
        finally
        {
            p.Kill(true);
            p.WaitForExit();
        }
        Assert.True(reached, "the run ended before it reached the kill point");
    }

    private static bool StderrLine(Process p, string line)
    {
        while (p.StandardError.ReadLine() is { } l) if (l == line) return true;
        return false;
    }

    private RunResult Again(string data, string mode, string url)
    {
        var run = Program_.Run(Script(_b.Sample.Content, data, mode, url));
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }

    private static string Build(string data) => Path.Combine(data, "Build");

    private string[] TopLevel(string data) => Directory.EnumerateFileSystemEntries(Build(data)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private void AssertOld(string data)
    {
        foreach (var (name, bytes) in _b.Old.Files.Where(f => !f.Key.EndsWith(".manifest")))
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Build(data), name)));
        Assert.False(File.Exists(Path.Combine(Build(data), _b.New.Name)), "the new manifest is in place");
        Assert.Equal(TopLevel(_b.Data), TopLevel(data));
    }

    // A run killed after the manifest is in place may leave its journal and staging behind; the
    // next start removes them, so only a checked restart requires them gone.
    private void AssertNew(string data, bool cleanedUp = true)
    {
        foreach (var (name, bytes) in _b.New.Files.Where(f => !f.Key.EndsWith(".manifest")))
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Build(data), name)));
        Assert.Equal(_b.New.Files["lobby2_16.manifest"], File.ReadAllBytes(Path.Combine(Build(data), _b.New.Name)));
        Assert.Equal(TopLevel(_b.Data).Append(_b.New.Name).Order(StringComparer.Ordinal), TopLevel(data));
        if (!cleanedUp) return;
        Assert.False(Directory.Exists(Path.Combine(data, "Download", "lobby2")), "the pack's staging folder is left");
        var staging = Path.Combine(data, "Download", ".install");
        Assert.True(!Directory.Exists(staging) || !Directory.EnumerateFileSystemEntries(staging).Any(), "staging is left");
    }

    public static TheoryData<string> StallPoints()
    {
        var points = new TheoryData<string> { "0", "1", "half", "total-1", "total" };
        var rng = new Random(20261224);
        for (int i = 0; i < 20; i++) points.Add("random " + rng.NextDouble().ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture));
        return points;
    }

    [Theory]
    [MemberData(nameof(StallPoints))]
    public void A_kill_during_the_transfer_leaves_the_old_pack_and_the_next_run_resumes_to_completion(string point)
    {
        long total = _b.New.Bytes.Length;
        long at = point switch
        {
            "0" => 0, "1" => 1, "half" => total / 2, "total-1" => total - 1, "total" => total,
            _ => (long)(double.Parse(point[7..], System.Globalization.CultureInfo.InvariantCulture) * total),
        };
        string data = _b.CopyData();
        string path = "/packs/" + _b.New.Name;
        lock (_b.Server)
        {
            _b.Server.Faults(path).StallAt = at;
            RunAndKill(data, "pack", _b.NewUrl, _ => _b.Server.WaitForStall(TimeSpan.FromSeconds(120)));
            _b.Server.Faults(path).StallAt = null;
            _b.Server.Release();
        }
        string partial = Path.Combine(data, "Download", "lobby2", _b.New.Name);
        if (File.Exists(Path.Combine(Build(data), _b.New.Name))) AssertNew(data, cleanedUp: false); // past the commit point already (the body was whole)
        else
        {
            AssertOld(data);
            Assert.True(!File.Exists(partial) || new FileInfo(partial).Length <= at, "the partial holds bytes never sent");
        }

        var again = Again(data, "pack", _b.NewUrl);
        Assert.Contains(again.Lines, l => l.EndsWith("report: installed"));
        AssertNew(data);
    }

    // Before the commit point the old state stays and the next run installs from the verified
    // partial; past it the next start completes the install before any script runs.
    public static TheoryData<string, string, bool> InstallSteps => new()
    {
        { "after verify", "verified", false },
        { "mid-extract", "staged", false },
        { "extracted", "extracted", false },
        { "after commit", "committed", true },
        { "mid-move", "moving", true },
        { "before the manifest", "manifest", true },
        { "before the journal is deleted", "moved", true },
    };

    [Theory]
    [MemberData(nameof(InstallSteps))]
    public void A_kill_at_an_install_step_leaves_the_old_pack_or_a_whole_new_one(string step, string pause, bool committed)
    {
        _ = step;
        string data = _b.CopyData();
        var env = pause == "staged"
            ? new Dictionary<string, string> { [ZipFileUtility.PauseVariable] = "staged" }
            : new Dictionary<string, string> { ["ORCHARD_TEST_PAUSE_INSTALL"] = pause };
        string line = pause == "staged" ? ZipFileUtility.PausedLine : "install paused: " + pause;
        RunAndKill(data, "pack", _b.NewUrl, p => StderrLine(p, line), env);
        if (committed) Assert.True(Directory.Exists(Path.Combine(data, "Download", ".install")));
        else AssertOld(data);

        var again = Again(data, "pack", _b.NewUrl);
        Assert.Contains(again.Lines, l => l.EndsWith("report: installed"));
        if (committed) Assert.Contains(again.Lines, l => l.EndsWith("report: installed") && !again.Lines.Any(x => x.Contains("report: 5")));
        AssertNew(data);
    }

    [Theory]
    [InlineData("wheel")]
    [InlineData("picture")]
    public void A_kill_while_a_wheel_or_picture_arrives_leaves_no_truncated_file(string mode)
    {
        string data = _b.CopyData();
        var body = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => i + ",")));
        string name = mode == "wheel" ? "wheel7_12.json" : XUtils.MD5file(body) + ".png";
        string path = "/" + mode + "s/" + name;
        string url = _b.Server.Add(path, body);
        string dir = Path.Combine(Build(data), mode == "wheel" ? XUtils.MurmurHash3Path("WheelConfig") : XUtils.MurmurHash3Path("TexturePool"));
        string target = Path.Combine(dir, name);
        Directory.CreateDirectory(dir);
        if (mode == "wheel") File.WriteAllText(target, "the old configuration");
        lock (_b.Server)
        {
            _b.Server.Faults(path).StallAt = body.Length / 2;
            RunAndKill(data, mode, url, _ => _b.Server.WaitForStall(TimeSpan.FromSeconds(120)));
            _b.Server.Faults(path).StallAt = null;
            _b.Server.Release();
        }
        if (mode == "wheel") Assert.Equal("the old configuration", File.ReadAllText(target));
        else Assert.False(File.Exists(target));

        var again = Again(data, mode, url);
        Assert.Contains(again.Lines, l => l.EndsWith(mode == "wheel" ? "report: 2 nil" : "report: 2"));
        Assert.Equal(body, File.ReadAllBytes(target));
    }
}
