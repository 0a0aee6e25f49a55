// Clients of the outside services that answer as a test scripts them, at once, and record what
// the providers asked of them.
using Orchard.Engine;
using Sdk;

namespace Orchard.Shell.Tests.Sdk;

/// <summary>
/// Stands in for the outside services behind the Sdk client interfaces, so provider code can run
/// without a network or a device. A test sets the public fields to choose the answer, then reads
/// the recorded calls, counters or stored callbacks. Callbacks normally run inside the request
/// itself; the Apple client holds them until Update, and the messaging client can hold its
/// dependency check until CompleteCheck. The defaults describe success, so a test changes only what
/// should go wrong.
/// </summary>
internal sealed class ScriptedFacebook : IFacebookClient
{
    public bool IsInitialized { get; set; }
    public string AppId { get; set; } = "app-1";
    public FacebookAccessToken? CurrentAccessToken { get; set; }
    /// <summary>
    /// No error, not cancelled and a non-empty raw result: together these make the login below
    /// count as successful.
    /// </summary>
    public FacebookLoginResult LoginResult = new(null, false, "{\"ok\":1}");
    public FacebookAccessToken? TokenAfterLogin = new("fresh-token", "user-9", DateTime.UtcNow.AddDays(1));
    public FacebookShareResult ShareResult = new(null, false, "{}", "post-1");
    public FacebookAppLink? AppLink, DeferredLink;
    public readonly List<string> Calls = new();
    public Action<bool>? HideGame;

    /// <summary>
    /// IsInitialized is set before the completion callback runs, so code in that callback already
    /// sees the client as ready.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHideGame) { Calls.Add("init"); HideGame = onHideGame; IsInitialized = true; onInitComplete(); }
    public void ActivateApp() => Calls.Add("activate");
    public void EnableAdvertiserTracking() => Calls.Add("tracking");
    public void LogInWithReadPermissions(IReadOnlyList<string> scopes, Action<FacebookLoginResult> done)
    {
        Calls.Add("login " + string.Join(",", scopes));
        // The token changes only on success, and before the callback, which can therefore read the
        // new one. An error, a cancel or an empty raw result leaves the earlier token in place.
        if (LoginResult.Error is null && !LoginResult.Cancelled && LoginResult.RawResult.Length > 0) CurrentAccessToken = TokenAfterLogin;
        done(LoginResult);
    }
    public void LogOut() { Calls.Add("logout"); CurrentAccessToken = null; }
    public void ShareLink(string? contentUrl, string title, string description, string? photoUrl, Action<FacebookShareResult> done)
    {
        // Missing links are recorded as a dash, so null can be told from an empty text in the log.
        Calls.Add($"share {contentUrl ?? "-"} {title} {description} {photoUrl ?? "-"}");
        done(ShareResult);
    }
    /// <summary>
    /// The invariant culture keeps the recorded number the same on every machine, such as 1.5 and
    /// not 1,5.
    /// </summary>
    public void LogAppEvent(string name, double valueToSum, IReadOnlyDictionary<string, string>? parameters)
        => Calls.Add($"event {name} {valueToSum.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
                     + (parameters is null ? "" : " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))));
    /// <summary>
    /// Without a link the callback is not invoked at all, so a caller waiting for it gets no
    /// answer.
    /// </summary>
    public void GetAppLink(Action<FacebookAppLink> done) { if (AppLink is not null) done(AppLink); }
    public void FetchDeferredAppLink(Action<FacebookAppLink> done) { if (DeferredLink is not null) done(DeferredLink); }
}

internal sealed class ScriptedApple : IAppleSignInClient
{
    public bool IsSupported { get; set; } = true;
    public AppleCredential? Credential = new AppleIdCredential("apple-user", "id-token"u8.ToArray());
    public AppleError? Error;
    public AppleCredential? QuickCredential = new AppleIdCredential("quick-user", "quick-token"u8.ToArray());
    public AppleError? QuickError;
    public AppleCredentialState State = AppleCredentialState.Authorized;
    public AppleError? StateError;
    public Action<string>? Revoked;
    public int Updates;
    public readonly List<string> Calls = new();
    // Callbacks wait here until Update, as the platform's client holds them.
    private readonly List<Action> _pending = new();

    public void SetCredentialsRevokedCallback(Action<string> onRevoked) => Revoked = onRevoked;
    public void LoginWithAppleId(Action<AppleCredential> success, Action<AppleError> error)
    {
        Calls.Add("full");
        // The fields are read when Update runs the callback, not when the request is made, so a
        // test can still change the outcome in between. An error takes precedence over the
        // credential.
        _pending.Add(() => { if (Error is not null) error(Error); else success(Credential!); });
    }
    public void QuickLogin(Action<AppleCredential> success, Action<AppleError> error)
    {
        Calls.Add("quick");
        _pending.Add(() => { if (QuickError is not null) error(QuickError); else success(QuickCredential!); });
    }
    public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error)
    {
        Calls.Add("state " + userId);
        _pending.Add(() => { if (StateError is not null) error(StateError); else success(State); });
    }
    public void Update()
    {
        Updates++;
        // Each callback is removed before it runs, so one that throws is not repeated by the next
        // Update. A request made from inside a callback joins the list and is answered in this
        // same loop.
        while (_pending.Count > 0)
        {
            var next = _pending[0];
            _pending.RemoveAt(0);
            next();
        }
    }
}

internal sealed class ScriptedReferrer : IInstallReferrerClient
{
    public InstallReferrerDetails? Details = new("utm_source=test", 100, 200, "1.2.3");
    public InstallReferrerError? Error;
    public int Asked;
    /// <summary>
    /// Both fields are passed together, so a test that sets only Error still hands over the default
    /// details; set Details to null for an answer with an error alone.
    /// </summary>
    public void GetInstallReferrerInfo(Action<InstallReferrerDetails?, InstallReferrerError?> done) { Asked++; done(Details, Error); }
}

internal sealed class ScriptedMessaging : IMessagingClient
{
    public DependencyStatus Status = DependencyStatus.Available;
    /// <summary>
    /// Set to false, it leaves the dependency check open until the test calls CompleteCheck.
    /// </summary>
    public bool CheckAnswers = true;
    public string? Token = "fcm-token";
    public string TokenError = "no network";
    public string SenderId { get; set; } = "sender-1";
    public Action<MessagingMessage>? Messages;
    public Action<string>? Tokens;
    private Action<DependencyStatus>? _check;

