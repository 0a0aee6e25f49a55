// The seam to the platform's web view: a backend makes one native view per web view component and
// reports what the page does through the component's event sink, always on the main thread.
namespace Orchard.Engine;

/// <summary>Edges a web view slides in from or out to; 0 is a plain show or hide.</summary>
public enum WebViewEdge { None = 0, Top = 1, Left = 2, Bottom = 3, Right = 4 }

/// <summary>A web view's frame in game-window pixels from the client area's top left; zero width or height is the whole window.</summary>
public readonly record struct WebViewFrame(float X, float Y, float Width, float Height)
{
    public bool IsWholeWindow => Width <= 0 || Height <= 0;
}

/// <summary>Makes native web views. Installed on the world's <see cref="WebViewService"/> by the host.</summary>
public interface IWebViewBackend
{
    /// <summary>A new native view reporting to <paramref name="events"/>; never null (a backend that cannot show one returns a quiet view).</summary>
    IWebViewPeer Create(IWebViewEvents events);
}

/// <summary>One native view. Calls come from the main thread; the view starts hidden.</summary>
public interface IWebViewPeer : IDisposable
{
    void Load(string url);
    /// <summary>Shows <paramref name="html"/> as if it came from <paramref name="baseUrl"/> (none: a blank origin).</summary>
    void LoadHtml(string html, string? baseUrl);
    void Show(bool fade, WebViewEdge edge, float duration);
    void Hide(bool fade, WebViewEdge edge, float duration);
    void SetToolbar(bool show);
    void SetToolbarTexts(string back, string forward, string done);
    void SetToolbarColors(Color tint, Color text);
    void SetNavigationButtons(bool show);
    /// <summary>Applies the frame (again, when the window turned).</summary>
    void SetFrame(WebViewFrame frame);
    void SetBackground(bool clear, Color color);
    void SetSpinner(bool show);
    void GoBack();
    void GoForward();
    /// <summary>Navigations to this scheme are reported as messages and not followed.</summary>
    void AddScheme(string scheme);
    void RemoveScheme(string scheme);
    void ClearCache();
    void ClearCookies();
    /// <summary>Once a frame on the main thread: follow the game window (only changes are sent on).</summary>
    void Tick();
}

/// <summary>What a native view reports; every call arrives on the main thread.</summary>
public interface IWebViewEvents
{
    void PageStarted(string url);
    /// <summary>Main response status (200 for an HTML string, 0 for a failed load) and the page's address.</summary>
    void PageFinished(int status, string url);
    /// <summary>A navigation to a registered scheme: its full address, and the address of the top-level page at the time.</summary>
    void Navigated(string url, string? pageUrl);
    /// <summary>The view's close control, Escape, or the view's process ending.</summary>
    void CloseRequested();
    void HistoryChanged(bool canGoBack, bool canGoForward);
    /// <summary>The view cannot be shown on this machine; later calls do nothing.</summary>
    void Unavailable(string reason);
}

/// <summary>The world's web view backend: the absent one until a host installs its own.</summary>
public sealed class WebViewService
{
    private IWebViewBackend? _backend;

    public static WebViewService Of(World world) => world.Services.GetOrAdd(() => new WebViewService());

    public IWebViewBackend Backend
    {
        get => _backend ??= new AbsentWebViewBackend("this run has no window");
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// No web view here (headless runs, or a desktop view that could not start): every call does
/// nothing, back and forward stay false, nothing is reported. The first page load logs one warning.
/// </summary>
public sealed class AbsentWebViewBackend : IWebViewBackend
{
    private readonly string _reason;
    private bool _warned;

    public AbsentWebViewBackend(string reason) => _reason = reason;

    public string Reason => _reason;

    public IWebViewPeer Create(IWebViewEvents events) => new Peer(this);

    private void FirstLoad()
    {
        if (_warned) return;
        _warned = true;
        Log.Warning("web view not available: " + _reason);
    }

    private sealed class Peer(AbsentWebViewBackend owner) : IWebViewPeer
    {
        public void Load(string url) => owner.FirstLoad();
        public void LoadHtml(string html, string? baseUrl) => owner.FirstLoad();
        public void Show(bool fade, WebViewEdge edge, float duration) { }
        public void Hide(bool fade, WebViewEdge edge, float duration) { }
        public void SetToolbar(bool show) { }
        public void SetToolbarTexts(string back, string forward, string done) { }
        public void SetToolbarColors(Color tint, Color text) { }
        public void SetNavigationButtons(bool show) { }
        public void SetFrame(WebViewFrame frame) { }
        public void SetBackground(bool clear, Color color) { }
        public void SetSpinner(bool show) { }
        public void GoBack() { }
        public void GoForward() { }
        public void AddScheme(string scheme) { }
        public void RemoveScheme(string scheme) { }
        public void ClearCache() { }
        public void ClearCookies() { }
        public void Tick() { }
        public void Dispose() { }
    }
}
