// The desktop web view's cost to the game (needs a display: run under xvfb-run).
//   open to finished - a web view component opening a local page, timed from the call to the
//           page-finished notification on the main thread, against the helper's own time from
//           its process start to the same page finished (goal: at most 1.2x);
//   frames - whole frames of a game window (world step, draw lists, submit, swap) drawing moving
//           sprites, with a view open over part of it on an animated page, against the same
//           window with the view closed, median and 99th percentile (goal: at most 1.1x), and the
//           bytes the main thread allocates over those frames with the view open (goal: as many as
//           with a view on the quiet backend: the bridge allocates nothing while idle).
// The samples of both sides of each row alternate.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Orchard.Desktop.Native;
using Orchard.Desktop.Rendering;
using Orchard.Engine;
using Orchard.TestSupport;
using Orchard.Ui;
using Raylib_cs;

namespace Orchard.Bench.WebViewBench;

public static class WebViewBench
{
    public const string Command = "webview";

    private const string Animated = "<html><body style=\"margin:0\"><div id=b style=\"width:80px;height:80px;background:#f40\"></div><script>"
        + "var x = 0; function f() { x = (x + 3) % 600; document.getElementById('b').style.transform = 'translateX(' + x + 'px)'; requestAnimationFrame(f); } requestAnimationFrame(f);"
        + "</script></body></html>";

