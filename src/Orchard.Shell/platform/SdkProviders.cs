// The five providers: each turns script requests into calls on its service's client and reports
// the outcome through the dispatcher's sink.
using System.Globalization;
using System.Text.Json.Nodes;
using Extension;
using Orchard.Engine;

namespace Sdk;

/// <summary>
/// Carries script requests to the Facebook, Apple, install referrer, messaging and attribution
/// clients, and hands each outcome to Answer as text tagged with its platform and action. The
/// dispatcher creates one instance of each provider per world and runs Init on it first. Apple and
/// Firebase logins depend on that, because they work only through a field that Init fills. Client
/// callbacks come later, some from other threads, so answers go through the dispatcher's queue. A
/// null client means the service is absent, and every method that would call it checks for that
/// first.
/// </summary>
public sealed class FacebookImpl : SdkClass
{
    private readonly IFacebookClient? _client;
    private readonly World _world;
    /// <summary>
    /// Both links stay null until their lookups, started after a successful initialisation, call
    /// back; GetReferrer reads whatever has arrived by then.
    /// </summary>
    private FacebookAppLink? referrerInfo;
    private FacebookAppLink? deferredInfo;

    public FacebookImpl(IFacebookClient? client, World world)
    {
        _client = client;
        _world = world;
    }

    public override void Init(JsonObject json)
    {
        // The Init answer carries null on success and on failure alike, so it tells scripts only
        // that initialisation has ended.
        if (_client is null) { XDebug.Log("Failed to Initialize the Facebook SDK"); Answer(Platform.Facebook, Act.Init, null); return; }
        if (_client.IsInitialized) { _client.ActivateApp(); return; }
        _client.Init(OnInitComplete, OnHideGame);
    }

    private void OnInitComplete()
    {
        var client = _client!;
        if (!client.IsInitialized)
        {
            XDebug.Log("Failed to Initialize the Facebook SDK");
            Answer(Platform.Facebook, Act.Init, null);
            return;
        }
        client.EnableAdvertiserTracking();
        client.ActivateApp();
        // The answer goes out before the two link lookups start, so scripts waiting for Init are
        // not held up by them.
        Answer(Platform.Facebook, Act.Init, null);
        client.GetAppLink(link =>
        {
            referrerInfo = link;
            XDebug.Log("FacebookImpl: HandleAppLink=" + link.Url);
        });
        client.FetchDeferredAppLink(link =>
        {
            deferredInfo = link;
            XDebug.Log("FacebookImpl: HandleDeferredAppLink=" + link.Url);
        });
    }

    private void OnHideGame(bool isGameShown)
    {
        XDebug.Log("FacebookImpl: appid=" + _client!.AppId + " game shown=" + isGameShown);
        // Hiding the game sets the time scale to 0, which halts whatever runs on game time;
        // showing it sets 1, whatever the scale was before.
        _world.Time.TimeScale = isGameShown ? 1f : 0f;
    }

    public override void Login(JsonObject json)
    {
        if (_client is null) { Answer(Platform.Facebook, Act.Login, LoginAnswer(SdkResult.Uninitialized, "", "", "Unsupported")); return; }
        bool relogin = SdkJson.Bool(json, "relogin");
        var cached = _client.CurrentAccessToken;
        // A cached token is reused only while it is strictly later than the current UTC time.
        // DateTime comparison ignores the kind, so the client has to supply ExpirationTime in UTC.
        // A missing "relogin" reads as false here, whereas the Apple login treats it as true.
        if (!relogin && cached is not null && cached.ExpirationTime > DateTime.UtcNow)
        {
            Answer(Platform.Facebook, Act.Login, LoginAnswer(SdkResult.Complete, cached.TokenString, cached.UserId, ""));
            return;
        }
        var scopes = new List<string>();
        // Missing or mistyped scopes leave the list empty; entries that are not strings are passed
        // on as their JSON text.
        if (json["scopes"] is JsonArray arr)
            foreach (var s in arr) scopes.Add(SdkJson.ValueText(s));
        _client.LogInWithReadPermissions(scopes, OnLoginResult);
    }

