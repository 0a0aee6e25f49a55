// Each provider against a scripted client: what it answers (fields in order) and logs for every
// outcome the client can report.
using System.Text.Json.Nodes;
using Framework;
using Orchard.Engine;
using Sdk;

namespace Orchard.Shell.Tests.Sdk;

/// <summary>
/// Drives the Facebook, Apple, Google, Firebase and Adjust providers through `Execute` and compares
/// three things: the answers sent back, the calls made on the client and the log. Case tables name
/// a setup by a string key, a dictionary turns that key into changes on the scripted client, and
/// the theory then builds the provider and sends `Act.Init` before the action under test, except
/// for Adjust events, which go without a start. `Run` owns the scene of one test and gathers the
/// answers as single-line texts. State the provider keeps outside itself, such as Apple's user id,
/// lives in the scene's preferences and credentials and is checked there.
/// </summary>
public class SdkProviderTests
{
    /// <summary>
    /// Holds the scene and collected answers of one test; disposing it disposes the scene, so
    /// create it with `using`.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly TestScene Scene = TestScene.Create();
        /// <summary>
        /// One entry per callback in order of arrival, as provider, action and compact JSON, with
        /// `-` for a null body: `Facebook Init -` or `Apple Logout {"code":1}`.
        /// </summary>
        public readonly List<string> Answers = new();

        public Run() => ShellContext.Of(Scene.World).Config.IsDebug = true;

        /// <summary>
        /// Asserts that the provider accepted the action, which is separate from what it answers.
        /// Parsing and rewriting the body removes its indentation, so expected texts fit on one
        /// line, and a body that is not valid JSON throws here. Field order survives, so the tables
        /// pin it as well.
        /// </summary>
        public void Send(SdkClass p, Act act, string? json = null)
            => Assert.True(p.Execute(act, json, (t, a, j) => Answers.Add(t + " " + a + " " + (j is null ? "-" : SdkJson.WriteCompact(JsonNode.Parse(j)!)))));

        public IEnumerable<string> Logs => Scene.Log.Messages;

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The two tokens differ in text and lie an hour either side of the current time, so the expiry
    /// alone decides whether a login may reuse the cached one, and a slow run does not tip the
    /// result.
    /// </summary>
    private static readonly FacebookAccessToken Valid = new("cached-token", "user-1", DateTime.UtcNow.AddHours(1));
    private static readonly FacebookAccessToken Expired = new("old-token", "user-1", DateTime.UtcNow.AddHours(-1));

    /// <summary>
    /// Each entry changes a new client before the provider sees it. Keys it leaves alone keep the
    /// client's defaults, which is why `none` still logs in and shares successfully. The result
    /// arguments are error, cancelled and raw text, with the post id last for shares.
    /// </summary>
    private static readonly Dictionary<string, Action<ScriptedFacebook>> FacebookSetups = new()
    {
        ["none"] = _ => { },
        ["cached"] = c => c.CurrentAccessToken = Valid,
        ["expired"] = c => c.CurrentAccessToken = Expired,
        ["login error"] = c => c.LoginResult = new("denied", false, "{\"error\":1}"),
        ["login cancel"] = c => c.LoginResult = new(null, true, "{\"cancelled\":true}"),
        ["login empty"] = c => c.LoginResult = new(null, false, ""),
        ["share cancel"] = c => c.ShareResult = new(null, true, "{\"cancelled\":true}", null),
        ["share error"] = c => c.ShareResult = new("offline", false, "{}", null),
        ["share empty"] = c => c.ShareResult = new(null, false, "", null),
        ["share no post id"] = c => c.ShareResult = new(null, false, "{\"raw\":1}", null),
        ["app link"] = c => c.AppLink = new("app://a", "https://t", "ref-a"),
        ["deferred link"] = c => c.DeferredLink = new("app://d", null, "ref-d"),
    };

