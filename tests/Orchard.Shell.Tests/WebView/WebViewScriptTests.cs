// Web pages over the game as scripts drive them, on a scripted web view: messages to the scheme as
// the JSON the scripts decode, the close message, bad values, the order of the closing calls, the
// scheme, a second subscription, operations on a closed view, destruction while open, pages that
// may and may not talk to the game, and the run without any web view.
using Orchard.Engine;
using Orchard.Lua;
using WebViewComponent = Orchard.Engine.WebView;

namespace Orchard.Shell.Tests.WebView;

/// <summary>
/// Drives the UIUniWebView component from Lua and checks both of its ends: the calls that arrive at
/// the scripted backend and the functions and messages that arrive in the script. The constructor
/// installs the backend in the world's web view service, publishes the component as the global
/// "view" and defines a Native.OnWebMessage that collects messages in MSG. A test usually opens the
/// view, raises a page notification or runs a script call, steps the world and then reads MSG, the
/// recorders, the log or the backend's Calls. The last test builds its own scene with no backend
/// assigned.
/// </summary>
public class WebViewScriptTests : IDisposable
{
    private const string Page = "https://events.example/offer.html";
    private readonly TestScene _s = TestScene.Create().WithLua().WithRecorders();
    private readonly ScriptedWebViewBackend _backend;
    private readonly UIUniWebView _view;

    // describe(text): the decoded members sorted by key as "key=value:type"; objects re-encoded.
    private const string Fixture = """
        MSG = {}
        Native = { OnWebMessage = function(t) MSG[#MSG + 1] = t end }
        function describe(t)
          local cjson = require('cjson')
          local m = cjson.decode(t)
          local keys, out = {}, {}
          for k in pairs(m) do keys[#keys + 1] = k end
          table.sort(keys)
          for _, k in ipairs(keys) do
            local v = m[k]
            out[#out + 1] = k .. '=' .. (type(v) == 'table' and cjson.encode(v) or tostring(v)) .. ':' .. type(v)
          end
          return table.concat(out, ' ')
        end
        """;

