// The desktop web view on a display of its own: a page served on 127.0.0.1 navigates to the
// message scheme when it loads, and the scripts get the message once the helper closed; a page of
// another origin is not heard; a helper that dies closes the view once. Escape and the toolbar's
// buttons are pressed as a user presses them, through the display's test input.
using System.Diagnostics;
using System.Text;
using Orchard.Desktop.Native;
using Orchard.Engine;

namespace Orchard.Desktop.Tests;

public sealed class WebViewWindowTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly Process _display;
    private readonly string _displayName;
    private readonly LoopbackHttpServer _server;
    private readonly TestScene _s = TestScene.Create().WithLua().WithRecorders();
    private readonly DesktopWebViewBackend _backend;
    private readonly UIUniWebView _view;
    // Pages that said they have drawn (on the main thread, so a step sees them in order).
    private readonly List<string> _painted = new();

    private sealed class FixedWindow : IGameWindow
    {
        public GameWindowState Read() => new(0, 0, 640, 480, 1f, false);
    }

    public WebViewWindowTests()
    {
        // A display of the test's own; Xvfb names it on its output once it accepts clients.
        _display = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        _display.BeginErrorReadLine();
        _displayName = ":" + _display.StandardOutput.ReadLine()!.Trim();
        _server = new LoopbackHttpServer(Serve);
        // The helper's output is read on a real thread; results still arrive through the dispatcher.
        _s.World.Services.Set<IBackgroundScheduler>(new ThreadPoolScheduler());
        _backend = new DesktopWebViewBackend(_s.World, new FixedWindow()) { SandboxOff = true };
        _backend.HelperEnvironment["DISPLAY"] = _displayName;
        WebViewService.Of(_s.World).Backend = _backend;
        _view = _s.NewObject("Web").AddComponent<UIUniWebView>();
        _s.SetGlobal("view", _view);
        _s.Run("MSG = {} Native = { OnWebMessage = function(t) MSG[#MSG + 1] = t end }");
    }

    public void Dispose()
    {
        _s.Dispose();
        _server.Dispose();
        try { _display.Kill(); _display.WaitForExit(); } catch (InvalidOperationException) { }
        _display.Dispose();
    }

    private string Localhost => _server.Url.Replace("127.0.0.1", "localhost");

    private byte[]? Serve(ReceivedRequest r)
    {
        string Page(string script) => $"<html><body style=\"margin:0;background:#00c040\"><script>{script}</script></body></html>";
        string body = r.Target switch
        {
            "/web/shop.html" => Page("window.onload = function () { location.href = 'slotuniwebview://OpenShop?id=MTI=&name=ImdvbGQi'; };"),
            "/web/away.html" => Page($"window.onload = function () {{ location.href = '{Localhost}web/other.html'; }};"),
            "/web/other.html" => Page("window.onload = function () { location.href = 'slotuniwebview://OpenShop?id=MTI='; };"),
            "/web/still.html" => Page(""),
            "/web/one.html" => Page(Painted),
            "/web/two.html" => Page(Painted).Replace("#00c040", "#2040c0"),
            // Sends its message once it has drawn twenty frames, by which time they are on the screen.
            "/web/paint.html" => Page("var n = 0; function tick() { if (++n < 20) requestAnimationFrame(tick); else location.href = 'slotuniwebview://Painted'; } window.onload = function () { requestAnimationFrame(tick); };"),
            _ => "",
        };
        if (r.Target.StartsWith("/web/painted", StringComparison.Ordinal))
        {
            string which = r.Target;
            _s.World.Dispatcher.Post(() => _painted.Add(which));
            return LoopbackHttpServer.Response(200, "drawn");
        }
        return body.Length == 0 ? LoopbackHttpServer.Response(404, "no such page")
            : LoopbackHttpServer.Response(200, Encoding.UTF8.GetBytes(body), ("Content-Type", "text/html; charset=utf-8"));
    }

    // Once twenty frames of the page are drawn (the toolbar with them), the page tells the server.
    private const string Painted = "var n = 0; function tick() { if (++n < 20) requestAnimationFrame(tick); else fetch('/web/painted' + location.pathname); } window.onload = function () { requestAnimationFrame(tick); };";

    // Steps frames, waiting for the helper's next report between them, until the condition holds.
    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 5000 && !done(); i++)
        {
            _s.Step();
            if (!done() && !_s.World.Dispatcher.WaitForPost(Bound)) break;
        }
        Assert.True(done(), "the web view did not get there; log: " + string.Join(" | ", _s.Log.Messages)
            + "; helpers: " + string.Join(", ", _backend.Views.Select(v => v.Process is { } p ? (p.HasExited ? "ended " + p.ExitCode : "running") : "none")));
    }

    private int Messages() => _s.Eval<int>("return #MSG");

    [Fact]
    public void A_served_page_messages_the_game_and_the_helper_exits()
    {
        string url = _server.Url + "web/shop.html";
        _s.Run($"view:OnPageFinished(rec('finished')) view:SetFrame(20, 20, 300, 200) view:OpenWebView('{url}', nil, rec('close'))");
        StepUntil(() => Messages() == 1);
        Assert.Equal("""{"func":"OpenShop","id":12,"name":"gold"}""", _s.Eval<string>("return MSG[1]"));
        Assert.Contains("200 " + url, _s.Recorded("finished"));
        Assert.Equal([""], _s.Recorded("close"));
        var helper = Assert.Single(_backend.Views).Process!;
        Assert.True(helper.WaitForExit(Bound), "the helper is still running");
        Assert.Empty(_s.Log.Failures);
    }

    private static class Screen
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern nint XOpenDisplay(string name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern nuint XDefaultRootWindow(nint display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint w, uint h, nuint planes, int format);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern nuint XGetPixel(nint image, int x, int y);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XDestroyImage(nint image);

        /// <summary>The colours (0xRRGGBB) of the display's screen at the given points.</summary>
        public static uint[] Pixels(string display, params (int X, int Y)[] points)
        {
            nint d = XOpenDisplay(display);
            Assert.NotEqual(0, d);
            try
            {
                nint image = XGetImage(d, XDefaultRootWindow(d), 0, 0, 640, 480, nuint.MaxValue, 2);
                Assert.NotEqual(0, image);
                var colours = points.Select(p => (uint)XGetPixel(image, p.X, p.Y) & 0xffffff).ToArray();
                XDestroyImage(image);
                return colours;
            }
            finally { XCloseDisplay(d); }
        }

        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XFlush(nint display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(nint display, nuint keysym);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, nuint delay);

        /// <summary>The colours of one row of the screen from x for the given width.</summary>
        public static uint[] Row(string display, int x, int y, int width)
        {
            nint d = XOpenDisplay(display);
            Assert.NotEqual(0, d);
            try
            {
                nint image = XGetImage(d, XDefaultRootWindow(d), x, y, (uint)width, 1, nuint.MaxValue, 2);
                Assert.NotEqual(0, image);
                var colours = Enumerable.Range(0, width).Select(i => (uint)XGetPixel(image, i, 0) & 0xffffff).ToArray();
                XDestroyImage(image);
                return colours;
            }
            finally { XCloseDisplay(d); }
        }

        /// <summary>Points there and presses and releases the first button, or the key, as a user does.</summary>
        public static void Press(string display, int x, int y, uint? keysym = null)
        {
            nint d = XOpenDisplay(display);
            Assert.NotEqual(0, d);
            try
            {
                XTestFakeMotionEvent(d, -1, x, y, 0);
                if (keysym is { } k)
                {
                    uint code = XKeysymToKeycode(d, k);
                    XTestFakeKeyEvent(d, code, 1, 0);
                    XTestFakeKeyEvent(d, code, 0, 0);
                }
                else
                {
                    XTestFakeButtonEvent(d, 1, 1, 0);
                    XTestFakeButtonEvent(d, 1, 0, 0);
                }
                XFlush(d);
            }
            finally { XCloseDisplay(d); }
        }
    }

    private const int FX = 20, FY = 20, FW = 400, FH = 300;
    private const uint EscapeKeysym = 0xff1b;

    // Opens a page of the server in the frame, shown at once, with the toolbar on a magenta tint.
    private void Open(string page, bool toolbar)
    {
        _s.Run($"view:OnPageFinished(rec('finished')) view:SetFrame({FX}, {FY}, {FW}, {FH}) view:SetShowToolbar({(toolbar ? "true" : "false")}) "
            + "view:SetToolbarColor(Extension.XUtils.HexToColor('#ff00ff'), Extension.XUtils.HexToColor('#000000')) "
            + $"view:OpenWebView('{_server.Url}web/{page}', nil, rec('close')) view:Show(false, 0, 0)");
    }

    /// <summary>The toolbar's buttons on the screen, left to right, as spans of the row through its middle.</summary>
    private List<(int From, int To)> Buttons()
    {
        // The toolbar's padding is tint; its height is where the tint ends below the frame's top.
        int height = 0;
        while (height < 100 && IsTint(Screen.Pixels(_displayName, (FX + 1, FY + height))[0])) height++;
        Assert.True(height > 10, $"no toolbar at the top of the frame (tint for {height} rows)");
        var row = Screen.Row(_displayName, FX, FY + height / 2, FW);
        var spans = new List<(int, int)>();
        for (int i = 0; i < row.Length;)
        {
            if (IsTint(row[i])) { i++; continue; }
            int from = i;
            while (i < row.Length && !IsTint(row[i])) i++;
            if (i - from >= 8) spans.Add((FX + from, FX + i - 1));
        }
        return spans;
    }

    // The tint, give or take the buttons' soft shadows.
    private static bool IsTint(uint c) => (c >> 16 & 0xff) >= 0xf0 && (c >> 8 & 0xff) <= 0x10 && (c & 0xff) >= 0xf0;

    private void Click((int From, int To) button) => Screen.Press(_displayName, (button.From + button.To) / 2, FY + 10);

    // The close function ran once and nothing was sent to the scripts; the helper is gone.
    private void AssertClosedOnce()
    {
        _s.Step(3);
        Assert.Equal([""], _s.Recorded("close"));
        Assert.Equal(0, Messages());
        Assert.Null(_view.webView);
        Assert.True(Assert.Single(_backend.Views).Process!.WaitForExit(Bound), "the helper is still running");
        Assert.Empty(_s.Log.Failures);
    }

    [Fact]
    public void Escape_in_the_view_closes_it_through_the_close_function()
    {
        Open("one.html", toolbar: false);
        StepUntil(() => _painted.Count == 1);
        Screen.Press(_displayName, FX + FW / 2, FY + FH / 2, EscapeKeysym);
        StepUntil(() => _s.Recorded("close").Count > 0);
        AssertClosedOnce();
    }

    [Fact]
    public void The_done_button_closes_the_view_through_the_close_function()
    {
        Open("one.html", toolbar: true);
        StepUntil(() => _painted.Count == 1);
        var buttons = Buttons();
        Assert.Equal(3, buttons.Count);
        Click(buttons[^1]);
        StepUntil(() => _s.Recorded("close").Count > 0);
        AssertClosedOnce();
    }

    [Fact]
    public void The_toolbar_goes_back_and_forward_and_can_hide_its_navigation_buttons()
    {
        string one = _server.Url + "web/one.html", two = _server.Url + "web/two.html";
        Open("one.html", toolbar: true);
        StepUntil(() => _painted.Count == 1);
        Assert.False(_s.Eval<bool>("return view:CanGoBack()"));
        _s.Run($"view:Load('{two}', true) view:Show(false, 0, 0)");
        StepUntil(() => _painted.Count == 2 && _s.Eval<bool>("return view:CanGoBack()"));
        Assert.False(_s.Eval<bool>("return view:CanGoForward()"));
        var buttons = Buttons();
        Assert.Equal(3, buttons.Count);

        Click(buttons[0]);
        StepUntil(() => _s.Recorded("finished").LastOrDefault()?.EndsWith(" " + one) == true && _s.Eval<bool>("return view:CanGoForward()"));
        Assert.False(_s.Eval<bool>("return view:CanGoBack()"));
        Click(buttons[1]);
        StepUntil(() => _s.Recorded("finished").LastOrDefault()?.EndsWith(" " + two) == true && _s.Eval<bool>("return view:CanGoBack()"));
        Assert.False(_s.Eval<bool>("return view:CanGoForward()"));

        // Without the navigation buttons only Done is left, at the far end.
        int paintedBefore = _painted.Count;
        _s.Run($"view:SetShowToolbarNavigationButtons(false) view:Load('{one}', true) view:Show(false, 0, 0)");
        StepUntil(() => _painted.Count > paintedBefore);
        Assert.Equal(buttons[^1], Assert.Single(Buttons()));
        Assert.Equal(0, Messages());
        Assert.Empty(_s.Log.Failures);
    }

    [Fact]
    public void The_page_shows_inside_its_frame_and_nowhere_else()
    {
        uint[]? seen = null;
        // Looked at when the drawn page speaks, before the view hears it and closes.
        _view.webView!.OnMessageReceived += (_, _, _) => seen = Screen.Pixels(_displayName, (25, 25), (310, 210), (200, 120), (330, 120), (200, 230), (10, 10));
        _s.Run($"view:SetFrame(20, 20, 300, 200) view:OpenWebView('{_server.Url}web/paint.html', nil, rec('close')) view:Show(false, 0, 0)");
        StepUntil(() => seen is not null);
        Assert.Equal([0x00c040u, 0x00c040u, 0x00c040u], seen![..3]);
        Assert.All(seen[3..], c => Assert.NotEqual(0x00c040u, c));
        Assert.Equal([""], _s.Recorded("close"));
    }

    [Fact]
    public void A_page_of_another_origin_is_not_heard()
    {
        _s.Run($"view:OnPageFinished(rec('finished')) view:OpenWebView('{_server.Url}web/away.html', nil, rec('close'))");
        StepUntil(() => _s.Log.Lines.Any(l => l.Type == LogType.Warning && l.Message.Contains("was dropped")));
        Assert.Contains("localhost", _s.Log.Lines.First(l => l.Type == LogType.Warning).Message);
        Assert.Equal(0, Messages());
        Assert.NotNull(_view.webView);
        Assert.Empty(_s.Recorded("close"));
    }

    [Fact]
    public void A_helper_that_dies_closes_the_view_once()
    {
        string url = _server.Url + "web/still.html";
        _s.Run($"view:OnPageFinished(rec('finished')) view:OpenWebView('{url}', nil, rec('close'))");
        StepUntil(() => _s.Recorded("finished").Count > 0);
        Assert.Single(_backend.Views).Process!.Kill();
        StepUntil(() => _s.Recorded("close").Count > 0);
        _s.Step(3);
        Assert.Equal([""], _s.Recorded("close"));
        Assert.Null(_view.webView);
    }

    [Fact]
    public void A_helper_without_a_display_reports_the_view_unavailable_once_and_the_page_runs_quietly()
    {
        // The native view starts with its component, so this one is made after the display changed.
        _backend.HelperEnvironment["DISPLAY"] = ":65000";
        _s.SetGlobal("view", _s.NewObject("Blind").AddComponent<UIUniWebView>());
        _s.Run($"view:OpenWebView('{_server.Url}web/shop.html', nil, rec('close'))");
        StepUntil(() => _s.Log.Lines.Any(l => l.Type == LogType.Warning));
        var warning = Assert.Single(_s.Log.Lines, l => l.Type == LogType.Warning).Message;
        Assert.StartsWith("web view not available: no X11 display", warning);
        _s.Run("view:SetFrame(0, 0, 10, 10) view:CloseWebView()");
        Assert.Equal([""], _s.Recorded("close"));
        Assert.Empty(_s.Log.Failures);
    }
}
