// The web view helper process ("webview-host"): one undecorated GTK window holding a WebKitGTK view,
// kept above and transient for the game window, driven by JSON lines on standard input and
// reporting page events as JSON lines on standard output. It exits when its input closes.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orchard.Engine;
using static Orchard.Desktop.Native.WebViewGtk;

namespace Orchard.Desktop.Native;

/// <summary>
/// Runs a web page in its own GTK window, steered by one JSON command per input line and answering
/// with one JSON event per output line. Run sets up GTK, builds the widgets, loads an empty page to
/// prove the view works, then stays in the GTK main loop. A second thread reads input into a queue
/// and wakes the loop, where Drain takes the commands and Apply carries them out, so widgets are
/// touched on the GTK thread only. Commands wait until the empty page has loaded. WebKit's signals
/// become events through Send.
/// </summary>
internal sealed class WebViewHost
{
    private const uint EscapeKey = 0xff1b;
    private const int CacheData = 1 | 2;      // memory and disk cache
    private const int CookieData = 1 << 8;

    /// <summary>
    /// Filled by the input thread and emptied on the GTK thread; a null entry marks the end of the
    /// input.
    /// </summary>
    private readonly ConcurrentQueue<string?> _input = new();
    /// <summary>
    /// Also the lock that keeps event lines whole in Send.
    /// </summary>
    private readonly Stream _out;
    /// <summary>
    /// Navigations to these schemes are reported as messages and not carried out.
    /// </summary>
    private readonly HashSet<string> _schemes = new(StringComparer.OrdinalIgnoreCase);
    // Delegates handed to native code live as long as the process.
    private readonly List<Delegate> _keep = new();
    /// <summary>
    /// Fields rather than lambdas at the call site, so each g_idle_add or g_timeout_add passes the
    /// same living delegate.
    /// </summary>
    private readonly SourceFunc _drain, _animate;

    /// <summary>
    /// Native pointers, all set once in Build and used on the GTK thread.
    /// </summary>
    private nint _window, _web, _toolbar, _back, _forward, _done, _spinner, _css;
    /// <summary>
    /// The window shows only when both _wanted (the last show or hide) and _placeVisible (the last
    /// place) agree; _windowShown is what GTK was last told. _failed keeps a failed load from being
    /// reported a second time as finished.
    /// </summary>
    private bool _warming, _wanted, _windowShown, _placeVisible = true, _htmlLoad, _failed, _spinnerOn, _buttonsOn = true;
    private int _x, _y, _w = 640, _h = 480;
    private Color _tint = new(0.96f, 0.96f, 0.96f), _text = new(0.1f, 0.1f, 0.1f);
    /// <summary>
    /// Restarted by the load and html commands, so the reported time runs from the last of these.
    /// </summary>
    private readonly Stopwatch _loadClock = new();

    // The running show or hide: fade and edge over the duration.
    private bool _animating, _animShow, _animFade;
    /// <summary>
    /// These values are rewritten by each show or hide. _animSeconds is above zero whenever
    /// _animating is set, which Animate relies on when it divides.
    /// </summary>
    private WebViewEdge _animEdge;
    private double _animSeconds;
    private readonly Stopwatch _animClock = new();

    private WebViewHost(Stream output)
    {
        _out = output;
        // Returning 0 removes the idle source after one run; each input line adds a fresh one.
        _drain = Keep<SourceFunc>(_ => { Drain(); return 0; });
        // The timer lives for as long as Animate answers true.
        _animate = Keep<SourceFunc>(_ => Animate() ? 1 : 0);
    }

    /// <summary>
    /// Hands the delegate back, so it can be rooted and passed on in one expression.
    /// </summary>
    private T Keep<T>(T d) where T : Delegate { _keep.Add(d); return d; }

