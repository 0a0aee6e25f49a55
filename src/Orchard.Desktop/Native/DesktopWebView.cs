// The desktop's web view: each view is a helper process (this program's "webview-host" verb)
// talking JSON lines. Its output is read on a thread of the world's scheduler and handed to the
// view on the main thread through the world's dispatcher. A helper that dies counts as a close
// request; one that could not show a view at all reports the view unavailable.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orchard.Engine;

namespace Orchard.Desktop.Native;

/// <summary>Where the game window is on the screen, read once a frame.</summary>
public readonly record struct GameWindowState(int X, int Y, int Width, int Height, float Scale, bool Minimized);

public interface IGameWindow
{
    /// <summary>Read on the main thread once a frame while a view is open: keep it cheap.</summary>
    GameWindowState Read();

    /// <summary>A view starts (true) or stops (false) following the window; reads happen in between.</summary>
    void Follow(bool on) { }

    /// <summary>True when the window's drawing is done by the processor (a software GL, as under a virtual display).</summary>
    bool DrawnInSoftware => false;
}

/// <summary>The game's own window.</summary>
public sealed class RaylibGameWindow(World world) : IGameWindow
{
    private int _followers;
    private GameWindowPlace? _place;

    public GameWindowState Read()
    {
        // The library asks the window system for the position on every call, a wait on the main
        // thread; the place followed from the window system's notices is read from memory.
        (int X, int Y) at;
        if (_place is { } place) at = place.Position;
        else
        {
            var p = Raylib_cs.Raylib.GetWindowPosition();
            at = ((int)p.X, (int)p.Y);
        }
        return new GameWindowState(at.X, at.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(),
            Raylib_cs.Raylib.GetWindowScaleDPI().X, Raylib_cs.Raylib.IsWindowMinimized());
    }

    private bool? _software;

    public bool DrawnInSoftware => _software ??= SoftwareRenderer(RendererName());

