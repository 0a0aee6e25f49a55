// The sample booted headless as a user would start it: first run, second run, a killed first run,
// a broken archive and a missing entry script; and two games booted side by side in one process.
using System.Diagnostics;
using System.Text;
using Framework;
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
        int launch = IndexOf(lines, "Version.OnLaunch"), awake = IndexOf(lines, "Lobby.Awake"),
            start = IndexOf(lines, "Lobby.Start"), destroy = IndexOf(lines, "Lobby.OnDestroy"), game = IndexOf(lines, "Game.OnDestroy");
        Assert.True(launch >= 0 && launch < awake && awake < start && start < destroy && destroy < game, first.Output);

        var second = Program_.Run(Program_.Headless(_sample.Content, data, 120));
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Empty(second.Labels);
        Assert.Contains("Lobby.Awake", second.Lines);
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

    // The frames of a first run up to the worker's start, with the worker held back: none of them
    // may copy or unpack the archive, so at any archive size no main-thread frame carries its bytes.
    [Fact]
    public void A_first_run_leaves_the_archive_bytes_to_the_worker_in_every_frame()
    {
        string data = _sample.NewDataDir();
        using var game = new SideBySideGame(_sample.Content, data, "");
        long archive = new FileInfo(Path.Combine(_sample.Content, "assetsbundle")).Length;
        int frames = 0;
        // Plain world frames: the frame host would start the queued worker on this thread.
        for (; frames < 60 && !game.Scheduler.ThreadNames.Contains("Orchard extraction"); frames++) game.World.Step(1 / 60.0);
        Assert.Equal(new[] { "Orchard extraction" }, game.Scheduler.ThreadNames);
        // The loading bar keeps its frames while the worker waits.
        for (int f = 0; f < 10; f++) game.World.Step(1 / 60.0);
        Assert.True(game.Scheduler.Pending > 0);
        var files = Directory.Exists(data) ? Directory.GetFiles(data, "*", SearchOption.AllDirectories) : [];
        long written = files.Sum(f => new FileInfo(f).Length);
        Assert.True(written < archive / 100, $"the main thread wrote {written} bytes of a {archive}-byte archive in {frames + 10} frames: {string.Join(", ", files.Select(f => Path.GetRelativePath(data, f) + " " + new FileInfo(f).Length))}");
        Assert.False(File.Exists(Path.Combine(data, "Build", "project.manifest")));
        // Let go, the same first run ends in the lobby.
        for (int f = 0; f < 3000 && !game.InLobby; f++) game.Frame();
        Assert.True(game.InLobby);
    }

    // Two kill points: before the worker unpacks anything, and with every entry unpacked into the
    // staging folder but none moved into place.
    public static TheoryData<string> KillPoints => new() { "before unpacking", "all staged" };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_run_killed_during_extraction_extracts_again_and_then_starts(string point)
    {
        string content = _sample.CopyContent();
        string data = _sample.NewDataDir();
        // An earlier run had finished: its record says this build is unpacked.
        var earlier = Program_.Run(Program_.Headless(content, data));
        Assert.True(earlier.ExitCode == 0, earlier.Output);
        File.Delete(Path.Combine(data, "Build", "project.manifest"));

        var start = Program_.Start(Program_.Headless(content, data, 1_000_000));
        bool staged = point == "all staged";
        if (staged) start.Environment[Framework.ZipFileUtility.PauseVariable] = "staged";
        else start.Environment[Framework.AppManager.PauseExtractionVariable] = "1";
        using (var p = Process.Start(start)!)
        {
            _ = p.StandardOutput.ReadToEndAsync();
            bool paused = false;
            while (!paused && p.StandardError.ReadLine() is { } line)
                paused = staged ? line == Framework.ZipFileUtility.PausedLine : line.Contains(Framework.AppManager.ExtractionPausedText);
            p.Kill(true);
            p.WaitForExit();
            Assert.True(paused, "the run ended before its extraction paused");
        }
        Assert.False(File.Exists(Path.Combine(data, "Build", "project.manifest")));
        Assert.Equal(-1, StoredBuild(data));
        if (staged) Assert.Contains(Directory.GetDirectories(data), d => Path.GetFileName(d).StartsWith(".Build.unzip-", StringComparison.Ordinal));

        var again = Program_.Run(Program_.Headless(content, data));
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Equal(new[] { Extracting, Extracted }, again.Labels);
        Assert.Contains("Lobby.Awake", again.Lines);
        Assert.DoesNotContain(Directory.GetDirectories(data), d => Path.GetFileName(d).StartsWith(".Build.unzip-", StringComparison.Ordinal));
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
        Assert.Contains("Lobby.Awake", run.Lines);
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
        var script = Program_.Run("script", probe, "--fast", "--content", content, "--data-dir", data, "--frames", "5");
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
        Assert.Equal(0, Orchard.Showcase.ImageCheck.Run(shot, new[] { "8,712=5a0a0a", "1272,700=5a0a0a" }));
    }

    private static void Unpacked(string content, string data)
    {
        var run = Program_.Run(Program_.Headless(content, data));
        Assert.True(run.ExitCode == 0, run.Output);
    }

    /// <summary>One game of the sample in this process, its background work run by hand each frame.</summary>
    private sealed class SideBySideGame : IDisposable
    {
        public ManualScheduler Scheduler => Frames.Scheduler;

        public SideBySideGame(string content, string data, string deepLink)
        {
            World = new World(data);
            Frames = new TestFrames(World);
            Log = new LogCapture(World);
            World.Application.PackagedDataPath = content;
            Shell = ShellContext.Of(World);
            GameHost.Prepare(World, new DesktopOptions { Headless = true, Debug = true, DeepLink = deepLink }, data);
            FirstScene.Register(World);
            World.Scenes.LoadNow(0);
        }

        public World World { get; }
        public TestFrames Frames { get; }
        public LogCapture Log { get; }
        public ShellContext Shell { get; }
        public bool InLobby => Shell.Script?.lua is { } lua && Eval<bool>("return Lobby ~= nil and Lobby.go ~= nil");

        // Starts what was queued (the extraction runs to its end on this thread) without waiting
        // for work that lives on: once in the lobby the sample keeps a socket to the dev server's
        // port open, and a server answering there must not hold the frame.
        public void Frame()
        {
            Frames.Scheduler.RunPending();
            Frames.Step();
        }

        public T? Eval<T>(string code)
        {
            World.MakeCurrent();
            return Shell.Script!.lua!.Eval<T>(code);
        }

        public void Dispose()
        {
            World.MakeCurrent();
            World.Shutdown();
            Shell.Dispose();
            Log.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void Two_games_in_one_process_boot_side_by_side_and_share_nothing()
    {
        using var a = new SideBySideGame(_sample.Content, _sample.NewDataDir(), "deep-alpha");
        using var b = new SideBySideGame(_sample.Content, _sample.NewDataDir(), "deep-beta");
        for (int f = 0; f < 3000 && !(a.InLobby && b.InLobby); f++) { a.Frame(); b.Frame(); }
        Assert.True(a.InLobby && b.InLobby, "both games reach the lobby");
        // Each first run unpacked on a thread of its own world's scheduler.
        Assert.Equal(new[] { "Orchard extraction" }, a.Scheduler.ThreadNames);
        Assert.Equal(new[] { "Orchard extraction" }, b.Scheduler.ThreadNames);

        // Managers: each script state reaches its own world's managers.
        Assert.NotSame(a.Shell.App, b.Shell.App);
        Assert.Same(a.Shell.Script, a.Eval<LuaManager>("return Extension.XUtils.GetLuaManager()"));
        Assert.Same(b.Shell.Get<ResManager>(), b.Eval<ResManager>("return Extension.XUtils.GetResManager()"));

        // Preferences and payload keys set in one game are not seen by the other.
        a.World.Preferences.SetString("side.by.side", Convert.ToBase64String(Encoding.UTF8.GetBytes("alpha")));
        b.World.Preferences.SetString("side.by.side", Convert.ToBase64String(Encoding.UTF8.GetBytes("beta")));
        a.Eval<object>("Extension.XNetwork.AES_Key = 'alpha-session-key' return nil");
        Assert.Equal(("alpha", "alpha-session-key"), (a.Eval<string>("return Extension.XUtils.GetPrefs('side.by.side')"), a.Eval<string>("return Extension.XNetwork.AES_Key")));
        Assert.Equal(("beta", ""), (b.Eval<string>("return Extension.XUtils.GetPrefs('side.by.side')"), b.Eval<string>("return Extension.XNetwork.AES_Key")));

        // Native answers: each game gets its own deep link, and an answer reaches only the game that asked.
        Assert.Equal("deep-alpha", a.Eval<string>("return NativeCall.GetSchemeData()"));
        Assert.Equal("deep-beta", b.Eval<string>("return NativeCall.GetSchemeData()"));
        a.Eval<object>("NativeCall.SendSMS('hi', '555', function(r) smsAnswer = r end) return nil");
        Assert.Equal((1, 0), (a.Shell.NativeAnswers.Count, b.Shell.NativeAnswers.Count));
        for (int f = 0; f < 10; f++) { a.Frame(); b.Frame(); }
        Assert.Contains("\"code\":0", a.Eval<string>("return smsAnswer") ?? "");
        Assert.Null(b.Eval<string>("return smsAnswer"));
        Assert.Equal(0, a.Shell.NativeAnswers.Count);

        // Logs: each game's lines reach only its own world's logger.
        a.World.MakeCurrent();
        Orchard.Engine.Log.Warning("only in alpha");
        b.World.MakeCurrent();
        Orchard.Engine.Log.Warning("only in beta");
        a.Frame(); b.Frame();
        Assert.Contains(a.Log.Lines, l => l.Message.Contains("only in alpha"));
        Assert.DoesNotContain(a.Log.Lines, l => l.Message.Contains("only in beta"));
        Assert.Contains(b.Log.Lines, l => l.Message.Contains("only in beta"));
        Assert.DoesNotContain(b.Log.Lines, l => l.Message.Contains("only in alpha"));
        Assert.Single(a.Log.Lines, l => l.Message == "Version.OnLaunch called");
        Assert.Single(b.Log.Lines, l => l.Message == "Version.OnLaunch called");
    }

    private static int IndexOf(IReadOnlyList<string> lines, string text)
    {
        for (int i = 0; i < lines.Count; i++) if (lines[i] == text || lines[i].EndsWith(" " + text, StringComparison.Ordinal)) return i;
        return -1;
    }
}
