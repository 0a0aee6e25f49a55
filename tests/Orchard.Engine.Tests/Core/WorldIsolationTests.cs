using System.Text;

namespace Orchard.Engine.Tests.Core;

/// <summary>Two worlds in one process keep their logs, bundles and background work apart.</summary>
public sealed class WorldIsolationTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static byte[] Bundle(string name, params (string, AssetKind, byte[])[] entries) => BundleFormat.Write(name, entries);

    [Fact]
    public void Static_lines_go_to_the_world_that_runs_and_background_lines_to_the_world_they_belong_to()
    {
        using var sceneA = TestScene.Create();
        using var sceneB = TestScene.Create();
        World a = sceneA.World, b = sceneB.World;
        TestFrames framesA = sceneA.Frames, framesB = sceneB.Frames;
        using var logA = new LogCapture(a);
        using var logB = new LogCapture(b);
        var eventsA = new List<(string Message, int Thread)>();
        a.Logger.MessageLogged += (m, _, _, _) => eventsA.Add((m, Environment.CurrentManagedThreadId));

        var behaviourA = new SceneObject(a, "a").AddComponent<Speaker>();
        behaviourA.Line = "from a";
        new SceneObject(b, "b").AddComponent<Speaker>().Line = "from b";
        framesA.Step();
        framesB.Step();

        // A damaged asset decoded on a worker thread (no current world there) is still world a's line.
        var bundle = AssetBundle.LoadFromMemory(a, Bundle("bad.ass", ("Broken", AssetKind.Texture, new byte[] { 1, 2, 3 })))!;
        var request = bundle.LoadAssetAsync<Texture2D>("Broken");
        var worker = new Thread(() => framesA.Scheduler.RunPending());
        worker.Start();
        worker.Join();
        Assert.DoesNotContain(eventsA, e => e.Message.StartsWith("Cannot load asset", StringComparison.Ordinal));
        framesA.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);

        Assert.Contains("from a", logA.Messages);
        Assert.DoesNotContain("from b", logA.Messages);
        Assert.Contains("from b", logB.Messages);
        Assert.DoesNotContain("from a", logB.Messages);
        Assert.Contains(logA.Errors, m => m.StartsWith("Cannot load asset", StringComparison.Ordinal));
        Assert.DoesNotContain(logB.Lines, l => l.Type == LogType.Error);
        // The event for the worker's line came at a's next frame, on the main thread.
        var late = Assert.Single(eventsA, e => e.Message.StartsWith("Cannot load asset", StringComparison.Ordinal));
        Assert.Equal(Environment.CurrentManagedThreadId, late.Thread);

        Assert.Equal(new[] { bundle }, AssetBundle.GetAllLoaded(a));
        Assert.Empty(AssetBundle.GetAllLoaded(b));
    }

    [Fact]
    public void Without_a_current_world_static_lines_go_to_the_process_logger()
    {
        Logger? seen = null;
        var t = new Thread(() => seen = Log.Default);
        t.Start();
        t.Join();
        Assert.Same(Log.Process, seen);
        using var w = new World(_dir["w"]);
        Assert.Same(w.Logger, Log.Default);
        Assert.Same(w.Logger, w.Services.Get<Logger>());
    }

    private sealed class Speaker : Behaviour
    {
        public string Line = "";
        protected override void Update() { if (Line.Length > 0) { Log.Info(Line); Line = ""; } }
    }

    [Fact]
    public void A_bundle_load_waits_for_the_scheduler_and_reading_it_early_decodes_at_once()
    {
        using var scene = TestScene.Create();
        var (w, frames) = (scene.World, scene.Frames);
        var b = AssetBundle.LoadFromMemory(w, Bundle("t.ass", ("Words", AssetKind.Text, Encoding.UTF8.GetBytes("hi")),
            ("More", AssetKind.Text, Encoding.UTF8.GetBytes("there"))))!;

        var queued = b.LoadAssetAsync<TextAsset>("Words");
        for (int i = 0; i < 3; i++) w.Step(FrameHost.DefaultFrameSeconds); // frames alone never run background work
        Assert.False(queued.IsDone);
        Assert.Equal(1, frames.Scheduler.Pending);
        frames.Step();
        Assert.True(queued.IsDone);
        Assert.Equal("hi", ((TextAsset)queued.Asset!).Text);

        // Nothing has run the queued decode yet: the main thread does it instead of waiting forever.
        var early = b.LoadAssetAsync<TextAsset>("More");
        Assert.Equal("there", ((TextAsset)early.Asset!).Text);
        frames.RunBackground();
        Assert.Same(early.Asset, b.LoadAsset<TextAsset>("More"));
    }

    [Fact]
    public void Step_until_is_bounded_by_frames_and_counts_them()
    {
        using var w = new World(_dir["w"]);
        var host = new FrameHost(w);
        Assert.Equal(-1, host.TryStepUntil(() => false, 25));
        Assert.Equal(25, host.FramesStepped);
        Assert.Equal(25, w.Time.FrameCount);
        Assert.Equal(3, host.TryStepUntil(() => w.Time.FrameCount >= 28, 10));
        Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 2));
    }
}
