// Background pack transfers against a real server on 127.0.0.1: resumption, verification,
// installation, the report sequence of each outcome, faults of the server, and scheduling.
using Framework;

namespace Orchard.Shell.Tests.Downloads;

public class TransferTests : IDisposable
{
    private readonly TestScene _d = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras().WithRecorders().WithContentServer();

    public void Dispose() => _d.Dispose();

    private const int Size = 1000;

    // partial: bytes of the archive already staged (-1 none); wrongPartial: those bytes are not
    // the archive's; expected: the reports other than progress, "n" standing for the total.
    public static TheoryData<string, int, bool, string, string, bool, string?> Transfers => new()
    {
        { "resumes a partial", 400, false, "", "5 0 0 0|2 1 n n", true, "bytes=400-" },
        { "fetches from nothing", -1, false, "", "5 0 0 0|2 1 n n", true, "bytes=0-" },
        { "complete and right", Size, false, "", "5 0 0 0|2 1 n n|2 1 n n", true, null },
        { "complete and wrong", Size, true, "", "5 0 0 0|2 1 n n|3 1 n n", false, null },
        { "missing on the server", -1, false, "404", "5 0 0 0|4 0 0 0", false, null },
        { "HEAD answered 500", -1, false, "head500", "5 0 0 0|4 0 0 0", false, null },
        { "connection refused", -1, false, "refused", "5 0 0 0|3 5 0 0", false, null },
        { "range ignored", 400, false, "ignore-range", "5 0 0 0|2 1 n n", true, "bytes=400-" },
        { "range answered from elsewhere", 400, false, "lie-range", "5 0 0 0|3 5 0 0", false, "bytes=400-" },
        { "no length", -1, false, "no-length", "5 0 0 0|2 1 0 -1|3 1 0 -1", false, null },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public void A_transfer_reports_its_outcome_and_installs_only_a_verified_pack(string name, int partial, bool wrongPartial, string fault, string expected, bool installed, string? range)
    {
        _ = name;
        var pack = PackArchive.Build("lobby2_15", size: Size);
        string path = "/packs/" + pack.Name;
        string url = fault == "refused" ? DownloadSteps.RefusedUrl(path) : _d.Server.Add(path, pack.Bytes);
        var faults = _d.Server.Faults(path);
        switch (fault)
        {
            case "404": faults.Status = 404; break;
            case "head500": faults.HeadStatus = 500; break;
            case "ignore-range": faults.IgnoreRange = true; break;
            case "lie-range": faults.LieRangeStart = 0; break;
            case "no-length": faults.NoContentLength = true; break;
        }
        string partialPath = Path.Combine(_d.DownloadTemp, "lobby2", pack.Name);
        if (partial >= 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(partialPath)!);
            byte[] staged = pack.Bytes[..partial];
            if (wrongPartial) staged = staged.Select(b => (byte)~b).ToArray();
            File.WriteAllBytes(partialPath, staged);
        }

        _d.Loads.AddHttpWebLoadTask(url, _d.Recorder("t"), false);
        _d.StepUntilIdle();

        Assert.Equal(expected.Replace("n", Size.ToString()), _d.Finals("t"));
        Assert.Equal(range is null ? Array.Empty<string>() : new[] { range }, _d.Server.RangesSeen(path));
        string manifest = Path.Combine(_d.Writable, pack.Name);
        Assert.Equal(installed, File.Exists(manifest));
        Assert.Equal(installed, _d.Loads.FindManifest("lobby2_15") == manifest);
        Assert.False(File.Exists(Path.Combine(_d.Writable, "lobby2_15.manifest")));
        if (installed)
        {
            Assert.Equal(pack.Files["lobby2_15.manifest"], File.ReadAllBytes(manifest));
            foreach (var (entry, data) in pack.Files.Where(f => !f.Key.EndsWith(".manifest")))
                Assert.Equal(data, File.ReadAllBytes(Path.Combine(_d.Writable, entry)));
            Assert.False(Directory.Exists(Path.Combine(_d.DownloadTemp, "lobby2")), "the pack's staging folder is left behind");
        }
        else Assert.All(pack.Files.Keys.Where(k => !k.EndsWith(".manifest")), k => Assert.False(File.Exists(Path.Combine(_d.Writable, k))));
        if (fault == "lie-range" || expected.Contains("|3 1 ")) Assert.True(!File.Exists(partialPath) || new FileInfo(partialPath).Length == 0, "a partial that cannot be resumed is kept");
        if (partial > 0 && fault is "404" or "refused") Assert.Equal(partial, new FileInfo(partialPath).Length);
        if (name == "resumes a partial") Assert.Equal("1 0.4 400 1000", _d.Recorded("t")[1]);
        if (fault == "ignore-range") Assert.Equal(Size, _d.Server.BytesServed(path));
    }

    [Fact]
    public void A_cut_transfer_keeps_its_partial_and_the_next_task_fetches_exactly_the_rest()
    {
        var pack = PackArchive.Build("lobby2_15", size: Size);
        string path = "/packs/" + pack.Name;
        string url = _d.Server.Add(path, pack.Bytes);
        _d.Server.Faults(path).CutAt = Size / 2;
        _d.Loads.AddHttpWebLoadTask(url, _d.Recorder("a"), false);
        _d.StepUntilIdle();
        Assert.Equal("5 0 0 0|3 5 0 0", _d.Finals("a"));
        Assert.Equal(Size / 2, new FileInfo(Path.Combine(_d.DownloadTemp, "lobby2", pack.Name)).Length);

        _d.Server.Faults(path).CutAt = null;
        _d.Loads.AddHttpWebLoadTask(url, _d.Recorder("b"), false);
        _d.StepUntilIdle();
        Assert.Equal("5 0 0 0|2 1 1000 1000", _d.Finals("b"));
        Assert.Equal(new[] { "bytes=0-", "bytes=500-" }, _d.Server.RangesSeen(path));
        Assert.Equal(Size, _d.Server.BytesServed(path));
        Assert.True(_d.Loads.ExistSubpack(url, false));
    }

