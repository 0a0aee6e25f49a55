// The sample booted headless as a user would start it: first run, second run, a killed first run,
// a broken archive and a missing entry script.
using System.Diagnostics;
using Orchard.Engine;

namespace Orchard.Desktop.Tests;

public class BootRunTests : IClassFixture<PackedSample>
{
    private const string Extracting = "Extracting the files...Not consuming your network traffic.";
    private const string Extracted = "Extract the files successfully";
    private const string Failed = "Failed to load the game...";
    private readonly PackedSample _sample;

    public BootRunTests(PackedSample sample) { _sample = sample; }

    private static int StoredBuild(string data) => new Preferences(data).GetInt(Framework.AppConfig.PackageName + ".resver", -1);

    [Fact]
    public void First_run_extracts_and_reaches_the_lobby_and_the_second_run_starts_at_once()
    {
        string data = _sample.NewDataDir();
        var first = Program_.Run(Program_.Headless(_sample.Content, data));
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Equal(new[] { Extracting, Extracted }, first.Labels);
        Assert.True(File.Exists(Path.Combine(data, "Build", "project.manifest")));
        Assert.False(File.Exists(Path.Combine(data, "Build", "__TEMP")));
        Assert.Equal(Framework.BuildSettings.Current.VersionCode, StoredBuild(data));
        var lines = first.Lines;
        int launch = IndexOf(lines, "Version.OnLaunch"), awake = IndexOf(lines, "LobbyView.Awake"),
            start = IndexOf(lines, "LobbyView.Start"), destroy = IndexOf(lines, "LobbyView.OnDestroy"), game = IndexOf(lines, "Game.OnDestroy");
        Assert.True(launch >= 0 && launch < awake && awake < start && start < destroy && destroy < game, first.Output);

        var second = Program_.Run(Program_.Headless(_sample.Content, data, 120));
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Empty(second.Labels);
        Assert.Contains("LobbyView.Awake", second.Lines);
    }

