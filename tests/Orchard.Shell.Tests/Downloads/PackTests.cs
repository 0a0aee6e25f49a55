// Content packs: the installed registry and its lookups, in-engine loads, and names and archives
// from outside that must write nothing where they should not.
using System.Text;
using Extension;
using Framework;
using Orchard.Lua;

namespace Orchard.Shell.Tests.Downloads;

public class PackTests : IDisposable
{
    private readonly TestScene _d = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras().WithRecorders().WithContentServer();

    public void Dispose() => _d.Dispose();

    private const string Digest = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void The_listing_takes_manifests_and_digest_names_and_answers_the_lookups()
    {
        Directory.CreateDirectory(_d.Writable);
        string plain = Path.Combine(_d.Writable, "lobby2_15.manifest"), hashed = Path.Combine(_d.Writable, "lobby2_16." + Digest);
        foreach (var f in new[] { plain, hashed, Path.Combine(_d.Writable, "notes.txt") }) File.WriteAllText(f, "x");
        using var log = new LogCapture(_d.World);

        _d.Loads.Init(3);
        _d.Loads.AddManifest(plain);

        Assert.Equal(2, log.Messages.Count(m => m == "Subpack, add: " + plain + " lobby2_15"));
        var list = System.Text.Json.JsonDocument.Parse(_d.Loads.GetSubpackList()).RootElement.EnumerateArray()
            .Select(o => o.EnumerateObject().Single()).ToDictionary(p => p.Name, p => p.Value.GetString());
        Assert.Equal(new Dictionary<string, string?> { [plain] = "lobby2_15", [hashed] = "lobby2_16" }, list);

        Assert.True(_d.Loads.ExistSubpack("http://cdn/packs/lobby2_16.ffffffffffffffffffffffffffffffff", true));
        Assert.False(_d.Loads.ExistSubpack("http://cdn/packs/lobby2_16.ffffffffffffffffffffffffffffffff", false));
        Assert.True(_d.Loads.ExistSubpack("http://cdn/packs/lobby2_16." + Digest, false));
        Assert.False(_d.Loads.ExistSubpack("http://cdn/packs/lobby2_17." + Digest, true));
        Assert.Equal(hashed, _d.Loads.GetSubpackManifestPath("http://cdn/packs/lobby2_16.*"));
        Assert.Equal(Path.Combine(_d.Writable, "lobby2_17.*"), _d.Loads.GetSubpackManifestPath("http://cdn/packs/lobby2_17.*"));
        Assert.Equal("lobby2", _d.Loads.GetSubpackName("lobby2_15." + Digest));
        Assert.Equal(Path.Combine(_d.DownloadTemp, "lobby2"), _d.Loads.GetDownloadTempFolder("lobby2_15." + Digest));
        Assert.True(Directory.Exists(Path.Combine(_d.DownloadTemp, "lobby2")));
    }

    [Fact]
    public void An_in_engine_load_reports_progress_and_installs_and_a_second_load_of_the_url_is_an_error()
    {
        var pack = PackArchive.Build("slot7_3");
        string path = "/packs/" + pack.Name;
        string url = _d.Server.Add(path, pack.Bytes);
        _d.Server.Faults(path).StallAt = 10;
        _d.State.SetGlobal("URL", url);
        _d.Run("XUtils = Extension.XUtils; XUtils.GetLoadManager():LoadSubpack(URL, rec('a'), true, false)");
        _d.Step();
        var error = Assert.ThrowsAny<Exception>(() => _d.Run("XUtils.GetLoadManager():LoadSubpack(URL, rec('b'), true, false)"));
        Assert.Contains("is loading already", error.Message);

        Assert.True(_d.Server.WaitForStall());
        _d.Server.Release();
        _d.StepUntil(() => _d.Recorded("a").Any(r => r.StartsWith("2", StringComparison.Ordinal)), DownloadSteps.Frames);
        var reports = _d.Recorded("a");
        string n = pack.Bytes.Length.ToString();
        Assert.Equal("1 0 0 0", reports[0]);
        Assert.Equal("1 " + n + " " + n + " 0", reports[^2]);
        Assert.Equal("2 nil", reports[^1]);
        Assert.Empty(_d.Recorded("b"));
        Assert.Equal(1, _d.Server.GetCount(path));
        Assert.Equal(Path.Combine(_d.Writable, pack.Name), _d.Loads.FindManifest("slot7_3"));
        Assert.Equal(pack.Files["slot7_3.manifest"], File.ReadAllBytes(Path.Combine(_d.Writable, pack.Name)));
        Assert.False(Directory.Exists(Path.Combine(_d.DownloadTemp, "slot7")));
    }

