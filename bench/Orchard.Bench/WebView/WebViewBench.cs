// The desktop web view's cost to the game (needs a display: run under xvfb-run).
//   open to finished - a web view component opening a local page, timed from the call to the
//           page-finished notification on the main thread, against the helper's own time from
//           its process start to the same page finished (goal: at most 1.2x);
//   frames - world frames stepped with a view open on an animated page against the same world
//           with it closed, median and 99th percentile (goal: at most 1.1x), and the bytes the
//           main thread allocates over idle frames with the view open (goal: none from the bridge).
// The samples of both sides of each row alternate.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orchard.Desktop.Native;
using Orchard.Engine;
using Orchard.TestSupport;

namespace Orchard.Bench.WebViewBench;

public static class WebViewBench
{
    public const string Command = "webview";

    private sealed class FixedWindow : IGameWindow
    {
        public GameWindowState Read() => new(0, 0, 800, 600, 1f, false);
    }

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
        var world = new World(dir.Path);
        world.Services.Set<IBackgroundScheduler>(new ThreadPoolScheduler());
        var backend = new DesktopWebViewBackend(world, new FixedWindow());
        WebViewService.Of(world).Backend = backend;
        var host = new FrameHost(world, FrameHost.DefaultFrameSeconds);
        host.Step(1);

        var open = new List<double>();
        var inside = new List<double>();
        var framesOpen = new List<double>();
        var framesClosed = new List<double>();
        long idleBytes = 0, closedBytes = 0;
        for (int s = 0; s < samples; s++)
        {
            var view = new SceneObject(world, "Bench web view " + s).AddComponent<WebView>();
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

            framesOpen.AddRange(StepTimed(host, frames, out long bytes));
            idleBytes = Math.Max(idleBytes, bytes);
            view.SceneObject.Destroy();
            host.Step(1);
            framesClosed.AddRange(StepTimed(host, frames, out long shut));
            closedBytes = Math.Max(closedBytes, shut);
        }
        // The same component on the quiet backend: what the frame's update of any behaviour costs, the bridge left out.
        WebViewService.Of(world).Backend = new AbsentWebViewBackend("measuring");
        var quiet = new SceneObject(world, "Quiet web view").AddComponent<WebView>();
        StepTimed(host, frames, out long quietBytes);
        quiet.SceneObject.Destroy();
        world.Dispose();

        Console.WriteLine($"open to page finished: median {Median(open):0.0} ms (min {open.Min():0.0}, max {open.Max():0.0}); "
            + $"helper's own start to finished: median {Median(inside):0.0} ms; ratio {Median(open) / Median(inside):0.00}x (goal at most 1.2x)");
        Console.WriteLine($"frame with the view open: median {Median(framesOpen) * 1000:0.0} us, p99 {P99(framesOpen) * 1000:0.0} us; "
            + $"closed: median {Median(framesClosed) * 1000:0.0} us, p99 {P99(framesClosed) * 1000:0.0} us; "
            + $"ratio median {Median(framesOpen) / Median(framesClosed):0.00}x, p99 {P99(framesOpen) / P99(framesClosed):0.00}x (goal at most 1.1x)");
        Console.WriteLine($"bytes allocated over {frames} idle frames (most of any sample): view open {idleBytes}, closed {closedBytes}, a view on the quiet backend {quietBytes}");
        return 0;
    }

    private static List<double> StepTimed(FrameHost host, int frames, out long bytes)
    {
        var times = new List<double>(frames);
        host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            clock.Restart();
            host.Step(1);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return times;
    }

    private static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
    private static double P99(List<double> v) { var s = v.Order().ToList(); return s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))]; }
}