    /// <summary>Runs the helper until its input closes; the status is 0, or 1 when no view could be made.</summary>
    public static int Run(string[] args)
    {
        // 0 means no parent, and Build then skips the window search. The loop stops one short of
        // the end, so a trailing "--parent-pid" without a value is ignored.
        int parentPid = 0;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--parent-pid") parentPid = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        // Made before GTK is touched, so that Send can still report why no view is possible.
        var host = new WebViewHost(Console.OpenStandardOutput());
        try
        {
            // Only the X11 backend lets a window be placed at a position on the screen.
            gdk_set_allowed_backends("x11");
            if (gtk_init_check(0, 0) == 0)
            {
                host.Send(w => { w.WriteString("ev", "unavailable"); w.WriteString("reason", "no X11 display could be opened"); });
                return 1;
            }
        }
        catch (DllNotFoundException ex)
        {
            host.Send(w => { w.WriteString("ev", "unavailable"); w.WriteString("reason", "GTK 3 or WebKitGTK 4.1 is not installed (" + ex.Message + ")"); });
            return 1;
        }
        host.Build(parentPid);
        // Ready only once a page has loaded: that starts the web process (and its sandbox), which
        // cannot start everywhere (a root account without user namespaces, for one).
        host._warming = true;
        // Its finished load clears _warming in OnLoadChanged; until then Drain leaves arriving
        // commands in the queue.
        webkit_web_view_load_html(host._web, "<html></html>", null);
        ThreadPoolScheduler.Shared.StartThread("Orchard web view input", host.ReadInput);
        // Returns after gtk_main_quit, which is called when the input ends or the web process
        // terminates.
        gtk_main();
        return 0;
    }