    public WebViewScriptTests()
    {
        _backend = new ScriptedWebViewBackend(_s.World);
        // Set before any test opens the view, so that the peer is created by this backend and its
        // calls land in the list the tests read.
        WebViewService.Of(_s.World).Backend = _backend;
        _view = _s.NewObject("Web").AddComponent<UIUniWebView>();
        _s.SetGlobal("view", _view);
        // Must run before a message is delivered, because it defines the Native table and the MSG
        // list that Messages reads.
        _s.Run(Fixture);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A message argument is Base64 over UTF-8 JSON text, not over the bare value: B64("12")
    /// arrives as a number, while a string needs its own quotes inside, as in B64("\"gold\"").
    /// </summary>
    private static string B64(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The scheme is pasted in as Lua source, so the default "nil" is Lua's nil and a real name
    /// would need its own quotes. Calls is emptied afterwards, leaving the tests only what happens
    /// after opening.
    /// </summary>
    private void Open(string url = Page, string scheme = "nil")
    {
        _s.Run($"view:OpenWebView('{url}', {scheme}, rec('close'))");
        _backend.Calls.Clear();
    }

    private void Navigate(string url, string? pageUrl = Page)
    {
        _backend.Navigate(url, pageUrl);
        // The backend only queues the navigation; the component hears of it, and the script gets
        // its message, during this frame.
        _s.Step();
    }

    /// <summary>
    /// Splitting on line breaks relies on the JSON texts being single lines. Empty entries are
    /// dropped, so an empty MSG gives an empty list and not one blank message.
    /// </summary>
    private List<string> Messages() => _s.Eval<string>("return table.concat(MSG, '\\n')")!.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// The path becomes "func" and leads the object, and the arguments follow in address order with
    /// their decoded JSON placed in as it is. A missing path gives "func":"". Quotes and
    /// backslashes in a path or key are escaped, so a key such as a":1,"b stays one member. The
    /// third column is sorted by key, so id comes before name there.
    /// </summary>
    public static TheoryData<string, string, string> Sent => new()
    {
        // address the page navigates to, JSON text, members as the script decodes them
        { "slotuniwebview://OpenShop", """{"func":"OpenShop"}""", "func=OpenShop:string" },
        { "slotuniwebview://OpenShop?name=" + B64("\"gold\"") + "&id=" + B64("12"), """{"func":"OpenShop","name":"gold","id":12}""", "func=OpenShop:string id=12:number name=gold:string" },
        { "slotuniwebview://Gift/?cfg=" + B64("""{"a":[1,2]}"""), """{"func":"Gift","cfg":{"a":[1,2]}}""", """cfg={"a":[1,2]}:table func=Gift:string""" },
        { "slotuniwebview://?id=" + B64("1"), """{"func":"","id":1}""", "func=:string id=1:number" },
        { "slotuniwebview://Say%22Hi%5C", """{"func":"Say\"Hi\\"}""", "func=Say\"Hi\\:string" },
        // "+" of a Base64 value stays a "+"; the scheme in another case still counts.
        { "SlotUniWebView:Mark?v=" + B64("\">>?\""), """{"func":"Mark","v":">>?"}""", "func=Mark:string v=>>?:string" },
        // A key with a quote cannot add a member.
        { "slotuniwebview://K?a%22%3A1%2C%22b=" + B64("2"), """{"func":"K","a\":1,\"b":2}""", "a\":1,\"b=2:number func=K:string" },
    };

    [Theory]
    [MemberData(nameof(Sent))]
    public void A_message_reaches_the_scripts_as_JSON_after_the_view_closed(string url, string json, string members)
    {
        Open();
        Navigate(url);
        // Compares the exact text, which also pins the member order that the decoded form on the
        // next line loses.
        Assert.Equal(json, Assert.Single(Messages()));
        Assert.Equal(members, _s.Eval<string>("return describe(MSG[1])"));
        // One empty entry means the close function ran once and got no arguments; a second call
        // would add a second entry.
        Assert.Equal([""], _s.Recorded("close"));
        Assert.Null(_view.webView);
        Assert.True(_backend.LastDisposed);
    }

    /// <summary>
    /// The first navigation comes from another origin and still closes the view, so the close
    /// message is not held to the trust check that other messages pass. The second one arrives at
    /// the already closed view and must change nothing.
    /// </summary>
    [Fact]
    public void CloseWebView_from_the_page_closes_once_and_sends_no_message()
    {
        Open();
        Navigate("slotuniwebview://CloseWebView", pageUrl: "https://elsewhere.example/");
        Navigate("slotuniwebview://CloseWebView");
        Assert.Empty(Messages());
        Assert.Equal([""], _s.Recorded("close"));
        Assert.Null(_view.webView);
        Assert.Empty(_s.Log.Failures);
    }

    /// <summary>
    /// The good id argument comes before the bad one, so the test also shows that a single
    /// undecodable value drops the whole message and not just its own member. The view closes all
    /// the same, and the one error names the offending key.
    /// </summary>
    [Theory]
    [InlineData("not*base64")]
    [InlineData("eyJhIjox")]      // {"a":1 — cut short
    [InlineData("MSAy")]          // "1 2" — two values
    [InlineData("Z29sZA==")]      // gold — not JSON
    [InlineData("//79")]          // not UTF-8
    public void A_bad_value_closes_the_view_logs_its_key_and_calls_no_script(string value)
    {
        Open();
        Navigate("slotuniwebview://OpenShop?id=" + B64("1") + "&bad=" + value);
        Assert.Empty(Messages());
        Assert.Equal([""], _s.Recorded("close"));
        Assert.Null(_view.webView);
        Assert.Contains("\"bad\"", Assert.Single(_s.Log.Errors));
    }

    [Fact]
    public void Closing_makes_its_calls_in_order_and_calls_the_close_function_last()
    {
        Open();
        _s.Run("view:CloseWebView()");
        // Dispose has to come last among these, since the peer throws on any call that follows it.
        // The scheme is removed and the cache and cookies are cleared while the view is still
        // alive.
        Assert.Equal(["Hide False None 0.4", "Toolbar False", "RemoveScheme slotuniwebview", "ClearCache", "ClearCookies", "Dispose"], _backend.Calls);
        Assert.Equal([""], _s.Recorded("close"));
    }

    [Fact]
    public void Opening_subscribes_registers_the_scheme_loads_and_slides_in_from_the_top()
    {
        // Runs the script call itself, because Open would clear the very calls this test compares.
        _s.Run($"view:OpenWebView('{Page}', nil, rec('close'))");
        Assert.Equal(["Create", "AddScheme slotuniwebview", "Load " + Page, "Show True Top 0.4"], _backend.Calls);
    }

    [Fact]
    public void An_absent_scheme_keeps_the_default_and_OnMessageReceived_replaces_it()
    {
        Open();
        Assert.Equal("slotuniwebview", _s.Eval<string>("return view.strScheme"));
        _s.Run("view:OnMessageReceived('myscheme')");
        Assert.Equal("myscheme", _s.Eval<string>("return view.strScheme"));
        // Replacing the scheme registers the new one without a RemoveScheme for the old one at
        // this point.
        Assert.Equal(["AddScheme myscheme"], _backend.Calls);
        // The address writes the scheme in another case than the one registered, and the message
        // still arrives.
        Navigate("MyScheme://Buy?id=" + B64("7"));
        Assert.Equal("""{"func":"Buy","id":7}""", Assert.Single(Messages()));
        Assert.Contains("RemoveScheme myscheme", _backend.Calls);
    }

    /// <summary>
    /// Open has already subscribed to messages and closing; this repeats both and registers two
    /// page-finished functions. The message must still come once and the close function run once.
    /// An operation reaching the disposed peer would throw there, which the empty failure log would
    /// not allow.
    /// </summary>
    [Fact]
    public void A_second_subscription_still_delivers_once_and_never_touches_the_closed_view()
    {
        Open();
        _s.Run("view:OnMessageReceived(nil) view:OnShouldClose(rec('close')) view:OnPageFinished(rec('finished')) view:OnPageFinished(rec('finished'))");
        Navigate("slotuniwebview://OpenShop");
        Assert.Single(Messages());
        Assert.Equal([""], _s.Recorded("close"));
        Assert.Empty(_s.Log.Failures);
    }

    [Fact]
    public void Page_starts_and_finishes_reach_their_functions()
    {
        Open();
        _s.Run("view:OnPageStarted(rec('started')) view:OnPageFinished(rec('finished'))");
        _backend.Started(Page);
        _backend.Finished(200, Page);
        _backend.Finished(0, "https://events.example/missing");
        // One frame delivers all three queued notifications, in the order they were raised.
        _s.Step();
        Assert.Equal([Page], _s.Recorded("started"));
        // The recorder joins the arguments with a space, so each entry shows status and address. A
        // status of 0 is passed on as it is.
        Assert.Equal(["200 " + Page, "0 https://events.example/missing"], _s.Recorded("finished"));
    }

    /// <summary>
    /// The user's close control takes the same way as a script's CloseWebView: the first call after
    /// it is the same Hide, and the close function runs once.
    /// </summary>
    [Fact]
    public void The_close_control_closes_through_the_script_close_function()
    {
        Open();
        _backend.RequestClose();
        _s.Step();
        Assert.Equal([""], _s.Recorded("close"));
        Assert.Null(_view.webView);
        Assert.Equal("Hide False None 0.4", _backend.Calls[0]);
    }

    [Fact]
    public void Turning_the_screen_applies_the_frame_again()
    {
        Open();
        _s.Run("view:SetFrame(10, 20, 300, 200)");
        Assert.Equal((10f, 20f, 300f, 200f), (_view._x, _view._y, _view._width, _view._height));
        // Drops the Frame line of the script's own SetFrame, so that the one expected below can
        // only come from the turn.
        _backend.Calls.Clear();
        _s.World.Screen.Orientation = ScreenOrientation.Portrait;
        // Two frames are run and exactly one Frame line is expected, so the change is noticed
        // within them and not applied again on each frame.
        _s.Step(2);
        Assert.Equal(["Frame 10 20 300 200"], _backend.Calls);
    }

    /// <summary>
    /// The answers come from the last HistoryChanged notification and not from a question to the
    /// native view: false before any arrives, then the reported pair after a frame. Closing sets
    /// both back to false, even though no further notification is raised.
    /// </summary>
    [Fact]
    public void Back_and_forward_follow_the_history_until_closed()
    {
        Open();
        Assert.False(_s.Eval<bool>("return view:CanGoBack()"));
        _backend.History(true, false);
        _s.Step();
        Assert.Equal((true, false), (_s.Eval<bool>("return view:CanGoBack()"), _s.Eval<bool>("return view:CanGoForward()")));
        _s.Run("view:GoBack() view:CloseWebView()");
        Assert.Equal((false, false), (_s.Eval<bool>("return view:CanGoBack()"), _s.Eval<bool>("return view:CanGoForward()")));
    }

    /// <summary>
    /// CloseWebView and OpenWebView are in the list as well: closing twice is an error, and a
    /// closed component cannot be opened again. CanGoBack and CanGoForward are left out because
    /// they answer false without an error.
    /// </summary>
    public static TheoryData<string> AfterClose => new()
    {
        "view:Load('https://a.example/', true)", "view:LoadHTMLString('<p>', nil, false)", "view:Show(true, 1, 0.4)",
        "view:Hide(false, 0, 0.4)", "view:SetShowToolbar(true)", "view:SetFrame(0, 0, 10, 10)", "view:SetShowSpinnerWhileLoading(true)",
        "view:SetBackgroundColor(true, Extension.XUtils.HexToColor('#000'))", "view:SetToolbarText('a', 'b', 'c')",
        "view:SetToolbarColor(Extension.XUtils.HexToColor('#000'), Extension.XUtils.HexToColor('#fff'))",
        "view:SetToolbarTintColor(Extension.XUtils.HexToColor('#000'))", "view:SetToolbarTextColor(Extension.XUtils.HexToColor('#000'))",
        "view:SetShowToolbarNavigationButtons(true)", "view:GoBack()", "view:GoForward()", "view:OnPageStarted(function() end)",
        "view:OnPageFinished(function() end)", "view:OnMessageReceived('x')", "view:OnShouldClose(function() end)", "view:CloseWebView()",
        "view:OpenWebView('https://a.example/', nil, nil)",
    };

    [Theory]
    [MemberData(nameof(AfterClose))]
    public void After_closing_every_operation_but_back_and_forward_is_a_script_error(string call)
    {
        Open();
        _s.Run("view:CloseWebView()");
        _backend.Calls.Clear();
        Assert.Contains("web view is closed", _s.ErrorOf(call));
        // The error must be raised before anything is passed on, so the native side sees no call
        // at all.
        Assert.Empty(_backend.Calls);
        Assert.False(_s.Eval<bool>("return view:CanGoBack() or view:CanGoForward()"));
    }

    [Fact]
    public void Destroying_an_open_view_closes_it_and_releases_the_functions_uncalled()
    {
        Open();
        _s.Run("view:OnPageStarted(rec('started')) view:OnPageFinished(rec('finished'))");
        // The handles are taken while the component still holds them, so that their release can be
        // checked after the destruction.
        var held = new[] { _view.luaCloseView!, _view.luaPageStarted!, _view.luaPageFinished! };
        _view.SceneObject.Destroy();
        _s.Step();
        // The backend still knows the disposed peer and its receiver, so these two notifications
        // do reach the destroyed component's side. They must run no function and log no failure.
        _backend.Started(Page);
        _backend.RequestClose();
        _s.Step();
        Assert.True(_backend.LastDisposed);
        Assert.All(held, f => Assert.False(f.IsAlive));
        // Unlike CloseWebView, destruction lets the close function go without calling it.
        Assert.Empty(_s.Recorded("close"));
        Assert.Empty(_s.Recorded("started"));
        Assert.Empty(_s.Log.Failures);
    }

    /// <summary>
    /// The sender is compared by origin, so another path, letter case or an explicit 443 passes,
    /// while http, port 8443 or another host fails. For HTML text the base address takes the place
    /// of the loaded one; without a base, a page with no origin is the trusted one. A null sender
    /// is refused once an address with an origin was loaded.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> Pages => new()
    {
        // how the script loaded, the page that sends the message, trusted
        { "url", Page, "https://events.example/next?x=1", true },
        { "url", Page, "https://EVENTS.example:443/", true },
        { "url", Page, "http://events.example/", false },
        { "url", Page, "https://events.example:8443/", false },
        { "url", Page, "https://ads.example/", false },
        { "url", Page, null, false },
        { "html", "https://help.example/base/", "https://help.example/other", true },
        { "html", "https://help.example/base/", "about:blank", false },
        { "html", null, "about:blank", true },
        { "html", null, "https://ads.example/", false },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Only_the_loaded_pages_origin_may_message_the_scripts(string how, string? loaded, string? sender, bool trusted)
    {
        // Subscribes by hand and skips OpenWebView, so the only loaded page is the one the next
        // lines choose.
        _s.Run("view:OnShouldClose(rec('close')) view:OnMessageReceived(nil)");
        // A null is handed over as nil, which gives the HTML rows without a base address.
        _s.SetGlobal("where", loaded);
        _s.Run(how == "url" ? "view:Load(where, false)" : "view:LoadHTMLString('<p>hi</p>', where, false)");
        Navigate("slotuniwebview://OpenShop", sender);
        Assert.Equal(trusted ? 1 : 0, Messages().Count);
        if (!trusted)
        {
            // A refused message does not close the view, unlike an accepted one. The single
            // warning carries the sender's origin, or "no origin" for senders such as about:blank.
            Assert.NotNull(_view.webView);
            Assert.Contains(WebOrigin.Of(sender) ?? "no origin", Assert.Single(_s.Log.Lines, l => l.Type == LogType.Warning).Message);
        }
    }

    [Fact]
    public void Without_a_web_view_the_whole_page_runs_quietly_with_one_warning()
    {
        // A separate scene is needed, because the constructor has already given the shared one a
        // backend.
        using var s = TestScene.Create().WithLua();
        var view = s.NewObject("Web").AddComponent<UIUniWebView>();
        s.SetGlobal("view", view);
        s.Run("""
            closed = 0
            view:SetFrame(0, 0, 0, 0)
            view:SetToolbarText('Back', 'Forward', 'Done')
            view:SetToolbarColor(Extension.XUtils.HexToColor('#123456'), Extension.XUtils.HexToColor('#ffffff'))
            view:SetBackgroundColor(false, Extension.XUtils.HexToColor('#000000'))
            view:SetShowSpinnerWhileLoading(true)
            view:OpenWebView('https://events.example/', nil, function() closed = closed + 1 end)
            view:Load('https://events.example/two', true)
            view:LoadHTMLString('<p>three</p>', nil, false)
            back = view:CanGoBack() or view:CanGoForward()
            view:GoBack()
            """);
        s.Step(3);
        s.Run("view:CloseWebView()");
        Assert.False(s.Global<bool>("back"));
        // The close function runs once at the script's CloseWebView, so a script waiting for it
        // goes on even when no page was ever shown.
        Assert.Equal(1, s.Global<int>("closed"));
        // Opening and the two further loads share one warning; the rest of the run must add none.
        var warning = Assert.Single(s.Log.Lines, l => l.Type == LogType.Warning);
        Assert.StartsWith("web view not available: ", warning.Message);
        Assert.Empty(s.Log.Failures);
    }
}