    [Fact]
    public void In_engine_loads_past_the_limit_wait_with_a_report_every_half_second()
    {
        var first = PackArchive.Build("slot7_3", seed: 3);
        var second = PackArchive.Build("slot8_1", seed: 4);
        string u1 = _d.Server.Add("/packs/" + first.Name, first.Bytes), u2 = _d.Server.Add("/packs/" + second.Name, second.Bytes);
        _d.Server.Faults("/packs/" + first.Name).StallAt = 0;
        _d.Loads.MAX_TASK_COUNT = 1;
        _d.Loads.LoadSubpack(u1, _d.Recorder("a"), true, false);
        _d.Loads.LoadSubpack(u2, _d.Recorder("b"), true, false);
        _d.Step(120); // two seconds
        Assert.InRange(_d.Recorded("b").Count, 4, 5);
        Assert.All(_d.Recorded("b"), r => Assert.Equal("5 0 0 0", r));
        Assert.Equal(0, _d.Server.GetCount("/packs/" + second.Name));

        Assert.True(_d.Server.WaitForStall());
        _d.Server.Release();
        _d.StepUntil(() => _d.Recorded("b").LastOrDefault() == "2 nil", DownloadSteps.Frames);
        Assert.Equal("2 nil", _d.Recorded("a")[^1]);
    }

    [Fact]
    public void An_in_engine_load_with_a_wrong_digest_installs_nothing()
    {
        var pack = PackArchive.Build("slot7_3");
        string url = _d.Server.Add("/packs/slot7_3." + Digest, pack.Bytes);
        _d.Loads.LoadSubpack(url, _d.Recorder("a"), true, false);
        _d.StepUntil(() => _d.Recorded("a").LastOrDefault()?.StartsWith("3") == true, DownloadSteps.Frames);
        Assert.Equal("3 1", _d.Recorded("a")[^1]);
        Assert.False(Directory.Exists(_d.Writable) && Directory.EnumerateFileSystemEntries(_d.Writable).Any());
    }