    /// <summary>
    /// Client calls are written as a name and its arguments, with `-` for null and nothing for an
    /// empty text. `share -  d p` therefore means no content link, an empty title, description `d`
    /// and photo `p`, and `login ` with its trailing space means an empty scope list. An empty
    /// answer or call column means none is expected. An empty raw result gives code 4 with `Empty
    /// Response` for a login but code 0 for a share, and an event without `valToSum` counts as 1.
    /// </summary>
    public static TheoryData<string, Act, string, string, string> FacebookCases => new()
    {
        // setup, action, request, answer (after the start-up answer), client calls after start-up
        { "cached", Act.Login, "{\"relogin\":false}", "Facebook Login {\"code\":1,\"appid\":\"app-1\",\"token\":\"cached-token\",\"userid\":\"user-1\",\"err\":\"\"}", "" },
        { "cached", Act.Login, "{\"relogin\":true,\"scopes\":[\"email\"]}", "Facebook Login {\"code\":1,\"appid\":\"app-1\",\"token\":\"fresh-token\",\"userid\":\"user-9\",\"err\":\"\"}", "login email" },
        { "expired", Act.Login, "{\"relogin\":false}", "Facebook Login {\"code\":1,\"appid\":\"app-1\",\"token\":\"fresh-token\",\"userid\":\"user-9\",\"err\":\"\"}", "login " },
        { "login error", Act.Login, "{}", "Facebook Login {\"code\":4,\"appid\":\"app-1\",\"token\":\"\",\"userid\":\"\",\"err\":\"denied\"}", "login " },
        { "login cancel", Act.Login, "{}", "Facebook Login {\"code\":2,\"appid\":\"app-1\",\"token\":\"\",\"userid\":\"\",\"err\":\"{\\\"cancelled\\\":true}\"}", "login " },
        { "login empty", Act.Login, "{}", "Facebook Login {\"code\":4,\"appid\":\"app-1\",\"token\":\"\",\"userid\":\"\",\"err\":\"Empty Response\"}", "login " },
        { "none", Act.Share, "{\"contentUrl\":\"https://c\",\"title\":\"T\"}", "Facebook Share {\"code\":1,\"err\":\"post-1\"}", "share https://c T  -" },
        { "share cancel", Act.Share, "{}", "Facebook Share {\"code\":2,\"err\":\"{\\\"cancelled\\\":true}\"}", "share -   -" },
        { "share error", Act.Share, "{}", "Facebook Share {\"code\":4,\"err\":\"offline\"}", "share -   -" },
        { "share empty", Act.Share, "{\"photoUrl\":\"p\",\"desc\":\"d\"}", "Facebook Share {\"code\":0,\"err\":\"\"}", "share -  d p" },
        { "share no post id", Act.Share, "{}", "Facebook Share {\"code\":1,\"err\":\"{\\\"raw\\\":1}\"}", "share -   -" },
        { "none", Act.GetReferrer, "", "Facebook GetReferrer {\"code\":5,\"err\":\"\"}", "" },
        { "app link", Act.GetReferrer, "", "Facebook GetReferrer {\"url\":\"app://a\",\"targetUrl\":\"https://t\",\"refer\":\"ref-a\",\"urlDefer\":\"\",\"targetUrlDefer\":\"\",\"referDefer\":\"\",\"code\":1}", "" },
        { "deferred link", Act.GetReferrer, "", "Facebook GetReferrer {\"url\":\"\",\"targetUrl\":\"\",\"refer\":\"\",\"urlDefer\":\"app://d\",\"targetUrlDefer\":\"\",\"referDefer\":\"ref-d\",\"code\":1}", "" },
        { "none", Act.TrackEvent, "{\"name\":\"spin\"}", "", "event spin 1" },
        { "none", Act.TrackEvent, "{\"name\":\"buy\",\"valToSum\":2.5,\"extras\":{\"s\":\"x\",\"n\":3,\"b\":true,\"o\":{\"k\":[1]}}}", "", "event buy 2.5 s=x,n=3,b=true,o={\"k\":[1]}" },
        { "cached", Act.Logout, "", "Facebook Logout {\"code\":1}", "logout" },
    };