    /// <summary>
    /// The checks run in order of precedence: an error wins over a cancellation, and a cancellation
    /// over an empty response. Only a result that passes all three counts as a login.
    /// </summary>
    private void OnLoginResult(FacebookLoginResult result)
    {
        XDebug.Log("FacebookImpl: login " + (result.Error is not null ? "error " + result.Error : result.Cancelled ? "cancelled" : result.RawResult.Length == 0 ? "empty" : "success"));
        string answer;
        if (!string.IsNullOrEmpty(result.Error)) answer = LoginAnswer(SdkResult.Failure, "", "", result.Error);
        else if (result.Cancelled) answer = LoginAnswer(SdkResult.Canceled, "", "", result.RawResult);
        else if (string.IsNullOrEmpty(result.RawResult)) answer = LoginAnswer(SdkResult.Failure, "", "", "Empty Response");
        else
        {
            // The login result holds no token, so the new one is read back from the client.
            var token = _client!.CurrentAccessToken;
            answer = LoginAnswer(SdkResult.Complete, token?.TokenString ?? "", token?.UserId ?? "", "");
        }
        Answer(Platform.Facebook, Act.Login, answer);
    }

    /// <summary>
    /// Success and failure share this one shape, so scripts find the same fields in either case; on
    /// failure the token and user id are empty and "err" holds the reason.
    /// </summary>
    private string LoginAnswer(SdkResult code, string token, string userId, string err) => SdkJson.WriteCompact(new JsonObject
    {
        ["code"] = (int)code,
        ["appid"] = _client?.AppId ?? "",
        ["token"] = token,
        ["userid"] = userId,
        ["err"] = err,
    });

    public override void Share(JsonObject json)
    {
        if (_client is null) { Answer(Platform.Facebook, Act.Share, GetErrResp(SdkResult.Uninitialized, "Unsupported")); return; }
        string content = SdkJson.Str(json, "contentUrl"), photo = SdkJson.Str(json, "photoUrl");
        // Empty URLs become null, which is how the client is told that there is none; a missing
        // title or description goes through as empty text.
        _client.ShareLink(content.Length > 0 ? content : null, SdkJson.Str(json, "title"), SdkJson.Str(json, "desc"),
            photo.Length > 0 ? photo : null, OnShareResult);
    }

    private void OnShareResult(FacebookShareResult result)
    {
        XDebug.Log("OnShareResult: " + (result.Error is not null ? "error " + result.Error : result.Cancelled ? "cancelled" : result.RawResult.Length == 0 ? "empty" : "success " + result.PostId));
        SdkResult code;
        string err;
        // Precedence matches the login, but an empty response gives Unknown here instead of
        // Failure. On success the text slot carries the post id, or the raw result when there is
        // no id.
        if (!string.IsNullOrEmpty(result.Error)) { code = SdkResult.Failure; err = result.Error; }
        else if (result.Cancelled) { code = SdkResult.Canceled; err = result.RawResult; }
        else if (string.IsNullOrEmpty(result.RawResult)) { code = SdkResult.Unknown; err = ""; }
        else { code = SdkResult.Complete; err = string.IsNullOrEmpty(result.PostId) ? result.RawResult : result.PostId; }
        Answer(Platform.Facebook, Act.Share, GetErrResp(code, err));
    }

    public override void Logout(JsonObject json)
    {
        // Without a client there is no session to end, so the request still completes.
        _client?.LogOut();
        Answer(Platform.Facebook, Act.Logout, GetCompleteResp());
    }

    public override void TrackEvent(JsonObject json)
    {
        if (_client is null) return;
        // A missing or non-numeric "valToSum" counts as 1, while an explicit 0 stays 0.
        double value = SdkJson.Number(json, "valToSum") ?? 1;
        // Stays null when the request has no "extras" object; an empty "extras" gives an empty
        // dictionary instead.
        Dictionary<string, string>? parameters = null;
        if (json["extras"] is JsonObject extras)
        {
            parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, v) in extras) parameters[k] = SdkJson.ValueText(v);
        }
        _client.LogAppEvent(SdkJson.Str(json, "name"), value, parameters);
    }

    public override void GetReferrer(JsonObject json)
    {
        var a = referrerInfo;
        var d = deferredInfo;
        // One link is enough for a complete answer, and the fields of the other are then empty.
        // InvalidParams is sent only while neither lookup has called back.
        if (a is null && d is null) { Answer(Platform.Facebook, Act.GetReferrer, GetErrResp(SdkResult.InvalidParams, "")); return; }
        var answer = new JsonObject
        {
            ["url"] = a?.Url ?? "",
            ["targetUrl"] = a?.TargetUrl ?? "",
            ["refer"] = a?.Ref ?? "",
            ["urlDefer"] = d?.Url ?? "",
            ["targetUrlDefer"] = d?.TargetUrl ?? "",
            ["referDefer"] = d?.Ref ?? "",
        };
        Answer(Platform.Facebook, Act.GetReferrer, GetCompleteResp(answer));
    }
}

