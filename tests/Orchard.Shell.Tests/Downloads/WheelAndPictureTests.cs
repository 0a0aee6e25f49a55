// Wheel configurations (in memory and resumable) and downloaded pictures: lookups, reports, and
// files that are renamed into place whole, never written where they are read.
using System.Text;
using Extension;
using Framework;

namespace Orchard.Shell.Tests.Downloads;

public class WheelAndPictureTests : IDisposable
{
    private readonly TestScene _d = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras().WithRecorders().WithContentServer();

    public void Dispose() => _d.Dispose();

    private static readonly byte[] Config = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(i => "{\"slot\":" + i + "},")));

    private string WheelDir => XUtils.GetResWheelConfigPath();

    public static TheoryData<string, string, string?> Latest => new()
    {
        { "wheel7_3.json wheel7_12.json wheel7_x.json wheel8_20.json", "wheel7", "wheel7_12.json" },
        { "wheel7_0.json", "wheel7", null },
    };

    [Theory]
    [MemberData(nameof(Latest))]
    public void The_latest_version_of_a_wheel_is_found_among_the_stored_files(string files, string id, string? expected)
    {
        Directory.CreateDirectory(WheelDir);
        foreach (var f in files.Split(' ')) File.WriteAllText(Path.Combine(WheelDir, f), f);
        _d.Loads.InitWheelConfig();
        Assert.Equal(expected is null ? null : Path.Combine(WheelDir, expected), _d.Loads.GetWheelConfigUri(id));
        Assert.Equal(files.Split(' ').Length, System.Text.Json.JsonDocument.Parse(_d.Loads.GetWheelConfigList()).RootElement.GetArrayLength());
    }

    // partial: bytes already staged (-1 none, "long" more than the file)
    public static TheoryData<string, int, bool, string, string?> Resumable => new()
    {
        { "fresh", -1, false, "5 0 0 0|2 nil", "bytes=0-N" },
        { "resumed", 1000, false, "5 0 0 0|2 nil", "bytes=1000-N" },
        { "complete", int.MaxValue, false, "5 0 0 0|2 nil", null },
        { "longer", int.MaxValue, true, "5 0 0 0|2 nil", "bytes=0-N" },
        { "range ignored", 1000, false, "5 0 0 0|2 nil", "bytes=1000-N" },
    };

    [Theory]
    [MemberData(nameof(Resumable))]
    public void A_resumable_wheel_load_ends_with_the_whole_file_in_place(string name, int partial, bool longer, string expected, string? range)
    {
        string path = "/wheels/wheel7_12.json";
        string url = _d.Server.Add(path, Config);
        if (name == "range ignored") _d.Server.Faults(path).IgnoreRange = true;
        string staged = Path.Combine(_d.DownloadTemp, "wheel7", "wheel7_12.json");
        if (partial >= 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
            byte[] prefix = Config[..Math.Min(partial, Config.Length)];
            File.WriteAllBytes(staged, longer ? prefix.Concat(new byte[] { 1, 2, 3 }).ToArray() : prefix);
        }
        _d.Loads.LoadWheelConfig(url, _d.Recorder("w"), false);
        _d.StepUntil(() => _d.Recorded("w").LastOrDefault() is { } last && last[0] is '2' or '3' or '4', DownloadSteps.Frames);

        Assert.Equal(expected, _d.Finals("w"));
        string target = Path.Combine(WheelDir, "wheel7_12.json");
        Assert.Equal(Config, File.ReadAllBytes(target));
        Assert.Equal(target, _d.Loads.GetWheelConfigByRemoteUri(url));
        Assert.Equal(range is null ? Array.Empty<string>() : new[] { range.Replace("N", Config.Length.ToString()) }, _d.Server.RangesSeen(path));
        if (name == "complete") Assert.Equal("1 1 " + Config.Length + " " + Config.Length, _d.Recorded("w")[1]);
        Assert.False(Directory.Exists(Path.Combine(_d.DownloadTemp, "wheel7")));
    }

    [Fact]
    public void A_failed_wheel_load_keeps_the_old_file_whole_and_the_partial_for_the_next_load()
    {
        string path = "/wheels/wheel7_12.json";
        string url = _d.Server.Add(path, Config);
        string target = Path.Combine(WheelDir, "wheel7_12.json");
        Directory.CreateDirectory(WheelDir);
        File.WriteAllText(target, "the old configuration");
        using var reader = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        _d.Server.Faults(path).CutAt = 1500;
        _d.Loads.LoadWheelConfig(url, _d.Recorder("a"), false);
        _d.StepUntil(() => _d.Finals("a").Contains("3 3"), DownloadSteps.Frames);
        Assert.Equal("5 0 0 0|3 3", _d.Finals("a"));
        Assert.Equal("the old configuration", File.ReadAllText(target));

        _d.Server.Faults(path).CutAt = null;
        _d.Loads.LoadWheelConfig(url, _d.Recorder("b"), false);
        _d.StepUntil(() => _d.Finals("b").EndsWith("2 nil"), DownloadSteps.Frames);
        Assert.Equal(new[] { "bytes=0-" + Config.Length, "bytes=1500-" + Config.Length }, _d.Server.RangesSeen(path));
        Assert.Equal(Config, File.ReadAllBytes(target));
        // the old file was replaced, not rewritten: a reader that had it open still reads it whole
        Assert.Equal("the old configuration", new StreamReader(reader).ReadToEnd());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wheel_url_still_loading_makes_no_call(bool inMemory)
    {
        string path = "/wheels/wheel9_2.json";
        string url = _d.Server.Add(path, Config);
        _d.Loads.LoadWheelConfig(url, _d.Recorder("a"), inMemory);
        _d.Step();
        var second = _d.Recorder("b");
        _d.Loads.LoadWheelConfig(url, second, inMemory);
        Assert.Equal(0, second.RefCount);
        _d.StepUntil(() => _d.Recorded("a").LastOrDefault() == "2 nil", DownloadSteps.Frames);
        Assert.Empty(_d.Recorded("b"));
        Assert.Equal(Config, File.ReadAllBytes(Path.Combine(WheelDir, "wheel9_2.json")));
        if (inMemory)
        {
            var reports = _d.Recorded("a");
            Assert.Equal("1 0 0 0", reports[0]);
            Assert.Equal("1 " + Config.Length + " " + Config.Length + " 0", reports[^2]);
        }
    }

    [Fact]
    public void A_wheel_missing_on_the_server_reports_missing()
    {
        _d.Loads.LoadWheelConfig(_d.Server.BaseUrl + "/wheels/wheel1_1.json", _d.Recorder("a"), false);
        _d.Loads.LoadWheelConfig(_d.Server.BaseUrl + "/wheels/wheel2_1.json", _d.Recorder("b"), true);
        _d.StepUntil(() => _d.Recorded("a").Count >= 2 && _d.Recorded("b").Count >= 2, DownloadSteps.Frames);
        Assert.Equal("5 0 0 0|4 0", _d.Finals("a"));
        Assert.Equal("3 3", _d.Finals("b"));
        Assert.False(Directory.Exists(WheelDir) && Directory.EnumerateFiles(WheelDir).Any());
    }

    [Fact]
    public void A_wheel_whose_head_gets_no_answer_reports_missing()
    {
        using var silent = new LoopbackHttpServer(_ => null);
        _d.Loads.LoadWheelConfig(silent.Url + "wheels/wheel3_1.json", _d.Recorder("a"), false);
        _d.Step(2);
        Assert.True(silent.WaitForRequests(1));
        // The HEAD's 10 seconds pass on the frame clock.
        _d.StepUntil(() => _d.Recorded("a").Count >= 2, 200, 0.1);
        Assert.Equal("5 0 0 0|4 0", _d.Finals("a"));
    }

    private static byte[] Picture(int seed) { var b = new byte[700]; new Random(seed).NextBytes(b); return b; }

    [Fact]
    public void A_picture_is_stored_under_its_digest_once_and_a_present_one_makes_no_call()
    {
        byte[] pic = Picture(1);
        string name = XUtils.MD5file(pic) + ".png";
        string url = _d.Server.Add("/pictures/" + name, pic);
        _d.Loads.LoadTexture(url, _d.Recorder("a"));
        _d.StepUntil(() => _d.Recorded("a").Count == 1, DownloadSteps.Frames);
        Assert.Equal("2", _d.Finals("a"));
        string file = Path.Combine(XUtils.GetResTexturePath(), name);
        Assert.Equal(pic, File.ReadAllBytes(file));

        var again = _d.Recorder("b");
        _d.Loads.LoadTexture(url, again);
        _d.Step(30);
        Assert.Empty(_d.Recorded("b"));
        Assert.Equal(0, again.RefCount);
        Assert.Equal(1, _d.Server.GetCount("/pictures/" + name));

        Assert.False(_d.Loads.HasTexture(name, file, false, true));
        Assert.False(File.Exists(file));
    }

    [Theory]
    [InlineData("wrong digest")]
    [InlineData("missing")]
    [InlineData("no url")]
    public void A_picture_that_cannot_be_stored_fails_and_writes_nothing(string fault)
    {
        byte[] pic = Picture(2);
        string name = (fault == "wrong digest" ? XUtils.MD5file(Picture(3)) : XUtils.MD5file(pic)) + ".png";
        string url = fault == "missing" ? _d.Server.BaseUrl + "/pictures/" + name : fault == "no url" ? "" : _d.Server.Add("/pictures/" + name, pic);
        _d.Loads.LoadTexture(url, _d.Recorder("a"));
        _d.StepUntil(() => _d.Recorded("a").Count == 1, DownloadSteps.Frames);
        Assert.Equal(fault == "no url" ? "4" : "3", _d.Finals("a"));
        string dir = XUtils.GetResTexturePath();
        Assert.False(Directory.Exists(dir) && Directory.EnumerateFiles(dir).Any());
        Assert.False(Directory.Exists(_d.DownloadTemp) && Directory.EnumerateFiles(_d.DownloadTemp, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_picture_request_without_any_response_makes_no_call_and_lets_the_function_go()
    {
        var func = _d.Recorder("a");
        _d.Loads.LoadTexture(DownloadSteps.RefusedUrl("/pictures/" + XUtils.MD5file(Picture(5)) + ".png"), func);
        _d.StepUntil(() => func.RefCount == 0, DownloadSteps.Frames);
        _d.Step(5);
        Assert.Empty(_d.Recorded("a"));
    }
}