    [Fact]
    public void A_run_whose_frames_end_during_extraction_lets_the_worker_finish_before_exiting()
    {
        string content = _sample.CopyContent();
        // A large stored entry keeps the worker busy well past the two frames.
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(content, "assetsbundle"), System.IO.Compression.ZipArchiveMode.Update))
        using (var big = zip.CreateEntry("big.bin", System.IO.Compression.CompressionLevel.NoCompression).Open())
        {
            var chunk = new byte[1 << 20];
            new Random(7).NextBytes(chunk);
            for (int i = 0; i < 96; i++) big.Write(chunk);
        }
        string data = _sample.NewDataDir();
        var run = Program_.Run(Program_.Headless(content, data, 2));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(new[] { Extracting }, run.Labels);
        // Every entry of the archive is whole on disk and the temporary copy is gone.
        using (var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(content, "assetsbundle")))
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
                Assert.Equal(e.Length, new FileInfo(Path.Combine(data, "Build", e.FullName)).Length);
        Assert.False(File.Exists(Path.Combine(data, "Build", "__TEMP")));
    }

    [Fact]
    public void A_run_killed_during_extraction_extracts_again_and_then_starts()
    {
        string content = _sample.CopyContent();
        string data = _sample.NewDataDir();
        // An earlier run had finished: its record says this build is unpacked.
        var earlier = Program_.Run(Program_.Headless(content, data));
        Assert.True(earlier.ExitCode == 0, earlier.Output);
        File.Delete(Path.Combine(data, "Build", "project.manifest"));

        using (var p = Process.Start(Program_.Start(Program_.Headless(content, data, 1_000_000)))!)
        {
            // Wait for the extraction to begin (the record is deleted first), then kill the run.
            _ = p.StandardOutput.ReadToEndAsync();
            while (p.StandardError.ReadLine() is { } line && !line.Contains("Loading label: " + Extracting)) { }
            p.Kill(true);
            p.WaitForExit();
        }
        Assert.Equal(-1, StoredBuild(data));

        var again = Program_.Run(Program_.Headless(content, data));
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Equal(new[] { Extracting, Extracted }, again.Labels);
        Assert.Contains("LobbyView.Awake", again.Lines);
    }

    [Fact]
    public void A_broken_archive_leaves_the_failure_label_never_starts_the_scripts_and_ends_with_status_1()
    {
        string content = _sample.CopyContent();
        File.WriteAllText(Path.Combine(content, "assetsbundle"), "this is not what it should be");
        string data = _sample.NewDataDir();
        var run = Program_.Run(Program_.Headless(content, data));
        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Equal(new[] { Extracting, Failed }, run.Labels);
        Assert.Contains(run.Lines, l => l.Contains(" Error] The packaged archive ") && l.Contains("Repack with ./orchard pack"));
        Assert.DoesNotContain("Version.OnLaunch", run.Lines);
        Assert.Equal(-1, StoredBuild(data));
        Assert.False(File.Exists(Path.Combine(data, "Build", "__TEMP")));
    }

    public static TheoryData<string, string> BrokenRecords => new()
    {
        { "not a record at all", "Base-64" },
        { Extension.Encryption.AESEncrypt("{\"total\": 3}", Framework.AppConfig.ResAesKey, Framework.AppConfig.ResAesVec), "no \"size\"" },
        { Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes(new string('B', 9000))), "does not decrypt" },
    };

    // The record only feeds the progress bar: a good archive still unpacks and the game starts.
    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_broken_size_record_is_a_warning_naming_it_and_the_archive_still_unpacks(string record, string reason)
    {
        string content = _sample.CopyContent();
        File.WriteAllText(Path.Combine(content, "assetsbundle.manifest"), record);
        string data = _sample.NewDataDir();
        var run = Program_.Run(Program_.Headless(content, data));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(new[] { Extracting, Extracted }, run.Labels);
        Assert.Contains("LobbyView.Awake", run.Lines);
        Assert.Contains(run.Lines, l => l.Contains(" Warning] The packaged size record " + Path.Combine(content, "assetsbundle.manifest")) && l.Contains(reason));
        // A large undecryptable record shows its head and length, never all of it.
        Assert.DoesNotContain(run.Lines, l => l.Contains(new string('B', 257)));
    }

    public static TheoryData<string, string> BootFailures => new()
    {
        { "entry script syntax", "The entry script Version.lua did not load" },
        { "entry script without OnLaunch", "The entry script Version.lua defines no Version.OnLaunch function" },
        { "OnLaunch raises", "Version.OnLaunch raised an error" },
        { "first scene cut", "The first scene in " },
        { "archive missing", "the packaged archive " },
        { "content empty", "No packaged content in " },
    };

    // Each boot that cannot go on: one error naming the file and what to do, and status 1.
    [Theory]
    [MemberData(nameof(BootFailures))]
    public void A_boot_that_cannot_go_on_logs_what_to_do_and_ends_with_status_1(string fault, string error)
    {
        string content = _sample.CopyContent();
        string data = _sample.NewDataDir();
        string version = Path.Combine(data, "Build", Extension.XUtils.MurmurHash3Path("Version.lua"));
        string hint = "./orchard pack";
        switch (fault)
        {
            case "entry script syntax": Unpacked(content, data); File.WriteAllText(version, "Version = {\n  OnLaunch = function(\n"); hint = "delete the data directory"; break;
            case "entry script without OnLaunch": Unpacked(content, data); File.WriteAllText(version, "Version = {}\n"); break;
            case "OnLaunch raises": Unpacked(content, data); File.WriteAllText(version, "Version = {}\nfunction Version.OnLaunch() error('no lobby today') end\n"); break;
            case "first scene cut":
                var bundle = Directory.GetFiles(Path.Combine(content, FirstScene.DirName)).OrderByDescending(f => new FileInfo(f).Length).First();
                using (var fs = new FileStream(bundle, FileMode.Open)) fs.SetLength(fs.Length / 2);
                break;
            case "archive missing": File.Delete(Path.Combine(content, "assetsbundle")); break;
            case "content empty": Directory.Delete(Path.Combine(content, FirstScene.DirName), true); break;
        }
        var run = Program_.Run(Program_.Headless(content, data, 600));
        Assert.True(run.ExitCode == 1, run.Output);
        var errors = run.Lines.Where(l => l.Contains(" Error] ")).ToList();
        var line = Assert.Single(errors, l => l.Contains(error));
        Assert.Contains(hint, line);
        Assert.DoesNotContain("Version.OnLaunch called", run.Lines);
        Assert.DoesNotContain("Unhandled exception", run.Output);

        // The script command boots the same way and stops the same way (without a first scene it
        // runs the file in a bare script host instead).
        if (fault == "content empty") return;
        string probe = Path.Combine(_sample.Root, "probe-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(probe, "print('the file ran')\n");
        var script = Program_.Run("script", probe, "--content", content, "--data-dir", data, "--frames", "5");
        Assert.True(script.ExitCode == 1, script.Output);
        Assert.Contains(script.Lines, l => l.Contains(error));
        Assert.DoesNotContain("the file ran", script.Lines);
        Assert.DoesNotContain("Unhandled exception", script.Output);
    }

    [Fact]
    public void A_window_boot_that_cannot_go_on_shows_the_failure_on_the_start_screen()
    {
        string content = _sample.CopyContent();
        string data = _sample.NewDataDir();
        Unpacked(content, data);
        File.WriteAllText(Path.Combine(data, "Build", Extension.XUtils.MurmurHash3Path("Version.lua")), "Version = {}\n");
        string shot = Path.Combine(data, "failed.png");
        var run = Program_.RunInWindow("--frames", "30", "--content", content, "--data-dir", data, "--screenshot", shot);
        Assert.True(run.ExitCode == 1, run.Output);
        // The dark red band with the reason along the bottom of the window.
        var check = Program_.Run("check-image", shot, "8,712=5a0a0a", "1272,700=5a0a0a");
        Assert.True(check.ExitCode == 0, check.Output);
    }

    private static void Unpacked(string content, string data)
    {
        var run = Program_.Run(Program_.Headless(content, data));
        Assert.True(run.ExitCode == 0, run.Output);
    }

    private static int IndexOf(IReadOnlyList<string> lines, string text)
    {
        for (int i = 0; i < lines.Count; i++) if (lines[i] == text || lines[i].EndsWith(" " + text, StringComparison.Ordinal)) return i;
        return -1;
    }
}