    [Fact]
    public void Five_waiting_tasks_start_at_once_then_every_two_seconds_then_one_per_frame()
    {
        _d.Loads.MAX_TASK_COUNT = 3;
        for (int i = 0; i < 5; i++)
            _d.Loads.AddHttpWebLoadTask(DownloadSteps.RefusedUrl($"/packs/p{i}_1.0123456789abcdef0123456789abcdef"), null, false);
        var starts = new List<int>();
        int waiting = _d.Loads.WaitingCount;
        for (int frame = 1; frame <= 400 && waiting > 0; frame++)
        {
            _d.Step();
            int now = _d.Loads.WaitingCount;
            for (int k = now; k < waiting; k++) starts.Add(frame);
            waiting = now;
        }
        Assert.Equal(5, starts.Count);
        Assert.Equal(1, starts[0]);
        Assert.InRange(starts[1] - starts[0], 119, 122);
        Assert.InRange(starts[2] - starts[1], 119, 122);
        Assert.Equal(new[] { 1, 1 }, new[] { starts[3] - starts[2], starts[4] - starts[3] });
    }

    [Fact]
    public void A_removed_running_task_reports_nothing_more_and_a_new_registration_of_its_url_waits_for_the_file()
    {
        var pack = PackArchive.Build("lobby2_15", size: Size);
        string path = "/packs/" + pack.Name;
        string url = _d.Server.Add(path, pack.Bytes);
        _d.Server.Faults(path).StallAt = 300;
        _d.Loads.AddHttpWebLoadTask(url, _d.Recorder("old"), false);
        _d.StepUntil(() => _d.Recorded("old").Count >= 2, DownloadSteps.Frames); // the GET is out
        Assert.True(_d.Server.WaitForStall());
        _d.Loads.SubHttpWebLoadTask(url);
        int heard = _d.Recorded("old").Count;

        _d.Loads.AddHttpWebLoadTask(url, _d.Recorder("new"), false);
        _d.Step(5);
        Assert.Equal(1, _d.Loads.WaitingCount); // the old job still holds the partial file
        Assert.Equal(1, _d.Loads.RunningCount);

        _d.Server.Release();
        _d.StepUntilIdle();
        Assert.Equal(heard, _d.Recorded("old").Count);
        Assert.Equal("5 0 0 0|2 1 1000 1000", _d.Finals("new")); // the old job installed and removed the partial
        Assert.True(_d.Loads.ExistSubpack(url, false));
    }

    [Fact]
    public void Two_versions_of_one_pack_download_at_once_and_both_install()
    {
        var v15 = PackArchive.Build("lobby2_15", seed: 15);
        var v16 = PackArchive.Build("lobby2_16", seed: 16);
        _d.Server.Faults("/packs/" + v15.Name).StallAt = 50;
        string u15 = _d.Server.Add("/packs/" + v15.Name, v15.Bytes), u16 = _d.Server.Add("/packs/" + v16.Name, v16.Bytes);
        _d.Loads.AddHttpWebLoadTask(u15, _d.Recorder("a"), false);
        _d.Loads.AddHttpWebLoadTask(u16, _d.Recorder("b"), false);
        _d.StepUntil(() => _d.Recorded("a").Count >= 2, DownloadSteps.Frames);
        Assert.True(_d.Server.WaitForStall());
        _d.StepUntil(() => _d.Finals("b").EndsWith("|2 1 " + v16.Bytes.Length + " " + v16.Bytes.Length), DownloadSteps.Frames);
        Assert.True(File.Exists(Path.Combine(_d.DownloadTemp, "lobby2", v15.Name)), "the other version's partial was deleted");
        _d.Server.Release();
        _d.StepUntilIdle();
        Assert.EndsWith("|2 1 " + v15.Bytes.Length + " " + v15.Bytes.Length, _d.Finals("a"));
        Assert.NotNull(_d.Loads.FindManifest("lobby2_15"));
        Assert.NotNull(_d.Loads.FindManifest("lobby2_16"));
        Assert.False(Directory.Exists(Path.Combine(_d.DownloadTemp, "lobby2")));
    }

    [Fact]
    public void A_registered_url_is_not_registered_twice()
    {
        using var log = new LogCapture(_d.World);
        string url = DownloadSteps.RefusedUrl("/packs/p_1.0123456789abcdef0123456789abcdef");
        var second = _d.Recorder("second");
        _d.Loads.AddHttpWebLoadTask(url, _d.Recorder("first"), false);
        _d.Loads.AddHttpWebLoadTask(url, second, true);
        Assert.Equal(1, _d.Loads.WaitingCount);
        Assert.Equal(0, second.RefCount);
        Assert.Contains("_netDownLoadTasks Have already had task: " + url, log.Messages);
        _d.StepUntilIdle();
        Assert.Equal("5 0 0 0|3 5 0 0", _d.Finals("first"));
        Assert.Empty(_d.Recorded("second"));
    }

    public static TheoryData<long, string, long> Ranges => new()
    {
        { 3L << 30, "bytes 3221225472-3221225999/3221226000", 3221225472 },
        { 400, "bytes 400-999/1000", 400 },
        { 0, "bytes */1000", -1 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Offsets_past_two_gibibytes_keep_their_value(long have, string contentRange, long start)
    {
        Assert.Equal("bytes=" + have.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-", LoadManager.RangeHeader(have));
        Assert.Equal(start, LoadManager.RangeStart(contentRange));
    }
}
