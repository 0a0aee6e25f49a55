// Web pages over the game (event pages, news, help, terms) in the platform's web view. A page talks
// to the game by navigating to the message scheme; the view closes and the message reaches the
// scripts as JSON through Native.OnWebMessage. Only pages of the origin the script loaded (or of an
// origin listed in the build settings) are heard; "CloseWebView" closes from any page. After the
// view closed the object is spent: scripts use a new scene object for the next page.
using Framework;
using Orchard.Engine;
using Orchard.Lua;

[LuaExport(Module = "")]
public sealed class UIUniWebView : Behaviour
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public UIUniWebView() { }

    public const string ArgClose = "CloseWebView";

    private const float ShowSeconds = 0.4f;

    public string strScheme = "slotuniwebview";

    /// <summary>The web view on this object; null once closed.</summary>
    [LuaHide] public WebView? webView;

    private LuaFunction? _pageStarted, _pageFinished, _closeView;
    private bool _onStarted, _onFinished, _onMessage, _onClose, _onOrientation;
    // The page a script last loaded, whose origin may message the scripts; null for an HTML string without a base address.
    private string? _loaded;

    public float _x, _y, _width, _height;

    /// <summary>Called with the address of each page that starts loading.</summary>
    public LuaFunction? luaPageStarted { get => _pageStarted; set => Swap(ref _pageStarted, value); }
    /// <summary>Called with (status code, address) each time a page finishes.</summary>
    public LuaFunction? luaPageFinished { get => _pageFinished; set => Swap(ref _pageFinished, value); }
    /// <summary>Called with no arguments when the view closes.</summary>
    public LuaFunction? luaCloseView { get => _closeView; set => Swap(ref _closeView, value); }

    protected override void Awake()
    {
        webView = SceneObject.GetComponent<WebView>() ?? SceneObject.AddComponent<WebView>();
    }

    protected override void OnDestroy()
    {
        // Destroyed while open: the native view goes, the stored functions are released uncalled.
        var view = webView;
        if (view is not null)
        {
            Unsubscribe(view);
            if (_onOrientation) { view.OnOrientationChanged -= Turned; _onOrientation = false; }
            view.Close();
            webView = null;
        }
        luaPageStarted = null;
        luaPageFinished = null;
        luaCloseView = null;
    }

    // ---- operations ----

    public void OpenWebView(string url, string? scheme, LuaFunction? closeFuc)
    {
        var view = View();
        SubscribePage(view);
        if (!string.IsNullOrEmpty(scheme)) strScheme = scheme;
        SubscribeMessages(view);
        luaCloseView = closeFuc;
        SubscribeClose(view);
        SubscribeOrientation(view);
        LoadUrl(view, url);
        view.Show(true, WebViewEdge.Top, ShowSeconds);
    }

    public void Load(string url, bool showToolbar)
    {
        var view = View();
        view.SetShowToolbar(showToolbar);
        LoadUrl(view, url);
        view.Show(true, WebViewEdge.Top, ShowSeconds);
    }

    public void LoadHTMLString(string htmlString, string? url, bool showToolbar)
    {
        var view = View();
        view.SetShowToolbar(showToolbar);
        _loaded = string.IsNullOrEmpty(url) ? null : url;
        view.LoadHTMLString(htmlString, _loaded);
        view.Show(true, WebViewEdge.Top, ShowSeconds);
    }

    public void Show(bool fade, int edge, float duration) => View().Show(fade, Edge(edge), duration);

    public void Hide(bool fade, int edge, float duration) => View().Hide(fade, Edge(edge), duration);

    public void SetShowToolbar(bool show) => View().SetShowToolbar(show);

    public void SetFrame(float x, float y, float width, float height)
    {
        var view = View();
        (_x, _y, _width, _height) = (x, y, width, height);
        view.Frame = new WebViewFrame(x, y, width, height);
    }

    public void SetShowSpinnerWhileLoading(bool show) => View().SetShowSpinnerWhileLoading(show);

    public void SetBackgroundColor(bool isclear, Color cor) => View().SetBackgroundColor(isclear, cor);

    public void SetToolbarText(string goBack, string goForward, string done) => View().SetToolbarButtonTexts(goBack, goForward, done);

    public void SetToolbarColor(Color tine, Color text)
    {
        var view = View();
        _tint = tine;
        _text = text;
        view.SetToolbarColors(tine, text);
    }

    public void SetToolbarTintColor(Color color)
    {
        var view = View();
        _tint = color;
        view.SetToolbarColors(color, _text);
    }

    public void SetToolbarTextColor(Color color)
    {
        var view = View();
        _text = color;
        view.SetToolbarColors(_tint, color);
    }

    private Color _tint = Color.White, _text = Color.Black;

    public void SetShowToolbarNavigationButtons(bool show) => View().SetShowToolbarNavigationButtons(show);

    public bool CanGoBack() => webView?.CanGoBack ?? false;

    public bool CanGoForward() => webView?.CanGoForward ?? false;

    public void GoBack() => View().GoBack();

    public void GoForward() => View().GoForward();

    public void OnPageStarted(LuaFunction? func)
    {
        var view = View();
        luaPageStarted = func;
        SubscribePage(view);
    }

    public void OnPageFinished(LuaFunction? func)
    {
        var view = View();
        luaPageFinished = func;
        SubscribePage(view);
    }

    public void OnMessageReceived(string? scheme)
    {
        var view = View();
        if (!string.IsNullOrEmpty(scheme)) strScheme = scheme;
        SubscribeMessages(view);
    }

    public void OnShouldClose(LuaFunction? func)
    {
        var view = View();
        luaCloseView = func;
        SubscribeClose(view);
    }

    public void CloseWebView()
    {
        var view = View();
        Unsubscribe(view);
        view.Hide(false, WebViewEdge.None, ShowSeconds);
        view.SetShowToolbar(false);
        view.RemoveUrlScheme(strScheme);
        view.ClearCache();
        view.ClearCookies();
        luaPageStarted = null;
        luaPageFinished = null;
        // Taken out before the call, so the close function may start the next page on a new object.
        var close = _closeView;
        _closeView = null;
        if (close is not null)
        {
            try { close.Call(); }
            finally { close.Release(); }
        }
        if (_onOrientation) { view.OnOrientationChanged -= Turned; _onOrientation = false; }
        webView = null;
        view.Close();
    }

    // ---- notifications ----

    private void PageStarted(WebView view, string url) => _pageStarted?.Call(url);

    private void PageFinished(WebView view, int status, string url) => _pageFinished?.Call(status, url);

    private bool ShouldClose(WebView view)
    {
        if (ReferenceEquals(webView, view)) CloseWebView();
        return true;
    }

    private void Turned(WebView view, ScreenOrientation orientation) => view.UpdateFrame();

    private void MessageReceived(WebView view, WebViewMessage message, string? pageUrl)
    {
        if (!ReferenceEquals(webView, view)) return;
        if (message.Path != ArgClose && !WebPageTrust.IsTrusted(pageUrl, _loaded, ShellContext.Of(World).Settings.TrustedWebOrigins))
        {
            Log.Warning($"A web view message from {WebOrigin.Of(pageUrl) ?? "a page of no origin"} was dropped: only the loaded page's origin may message the game.");
            return;
        }
        CloseWebView();
        if (message.Path == ArgClose) return;
        string? text = WebMessageText.Build(message, out string? badKey);
        if (text is null)
        {
            Log.Error($"The web view message {message.Path ?? "(no path)"} was dropped: the value of \"{badKey}\" is not Base64 of one JSON value.");
            return;
        }
        NativeCall.CallLua("OnWebMessage", text);
    }

    // ---- subscriptions, each at most once ----

    private void SubscribePage(WebView view)
    {
        if (!_onStarted) { view.OnPageStarted += PageStarted; _onStarted = true; }
        if (!_onFinished) { view.OnPageFinished += PageFinished; _onFinished = true; }
    }

    private void SubscribeMessages(WebView view)
    {
        view.AddUrlScheme(strScheme);
        if (!_onMessage) { view.OnMessageReceived += MessageReceived; _onMessage = true; }
    }

    private void SubscribeClose(WebView view)
    {
        if (!_onClose) { view.OnShouldClose += ShouldClose; _onClose = true; }
    }

    private void SubscribeOrientation(WebView view)
    {
        if (!_onOrientation) { view.OnOrientationChanged += Turned; _onOrientation = true; }
    }

    private void Unsubscribe(WebView view)
    {
        if (_onStarted) view.OnPageStarted -= PageStarted;
        if (_onFinished) view.OnPageFinished -= PageFinished;
        if (_onMessage) view.OnMessageReceived -= MessageReceived;
        if (_onClose) view.OnShouldClose -= ShouldClose;
        _onStarted = _onFinished = _onMessage = _onClose = false;
    }

    private void LoadUrl(WebView view, string url)
    {
        _loaded = url;
        view.Load(url);
    }

    private WebView View() => webView ?? throw new InvalidOperationException("UIUniWebView: the web view is closed; a new object shows the next page.");

    private static WebViewEdge Edge(int edge) => edge is >= 0 and <= 4 ? (WebViewEdge)edge : throw new ArgumentOutOfRangeException(nameof(edge), edge, "edge: 0 none, 1 top, 2 left, 3 bottom, 4 right");

    private static void Swap(ref LuaFunction? field, LuaFunction? value) => LuaFunction.Replace(ref field, value);
}
