// Transfers that stop hearing from the server end after their idle time on the frame clock, with
// their documented failure, and keep what they already wrote for the next attempt.
using System.Text;
using Framework;
using Orchard.Engine;
using Orchard.TestSupport;

namespace Orchard.Shell.Tests.Downloads;

public class StallTests : IDisposable
{
    private readonly TestScene _d = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras().WithRecorders().WithContentServer();
    private readonly LoopbackHttpServer _silent = new(_ => null);

    public void Dispose()
    {
        _d.Server.Release();
        _silent.Dispose();
        _d.Dispose();
    }

    private const int Stall = 100;

    public static TheoryData<string, double, int, string, string?> Stalls => new()
    {
        // kind, idle seconds, signs of life before the stall (answer heads, then the body's first
        // bytes), final reports, partial file kept (relative to the download root)
        { "background body", 30, 3, "5 0 0 0|3 5 0 0", "slot7/" },
        { "background head", 30, 0, "5 0 0 0|3 5 0 0", null },
        { "in-engine pack", 30, 2, "3 3", null },
        { "wheel in memory", 30, 2, "3 3", null },
        { "wheel resumable", 10, 2, "5 0 0 0|3 3", "wheel7/wheel7_12.json" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_transfer_fails_after_its_idle_time_and_not_before(string kind, double idle, int touches, string finals, string? partial)
    {
        var pack = PackArchive.Build("slot7_3");
        byte[] config = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(i => "{\"slot\":" + i + "},")));
        bool wheel = kind.StartsWith("wheel", StringComparison.Ordinal);
        string path = wheel ? "/wheels/wheel7_12.json" : "/packs/" + pack.Name;
        string url = _d.Server.Add(path, wheel ? config : pack.Bytes);
        _d.Server.Faults(path).StallAt = Stall;
        if (kind == "background head") url = _silent.Url + "packs/" + pack.Name;
        var f = _d.Recorder("t");
        switch (kind)
        {
            case "background body" or "background head": _d.Loads.AddHttpWebLoadTask(url, f, false); break;
            case "in-engine pack": _d.Loads.LoadSubpack(url, f, true, false); break;
            case "wheel in memory": _d.Loads.LoadWheelConfig(url, f, true); break;
            default: _d.Loads.LoadWheelConfig(url, f, false); break;
        }
        // A resumable wheel sends its GET once the HEAD is answered; its first progress report says so.
        if (kind == "wheel resumable") _d.StepUntil(() => _d.Recorded("t").Any(r => r.StartsWith("1 ", StringComparison.Ordinal)), DownloadSteps.Frames);
        _d.Step(2);
        Assert.True(kind == "background head" ? _silent.WaitForRequests(1) : _d.Server.WaitForStall());
        // The clock starts once the bytes before the stall are in, and a frame has seen them.
        Assert.True(RequestDeadlines.Of(_d.World).WaitForTouches(touches, TimeSpan.FromSeconds(30)));
        var frames = _d.Frames;
        frames.Step(1, 0);

        frames.Step((int)(idle * 10) - 2, 0.1);
        Assert.DoesNotContain(_d.Recorded("t"), r => r.StartsWith('3'));
        frames.Step(4, 0.1);
        frames.StepUntil(() => _d.Recorded("t").Any(r => r.StartsWith('3')), 600, 0.1);
        frames.Step(2, 0);
        Assert.Equal(finals, _d.Finals("t"));
        if (partial is not null)
        {
            string file = partial.EndsWith('/') ? Path.Combine(_d.DownloadTemp, partial, pack.Name) : Path.Combine(_d.DownloadTemp, partial);
            Assert.Equal(Stall, new FileInfo(file).Length);
        }
    }
}