    public void CheckAndFixDependencies(Action<DependencyStatus> done) { _check = done; if (CheckAnswers) done(Status); }
    /// <summary>
    /// Needs an earlier CheckAndFixDependencies call, which stores the callback. It reports Status
    /// as it is now, so the test may change it while the check is open.
    /// </summary>
    public void CompleteCheck() => _check!(Status);
    public void GetToken(Action<string> success, Action<string> failure) { if (Token is not null) success(Token); else failure(TokenError); }
    /// <summary>
    /// Handlers are combined, so a test raises a token or message by invoking the public delegates,
    /// which are null again once the last subscriber has left.
    /// </summary>
    public void Subscribe(Action<string> tokenReceived, Action<MessagingMessage> messageReceived) { Tokens += tokenReceived; Messages += messageReceived; }
    public void Unsubscribe(Action<string> tokenReceived, Action<MessagingMessage> messageReceived) { Tokens -= tokenReceived; Messages -= messageReceived; }
}

internal sealed class ScriptedAttribution : IAttributionClient
{
    public AdjustStartConfig? Started;
    public double Delay;
    public SceneObject? Host;
    public readonly List<AdjustTrackedEvent> Events = new();
    public string Version => "adjust-5.0";
    public string AttributionId => "adid-1";
    public void Attach(SceneObject host) => Host = host;
    public void Start(AdjustStartConfig config, double delaySeconds) { Started = config; Delay = delaySeconds; }
    /// <summary>
    /// Answers at once with a fixed status, whatever was set up before.
    /// </summary>
    public void RequestTrackingAuthorization(Action<int> done) => done(3);
    public void TrackEvent(AdjustTrackedEvent ev) => Events.Add(ev);
}