    /// <summary>Mesa's software renderers, by the name the context gives.</summary>
    internal static bool SoftwareRenderer(string? name) =>
        name is not null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || name.Contains("software", StringComparison.OrdinalIgnoreCase));

    private static string? RendererName()
    {
        try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(glGetString(0x1F01)); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern nint glGetString(uint name);

    public void Follow(bool on)
    {
        _followers += on ? 1 : -1;
        if (_followers == 1 && on && _place is null)
            _place = GameWindowPlace.TryStart(world, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        else if (_followers == 0 && _place is { } place)
        {
            place.Stop();
            _place = null;
        }
    }
}

public static class DesktopWebView
{
    /// <summary>The backend a run installs: helper-process views with a window, none without.</summary>
    public static IWebViewBackend For(World world, bool hasWindow)
        => hasWindow ? new DesktopWebViewBackend(world, new RaylibGameWindow(world)) : new AbsentWebViewBackend("this run has no window");
}

public sealed class DesktopWebViewBackend : IWebViewBackend
{
    private readonly World _world;
    private readonly IGameWindow _window;

    public DesktopWebViewBackend(World world, IGameWindow window)
    {
        _world = world;
        _window = window;
    }

    /// <summary>Switches off the web process sandbox (tests on machines where it cannot start).</summary>
    public bool SandboxOff { get; init; }

    /// <summary>Variables set for the helper besides this process's own (tests name their own display).</summary>
    public Dictionary<string, string> HelperEnvironment { get; } = new();

    /// <summary>The views made so far (tests look at their helper processes).</summary>
    internal List<HelperView> Views { get; } = new();

    /// <summary>Helper processes still running (a closed view's helper ends soon after).</summary>
    public int RunningHelpers => Views.Count(v => v.Process is { HasExited: false });

    /// <summary>The newest view's helper, timed by itself: from its process start to its last page finished (for the benchmark).</summary>
    public double LastHelperSinceStartMilliseconds => Views.Count == 0 ? 0 : Views[^1].LastSinceStartMilliseconds;

    public IWebViewPeer Create(IWebViewEvents events)
    {
        var view = new HelperView(_world, _window, events, SandboxOff, HelperEnvironment);
        Views.Add(view);
        return view;
    }

    /// <summary>How the helper is started: the published program itself, or the runtime with this assembly.</summary>
    internal static ProcessStartInfo HelperStart()
    {
        string? self = Environment.ProcessPath;
        string assembly = typeof(DesktopWebViewBackend).Assembly.Location;
        var start = self is not null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(assembly)
            ? new ProcessStartInfo(self)
            : new ProcessStartInfo("dotnet") { ArgumentList = { assembly } };
        start.ArgumentList.Add("webview-host");
        start.ArgumentList.Add("--parent-pid");
        start.ArgumentList.Add(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.StandardInputEncoding = new UTF8Encoding(false);
        start.StandardOutputEncoding = Encoding.UTF8;
        return start;
    }
}

internal sealed class HelperView : IWebViewPeer
{
    private readonly World _world;
    private readonly IGameWindow _window;
    private readonly IWebViewEvents _events;
    private readonly Process? _process;
    private readonly StreamWriter? _input;
    private readonly Queue<string> _errors = new();
    private bool _closed, _quiet, _ready;
    private WebViewFrame _frame;
    private (int X, int Y, int W, int H, bool Visible, float Scale) _placed = (-1, -1, -1, -1, false, 0);
    private bool _placedOnce, _following;

    public HelperView(World world, IGameWindow window, IWebViewEvents events, bool sandboxOff, IReadOnlyDictionary<string, string> environment)
    {
        _world = world;
        _window = window;
        _events = events;
        var start = DesktopWebViewBackend.HelperStart();
        start.Environment["GDK_BACKEND"] = "x11";
        // With the game drawn in software, the page's GL compositing would run on the same cores
        // (and double the game's slowest frames); the page is drawn without it.
        if (window.DrawnInSoftware) start.Environment["WEBKIT_DISABLE_COMPOSITING_MODE"] = "1";
        if (sandboxOff) start.Environment["WEBKIT_DISABLE_SANDBOX_THIS_IS_DANGEROUS"] = "1";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        try { _process = Process.Start(start); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _quiet = true;
            world.Dispatcher.Post(() => events.Unavailable("the web view helper could not start: " + ex.Message));
            return;
        }
        if (_process is null) { _quiet = true; return; }
        _following = true;
        window.Follow(true);
        _input = _process.StandardInput;
        _input.AutoFlush = true;
        _input.NewLine = "\n";
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_errors)
            {
                _errors.Enqueue(e.Data);
                if (_errors.Count > 8) _errors.Dequeue();
            }
        };
        _process.BeginErrorReadLine();
        var output = _process.StandardOutput;
        world.Scheduler.StartThread("Orchard web view", () => Read(output));
    }

    internal Process? Process => _process;

    // ---- the helper's reports ----

    private void Read(StreamReader output)
    {
        string? line;
        while ((line = output.ReadLine()) is not null)
        {
            string text = line;
            _world.Dispatcher.Post(() => Report(text));
        }
        // Lets its last words on standard error arrive before the end is reported.
        try { _process?.WaitForExit(); } catch (InvalidOperationException) { }
        _world.Dispatcher.Post(Ended);
    }

    private void Report(string line)
    {
        if (_closed) return;
        JsonElement e;
        try { using var doc = JsonDocument.Parse(line); e = doc.RootElement.Clone(); }
        catch (JsonException) { return; }
        switch (e.TryGetProperty("ev", out var ev) ? ev.GetString() : null)
        {
            case "ready": _ready = true; break;
            case "unavailable":
                _quiet = true;
                _events.Unavailable(Str(e, "reason") + ErrorTail());
                break;
            case "started": _events.PageStarted(Str(e, "url")); break;
            case "finished":
                if (e.TryGetProperty("ms", out var ms)) LastLoadMilliseconds = ms.GetDouble();
                if (e.TryGetProperty("sinceStart", out var since)) LastSinceStartMilliseconds = since.GetDouble();
                _events.PageFinished(e.GetProperty("status").GetInt32(), Str(e, "url"));
                break;
            case "message": _events.Navigated(Str(e, "url"), e.TryGetProperty("page", out var p) ? p.GetString() : null); break;
            case "history": _events.HistoryChanged(e.GetProperty("back").GetBoolean(), e.GetProperty("forward").GetBoolean()); break;
            case "close": _events.CloseRequested(); break;
        }
    }

    /// <summary>Open to page finished as the helper measured it, for the last page.</summary>
    internal double LastLoadMilliseconds { get; private set; }

    /// <summary>The helper's own time from its process start to the last page finished.</summary>
    internal double LastSinceStartMilliseconds { get; private set; }

    private void Ended()
    {
        if (_closed) return;
        if (!_ready || _quiet)
        {
            // Ended before its first page could load: the view cannot run here (its output says why).
            if (!_quiet) _events.Unavailable("the web view helper ended before it could show a page" + ErrorTail());
            _quiet = true;
            return;
        }
        _quiet = true;
        _events.CloseRequested();
    }

    private string ErrorTail()
    {
        lock (_errors) return _errors.Count == 0 ? "" : " (" + string.Join(" ", _errors) + ")";
    }

    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";

    // ---- commands ----

    private void Send(Action<Utf8JsonWriter> body)
    {
        if (_quiet || _closed || _input is null) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        try { _input.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)); }
        catch (IOException) { _quiet = true; }
    }

    private static void WriteColor(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.R); w.WriteNumberValue(c.G); w.WriteNumberValue(c.B); w.WriteNumberValue(c.A);
        w.WriteEndArray();
    }

    public void Load(string url) { Tick(); Send(w => { w.WriteString("op", "load"); w.WriteString("url", url); }); }

    public void LoadHtml(string html, string? baseUrl)
    {
        Tick();
        Send(w => { w.WriteString("op", "html"); w.WriteString("html", html); if (baseUrl is not null) w.WriteString("base", baseUrl); });
    }

    public void Show(bool fade, WebViewEdge edge, float duration) => Showing("show", fade, edge, duration);
    public void Hide(bool fade, WebViewEdge edge, float duration) => Showing("hide", fade, edge, duration);

    private void Showing(string op, bool fade, WebViewEdge edge, float duration)
    {
        Tick();
        Send(w => { w.WriteString("op", op); w.WriteBoolean("fade", fade); w.WriteNumber("edge", (int)edge); w.WriteNumber("duration", duration); });
    }

    public void SetToolbar(bool show) => Send(w => { w.WriteString("op", "toolbar"); w.WriteBoolean("show", show); });
    public void SetToolbarTexts(string back, string forward, string done)
        => Send(w => { w.WriteString("op", "texts"); w.WriteString("back", back); w.WriteString("forward", forward); w.WriteString("done", done); });
    public void SetToolbarColors(Color tint, Color text) => Send(w => { w.WriteString("op", "colors"); WriteColor(w, "tint", tint); WriteColor(w, "text", text); });
    public void SetNavigationButtons(bool show) => Send(w => { w.WriteString("op", "buttons"); w.WriteBoolean("show", show); });

    public void SetFrame(WebViewFrame frame)
    {
        _frame = frame;
        _placedOnce = false;
        Tick();
    }

    public void SetBackground(bool clear, Color color) => Send(w => { w.WriteString("op", "background"); w.WriteBoolean("clear", clear); WriteColor(w, "color", color); });
    public void SetSpinner(bool show) => Send(w => { w.WriteString("op", "spinner"); w.WriteBoolean("show", show); });
    public void GoBack() => Send(w => w.WriteString("op", "back"));
    public void GoForward() => Send(w => w.WriteString("op", "forward"));
    public void AddScheme(string scheme) => Scheme(scheme, true);
    public void RemoveScheme(string scheme) => Scheme(scheme, false);
    private void Scheme(string name, bool add) => Send(w => { w.WriteString("op", "scheme"); w.WriteBoolean("add", add); w.WriteString("name", name); });
    public void ClearCache() => Send(w => { w.WriteString("op", "clear"); w.WriteBoolean("cache", true); w.WriteBoolean("cookies", false); });
    public void ClearCookies() => Send(w => { w.WriteString("op", "clear"); w.WriteBoolean("cache", false); w.WriteBoolean("cookies", true); });

    /// <summary>Sends the frame on the screen when the window moved, resized, rescaled or was minimised or restored.</summary>
    public void Tick()
    {
        if (_quiet || _closed) return;
        var win = _window.Read();
        var place = _frame.IsWholeWindow
            ? (X: win.X, Y: win.Y, W: win.Width, H: win.Height, Visible: !win.Minimized, Scale: win.Scale)
            : (X: win.X + (int)MathF.Round(_frame.X), Y: win.Y + (int)MathF.Round(_frame.Y), W: (int)MathF.Round(_frame.Width), H: (int)MathF.Round(_frame.Height),
               Visible: !win.Minimized, Scale: win.Scale);
        if (_placedOnce && place == _placed) return;
        _placed = place;
        _placedOnce = true;
        SendPlace(place.X, place.Y, place.W, place.H, place.Visible);
    }

    // Apart from Tick, so an unchanged frame makes no closure.
    private void SendPlace(int x, int y, int width, int height, bool visible) => Send(w =>
    {
        w.WriteString("op", "place");
        w.WriteNumber("x", x); w.WriteNumber("y", y); w.WriteNumber("w", width); w.WriteNumber("h", height);
        w.WriteBoolean("visible", visible);
    });

    /// <summary>Closes the helper's input; it ends its window and exits.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (_following) { _following = false; _window.Follow(false); }
        try { _input?.Close(); }
        catch (IOException) { }
    }
}