    /// <summary>
    /// Runs one row in two stages, start-up and then the action, so that the row's expectations
    /// cover the action alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(FacebookCases))]
    public void Facebook(string setup, Act act, string request, string answer, string calls)
    {
        using var run = new Run();
        var client = new ScriptedFacebook();
        // The setup must come before `Act.Init`, because start-up already talks to the client.
        FacebookSetups[setup](client);
        var p = new FacebookImpl(client, run.Scene.World);
        run.Send(p, Act.Init);
        Assert.Equal(new[] { "Facebook Init -" }, run.Answers);
        // The order is part of the check: the client is initialised first, then tracking is
        // enabled and the app activated.
        Assert.Equal(new[] { "init", "tracking", "activate" }, client.Calls);
        // Both lists are emptied so the start-up calls and the `Facebook Init -` answer do not
        // count towards the row.
        client.Calls.Clear();
        run.Answers.Clear();
        run.Send(p, act, request);
        // An empty text stands for no answer at all, as with `TrackEvent`; otherwise exactly one
        // answer must have arrived, so a duplicate fails too.
        Assert.Equal(answer.Length == 0 ? Array.Empty<string>() : new[] { answer }, run.Answers);
        // The same rule applies to calls. For `cached` with `relogin` false the column is empty,
        // which proves the cached token was used without a login.
        Assert.Equal(calls.Length == 0 ? Array.Empty<string>() : new[] { calls }, client.Calls);
        // No access token reaches the log.
        Assert.DoesNotContain(run.Logs, l => l.Contains("fresh-token", StringComparison.Ordinal) || l.Contains("cached-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers what the table leaves out: link logging during start-up, the pause callback, a
    /// repeated start and a start that fails.
    /// </summary>
    [Fact]
    public void Facebook_start_up_logs_the_links_and_the_pretend_screen_pauses_the_game()
    {
        using var run = new Run();
        var client = new ScriptedFacebook { AppLink = new("app://a", "", ""), DeferredLink = new("app://d", "", "") };
        var p = new FacebookImpl(client, run.Scene.World);
        run.Send(p, Act.Init);
        Assert.Contains("FacebookImpl: HandleAppLink=app://a", run.Logs);
        Assert.Contains("FacebookImpl: HandleDeferredAppLink=app://d", run.Logs);
        // The argument tells whether the game is visible: false stops the time scale at 0 and true
        // brings it back to 1.
        client.HideGame!(false);
        Assert.Equal(0f, run.Scene.World.Time.TimeScale);
        client.HideGame!(true);
        Assert.Equal(1f, run.Scene.World.Time.TimeScale);
        // Initialised already: a second start only reports the app as activated.
        client.Calls.Clear();
        run.Answers.Clear();
        run.Send(p, Act.Init);
        Assert.Equal(new[] { "activate" }, client.Calls);
        // The repeated start sends no second `Init` answer, so a caller must not wait for one.
        Assert.Empty(run.Answers);

        // A second run keeps the failing start's answers and log apart from those above.
        using var run2 = new Run();
        run2.Send(new FacebookImpl(new FailingInit(), run2.Scene.World), Act.Init);
        // The failed start gives the same answer as a good one, with no body; the difference shows
        // only in the log message checked next.
        Assert.Equal(new[] { "Facebook Init -" }, run2.Answers);
        Assert.Contains("Failed to Initialize the Facebook SDK", run2.Logs);
    }

    /// <summary>
    /// A client whose initialisation finishes without success: it calls back, yet `IsInitialized`
    /// stays false. The members a provider should reach only after success throw, and the remaining
    /// ones do nothing.
    /// </summary>
    private sealed class FailingInit : IFacebookClient
    {
        public bool IsInitialized => false;
        public string AppId => "x";
        public FacebookAccessToken? CurrentAccessToken => null;
        /// <summary>
        /// Completes synchronously, so the answer is already there when `Send` returns, and never
        /// calls the hide callback.
        /// </summary>
        public void Init(Action onInitComplete, Action<bool> onHideGame) => onInitComplete();
        /// <summary>
        /// Throws so that activating the app after a failed start does not go unnoticed.
        /// </summary>
        public void ActivateApp() => throw new InvalidOperationException();
        public void EnableAdvertiserTracking() => throw new InvalidOperationException();
        public void LogInWithReadPermissions(IReadOnlyList<string> scopes, Action<FacebookLoginResult> done) { }
        public void LogOut() { }
        public void ShareLink(string? contentUrl, string title, string description, string? photoUrl, Action<FacebookShareResult> done) { }
        public void LogAppEvent(string name, double valueToSum, IReadOnlyDictionary<string, string>? parameters) { }
        public void GetAppLink(Action<FacebookAppLink> done) { }
        public void FetchDeferredAppLink(Action<FacebookAppLink> done) { }
    }

    /// <summary>
    /// Entries get the preferences as well as the client, because a stored user id changes the path
    /// a login takes. Error code 1001 leads to the cancelled answer and 1004 to the failed one.
    /// </summary>
    private static readonly Dictionary<string, Action<ScriptedApple, Preferences>> AppleSetups = new()
    {
        ["none"] = (_, _) => { },
        ["unsupported"] = (c, _) => c.IsSupported = false,
        ["stored"] = (_, p) => p.SetString(AppleImpl.AppleUserIdKey, "kept-user"),
        ["stored revoked"] = (c, p) => { p.SetString(AppleImpl.AppleUserIdKey, "kept-user"); c.State = AppleCredentialState.Revoked; },
        ["stored unknown"] = (c, p) => { p.SetString(AppleImpl.AppleUserIdKey, "kept-user"); c.State = AppleCredentialState.NotFound; },
        ["stored transferred"] = (c, p) => { p.SetString(AppleImpl.AppleUserIdKey, "kept-user"); c.State = AppleCredentialState.Transferred; },
        ["stored state error"] = (c, p) => { p.SetString(AppleImpl.AppleUserIdKey, "kept-user"); c.StateError = new(1004, "busy"); },
        ["cancel"] = (c, _) => c.Error = new(1001, "user closed"),
        ["failed"] = (c, _) => c.Error = new(1004, "broken"),
        ["password"] = (c, _) => c.Credential = new ApplePasswordCredential("pw-user", "secret-pw"),
        ["other"] = (c, _) => c.Credential = new AppleOtherCredential("x"),
        ["quick other"] = (c, _) => c.QuickCredential = new ApplePasswordCredential("q", "p"),
        ["quick error"] = (c, _) => c.QuickError = new(1001, "no"),
    };

    /// <summary>
    /// `relogin` false with a stored id asks for that id's state first. If it is still good, the
    /// answer comes from the stored token; if it is revoked, not found or the check fails, a full
    /// login follows, hence `state kept-user,full`. Without a stored id a quick login is tried. A
    /// missing or true `relogin` goes straight to `full`. A transferred id ends without an answer
    /// and keeps the stored id. `type` is 0 for an Apple id credential and 1 for a password.
    /// </summary>
    public static TheoryData<string, string, string, string, string> AppleCases => new()
    {
        // setup, login request, answer, client calls, the stored id afterwards ("-" none)
        { "unsupported", "{}", "Apple Login {\"code\":6,\"err\":\"Unsupported\"}", "", "-" },
        { "none", "{}", "Apple Login {\"code\":1,\"userid\":\"apple-user\",\"token\":\"id-token\",\"type\":0}", "full", "apple-user" },
        { "password", "{\"relogin\":true}", "Apple Login {\"code\":1,\"userid\":\"pw-user\",\"token\":\"secret-pw\",\"type\":1}", "full", "pw-user" },
        { "other", "{}", "Apple Login {\"code\":4,\"err\":\"Invalid Credential\"}", "full", "-" },
        { "cancel", "{}", "Apple Login {\"code\":2,\"err\":\"Sign in with Apple failed Canceled user closed\"}", "full", "-" },
        { "failed", "{}", "Apple Login {\"code\":4,\"err\":\"Sign in with Apple failed Failed broken\"}", "full", "-" },
        { "stored", "{\"relogin\":false}", "Apple Login {\"code\":1,\"userid\":\"kept-user\",\"token\":\"kept-token\",\"type\":1}", "state kept-user", "kept-user" },
        { "stored revoked", "{\"relogin\":false}", "Apple Login {\"code\":1,\"userid\":\"apple-user\",\"token\":\"id-token\",\"type\":0}", "state kept-user,full", "apple-user" },
        { "stored unknown", "{\"relogin\":false}", "Apple Login {\"code\":1,\"userid\":\"apple-user\",\"token\":\"id-token\",\"type\":0}", "state kept-user,full", "apple-user" },
        { "stored transferred", "{\"relogin\":false}", "", "state kept-user", "kept-user" },
        { "stored state error", "{\"relogin\":false}", "Apple Login {\"code\":1,\"userid\":\"apple-user\",\"token\":\"id-token\",\"type\":0}", "state kept-user,full", "apple-user" },
        { "none", "{\"relogin\":false}", "Apple Login {\"code\":1,\"userid\":\"quick-user\",\"token\":\"quick-token\",\"type\":0}", "quick", "quick-user" },
        { "quick other", "{\"relogin\":false}", "Apple Login {\"code\":4,\"err\":\"Invalid Quick Login Credential\"}", "quick", "-" },
        { "quick error", "{\"relogin\":false}", "Apple Login {\"code\":2,\"err\":\"Quick Login Failed Canceled no\"}", "quick", "-" },
    };

    /// <summary>
    /// Follows one login from request to stored credentials, checking the answer, the client calls
    /// and what is remembered afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(AppleCases))]
    public void Apple(string setup, string request, string answer, string calls, string storedId)
    {
        using var run = new Run();
        var client = new ScriptedApple();
        var prefs = run.Scene.World.Preferences;
        var secure = SdkClients.Of(run.Scene.World).Credentials;
        // The token and its type are seeded for every row, but only an approved stored id brings
        // them into an answer: `stored` returns `kept-token` with type 1, while a full login
        // replaces the token.
        secure.Set(AppleImpl.AppleIdentityTokenKey, "kept-token");
        secure.Set(AppleImpl.AppleTokenTypeKey, "1");
        // Changes are made before the provider is built, so support and stored id are in place
        // from its start.
        AppleSetups[setup](client, prefs);
        var p = new AppleImpl(client, run.Scene.World);
        run.Send(p, Act.Init);
        run.Send(p, Act.Login, request);
        // Answers wait in the client until the frame step pumps it; only the refusal comes at once.
        if (setup != "unsupported") Assert.Empty(run.Answers);
        // Two steps are needed because a login can wait for two client answers in turn: with
        // `stored revoked` the state result comes first and starts the full login, whose result
        // has to be delivered as well.
        p.Update();
        p.Update();
        Assert.Equal(answer.Length == 0 ? Array.Empty<string>() : new[] { answer }, run.Answers);
        Assert.Equal(calls, string.Join(",", client.Calls));
        // The `-` stands for a missing key, so a failed login that stored an id anyway would be
        // caught.
        Assert.Equal(storedId, prefs.HasKey(AppleImpl.AppleUserIdKey) ? prefs.GetString(AppleImpl.AppleUserIdKey) : "-");
        // Asked with an action other than login: the result follows the client's support, true in
        // all setups but `unsupported`.
        Assert.Equal(setup != "unsupported", p.isSupported(Act.Share));
        // For a success, the JSON is cut out from the first brace on, past `Apple Login `, and its
        // token must equal the one in the credential store. With `password` that is `secret-pw`,
        // replacing the seeded `kept-token`.
        if (answer.Contains("\"code\":1", StringComparison.Ordinal))
            Assert.Equal(JsonNode.Parse(answer[(answer.IndexOf('{'))..])!["token"]!.GetValue<string>(), secure.Get(AppleImpl.AppleIdentityTokenKey));
        Assert.DoesNotContain(run.Logs, l => l.Contains("id-token", StringComparison.Ordinal) || l.Contains("kept-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two ways lead to the same result, a callback from the client and a request from the game,
    /// but only the request is answered.
    /// </summary>
    [Fact]
    public void Apple_logout_and_revocation_forget_the_stored_id()
    {
        using var run = new Run();
        var client = new ScriptedApple();
        var prefs = run.Scene.World.Preferences;
        var p = new AppleImpl(client, run.Scene.World);
        run.Send(p, Act.Init);
        prefs.SetString(AppleImpl.AppleUserIdKey, "u");
        // The handler exists only after `Act.Init`, which is why the provider is started first.
        client.Revoked!("signed out elsewhere");
        Assert.False(prefs.HasKey(AppleImpl.AppleUserIdKey));
        Assert.Contains("Received revoked callback signed out elsewhere", run.Logs);
        // Stored again because the revocation has just removed it; otherwise the logout check
        // would pass without the logout doing anything.
        prefs.SetString(AppleImpl.AppleUserIdKey, "u");
        run.Send(p, Act.Logout);
        Assert.False(prefs.HasKey(AppleImpl.AppleUserIdKey));
        // A single entry shows that neither the start nor the revocation sent an answer.
        Assert.Equal(new[] { "Apple Logout {\"code\":1}" }, run.Answers);
    }

    /// <summary>
    /// `code` is 1 in all rows, even without referrer details; the outcome is in `errCode`: 0 for
    /// details, -100 when the client gives neither details nor an error, and the client's own code,
    /// here 2, for an error. Missing values are sent as empty texts, so the fields stay the same.
    /// </summary>
    public static TheoryData<string, string> GoogleCases => new()
    {
        { "details", "Google GetReferrer {\"code\":1,\"errCode\":0,\"errMsg\":\"\",\"referrer\":\"utm_source=test\",\"clickTime\":\"100\",\"installTime\":\"200\",\"installVer\":\"1.2.3\"}" },
        { "nothing", "Google GetReferrer {\"code\":1,\"errCode\":-100,\"errMsg\":\"" + GoogleImpl.NotAndroidMessage + "\",\"referrer\":\"\",\"clickTime\":\"\",\"installTime\":\"\",\"installVer\":\"\"}" },
        { "error", "Google GetReferrer {\"code\":1,\"errCode\":2,\"errMsg\":\"feature not supported\",\"referrer\":\"\",\"clickTime\":\"\",\"installTime\":\"\",\"installVer\":\"\"}" },
    };

    /// <summary>
    /// Shows that the result of the first fetch, good or bad, is kept and reused.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoogleCases))]
    public void Google_answers_once_fetched_and_then_from_memory(string outcome, string answer)
    {
        using var run = new Run();
        var client = new ScriptedReferrer();
        if (outcome == "nothing") client.Details = null;
        // Details are removed along with setting the error, so the client reports the error alone.
        if (outcome == "error") { client.Details = null; client.Error = new(2, "feature not supported"); }
        var p = new GoogleImpl(client);
        run.Send(p, Act.Init);
        Assert.Empty(run.Answers);
        run.Send(p, Act.GetReferrer);
        run.Send(p, Act.GetReferrer);
        // Two requests give two equal answers while the client is asked once, even for `nothing`
        // and `error`: a failed fetch is not repeated.
        Assert.Equal(new[] { answer, answer }, run.Answers);
        Assert.Equal(1, client.Asked);
    }

    /// <summary>
    /// Walks one provider through its life in order: waiting for the dependency check, ready,
    /// receiving messages, and torn down.
    /// </summary>
    [Fact]
    public void Firebase_before_and_after_its_dependencies()
    {
        using var run = new Run();
        // Holds the check's result back until `CompleteCheck`, which opens the gap in which a
        // login is refused with code 6.
        var client = new ScriptedMessaging { CheckAnswers = false };
        var p = new FirebaseImpl(client);
        run.Send(p, Act.Init);
        run.Send(p, Act.Login);
        Assert.Equal(new[] { "Firebase Login {\"code\":6,\"err\":\"\"}" }, run.Answers);
        run.Answers.Clear();
        // Only now does the `Init` answer arrive, so it comes after the early login's refusal and
        // is the first entry in the list below.
        client.CompleteCheck();
        run.Send(p, Act.Login);
        // Without a token the client reports a failure, which becomes code 4 with `no network` as
        // its text.
        client.Token = null;
        run.Send(p, Act.Login);
        // A rotated token produces no answer, and the log check below makes sure its text is not
        // written down.
        client.Tokens!("rotated-token");
        client.Messages!(new MessagingMessage("sender-1", "m1", new MessagingNotification("Hi", null), new Dictionary<string, string> { ["k"] = "v" }));
        // Null sender, notification and data are left out of the answer rather than sent as null,
        // as is the missing body of the first message's notification.
        client.Messages!(new MessagingMessage(null, "m2", null, null));
        Assert.Equal(new[]
        {
            "Firebase Init {\"code\":1}",
            "Firebase Login {\"code\":1,\"token\":\"fcm-token\",\"senderId\":\"sender-1\"}",
            "Firebase Login {\"code\":4,\"err\":\"no network\"}",
            "Firebase Message {\"from\":\"sender-1\",\"messageId\":\"m1\",\"notification\":{\"title\":\"Hi\"},\"data\":{\"k\":\"v\"}}",
            "Firebase Message {\"messageId\":\"m2\"}",
        }, run.Answers);
        Assert.DoesNotContain(run.Logs, l => l.Contains("rotated-token", StringComparison.Ordinal));
        // Tearing down must detach both handlers, or the client could still call into a provider
        // that is finished.
        p.Destory();
        Assert.Null(client.Messages);
        Assert.Null(client.Tokens);
    }

    /// <summary>
    /// The check completes during `Act.Init` but with a bad status: start and login both answer
    /// code 6, and the status name goes to the error log rather than the ordinary messages.
    /// </summary>
    [Fact]
    public void Firebase_a_failed_check_answers_uninitialised()
    {
        using var run = new Run();
        var p = new FirebaseImpl(new ScriptedMessaging { Status = DependencyStatus.UnavailableMissing });
        run.Send(p, Act.Init);
        run.Send(p, Act.Login);
        Assert.Equal(new[] { "Firebase Init {\"code\":6,\"err\":\"\"}", "Firebase Login {\"code\":6,\"err\":\"\"}" }, run.Answers);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", run.Scene.Log.Errors);
    }

    /// <summary>
    /// Expected values are the configuration's text form, so each field is compared. A missing
    /// `env` becomes 1, while an explicit 0 is kept. The four info numbers count only with a
    /// non-zero `secret`: in the second row `secret1` is 5, yet `Info1` stays 0. An empty request
    /// still starts the client, with an empty app token.
    /// </summary>
    public static TheoryData<string, string> AdjustLogins => new()
    {
        // request, the start configuration
        { "{\"token\":\"app-tok\"}", "AdjustStartConfig { AppToken = app-tok, Environment = 1, HasAppSecret = False, SecretId = 0, Info1 = 0, Info2 = 0, Info3 = 0, Info4 = 0 }" },
        { "{\"token\":\"t\",\"env\":0,\"secret\":0,\"secret1\":5}", "AdjustStartConfig { AppToken = t, Environment = 0, HasAppSecret = False, SecretId = 0, Info1 = 0, Info2 = 0, Info3 = 0, Info4 = 0 }" },
        { "{\"token\":\"t\",\"secret\":3,\"secret1\":11,\"secret2\":12,\"secret3\":13,\"secret4\":14}", "AdjustStartConfig { AppToken = t, Environment = 1, HasAppSecret = True, SecretId = 3, Info1 = 11, Info2 = 12, Info3 = 13, Info4 = 14 }" },
        { "", "AdjustStartConfig { AppToken = , Environment = 1, HasAppSecret = False, SecretId = 0, Info1 = 0, Info2 = 0, Info3 = 0, Info4 = 0 }" },
    };

    /// <summary>
    /// The client receives its configuration with a delay of 5.5, yet the login answer is there as
    /// soon as `Send` returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdjustLogins))]
    public void Adjust_login_starts_the_client_late_and_answers_at_once(string request, string config)
    {
        using var run = new Run();
        var client = new ScriptedAttribution();
        var p = new AdjustImpl(client, run.Scene.World);
        run.Send(p, Act.Init);
        // `Act.Init` gives the client a host named `Adjust`, before any login.
        Assert.Equal("Adjust", client.Host!.Name);
        run.Send(p, Act.Login, request);
        Assert.Equal(config, client.Started!.ToString());
        Assert.Equal(5.5, client.Delay);
        // The answer already carries the client's version and device id; `auth` is -1 and `code` 1
        // in all rows, whatever the request held.
        Assert.Equal(new[] { "Adjust Login {\"ver\":\"adjust-5.0\",\"udid\":\"adid-1\",\"auth\":-1,\"code\":1}" }, run.Answers);
    }

    /// <summary>
    /// The sent text is token, revenue, currency, transaction id and callback parameters, with `-`
    /// for null. An extra `RawEvent` of `Purchased` makes it a revenue event: `ContentID` 77
    /// becomes the transaction id, and the extras no longer travel as parameters. Without
    /// `valToSum` the revenue is 1, and missing currency and id are empty rather than null, which
    /// gives the three trailing spaces after `tok3 1`.
    /// </summary>
    public static TheoryData<string, string> AdjustEvents => new()
    {
        { "{\"name\":\"tok1\",\"extras\":{\"a\":\"x\",\"n\":2}}", "tok1 - - - a=x,n=2" },
        { "{\"name\":\"tok2\",\"valToSum\":4.99,\"extras\":{\"RawEvent\":\"Purchased\",\"Currency\":\"USD\",\"ContentID\":77}}", "tok2 4.99 USD 77 " },
        { "{\"name\":\"tok3\",\"extras\":{\"RawEvent\":\"Purchased\"}}", "tok3 1   " },
        { "{}", " - - - " },
    };

    /// <summary>
    /// Sends the event without a start or login, so tracking does not depend on either here.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdjustEvents))]
    public void Adjust_events_with_and_without_revenue(string request, string sent)
    {
        using var run = new Run();
        var client = new ScriptedAttribution();
        var p = new AdjustImpl(client, run.Scene.World);
        run.Send(p, Act.TrackEvent, request);
        var ev = Assert.Single(client.Events);
        // The invariant culture keeps the decimal point, so 4.99 reads the same on a machine that
        // writes commas.
        string text = ev.Token + " " + (ev.Revenue?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-") + " " + (ev.Currency ?? "-") + " "
                      + (ev.TransactionId ?? "-") + " " + string.Join(",", ev.CallbackParameters.Select(kv => kv.Key + "=" + kv.Value));
        Assert.Equal(sent, text);
        Assert.Contains("Adjust track event:" + ev.Token, run.Logs);
        // Tracking is one-way: the log entry is its only trace on the game's side.
        Assert.Empty(run.Answers);
    }
}