/// <summary>
/// Keeps the last sign-in so that a later Login can be answered without asking the user. The user
/// id lives in the preferences, the token and its type in the credential store. Type 0 marks an
/// identity token and type 1 a password.
/// </summary>
public sealed class AppleImpl : SdkClass
{
    public const string AppleUserIdKey = "AppleUserId";
    public const string AppleIdentityTokenKey = "AppleIdentityToken";
    public const string AppleTokenTypeKey = "AppleTokenType";

    private readonly IAppleSignInClient? _platformClient;
    private readonly World _world;
    /// <summary>
    /// Set by Init only when the platform client exists and is supported. While it is null, Login
    /// answers Uninitialized and Update does nothing.
    /// </summary>
    private IAppleSignInClient? _client;

    public AppleImpl(IAppleSignInClient? client, World world)
    {
        _platformClient = client;
        _world = world;
    }

    private Preferences Prefs => _world.Preferences;
    /// <summary>
    /// Looked up on each use because the world's credential store can be replaced after this
    /// provider is made.
    /// </summary>
    private ICredentialStore Secure => SdkClients.Of(_world).Credentials;

    public override void Init(JsonObject json)
    {
        if (_platformClient is not { IsSupported: true }) return;
        _client = _platformClient;
        _client.SetCredentialsRevokedCallback(reason =>
        {
            XDebug.Log("Received revoked callback " + reason);
            // Without the saved id, the next Login that does not force a new sign-in tries the
            // quick login instead of checking this user's state.
            Prefs.DeleteKey(AppleUserIdKey);
        });
    }

    public override bool isSupported(Act action) => _platformClient?.IsSupported ?? false;

    /// <summary>
    /// The client holds its callbacks until this call, so without the dispatcher's per-frame step
    /// no login would ever be answered.
    /// </summary>
    public override void Update() => _client?.Update();

    public override void Logout(JsonObject json)
    {
        // The client interface has no sign-out call, so logging out means forgetting the user id
        // locally.
        Prefs.DeleteKey(AppleUserIdKey);
        Answer(Platform.Apple, Act.Logout, GetCompleteResp());
    }