    /// <summary>
    /// Runs on its own thread because ReadLine blocks. It calls nothing of GTK but g_idle_add,
    /// which is allowed from other threads.
    /// </summary>
    private void ReadInput()
    {
        using var reader = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false));
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            _input.Enqueue(line);
            // Enqueued first, then woken, so the callback finds the line. Drain empties the whole
            // queue, so a later callback may find nothing to do.
            g_idle_add(Marshal(_drain), 0);
        }
        // The end goes through the queue too, so commands sent before it are still carried out. If
        // it arrives during warming, it waits until the Drain that follows "ready".
        _input.Enqueue(null);
        g_idle_add(Marshal(_drain), 0);
    }

    /// <summary>
    /// Shares its name with the framework class, hence the full name inside. Only delegates that
    /// stay rooted may be passed.
    /// </summary>
    private static nint Marshal(Delegate d) => System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(d);

    // ---- the window ----

    private void Build(int parentPid)
    {
        _window = gtk_window_new(0);
        gtk_window_set_decorated(_window, 0);
        gtk_window_set_skip_taskbar_hint(_window, 1);
        gtk_window_set_skip_pager_hint(_window, 1);
        gtk_window_set_keep_above(_window, 1);
        gtk_window_set_default_size(_window, _w, _h);
        // An alpha visual, so a clear background shows the game through.
        nint visual = gdk_screen_get_rgba_visual(gtk_widget_get_screen(_window));
        // Set before the window is realized, since a visual cannot change afterwards. A screen
        // without an alpha visual gives 0 and the default one stays.
        if (visual != 0) gtk_widget_set_visual(_window, visual);
        // Stops GTK from painting its theme background behind the page, which would cover what a
        // clear page should show.
        gtk_widget_set_app_paintable(_window, 1);

        nint overlay = gtk_overlay_new();
        gtk_container_add(_window, overlay);
        _web = webkit_web_view_new();
        gtk_container_add(overlay, _web);

        // The toolbar lies over the top of the page, so the page keeps its full height.
        _toolbar = gtk_box_new(0, 4);
        // The name that the selectors in Style match.
        gtk_widget_set_name(_toolbar, "orchard-toolbar");
        gtk_widget_set_valign(_toolbar, 1);
        _back = gtk_button_new_with_label("Back");
        _forward = gtk_button_new_with_label("Forward");
        _done = gtk_button_new_with_label("Done");
        gtk_box_pack_start(_toolbar, _back, 0, 0, 2);
        gtk_box_pack_start(_toolbar, _forward, 0, 0, 2);
        gtk_box_pack_end(_toolbar, _done, 0, 0, 2);
        // The bar stays out of the window's show-all until asked for, and so would its buttons:
        // they are shown here, so the bar comes with them.
        gtk_widget_show(_back);
        gtk_widget_show(_forward);
        gtk_widget_show(_done);
        gtk_widget_set_no_show_all(_toolbar, 1);
        gtk_overlay_add_overlay(overlay, _toolbar);
        _spinner = gtk_spinner_new();
        gtk_widget_set_valign(_spinner, 3);
        gtk_widget_set_halign(_spinner, 3);
        // Left out of the show-all below; OnLoadChanged shows it when a load starts.
        gtk_widget_set_no_show_all(_spinner, 1);
        gtk_overlay_add_overlay(overlay, _spinner);

        _css = gtk_css_provider_new();
        // Attached to the screen once. Later colour changes only reload the provider's text in
        // Style.
        gtk_style_context_add_provider_for_screen(gtk_widget_get_screen(_window), _css, 800);
        Style();

        Connect(_web, "decide-policy", Keep<DecidePolicy>(OnDecide));
        Connect(_web, "load-changed", Keep<SignalInt>(OnLoadChanged));
        Connect(_web, "load-failed", Keep<LoadFailed>(OnLoadFailed));
        Connect(_web, "web-process-terminated", Keep<SignalInt>((_, reason, _) =>
        {
            // Before the first page the view cannot run here; later the ended helper is a close request.
            if (_warming) Send(w => { w.WriteString("ev", "unavailable"); w.WriteString("reason", reason == 1 ? "the web process ran out of memory" : "the web process could not run"); });
            gtk_main_quit();
        }));
        // Answering 1 for Escape keeps the key from the page; other keys go on to it.
        Connect(_window, "key-press-event", Keep<SignalPtrBool>((_, ev, _) =>
        {
            if (gdk_event_get_keyval(ev, out uint key) != 0 && key == EscapeKey) { SendClose(); return 1; }
            return 0;
        }));
        // Answering 1 stops GTK from destroying the window, so it can still be shown again after
        // the close request.
        Connect(_window, "delete-event", Keep<SignalPtrBool>((_, _, _) => { SendClose(); return 1; }));
        Connect(_done, "clicked", Keep<Signal0>((_, _) => SendClose()));
        Connect(_back, "clicked", Keep<Signal0>((_, _) => webkit_web_view_go_back(_web)));
        Connect(_forward, "clicked", Keep<Signal0>((_, _) => webkit_web_view_go_forward(_web)));

        // Shows the contents but not the window itself, which stays hidden until a show command.
        gtk_widget_show_all(overlay);
        // The GDK window must exist before it can be made transient, and realizing creates it
        // while still hidden.
        gtk_widget_realize(_window);
        // Transient for the game window (found by its owner process), so it stays above it.
        nuint parent = parentPid > 0 ? FindWindowOfProcess(parentPid) : 0;
        if (parent != 0)
        {
            nint foreign = gdk_x11_window_foreign_new_for_display(gdk_display_get_default(), parent);
            // GDK gives no wrapper if the game window has gone in the meantime; the helper then
            // goes on without the tie.
            if (foreign != 0) gdk_window_set_transient_for(gtk_widget_get_window(_window), foreign);
        }
    }

    private void Style()
    {
        var css = new StringBuilder();
        css.Append("#orchard-toolbar { background-color: ").Append(Css(_tint)).Append("; padding: 2px; }\n");
        css.Append("#orchard-toolbar button, #orchard-toolbar button label { color: ").Append(Css(_text)).Append("; }\n");
        // Replaces the old rules, so both must be written each time. No error pointer is passed,
        // so a parse error is not returned here.
        gtk_css_provider_load_from_data(_css, css.ToString(), -1, 0);
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the alpha, where a comma would break the CSS.
    /// Colours are clamped to 0 to 1 and cut down to whole numbers: 0.96 * 255 = 244.8 becomes 244.
    /// </summary>
    private static string Css(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"rgba({(int)(Math.Clamp(c.R, 0, 1) * 255)},{(int)(Math.Clamp(c.G, 0, 1) * 255)},{(int)(Math.Clamp(c.B, 0, 1) * 255)},{Math.Clamp(c.A, 0, 1):0.###})");

    // ---- commands ----

    private void Drain()
    {
        // Runs on the GTK thread, from the idle callback or straight from OnLoadChanged once
        // warming ends.
        while (!_warming && _input.TryDequeue(out var line))
        {
            if (line is null) { gtk_main_quit(); return; }
            // Malformed JSON, a missing property or a value of the wrong kind costs only that
            // command; it is noted on standard error, because standard output carries the events.
            try { Apply(line); }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                Console.Error.WriteLine("webview-host: bad command (" + ex.Message + "): " + line);
            }
        }
    }

    private void Apply(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var c = doc.RootElement;
        // An op without a case is ignored without a message.
        switch (c.GetProperty("op").GetString())
        {
            case "load":
                // The flags are set before the load begins, because the load signals read them to
                // choose the status and whether to report it.
                _htmlLoad = false;
                _failed = false;
                _loadClock.Restart();
                webkit_web_view_load_uri(_web, c.GetProperty("url").GetString()!);
                break;
            case "html":
                _htmlLoad = true;
                _failed = false;
                _loadClock.Restart();
                webkit_web_view_load_html(_web, c.GetProperty("html").GetString()!, c.TryGetProperty("base", out var b) ? b.GetString() : null);
                break;
            case "show": StartShow(true, c); break;
            case "hide": StartShow(false, c); break;
            case "toolbar":
                if (c.GetProperty("show").GetBoolean()) gtk_widget_show(_toolbar); else gtk_widget_hide(_toolbar);
                break;
            case "texts":
                gtk_button_set_label(_back, c.GetProperty("back").GetString()!);
                gtk_button_set_label(_forward, c.GetProperty("forward").GetString()!);
                gtk_button_set_label(_done, c.GetProperty("done").GetString()!);
                break;
            case "colors":
                _tint = ColorOf(c.GetProperty("tint"));
                _text = ColorOf(c.GetProperty("text"));
                Style();
                break;
            case "buttons":
                _buttonsOn = c.GetProperty("show").GetBoolean();
                // Done is not affected, so the toolbar keeps its way to close.
                if (_buttonsOn) { gtk_widget_show(_back); gtk_widget_show(_forward); }
                else { gtk_widget_hide(_back); gtk_widget_hide(_forward); }
                break;
            case "place":
                _x = c.GetProperty("x").GetInt32();
                _y = c.GetProperty("y").GetInt32();
                // GTK refuses to resize a window to a width or height below 1.
                _w = Math.Max(1, c.GetProperty("w").GetInt32());
                _h = Math.Max(1, c.GetProperty("h").GetInt32());
                _placeVisible = c.GetProperty("visible").GetBoolean();
                gtk_window_resize(_window, _w, _h);
                // During a slide the next Animate step places the window from the new _x and _y;
                // placing it here would make it jump to its resting spot for a moment.
                if (!_animating) Place(0, 0);
                Visibility();
                break;
            case "background":
                var color = c.GetProperty("clear").GetBoolean() ? new Color(0, 0, 0, 0) : ColorOf(c.GetProperty("color"));
                var rgba = new Rgba { R = color.R, G = color.G, B = color.B, A = color.A };
                webkit_web_view_set_background_color(_web, ref rgba);
                break;
            case "spinner":
                _spinnerOn = c.GetProperty("show").GetBoolean();
                // Switching off acts at once, while switching on waits for the next load to start.
                if (!_spinnerOn) { gtk_spinner_stop(_spinner); gtk_widget_hide(_spinner); }
                break;
            case "back": webkit_web_view_go_back(_web); break;
            case "forward": webkit_web_view_go_forward(_web); break;
            case "scheme":
                string name = c.GetProperty("name").GetString()!;
                if (c.GetProperty("add").GetBoolean()) _schemes.Add(name); else _schemes.Remove(name);
                break;
            case "clear":
                // Both kinds give 1 | 2 | 256 = 259, the cache alone 3 and cookies alone 256.
                int types = (c.GetProperty("cache").GetBoolean() ? CacheData : 0) | (c.GetProperty("cookies").GetBoolean() ? CookieData : 0);
                webkit_website_data_manager_clear(webkit_web_view_get_website_data_manager(_web), types, 0, 0, 0, 0);
                break;
        }
    }

    private static Color ColorOf(JsonElement e) => new(
        e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());

    // ---- showing, placing, animating ----

    private void StartShow(bool show, JsonElement c)
    {
        _wanted = show;
        _animFade = c.GetProperty("fade").GetBoolean();
        _animEdge = (WebViewEdge)c.GetProperty("edge").GetInt32();
        _animSeconds = c.GetProperty("duration").GetDouble();
        _animShow = show;
        // Needs something to animate and a positive duration; otherwise the change happens in one
        // step.
        bool animated = (_animFade || _animEdge != WebViewEdge.None) && _animSeconds > 0;
        if (!animated)
        {
            // A timer still pending sees this at its next tick and ends itself.
            _animating = false;
            // An earlier fade may have left the window partly or fully transparent.
            gtk_widget_set_opacity(_window, 1);
            Place(0, 0);
            Visibility();
            return;
        }
        // A show needs the window up before its first step, while a hide keeps it up until
        // Animate's last one. A place marked not visible still keeps it hidden.
        if (show) Visibility(force: true);
        bool running = _animating;
        _animating = true;
        _animClock.Restart();
        // Applies the first step now, so a fade or slide in does not flash at its final state
        // before the first tick.
        Animate();
        // An animation already under way has its timer, which simply carries on with the new
        // values; a second would double the steps.
        if (!running) g_timeout_add(16, Marshal(_animate), 0);
    }

    private bool Animate()
    {
        if (!_animating) return false;
        // Progress comes from the clock and not from counting ticks, so late ticks do not lengthen
        // the animation.
        double t = Math.Clamp(_animClock.Elapsed.TotalSeconds / _animSeconds, 0, 1);
        double shown = _animShow ? t : 1 - t;
        gtk_widget_set_opacity(_window, _animFade ? shown : 1);
        // The share of the window's size it is still moved off. With a height of 480, a show from
        // the bottom at t = 0.25 has shown 0.25 and away 0.75, so it sits 360 pixels low; a hide
        // runs the same way back.
        double away = 1 - shown;
        switch (_animEdge)
        {
            case WebViewEdge.Top: Place(0, -(int)(away * _h)); break;
            case WebViewEdge.Bottom: Place(0, (int)(away * _h)); break;
            case WebViewEdge.Left: Place(-(int)(away * _w), 0); break;
            case WebViewEdge.Right: Place((int)(away * _w), 0); break;
            default: Place(0, 0); break;
        }
        if (t < 1) return true;
        _animating = false;
        Place(0, 0);
        // After a hide this is what takes the window off the screen, as _wanted is false by now.
        Visibility();
        return false;
    }

    /// <summary>
    /// The offset is never added into _x and _y, so steps do not build up.
    /// </summary>
    private void Place(int dx, int dy) => gtk_window_move(_window, _x + dx, _y + dy);

    private void Visibility(bool force = false)
    {
        bool visible = (_wanted || force) && _placeVisible;
        // Holds because the window is shown and hidden nowhere else, so _windowShown stays in step
        // with it.
        if (visible == _windowShown) return;
        _windowShown = visible;
        if (visible) gtk_widget_show(_window); else gtk_widget_hide(_window);
    }

    // ---- page events ----

    private int OnDecide(nint view, nint decision, int type, nint data)
    {
        // 0 leaves the decision to WebKit's default; 1 says it was made here.
        if (type is not (0 or 1)) return 0;
        nint action = webkit_navigation_policy_decision_get_navigation_action(decision);
        string? uri = Text(webkit_uri_request_get_uri(webkit_navigation_action_get_request(action)));
        if (uri is null) return 0;
        string? scheme = WebViewMessage.SchemeOf(uri);
        // Tested before the new window case, so a message link that asks for a new window is still
        // a message.
        if (scheme is not null && _schemes.Contains(scheme))
        {
            string? page = Text(webkit_web_view_get_uri(_web));
            // The navigation is dropped, so the current page stays as it was.
            webkit_policy_decision_ignore(decision);
            Send(w => { w.WriteString("ev", "message"); w.WriteString("url", uri); w.WriteString("page", page); });
            return 1;
        }
        if (type == 1)
        {
            // A new window opens in this view.
            webkit_policy_decision_ignore(decision);
            webkit_web_view_load_uri(_web, uri);
            return 1;
        }
        return 0;
    }

    private void OnLoadChanged(nint view, int loadEvent, nint data)
    {
        string url = Text(webkit_web_view_get_uri(_web)) ?? "";
        if (_warming)
        {
            // Earlier stages of the empty page do not prove that the web process runs; only the
            // finished load does.
            if (loadEvent != 3) return;
            _warming = false;
            Send(w => w.WriteString("ev", "ready"));
            // The idle callbacks for lines that came during warming have already run and left them
            // queued, so they are taken here.
            Drain();
            return;
        }
        if (loadEvent == 0)
        {
            if (_spinnerOn) { gtk_widget_show(_spinner); gtk_spinner_start(_spinner); }
            Send(w => { w.WriteString("ev", "started"); w.WriteString("url", url); });
        }
        else if (loadEvent == 3)
        {
            gtk_spinner_stop(_spinner);
            gtk_widget_hide(_spinner);
            History();
            // WebKit signals the end of a load after a failure too, and OnLoadFailed has already
            // sent its "finished".
            if (_failed) return;
            // A page given as text has no HTTP answer, so it counts as 200.
            int status = _htmlLoad ? 200 : Status();
            double ms = _loadClock.Elapsed.TotalMilliseconds;
            // Milliseconds since this helper process started, which includes the GTK setup and the
            // warming.
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Send(w =>
            {
                w.WriteString("ev", "finished"); w.WriteNumber("status", status); w.WriteString("url", url);
                w.WriteNumber("ms", Math.Round(ms, 2));
                w.WriteNumber("sinceStart", Math.Round(sinceStart, 2));
            });
        }
    }

    private int OnLoadFailed(nint view, int loadEvent, nint uri, nint error, nint data)
    {
        string? failing = Text(uri);
        string? scheme = failing is null ? null : WebViewMessage.SchemeOf(failing);
        // A navigation to a message scheme is stopped on purpose.
        if (scheme is not null && _schemes.Contains(scheme)) return 1;
        // Set before the finishing signal arrives, which then reports only the history.
        _failed = true;
        // Status 0 marks the failure; the event carries no times.
        Send(w => { w.WriteString("ev", "finished"); w.WriteNumber("status", 0); w.WriteString("url", failing ?? ""); });
        History();
        // Lets WebKit show its own error page.
        return 0;
    }

    /// <summary>
    /// Gives 0 when there is no main resource or no response yet.
    /// </summary>
    private int Status()
    {
        nint resource = webkit_web_view_get_main_resource(_web);
        nint response = resource == 0 ? 0 : webkit_web_resource_get_response(resource);
        return response == 0 ? 0 : (int)webkit_uri_response_get_status_code(response);
    }

    private void History()
    {
        bool back = webkit_web_view_can_go_back(_web) != 0, forward = webkit_web_view_can_go_forward(_web) != 0;
        Send(w => { w.WriteString("ev", "history"); w.WriteBoolean("back", back); w.WriteBoolean("forward", forward); });
    }

    /// <summary>
    /// Only asks: the window stays until a hide command comes or the input closes.
    /// </summary>
    private void SendClose() => Send(w => w.WriteString("ev", "close"));

    /// <summary>
    /// The caller writes only the properties; the braces and line end are added here. The writer
    /// does not indent and escapes line breaks inside strings, so one event is exactly one line.
    /// </summary>
    private void Send(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, which must happen before the line end
        // is added.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_out)
        {
            // GetBuffer may be longer than what was written, so only Length bytes go out, in one
            // write under the lock. The flush lets the reader see the event at once.
            _out.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            _out.Flush();
        }
    }
}
