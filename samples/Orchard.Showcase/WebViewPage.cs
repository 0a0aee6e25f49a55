// The web view page: over the booted sample, the script opens the sample's help page from the dev
// server's /web/ route in the desktop web view, in a frame of the game window. In a check run (with
// a screenshot) the page then looks at the whole screen: the help page inside the frame and the
// game around it; it taps the page's "Play machine 1" bar, and the message must reach the scripts'
// Native.OnWebMessage, the view must close once and its helper end, and the game must show where the
// view was. Its findings go to a file beside the screenshot, which the check reads.
using System.Runtime.InteropServices;
using Framework;
using Orchard.DevServer;
using Orchard.Desktop.Native;
using Orchard.Engine;
using Orchard.Lua;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

internal static class WebViewPage
{
    public static readonly Color Background = new(0.15f, 0.1f, 0.35f, 1);
    /// <summary>The view's frame in game-window pixels.</summary>
    public const int FrameX = 240, FrameY = 90, FrameW = 800, FrameH = 540;
    public const string Expected = """{"func":"OpenMachine","id":1}""";

    // Colours of the sample's help page: its header, its paper and its play bar.
    private const uint Leaf = 0x1f6b3a, Paper = 0xfbf8ef, Sun = 0xf2c230;

    public static string FindingsOf(string screenshot) => screenshot + ".webview.txt";

    public static void Build(ShellPage page)
    {
        var driver = new SceneObject(page.World, "ShowcaseWebView");
        driver.Transform.SetParent(page.Root.Transform, false);
        driver.AddComponent<Driver>().Page = page;
    }

    /// <summary>0 when the run found everything it looked for.</summary>
    public static int Check(string path)
    {
        string file = FindingsOf(path);
        if (!File.Exists(file)) { Console.Error.WriteLine($"web view check: '{file}' is missing."); return 1; }
        var lines = File.ReadAllLines(file);
        foreach (var line in lines) Console.WriteLine("web view check: " + line);
        bool ok = lines.Contains("done") && !lines.Any(l => l.Contains("WRONG", StringComparison.Ordinal));
        if (!lines.Contains("done")) Console.Error.WriteLine("web view check: the run ended before the view had closed: " + (lines.LastOrDefault() ?? "nothing happened"));
        return ok ? 0 : 1;
    }

    private enum Step { Open, Tapped, Closed, Done }

    private sealed class Driver : Behaviour
    {
        public ShellPage? Page;
        private DevServerHost? _server;
        private DesktopWebViewBackend? _backend;
        private StreamWriter? _findings;
        private XScreen? _screen;
        private Step _step = Step.Open;
        private int _waited;
        private (int X, int Y) _window;

        private LuaState Lua => Page!.Lua.lua!;

        protected override void Start()
        {
            var run = Page!.Run;
            // A check page showing only its own local page: the web process runs without its
            // sandbox, which cannot start where the checks run as root.
            _backend = new DesktopWebViewBackend(World, new RaylibGameWindow(World)) { SandboxOff = true };
            WebViewService.Of(World).Backend = _backend;
            _server = DevServerHost.StartAsync(new DevServerOptions { Port = 0, TcpPort = -1, ContentDir = run.Options.ContentDir })
                .GetAwaiter().GetResult();
            if (run.Options.Screenshot is { } shot)
            {
                _findings = new StreamWriter(FindingsOf(shot)) { AutoFlush = true };
                _screen = XScreen.Open();
                if (_screen is null) Note("WRONG: no X display to look at");
            }
            var state = new RaylibGameWindow(World).Read();
            _window = (state.X, state.Y);

            var view = new SceneObject(World, "Help").AddComponent<UIUniWebView>();
            Lua.SetGlobal("ShowcaseWebView", view);
            string url = _server.BaseUrl + "web/help.html";
            Lua.DoString($$"""
                ShowcaseWeb = { messages = 0, closed = 0 }
                local heard = Native.OnWebMessage
                function Native.OnWebMessage(json)
                  ShowcaseWeb.messages = ShowcaseWeb.messages + 1
                  ShowcaseWeb.message = ShowcaseWeb.message or json
                  heard(json)
                end
                local view = ShowcaseWebView
                view:OnPageFinished(function(status, url) ShowcaseWeb.finished = ShowcaseWeb.finished or (status .. " " .. url) end)
                view:SetFrame({{FrameX}}, {{FrameY}}, {{FrameW}}, {{FrameH}})
                view:OpenWebView("{{url}}", nil, function() ShowcaseWeb.closed = ShowcaseWeb.closed + 1 end)
                """, "=[showcase web view page]");
            Note("opened " + url);
        }

