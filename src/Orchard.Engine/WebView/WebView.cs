// The platform web view as a component: it owns one native view from the world's backend, forwards
// the calls to it and raises the page's notifications (page started and finished, messages to a
// registered scheme, close requests) and orientation changes, all on the main thread.
namespace Orchard.Engine;

public sealed class WebView : Behaviour, IWebViewEvents
{
    private IWebViewPeer? _peer;
    private readonly List<string> _schemes = new();
    private ScreenOrientation _orientation;
    private WebViewFrame _frame;

    /// <summary>Page load began, with its address.</summary>
    public event Action<WebView, string>? OnPageStarted;
    /// <summary>Page load ended, with the main response status and the address.</summary>
    public event Action<WebView, int, string>? OnPageFinished;
    /// <summary>A navigation to a registered scheme, with the top-level page's address at the time (null when unknown).</summary>
    public event Action<WebView, WebViewMessage, string?>? OnMessageReceived;
    /// <summary>The close control or Escape; a handler answers true to allow the close.</summary>
    public event Func<WebView, bool>? OnShouldClose;
    public event Action<WebView, ScreenOrientation>? OnOrientationChanged;

    public bool CanGoBack { get; private set; }
    public bool CanGoForward { get; private set; }
    /// <summary>The top-level page last reported started or finished.</summary>
    public string? Url { get; private set; }
    /// <summary>The reason the native view cannot be shown, once it said so.</summary>
    public string? UnavailableReason { get; private set; }
    public bool IsClosed => _peer is null;

    public WebViewFrame Frame
    {
        get => _frame;
        set { _frame = value; _peer?.SetFrame(value); }
    }

    public IReadOnlyList<string> Schemes => _schemes;

    protected override void Awake()
    {
        _orientation = World.Screen.Orientation;
        _peer = WebViewService.Of(World).Backend.Create(this);
    }

    protected override void Update()
    {
        var now = World.Screen.Orientation;
        if (now != _orientation)
        {
            _orientation = now;
            OnOrientationChanged?.Invoke(this, now);
        }
        _peer?.Tick();
    }

    protected override void OnDestroy() => Close();

    /// <summary>Ends the native view; later calls do nothing.</summary>
    public void Close()
    {
        var peer = _peer;
        _peer = null;
        CanGoBack = CanGoForward = false;
        peer?.Dispose();
    }

    public void Load(string url) => _peer?.Load(url);
    public void LoadHTMLString(string html, string? baseUrl) => _peer?.LoadHtml(html, string.IsNullOrEmpty(baseUrl) ? null : baseUrl);
    public void Show(bool fade, WebViewEdge edge, float duration) => _peer?.Show(fade, edge, duration);
    public void Hide(bool fade, WebViewEdge edge, float duration) => _peer?.Hide(fade, edge, duration);
    public void SetShowToolbar(bool show) => _peer?.SetToolbar(show);
    public void SetToolbarButtonTexts(string back, string forward, string done) => _peer?.SetToolbarTexts(back, forward, done);
    public void SetToolbarColors(Color tint, Color text) => _peer?.SetToolbarColors(tint, text);
    public void SetShowToolbarNavigationButtons(bool show) => _peer?.SetNavigationButtons(show);
    public void UpdateFrame() => _peer?.SetFrame(_frame);
    public void SetBackgroundColor(bool clear, Color color) => _peer?.SetBackground(clear, color);
    public void SetShowSpinnerWhileLoading(bool show) => _peer?.SetSpinner(show);
    public void GoBack() => _peer?.GoBack();
    public void GoForward() => _peer?.GoForward();
    public void ClearCache() => _peer?.ClearCache();
    public void ClearCookies() => _peer?.ClearCookies();

    public void AddUrlScheme(string scheme)
    {
        if (_schemes.Exists(s => string.Equals(s, scheme, StringComparison.OrdinalIgnoreCase))) return;
        _schemes.Add(scheme);
        _peer?.AddScheme(scheme);
    }

    public void RemoveUrlScheme(string scheme)
    {
        int i = _schemes.FindIndex(s => string.Equals(s, scheme, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _schemes.RemoveAt(i);
        _peer?.RemoveScheme(scheme);
    }

    // ---- from the native view (main thread) ----

    void IWebViewEvents.PageStarted(string url)
    {
        if (_peer is null) return;
        Url = url;
        OnPageStarted?.Invoke(this, url);
    }

    void IWebViewEvents.PageFinished(int status, string url)
    {
        if (_peer is null) return;
        Url = url;
        OnPageFinished?.Invoke(this, status, url);
    }

    void IWebViewEvents.Navigated(string url, string? pageUrl)
    {
        if (_peer is null) return;
        foreach (var scheme in _schemes)
        {
            if (WebViewMessage.Parse(url, scheme) is not { } message) continue;
            OnMessageReceived?.Invoke(this, message, pageUrl ?? Url);
            return;
        }
    }

    void IWebViewEvents.CloseRequested()
    {
        if (_peer is null) return;
        bool allow = true;
        if (OnShouldClose is { } ask)
            foreach (var d in ask.GetInvocationList()) allow &= ((Func<WebView, bool>)d)(this);
        if (allow && _peer is not null) _peer.Hide(false, WebViewEdge.None, 0f);
    }

    void IWebViewEvents.HistoryChanged(bool canGoBack, bool canGoForward)
    {
        if (_peer is null) return;
        CanGoBack = canGoBack;
        CanGoForward = canGoForward;
    }

    void IWebViewEvents.Unavailable(string reason)
    {
        if (UnavailableReason is not null) return;
        UnavailableReason = reason;
        Log.Warning("web view not available: " + reason);
    }
}
