// A web view backend driven by the test: it records every call made to its views, one line each,
// and raises the page's notifications through the world's dispatcher as a native view does.
using System.Globalization;
using Orchard.Engine;

namespace Orchard.Shell.Tests.WebView;

/// <summary>
/// Plays the native side of the web view for tests, without showing a page. Create hands out a Peer
/// whose methods write their call and arguments as one text line into the backend's shared Calls
/// list, so a test can compare the whole sequence. In the other direction, the notification methods
/// go through Post, which queues the event on the world's dispatcher for the newest peer. A test
/// therefore has to step the world after raising a notification before it can see the effect.
/// </summary>
public sealed class ScriptedWebViewBackend : IWebViewBackend
{
    private readonly World _world;
    private readonly List<Peer> _views = new();

    public ScriptedWebViewBackend(World world) => _world = world;

    /// <summary>Every call to every view, in order.</summary>
    public List<string> Calls { get; } = new();

    public int Created => _views.Count;

    public IWebViewPeer Create(IWebViewEvents events)
    {
        var peer = new Peer(this, events);
        _views.Add(peer);
        Calls.Add("Create");
        return peer;
    }

    /// <summary>
    /// Needs at least one Create before it: on an empty list the index throws. A disposed peer
    /// stays in the list, so it remains the newest until another is created.
    /// </summary>
    private Peer Last => _views[^1];

    public bool LastDisposed => Last.Disposed;

    // ---- notifications of the newest view, delivered on the next frame ----

    public void Started(string url) => Post(e => e.PageStarted(url));
    public void Finished(int status, string url) => Post(e => e.PageFinished(status, url));
    public void Navigate(string url, string? pageUrl) => Post(e => e.Navigated(url, pageUrl));
    public void RequestClose() => Post(e => e.CloseRequested());
    public void History(bool back, bool forward) => Post(e => e.HistoryChanged(back, forward));

    private void Post(Action<IWebViewEvents> raise)
    {
        // The receiver is picked now and not when the frame runs, so a notification raised before
        // a second Create still goes to the earlier view.
        var events = Last.Events;
        _world.Dispatcher.Post(() => raise(events));
    }

    /// <summary>
    /// At most three decimals and a culture-free point, so 0.4f gives "0.4" and 10f gives "10" on
    /// every machine.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string C(Color c) => $"({F(c.R)},{F(c.G)},{F(c.B)},{F(c.A)})";

    private sealed class Peer(ScriptedWebViewBackend owner, IWebViewEvents events) : IWebViewPeer
    {
        public IWebViewEvents Events { get; } = events;
        public bool Disposed { get; private set; }

        private void Add(string call)
        {
            // A closed peer throws before anything is recorded, so a late call surfaces as a
            // failure and leaves Calls as it was.
            if (Disposed) throw new InvalidOperationException("call to a closed native view: " + call);
            owner.Calls.Add(call);
        }

        public void Load(string url) => Add("Load " + url);
        public void LoadHtml(string html, string? baseUrl) => Add("LoadHtml " + html + " " + (baseUrl ?? "-"));
        public void Show(bool fade, WebViewEdge edge, float duration) => Add($"Show {fade} {edge} {F(duration)}");
        public void Hide(bool fade, WebViewEdge edge, float duration) => Add($"Hide {fade} {edge} {F(duration)}");
        public void SetToolbar(bool show) => Add("Toolbar " + show);
        public void SetToolbarTexts(string back, string forward, string done) => Add($"Texts {back} {forward} {done}");
        public void SetToolbarColors(Color tint, Color text) => Add($"Colors {C(tint)} {C(text)}");
        public void SetNavigationButtons(bool show) => Add("Buttons " + show);
        public void SetFrame(WebViewFrame frame) => Add($"Frame {F(frame.X)} {F(frame.Y)} {F(frame.Width)} {F(frame.Height)}");
        public void SetBackground(bool clear, Color color) => Add($"Background {clear} {C(color)}");
        public void SetSpinner(bool show) => Add("Spinner " + show);
        public void GoBack() => Add("Back");
        public void GoForward() => Add("Forward");
        public void AddScheme(string scheme) => Add("AddScheme " + scheme);
        public void RemoveScheme(string scheme) => Add("RemoveScheme " + scheme);
        public void ClearCache() => Add("ClearCache");
        public void ClearCookies() => Add("ClearCookies");
        public void Tick() { }

        public void Dispose()
        {
            if (Disposed) return;
            // Recorded before the flag is set, since Add throws once Disposed is true. A repeated
            // Dispose returns above and adds no second line.
            Add("Dispose");
            Disposed = true;
        }
    }
}