        protected override void Update()
        {
            if (_screen is null || _step == Step.Done) return;
            _waited++;
            switch (_step)
            {
                case Step.Open:
                    // Shown once the page finished and its pixels are on the screen (after the fade).
                    if (Lua.GetGlobal<string>("ShowcaseWeb.finished") is not { } finished || _waited % 10 != 0) return;
                    var seen = Look();
                    if (!Near(seen[0], Leaf) || !Near(seen[2], Sun)) return;
                    // The view follows the game window's place as the watcher reports it; on a busy
                    // machine that can come a few frames after the page shows, so give it time to settle.
                    bool placed = true;
                    for (int i = 3; i < seen.Length; i++) placed &= Near(seen[i], Hex(Background));
                    if (!placed && _waited < 600) return;
                    Note(finished == "200 " + _server!.BaseUrl + "web/help.html" ? "page finished: " + finished : "WRONG: page finished " + finished);
                    Probe("the page's header inside the frame", seen[0], Leaf);
                    Probe("the page's paper inside the frame", seen[1], Paper);
                    Probe("the page's play bar inside the frame", seen[2], Sun);
                    for (int i = 3; i < seen.Length; i++) Probe("the game outside the frame", seen[i], Hex(Background));
                    _screen.Click(_window.X + FrameX + FrameW / 2, _window.Y + FrameY + FrameH - 20);
                    Next(Step.Tapped);
                    break;
                case Step.Tapped:
                    if (Lua.GetGlobal<int>("ShowcaseWeb.closed") == 0 || _backend!.RunningHelpers > 0) return;
                    string? message = Lua.GetGlobal<string>("ShowcaseWeb.message");
                    int messages = Lua.GetGlobal<int>("ShowcaseWeb.messages");
                    Note(message == Expected ? "Native.OnWebMessage " + message : "WRONG: Native.OnWebMessage got " + (message ?? "nothing"));
                    Note(messages == 1 ? "one message" : $"WRONG: {messages} messages");
                    Note("closed; the helper has ended");
                    Next(Step.Closed);
                    break;
                case Step.Closed:
                    // The game window draws again where the view was (an idle frame is redrawn twice a second).
                    if (_waited % 10 != 0) return;
                    var after = Look();
                    if (!Near(after[0], Hex(Background)) && _waited < 300) return;
                    Probe("the game where the view was", after[0], Hex(Background));
                    int closes = Lua.GetGlobal<int>("ShowcaseWeb.closed");
                    Note(closes == 1 ? "the close function ran once" : $"WRONG: the close function ran {closes} times");
                    Note("done");
                    Next(Step.Done);
                    World.Application.Quit();
                    break;
            }
        }

        private void Next(Step step) { _step = step; _waited = 0; }

        // Inside the frame: header, paper, play bar; outside: four points around it.
        private uint[] Look() => _screen!.Pixels(
            (_window.X + FrameX + 8, _window.Y + FrameY + 8),
            (_window.X + FrameX + 10, _window.Y + FrameY + FrameH / 2),
            (_window.X + FrameX + 10, _window.Y + FrameY + FrameH - 8),
            (_window.X + 100, _window.Y + 100),
            (_window.X + FrameX + FrameW / 2, _window.Y + FrameY - 12),
            (_window.X + FrameX + FrameW / 2, _window.Y + FrameY + FrameH + 12),
            (_window.X + FrameX + FrameW + 12, _window.Y + FrameY + FrameH / 2));

        private void Probe(string what, uint seen, uint want) => Note($"{what}: {seen:x6} {(Near(seen, want) ? "ok" : $"WRONG (want {want:x6})")}");

        private void Note(string line)
        {
            Log.Info("Showcase web view: " + line);
            _findings?.WriteLine(line);
        }

        private static uint Hex(Color c) => (uint)MathF.Round(c.R * 255) << 16 | (uint)MathF.Round(c.G * 255) << 8 | (uint)MathF.Round(c.B * 255);

        private static bool Near(uint a, uint b)
        {
            int d(int shift) => Math.Abs((int)(a >> shift & 0xff) - (int)(b >> shift & 0xff));
            return d(16) <= 8 && d(8) <= 8 && d(0) <= 8;
        }

        protected override void OnDestroy() => End();
        protected override void OnApplicationQuit() => End();

        private void End()
        {
            _screen?.Dispose();
            _screen = null;
            _findings?.Dispose();
            _findings = null;
            var server = _server;
            _server = null;
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

/// <summary>The X screen the window is on: its pixels, and a pointer tap as a user makes it.</summary>
internal sealed class XScreen : IDisposable
{
    private nint _display;

    private XScreen(nint display) => _display = display;

    public static XScreen? Open()
    {
        nint d = XOpenDisplay(null);
        return d == 0 ? null : new XScreen(d);
    }

    /// <summary>Colours (0xRRGGBB) of the screen at the given points.</summary>
    public uint[] Pixels(params (int X, int Y)[] points)
    {
        var colours = new uint[points.Length];
        nuint root = XDefaultRootWindow(_display);
        for (int i = 0; i < points.Length; i++)
        {
            nint image = XGetImage(_display, root, points[i].X, points[i].Y, 1, 1, nuint.MaxValue, 2);
            if (image == 0) continue;
            colours[i] = (uint)XGetPixel(image, 0, 0) & 0xffffff;
            XDestroyImage(image);
        }
        return colours;
    }

    /// <summary>Moves the pointer there and presses and releases the first button.</summary>
    public void Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint w, uint h, nuint planes, int format);
    [DllImport("libX11.so.6")] private static extern nuint XGetPixel(nint image, int x, int y);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(nint image);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
}