    // The last: a plain file name, but no pack name (nothing before a "_"); pictures need none.
    public static TheoryData<string, bool> HostileNames => new()
    {
        { "%2e%2e%2flobby2_15." + Digest, true },
        { "..%2Flobby2_15." + Digest, true },
        { "%2Ftmp%2Flobby2_15." + Digest, true },
        { "..%5Clobby2_15." + Digest, true },
        { "lobby2_15%0a." + Digest, true },
        { "..", true },
        { "", true },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_name_that_is_no_plain_pack_archive_name_is_refused_and_writes_nothing(string name, bool pictureRefused)
    {
        using var log = new LogCapture(_d.World);
        string url = _d.Server.BaseUrl + "/packs/" + name;
        _d.Loads.AddHttpWebLoadTask(url, _d.Recorder("bg"), false);
        _d.Loads.LoadSubpack(url, _d.Recorder("in"), true, false);
        _d.Loads.LoadWheelConfig(url, _d.Recorder("wheel"), false);
        if (pictureRefused) _d.Loads.LoadTexture(url, _d.Recorder("pic"));
        _d.Step(3);
        Assert.Equal("3 4", _d.Finals("bg"));
        Assert.Equal("3 4", _d.Finals("in"));
        Assert.Equal("3 4", _d.Finals("wheel"));
        Assert.Equal(pictureRefused ? "3" : "", _d.Finals("pic"));
        Assert.Equal(pictureRefused ? 4 : 3, log.Errors.Count());
        Assert.Equal(0, _d.Loads.RegisteredCount);
        Assert.Equal(0, _d.Server.GetCount("/packs/" + name));
        // the names would lead to the data folder, its parent, or /tmp
        string data = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(_d.Writable))!;
        Assert.All(Directory.EnumerateFiles(data, "*lobby2*", SearchOption.AllDirectories), f => Assert.Fail("written: " + f));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(data)!, "lobby2*"));
        Assert.Empty(Directory.EnumerateFiles("/tmp", "lobby2_15*"));
        Assert.False(Directory.Exists(_d.DownloadTemp) && Directory.EnumerateFiles(_d.DownloadTemp, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Only_the_background_paths_need_a_pack_name_in_the_address()
    {
        var pack = PackArchive.Build("bonus");
        string url = _d.Server.Add("/packs/" + pack.Name, pack.Bytes);
        string wheel = _d.Server.Add("/wheels/bonuswheel.json", Encoding.UTF8.GetBytes("{\"sectors\": 12}"));
        using var log = new LogCapture(_d.World);
        // Without a "_" the background transfer and the resumable wheel load cannot stage: refused.
        _d.Loads.AddHttpWebLoadTask(url, _d.Recorder("bg"), false);
        _d.Loads.LoadWheelConfig(wheel, _d.Recorder("resumable"), false);
        _d.Step(3);
        Assert.Equal("3 4", _d.Finals("bg"));
        Assert.Equal("3 4", _d.Finals("resumable"));
        // The in-engine pack and the in-memory wheel need none.
        _d.Loads.LoadSubpack(url, _d.Recorder("in"), true, false);
        _d.Loads.LoadWheelConfig(wheel, _d.Recorder("inner"), true);
        _d.StepUntil(() => _d.Finals("in").Length > 0 && _d.Finals("inner").Length > 0, DownloadSteps.Frames);
        Assert.Equal("2 nil", _d.Recorded("in")[^1]);
        Assert.Equal(Path.Combine(_d.Writable, pack.Name), _d.Loads.FindManifest("bonus"));
        Assert.StartsWith("2", _d.Finals("inner"));
        Assert.Equal(1, _d.Server.GetCount("/packs/" + pack.Name));
    }

    [Fact]
    public void Without_a_network_pack_and_wheel_loads_fail_at_once_and_send_nothing()
    {
        NetworkReachability.Of(_d.World).NetworkType = NetworkReachability.NotReachable;
        string pack = _d.Server.BaseUrl + "/packs/lobby2_15." + Digest, wheel = _d.Server.BaseUrl + "/wheels/wheel1_1.json";
        foreach (bool inner in new[] { true, false })
        {
            _d.Loads.LoadSubpack(pack, _d.Recorder("p" + inner), inner, false);
            _d.Loads.LoadWheelConfig(wheel, _d.Recorder("w" + inner), inner);
        }
        _d.Step(60);
        foreach (string tag in new[] { "pTrue", "pFalse", "wTrue", "wFalse" }) Assert.Equal("3 5 0 0", _d.Finals(tag));
        Assert.Equal(0, _d.Loads.RegisteredCount);
        Assert.Equal(0, _d.Server.GetCount("/packs/lobby2_15." + Digest) + _d.Server.GetCount("/wheels/wheel1_1.json"));

        NetworkReachability.Of(_d.World).NetworkType = NetworkReachability.CarrierDataNetwork;
        _d.Loads.LoadWheelConfig(wheel, _d.Recorder("mobile"), true);
        _d.StepUntil(() => _d.Recorded("mobile").LastOrDefault() is "3 3", DownloadSteps.Frames);
        Assert.Equal(1, _d.Server.GetCount("/wheels/wheel1_1.json"));
    }

    public static TheoryData<string, bool> BadArchives => new()
    {
        { "escaping entry", false },
        { "escaping entry", true },
        { "no manifest", false },
        { "no manifest", true },
        { "another pack's manifest", false },
        { "another pack's manifest", true },
        { "the base manifest", false },
        { "another pack's digest name", true },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_verified_archive_that_cannot_be_installed_fails_and_leaves_the_old_pack_as_it_was(string fault, bool inEngine)
    {
        var old = PackArchive.Build("lobby2_15", new Dictionary<string, byte[]> { ["a/shared"] = Encoding.UTF8.GetBytes("old shared"), ["b/old"] = Encoding.UTF8.GetBytes("old") });
        string oldUrl = _d.Server.Add("/packs/" + old.Name, old.Bytes);
        _d.Loads.AddHttpWebLoadTask(oldUrl, null, false);
        _d.StepUntilIdle();
        Assert.NotNull(_d.Loads.FindManifest("lobby2_15"));
        var before = Snapshot();

        var files = new Dictionary<string, byte[]> { ["a/shared"] = Encoding.UTF8.GetBytes("new shared") };
        if (fault == "escaping entry") files["../../evil_" + inEngine] = Encoding.UTF8.GetBytes("evil");
        if (fault == "another pack's manifest") files["lobby2_15.manifest"] = Encoding.UTF8.GetBytes("taken over");
        if (fault == "the base manifest") files["project.manifest"] = Encoding.UTF8.GetBytes("taken over");
        if (fault == "another pack's digest name") files[Path.GetFileName(old.Name)] = Encoding.UTF8.GetBytes("taken over");
        var bad = PackArchive.Build("lobby2_16", files, withManifest: fault != "no manifest");
        string url = _d.Server.Add("/packs/" + bad.Name, bad.Bytes);
        if (inEngine) _d.Loads.LoadSubpack(url, _d.Recorder("t"), true, false);
        else _d.Loads.AddHttpWebLoadTask(url, _d.Recorder("t"), false);
        _d.StepUntil(() => _d.Finals("t").Contains("3 2"), DownloadSteps.Frames);
        _d.StepUntilIdle();

        string n = bad.Bytes.Length.ToString();
        Assert.Equal(inEngine ? "3 2" : "5 0 0 0|3 2 " + n + " " + n, _d.Finals("t"));
        Assert.Equal(before, Snapshot());
        Assert.Null(_d.Loads.FindManifest("lobby2_16"));
        string data = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(_d.Writable))!;
        Assert.Empty(Directory.EnumerateFiles(data, "evil_*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(data)!, "evil_*"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(PackInstallerStaging()));
    }

    private string PackInstallerStaging()
    {
        string dir = Path.Combine(_d.DownloadTemp, ".install");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private string Snapshot() => string.Join("\n", Directory.EnumerateFiles(_d.Writable, "*", SearchOption.AllDirectories).Order()
        .Select(f => Path.GetRelativePath(_d.Writable, f) + "=" + XUtils.MD5file(f)));
}