    public static int Run(string[] args)
    {
        int samples = 5, frames = 600;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--samples") samples = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("error: the web view benchmark needs a display (run it under xvfb-run).");
            return 2;
        }
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, Encoding.UTF8.GetBytes(Animated), ("Content-Type", "text/html")));
        string url = server.Url + "web/animated.html";
        using var dir = new TempDir("orchard-bench");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(800, 600, "web view bench");
        Raylib.SetTargetFPS(0);
        var world = new World(dir.Path);
        world.Services.Set<IBackgroundScheduler>(new ThreadPoolScheduler());
        // The bench shows only its own local page; its web process runs without the sandbox, which
        // cannot start where benchmarks run as root.
        var backend = new DesktopWebViewBackend(world, new RaylibGameWindow(world)) { SandboxOff = true };
        WebViewService.Of(world).Backend = backend;
        BuildScene(world);
        var renderer = new DrawListRenderer();
        var host = new WindowFrames(world, renderer);
        host.Step(1);

        var open = new List<double>();
        var inside = new List<double>();
        var framesOpen = new List<double>();
        var framesClosed = new List<double>();
        var stepsOpen = new List<double>();
        var stepsClosed = new List<double>();
        // Some samples' frames allocate a little for the runtime's own reasons, open or closed alike:
        // the fewest bytes of any sample is the steady frame, and open minus closed is the view's part.
        long idleBytes = long.MaxValue, closedBytes = long.MaxValue, extraBytes = long.MinValue;
        for (int s = 0; s < samples; s++)
        {
            var view = new SceneObject(world, "Bench web view " + s).AddComponent<WebView>();
            // Over part of the window, so the game draws around it.
            view.Frame = new WebViewFrame(100, 80, 600, 440);
            bool finished = false;
            view.OnPageFinished += (_, _, _) => finished = true;
            var clock = Stopwatch.StartNew();
            view.Load(url);
            view.Show(false, WebViewEdge.None, 0);
            for (int i = 0; i < 100_000 && !finished; i++)
            {
                host.Step(1);
                if (!finished) world.Dispatcher.WaitForPost(TimeSpan.FromSeconds(60));
            }
            if (!finished) { Console.Error.WriteLine("error: the page never finished" + (view.UnavailableReason is { } r ? ": " + r : "")); return 1; }
            open.Add(clock.Elapsed.TotalMilliseconds);
            inside.Add(backend.LastHelperSinceStartMilliseconds);

            host.Step(60); // past the show
            framesOpen.AddRange(StepTimed(host, frames, stepsOpen, out long bytes));
            idleBytes = Math.Min(idleBytes, bytes);
            view.SceneObject.Destroy();
            host.Step(1);
            framesClosed.AddRange(StepTimed(host, frames, stepsClosed, out long shut));
            closedBytes = Math.Min(closedBytes, shut);
            extraBytes = Math.Max(extraBytes, bytes - shut);
        }
        // The same component on the quiet backend: what the frame's update of any behaviour costs, the bridge left out.
        WebViewService.Of(world).Backend = new AbsentWebViewBackend("measuring");
        var quiet = new SceneObject(world, "Quiet web view").AddComponent<WebView>();
        StepTimed(host, frames, null, out long quietBytes);
        quiet.SceneObject.Destroy();
        host.Step(1);
        world.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();

        Console.WriteLine($"open to page finished: median {Median(open):0.0} ms (min {open.Min():0.0}, max {open.Max():0.0}); "
            + $"helper's own start to finished: median {Median(inside):0.0} ms; ratio {Median(open) / Median(inside):0.00}x (goal at most 1.2x)");
        Console.WriteLine($"window frame with the view open: median {Median(framesOpen) * 1000:0.0} us, p99 {P99(framesOpen) * 1000:0.0} us; "
            + $"closed: median {Median(framesClosed) * 1000:0.0} us, p99 {P99(framesClosed) * 1000:0.0} us; "
            + $"ratio median {Median(framesOpen) / Median(framesClosed):0.00}x, p99 {P99(framesOpen) / P99(framesClosed):0.00}x (goal at most 1.1x)");
        Console.WriteLine($"the world step alone (the view's work on the main thread): p99 open {P99(stepsOpen) * 1000:0.0} us, closed {P99(stepsClosed) * 1000:0.0} us");
        Console.WriteLine($"bytes the main thread allocated over {frames} frames (fewest of any sample): view open {idleBytes}, closed {closedBytes}, a view on the quiet backend {quietBytes}; "
            + $"most of any sample with the view open over the same sample closed: {extraBytes}");
        return 0;
    }

    /// <summary>Whole window frames: the world's step, then its draw lists drawn and the buffers swapped.</summary>
    private sealed class WindowFrames(World world, DrawListRenderer renderer)
    {
        /// <summary>When set, the world step's own time of each frame goes here.</summary>
        public List<double>? Steps;

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Step(FrameHost.DefaultFrameSeconds);
                Steps?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                WindowBench.Submit(world, renderer, new Raylib_cs.Color(18, 52, 34, 255));
            }
        }
    }

    // A camera, a widget root and 200 sprites that move every frame, so every frame is drawn.
    private static void BuildScene(World world)
    {
        var rootObj = WindowBench.CameraAndRoot(world, 800, 600, "Camera", "Root");
        var atlas = WindowBench.WhiteAtlas(world, 16, "Atlas");
        atlas.sprites.Add(new SpriteData("white", 0, 0, 16, 16));
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject(world, "Sprite" + i);
            o.Transform.SetParent(rootObj.Transform, false);
            var sprite = o.AddComponent<Sprite>();
            sprite.Atlas = atlas;
            sprite.SpriteName = "white";
            sprite.SetDimensions(24, 24);
            sprite.Color = new Orchard.Engine.Color((i % 7) / 7f, (i % 5) / 5f, (i % 3) / 3f, 1);
            sprite.Depth = i;
            o.AddComponent<Drift>().Phase = i;
        }
    }

    private sealed class Drift : Behaviour
    {
        public int Phase;
        private float _t;

        protected override void Update()
        {
            _t += World.Time.DeltaTime;
            float a = _t + Phase * 0.37f;
            Transform.LocalPosition = new Vector3(MathF.Cos(a) * (100 + Phase), MathF.Sin(a * 1.3f) * (60 + Phase * 0.9f), 0);
        }
    }

    private static List<double> StepTimed(WindowFrames host, int frames, List<double>? steps, out long bytes)
    {
        var times = new List<double>(frames);
        host.Step(10);
        host.Steps = steps;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            clock.Restart();
            host.Step(1);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Steps = null;
        return times;
    }

    private static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
    private static double P99(List<double> v) { var s = v.Order().ToList(); return s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))]; }
}