    public override void Login(JsonObject json)
    {
        if (_client is null) { Answer(Platform.Apple, Act.Login, GetErrResp(SdkResult.Uninitialized, "Unsupported")); return; }
        // Only an explicit false avoids the full sign-in. A missing field gives true at once, and
        // a mistyped one such as "no" falls back to true inside Bool.
        bool relogin = json["relogin"] is null || SdkJson.Bool(json, "relogin", true);
        if (relogin) { FullSignIn(); return; }
        if (Prefs.HasKey(AppleUserIdKey))
        {
            string userId = Prefs.GetString(AppleUserIdKey);
            _client.GetCredentialState(userId, state =>
            {
                switch (state)
                {
                    // The saved user can no longer be used, so the id is dropped and the full
                    // sign-in gives the answer in place of this check.
                    case AppleCredentialState.Revoked:
                    case AppleCredentialState.NotFound:
                        Prefs.DeleteKey(AppleUserIdKey);
                        FullSignIn();
                        break;
                    case AppleCredentialState.Authorized:
                        // The state check returns no token, so the stored one is sent again. A
                        // stored type that is missing or not a number counts as 0.
                        int type = int.TryParse(Secure.Get(AppleTokenTypeKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
                        Succeed(userId, Secure.Get(AppleIdentityTokenKey) ?? "", type);
                        break;
                    case AppleCredentialState.Transferred:
                        break;
                }
            }, error =>
            {
                XDebug.LogWarning("Error while trying to get credential state " + error.CodeName + " " + error.Message);
                // A failed state check is not reported to scripts; the full sign-in that follows
                // produces the answer.
                FullSignIn();
            });
            return;
        }
        _client.QuickLogin(credential =>
        {
            // Only an Apple ID credential is accepted here; a password credential is a Failure,
            // although the full sign-in takes it.
            if (credential is AppleIdCredential id) Succeed(id.User, TokenText(id.IdentityToken), 0);
            else Answer(Platform.Apple, Act.Login, GetErrResp(SdkResult.Failure, "Invalid Quick Login Credential"));
        }, error => Fail("Quick Login Failed ", error));
    }

    private void FullSignIn()
    {
        _client!.LoginWithAppleId(credential =>
        {
            switch (credential)
            {
                case AppleIdCredential id: Succeed(id.User, TokenText(id.IdentityToken), 0); break;
                // The password travels in the "token" field, and type 1 is what tells scripts that
                // it is not an identity token.
                case ApplePasswordCredential pw: Succeed(pw.User, pw.Password, 1); break;
                default: Answer(Platform.Apple, Act.Login, GetErrResp(SdkResult.Failure, "Invalid Credential")); break;
            }
        }, error => Fail("Sign in with Apple failed ", error));
    }

    private void Fail(string prefix, AppleError error)
    {
        string message = prefix + error.CodeName + " " + error.Message;
        XDebug.LogWarning(message);
        // Code 1001 becomes Canceled, so scripts can tell a user who backed out from a real
        // failure; any other code, such as 1004, becomes Failure.
        Answer(Platform.Apple, Act.Login, GetErrResp(error.Code == 1001 ? SdkResult.Canceled : SdkResult.Failure, message));
    }

    /// <summary>
    /// Saves the sign-in before answering, so that a later Login with "relogin" false finds the id,
    /// token and type. For an already authorised user it writes the same id and token back.
    /// </summary>
    private void Succeed(string userId, string token, int type)
    {
        Prefs.SetString(AppleUserIdKey, userId);
        Secure.Set(AppleIdentityTokenKey, token);
        Secure.Set(AppleTokenTypeKey, type.ToString(CultureInfo.InvariantCulture));
        Answer(Platform.Apple, Act.Login, SdkJson.Write(new JsonObject
        {
            ["code"] = (int)SdkResult.Complete,
            ["userid"] = userId,
            ["token"] = token,
            ["type"] = type,
        }));
    }

    private static string TokenText(byte[]? bytes) => bytes is null ? "" : System.Text.Encoding.UTF8.GetString(bytes);
}

/// <summary>
/// Asks for the install referrer once at Init and keeps the finished answer text, so that a later
/// GetReferrer can usually reply at once.
/// </summary>
public sealed class GoogleImpl : SdkClass
{
    public const string NotAndroidMessage = "The install referrer service can only be used in Android apps";

    private readonly IInstallReferrerClient? _client;
    /// <summary>
    /// Volatile because the client may call back on any thread while requests read it. Zero length
    /// means that no lookup has finished yet.
    /// </summary>
    private volatile string referrerInfo = "";

    public GoogleImpl(IInstallReferrerClient? client) => _client = client;

    public override void Init(JsonObject json) => Fetch(notify: false);

    public override void GetReferrer(JsonObject json)
    {
        // Read once, so the length check and the answer use the same text even if a callback
        // replaces the field in between.
        string known = referrerInfo;
        // The lookup from Init may still be running, in which case a second one starts; both store
        // their text, but only this one answers.
        if (known.Length == 0) Fetch(notify: true);
        else Answer(Platform.Google, Act.GetReferrer, known);
    }

    private void Fetch(bool notify)
    {
        // An absent client takes the same path as a client that returns neither details nor an
        // error.
        if (_client is null) { Arrived(null, null, notify); return; }
        _client.GetInstallReferrerInfo((details, error) => Arrived(details, error, notify));
    }

    private void Arrived(InstallReferrerDetails? details, InstallReferrerError? error, bool notify)
    {
        // "code" is Complete for every outcome, and "errCode" tells them apart: the client's
        // response code for an error, -100 when there is no service, 0 for success. With no
        // client, for example, scripts get code 1, errCode -100 and an empty referrer.
        var o = new JsonObject { ["code"] = (int)SdkResult.Complete };
        if (error is not null)
        {
            o["errCode"] = error.ResponseCode;
            o["errMsg"] = error.Message ?? "";
            o["referrer"] = ""; o["clickTime"] = ""; o["installTime"] = ""; o["installVer"] = "";
        }
        else if (details is null)
        {
            o["errCode"] = -100;
            o["errMsg"] = NotAndroidMessage;
            o["referrer"] = ""; o["clickTime"] = ""; o["installTime"] = ""; o["installVer"] = "";
        }
        else
        {
            o["errCode"] = 0;
            o["errMsg"] = "";
            o["referrer"] = details.InstallReferrer ?? "";
            // Times are sent as text, so these fields are strings in every outcome, including
            // those where they are empty.
            o["clickTime"] = details.ReferrerClickTimestampSeconds.ToString(CultureInfo.InvariantCulture);
            o["installTime"] = details.InstallBeginTimestampSeconds.ToString(CultureInfo.InvariantCulture);
            o["installVer"] = details.InstallVersion ?? "";
        }
        string text = SdkJson.Write(o);
        // Every outcome is kept, errors included, so later requests repeat it without asking the
        // client again.
        referrerInfo = text;
        if (notify) Answer(Platform.Google, Act.GetReferrer, text);
    }
}

public sealed class FirebaseImpl : SdkClass
{
    private readonly IMessagingClient? _client;
    /// <summary>
    /// Non-null only once the dependency check has passed. Volatile because the check may call back
    /// on a different thread from the one that runs Login.
    /// </summary>
    private volatile IMessagingClient? mApp;
    private volatile bool isInit;

    public FirebaseImpl(IMessagingClient? client) => _client = client;

    public override void Init(JsonObject json)
    {
        if (_client is null)
        {
            // No messaging service in this host at all (a bare shell, a test): nothing failed, so
            // no error; the scripts still get the answer of an absent service.
            XDebug.LogWarning("Firebase: no messaging service is installed here.");
            Answer(Platform.Firebase, Act.Init, GetErrResp(SdkResult.Uninitialized, ""));
            return;
        }
        _client.CheckAndFixDependencies(status =>
        {
            // Any other status ends the initialisation here: mApp stays null, nothing is
            // subscribed, and each later Login answers Uninitialized.
            if (status != DependencyStatus.Available) { Unavailable(status); return; }
            // Set before mApp, while Login reads mApp first; a Login that sees the client
            // therefore also sees this flag as true.
            isInit = true;
            mApp = _client;
            // Subscribing before the answer means message delivery is already hooked up when
            // scripts learn that Init is complete.
            _client.Subscribe(OnTokenReceived, OnMessageReceived);
            Answer(Platform.Firebase, Act.Init, GetCompleteResp());
        });
    }

    private void Unavailable(DependencyStatus status)
    {
        XDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        Answer(Platform.Firebase, Act.Init, GetErrResp(SdkResult.Uninitialized, ""));
    }

    public override void Login(JsonObject json)
    {
        var app = mApp;
        if (!isInit || app is null) { Answer(Platform.Firebase, Act.Login, GetErrResp(SdkResult.Uninitialized, "")); return; }
        // Either callback may run on any thread; both only build text and pass it to Answer.
        app.GetToken(
            token => Answer(Platform.Firebase, Act.Login, SdkJson.Write(new JsonObject
            {
                ["code"] = (int)SdkResult.Complete,
                ["token"] = token,
                ["senderId"] = app.SenderId,
            })),
            message => Answer(Platform.Firebase, Act.Login, GetErrResp(SdkResult.Failure, message)));
    }

    public override void Destory()
    {
        // Null means Subscribe was never reached. The same two methods must be passed as there,
        // since delegates match by target and method.
        if (mApp is { } app) app.Unsubscribe(OnTokenReceived, OnMessageReceived);
    }

    /// <summary>
    /// Logs the arrival but not the token itself; scripts get the token through Login.
    /// </summary>
    private void OnTokenReceived(string token) => XDebug.Log("Received Registration Token");

    private void OnMessageReceived(MessagingMessage message)
    {
        string json = SdkJson.Write(MessageJson(message));
        // The log gets the masked form and scripts the full text: a data entry named "token" is
        // logged as "***" but delivered unchanged.
        XDebug.Log("Received a new message: " + SdkJson.ForLog(json));
        Answer(Platform.Firebase, Act.Message, json);
    }

    /// <summary>A received message as the scripts get it; absent parts are left out.</summary>
    public static JsonObject MessageJson(MessagingMessage message)
    {
        var o = new JsonObject();
        if (message.From is not null) o["from"] = message.From;
        if (message.MessageId is not null) o["messageId"] = message.MessageId;
        if (message.Notification is { } n)
        {
            // A notification with neither title nor body still gives an empty object, which
            // scripts can tell from no notification at all.
            var no = new JsonObject();
            if (n.Title is not null) no["title"] = n.Title;
            if (n.Body is not null) no["body"] = n.Body;
            o["notification"] = no;
        }
        if (message.Data is { } data)
        {
            var d = new JsonObject();
            foreach (var (k, v) in data) d[k] = v;
            o["data"] = d;
        }
        return o;
    }
}

/// <summary>
/// Init only attaches the client to a host object; the client is started by Login, because the app
/// token and secrets come from the script's request.
/// </summary>
public sealed class AdjustImpl : SdkClass
{
    public const double StartDelaySeconds = 5.5;

    private readonly IAttributionClient? _client;
    private readonly World _world;

    public AdjustImpl(IAttributionClient? client, World world)
    {
        _client = client;
        _world = world;
    }

    public override void Init(JsonObject json)
    {
        if (_client is null) return;
        var host = new SceneObject(_world, "Adjust");
        _client.Attach(host);
    }

    public override void Login(JsonObject json)
    {
        if (_client is null) { Answer(Platform.Adjust, Act.Login, GetErrResp(SdkResult.Uninitialized, "Unsupported")); return; }
        long secret = SdkJson.Long(json, "secret");
        // A missing "env" gives 1, but one that is present and not a number gives 0. The four
        // extra secrets are read only when "secret" is above zero; otherwise HasAppSecret is false
        // and all five numbers are 0.
        var config = new AdjustStartConfig(
            SdkJson.Str(json, "token"),
            json["env"] is null ? 1 : (int)SdkJson.Long(json, "env"),
            secret > 0, secret > 0 ? secret : 0,
            secret > 0 ? SdkJson.Long(json, "secret1") : 0, secret > 0 ? SdkJson.Long(json, "secret2") : 0,
            secret > 0 ? SdkJson.Long(json, "secret3") : 0, secret > 0 ? SdkJson.Long(json, "secret4") : 0);
        _client.Start(config, StartDelaySeconds);
        string version = _client.Version, udid = _client.AttributionId;
        // The reply is discarded and the answer below does not wait for it, so "auth" is the fixed
        // value -1.
        _client.RequestTrackingAuthorization(_ => { });
        Answer(Platform.Adjust, Act.Login, SdkJson.Write(new JsonObject
        {
            ["ver"] = version,
            ["udid"] = udid,
            ["auth"] = -1,
            ["code"] = (int)SdkResult.Complete,
        }));
    }

    public override void TrackEvent(JsonObject json)
    {
        if (_client is null) return;
        string token = SdkJson.Str(json, "name");
        var extras = json["extras"] as JsonObject;
        AdjustTrackedEvent ev;
        // The match is exact and case-sensitive. A purchase takes its revenue from "valToSum", or
        // 1 when that is missing, its currency from "Currency" and its transaction id from
        // "ContentID"; its extras are not sent as parameters.
        if (extras is not null && SdkJson.ValueText(extras["RawEvent"]) == "Purchased")
        {
            ev = new AdjustTrackedEvent(token, SdkJson.Number(json, "valToSum") ?? 1, SdkJson.ValueText(extras["Currency"]),
                SdkJson.ValueText(extras["ContentID"]), Array.Empty<KeyValuePair<string, string>>());
        }
        else
        {
            var parameters = new List<KeyValuePair<string, string>>();
            if (extras is not null)
                foreach (var (k, v) in extras) parameters.Add(new(k, SdkJson.ValueText(v)));
            // Other events carry no revenue, so "valToSum" is not used; each extra becomes a text
            // parameter, and a request without extras sends an empty list.
            ev = new AdjustTrackedEvent(token, null, null, null, parameters);
        }
        XDebug.Log("Adjust track event:" + token);
        _client.TrackEvent(ev);
    }
}
