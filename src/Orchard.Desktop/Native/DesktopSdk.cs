// Desktop stand-ins for the outside services the SDK providers talk to. They answer from a local
// settings file on the threads the real clients use, after a delay counted in frame time, and
// append every call they receive to an events file, credentials masked.
//
//   DATA/sdk-mock.json (or --sdk-mock FILE)  the settings; written with defaults on first run and
//                                            read again at the next request after it changes
//   DATA/sdk/events.jsonl                    one time-stamped JSON line per client call
//   DATA/sdk/inbox/*.json                    each file becomes one pushed message, then moves to done/
//   DATA/sdk/credentials.json                tokens kept between runs, readable by the owner only
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Framework;
using Orchard.Engine;
using Sdk;

namespace Orchard.Desktop.Native;

/// <summary>Installs the stand-ins on a world and keeps their shared pieces: settings, events file, timers.</summary>
public sealed class DesktopSdk : IFrameSystem
{
    public const string SettingsFileName = "sdk-mock.json";
    public const string OrganicReferrer = "utm_source=google-play&utm_medium=organic";
    public const string FirstRunKey = "desktop.sdk_first_run";
    public const string AttributionIdKey = "desktop.sdk_attribution_id";
    public const double InboxCheckSeconds = 0.5;

    private readonly World _world;
    private readonly object _gate = new();
    private readonly List<(double Due, Action Work)> _timers = new();
    private readonly List<Action> _due = new();
    private double _nextInboxCheck;
    private int _inboxBusy;

    private DesktopSdk(World world, string dataDir, string? settingsFile, string? installReferrer)
    {
        _world = world;
        SdkDir = Path.Combine(dataDir, "sdk");
        InboxDir = Path.Combine(SdkDir, "inbox");
        Settings = new SdkMockSettings(Path.GetFullPath(settingsFile ?? Path.Combine(dataDir, SettingsFileName)), world.Logger);
        Events = new SdkEventsFile(Path.Combine(SdkDir, "events.jsonl"), world.Logger);
        InstallReferrer = installReferrer ?? OrganicReferrer;
        Credentials = new SdkCredentialFile(Path.Combine(SdkDir, SdkCredentialFile.FileName));
    }

    public string SdkDir { get; }
    public string InboxDir { get; }
    public SdkMockSettings Settings { get; }
    public SdkEventsFile Events { get; }
    public string InstallReferrer { get; }
    public ICredentialStore Credentials { get; }
    public World World => _world;

    /// <summary>Makes the stand-ins the SDK clients of <paramref name="world"/> (before the shell starts).</summary>
    public static DesktopSdk Install(World world, string dataDir, string? settingsFile, string? installReferrer)
    {
        if (world.Services.TryGet<DesktopSdk>(out var installed)) return installed;
        var sdk = new DesktopSdk(world, dataDir, settingsFile, installReferrer);
        sdk.Settings.EnsureWritten();
        var prefs = world.Preferences;
        if (!prefs.HasKey(FirstRunKey)) prefs.SetString(FirstRunKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        if (!prefs.HasKey(AttributionIdKey)) prefs.SetString(AttributionIdKey, RandomHex(16));
        var clients = SdkClients.Of(world);
        clients.Credentials = sdk.Credentials;
        clients.ServicesCore = new DesktopServicesCore(sdk);
        clients.Facebook = new DesktopFacebook(sdk);
        clients.SignIn = new DesktopAppleSignIn(sdk);
        clients.Referrer = new DesktopInstallReferrer(sdk);
        clients.Messaging = sdk.Messaging = new DesktopMessaging(sdk);
        clients.Attribution = new DesktopAttribution(sdk);
        world.AddSystem(FrameSlot.Deliveries, sdk);
        world.Services.Add(sdk);
        return sdk;
    }

    internal static string RandomHex(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();

    /// <summary>The settings of one action, read afresh when the file changed.</summary>
    internal SdkActionSettings Action(string service, string action) => SdkActionSettings.From(Settings.Current()[service]?[action] as JsonObject);

    internal JsonObject Service(string service) => Settings.Current()[service] as JsonObject ?? new JsonObject();

    /// <summary>Runs <paramref name="work"/> on the main thread once <paramref name="delayMs"/> of frame time have passed.</summary>
    internal void After(int delayMs, Action work)
    {
        double due = _world.Time.UnscaledTime + Math.Max(0, delayMs) / 1000.0;
        lock (_gate) _timers.Add((due, work));
    }

    /// <summary>Runs <paramref name="work"/> on a worker of the world's scheduler, inside the world.</summary>
    internal void OnWorker(Action work)
    {
        var world = _world;
        world.Scheduler.Run(() =>
        {
            using var _ = world.Enter();
            try { work(); }
            catch (Exception ex) { world.Logger.Write(LogType.Error, "SDK stand-in failed: " + ex.Message); }
        });
    }

    public void Step(World world)
    {
        double now = world.Time.UnscaledTime;
        lock (_gate)
        {
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].Due > now) continue;
                _due.Add(_timers[i].Work);
                _timers.RemoveAt(i--);
            }
        }
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception ex) { world.Logger.Write(LogType.Error, "SDK stand-in failed: " + ex.Message); }
        }
        _due.Clear();
        if (now >= _nextInboxCheck && Messaging is { Subscribed: true } messaging)
        {
            _nextInboxCheck = now + InboxCheckSeconds;
            if (Interlocked.CompareExchange(ref _inboxBusy, 1, 0) == 0)
                OnWorker(() => { try { messaging.DrainInbox(); } finally { Volatile.Write(ref _inboxBusy, 0); } });
        }
    }

    internal DesktopMessaging? Messaging { get; private set; }
}

/// <summary>One action's scripted answer.</summary>
public sealed record SdkActionSettings(string Outcome, int ErrorCode, string Error, int DelayMs)
{
    public const int DefaultDelayMs = 300;

    public bool Success => Outcome == "success";
    public bool Cancel => Outcome == "cancel";

    internal static SdkActionSettings From(JsonObject? o)
    {
        if (o is null) return new("success", 0, "", DefaultDelayMs);
        return new(SdkJson.Str(o, "outcome", "success"), (int)SdkJson.Long(o, "errorCode"), SdkJson.Str(o, "error"),
            (int)SdkJson.Long(o, "delayMs", DefaultDelayMs));
    }
}

/// <summary>The settings file: written with defaults when missing, read again when its stamp changes.</summary>
public sealed class SdkMockSettings
{
    private readonly Logger _log;
    private readonly object _gate = new();
    private JsonObject _current = Defaults();
    private (long Length, DateTime Written)? _stamp;

    public SdkMockSettings(string path, Logger log)
    {
        FilePath = path;
        _log = log;
    }

    public string FilePath { get; }

    public static JsonObject Defaults() => new()
    {
        ["system"] = new JsonObject { ["servicesCoreFails"] = false },
        ["facebook"] = new JsonObject
        {
            ["appId"] = "100000000000001",
            ["userId"] = "10000000000000001",
            ["userName"] = "Desktop Player",
            ["tokenLifetimeHours"] = 1440,
            ["coversGame"] = true,
            // No link opened the app; set {"url", "targetUrl", "ref"} to pretend one did.
            ["appLink"] = null,
            ["deferredAppLink"] = null,
            ["login"] = Action(),
            ["share"] = Action(),
        },
        ["apple"] = new JsonObject
        {
            ["supported"] = false,
            ["credential"] = "appleId",
            ["credentialState"] = "authorized",
            ["login"] = Action(),
        },
        ["google"] = new JsonObject { ["available"] = true, ["responseCode"] = 0, ["delayMs"] = SdkActionSettings.DefaultDelayMs },
        ["firebase"] = new JsonObject
        {
            ["dependencyStatus"] = "Available",
            ["senderId"] = "100000000001",
            ["check"] = Action(),
            ["token"] = Action(),
        },
        ["adjust"] = new JsonObject { ["version"] = "5.0.0-desktop" },
    };

    private static JsonObject Action() => new()
    {
        ["outcome"] = "success",
        ["errorCode"] = 0,
        ["error"] = "",
        ["delayMs"] = SdkActionSettings.DefaultDelayMs,
    };

    /// <summary>Writes the defaults when there is no file yet.</summary>
    public void EnsureWritten()
    {
        if (File.Exists(FilePath)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        AtomicFile.WriteAllText(FilePath, SdkJson.Write(Defaults()) + "\n");
    }

    /// <summary>The settings now: the file again when its stamp changed; a file that does not parse keeps the earlier ones.</summary>
    public JsonObject Current()
    {
        lock (_gate)
        {
            var info = new FileInfo(FilePath);
            (long, DateTime)? stamp = info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
            if (stamp == _stamp) return _current;
            _stamp = stamp;
            if (stamp is null) return _current;
            try
            {
                var node = JsonNode.Parse(File.ReadAllText(FilePath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (node is JsonObject obj) _current = obj;
                else _log.Write(LogType.Error, $"SDK settings {FilePath}: not a JSON object; the earlier settings stay");
            }
            catch (JsonException ex)
            {
                _log.Write(LogType.Error, $"SDK settings {FilePath}: line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}: {FirstLine(ex.Message)}; the earlier settings stay");
            }
            catch (IOException ex)
            {
                _log.Write(LogType.Error, $"SDK settings {FilePath}: {ex.Message}; the earlier settings stay");
            }
            return _current;
        }
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();
}

/// <summary>The events file: whole lines from any thread, credentials masked.</summary>
public sealed class SdkEventsFile
{
    private readonly object _gate = new();
    private readonly Logger _log;

    public SdkEventsFile(string path, Logger log)
    {
        FilePath = path;
        _log = log;
    }

    public string FilePath { get; }

    public void Write(string service, string call, JsonObject? fields = null)
    {
        var line = new JsonObject
        {
            ["time"] = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["service"] = service,
            ["call"] = call,
        };
        if (fields is not null)
            foreach (var (k, v) in fields.ToList())
            {
                fields.Remove(k);
                line[k] = v;
            }
        SdkJson.MaskSecrets(line);
        string text = SdkJson.WriteCompact(line) + "\n";
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, text);
            }
            catch (IOException ex) { _log.Write(LogType.Warning, "SDK events file: " + ex.Message); }
        }
    }
}

internal sealed class DesktopServicesCore : ISdkServicesCore
{
    private readonly DesktopSdk _sdk;
    public DesktopServicesCore(DesktopSdk sdk) => _sdk = sdk;

    public void Start(string environment)
    {
        if (SdkJson.Bool(_sdk.Service("system"), "servicesCoreFails"))
            throw new InvalidOperationException("the services core is set to fail in " + Path.GetFileName(_sdk.Settings.FilePath));
        _sdk.OnWorker(() => _sdk.Events.Write("system", "start", new JsonObject { ["environment"] = environment }));
    }
}

internal sealed class DesktopFacebook : IFacebookClient
{
    private const string TokenKey = "facebook.token";
    private readonly DesktopSdk _sdk;
    private int _posts;

    public DesktopFacebook(DesktopSdk sdk) => _sdk = sdk;

    public bool IsInitialized { get; private set; }
    public string AppId => SdkJson.Str(_sdk.Service("facebook"), "appId");

    public FacebookAccessToken? CurrentAccessToken
    {
        get
        {
            if (_sdk.Credentials.Get(TokenKey) is not { } text) return null;
            try
            {
                if (JsonNode.Parse(text) is not JsonObject o) return null;
                return new FacebookAccessToken(SdkJson.Str(o, "token"), SdkJson.Str(o, "userId"),
                    DateTime.Parse(SdkJson.Str(o, "expires"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));
            }
            catch (Exception ex) when (ex is JsonException or FormatException) { return null; }
        }
    }

    private Action<bool>? _hideGame;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        _hideGame = onHideGame;
        _sdk.Events.Write("facebook", "init", new JsonObject { ["appId"] = AppId });
        _sdk.After(0, () => { IsInitialized = true; onInitComplete(); });
    }

    public void ActivateApp() => _sdk.Events.Write("facebook", "activateApp");
    public void EnableAdvertiserTracking() => _sdk.Events.Write("facebook", "advertiserTracking");

    public void LogInWithReadPermissions(IReadOnlyList<string> scopes, Action<FacebookLoginResult> done)
    {
        var a = _sdk.Action("facebook", "login");
        var scopeArray = new JsonArray();
        foreach (var s in scopes) scopeArray.Add(s);
        _sdk.Events.Write("facebook", "login", new JsonObject { ["scopes"] = scopeArray, ["outcome"] = a.Outcome });
        Screen(a.DelayMs, () =>
        {
            if (a.Cancel) { done(new FacebookLoginResult(null, true, "{\"cancelled\":true}")); return; }
            if (!a.Success) { done(new FacebookLoginResult(ErrorText(a), false, "")); return; }
            var service = _sdk.Service("facebook");
            double hours = SdkJson.Number(service, "tokenLifetimeHours") ?? 1440;
            string token = "EAAD" + DesktopSdk.RandomHex(24);
            var expires = DateTime.UtcNow.AddHours(hours);
            _sdk.Credentials.Set(TokenKey, SdkJson.WriteCompact(new JsonObject
            {
                ["token"] = token,
                ["userId"] = SdkJson.Str(service, "userId"),
                ["expires"] = expires.ToString("O", CultureInfo.InvariantCulture),
            }));
            done(new FacebookLoginResult(null, false, SdkJson.WriteCompact(new JsonObject
            {
                ["user_id"] = SdkJson.Str(service, "userId"),
                ["name"] = SdkJson.Str(service, "userName"),
                ["granted_permissions"] = string.Join(",", scopes),
            })));
        });
    }

    public void LogOut()
    {
        _sdk.Events.Write("facebook", "logout");
        _sdk.Credentials.Delete(TokenKey);
    }

    public void ShareLink(string? contentUrl, string title, string description, string? photoUrl, Action<FacebookShareResult> done)
    {
        var a = _sdk.Action("facebook", "share");
        _sdk.Events.Write("facebook", "share", new JsonObject
        {
            ["contentUrl"] = contentUrl, ["title"] = title, ["desc"] = description, ["photoUrl"] = photoUrl, ["outcome"] = a.Outcome,
        });
        Screen(a.DelayMs, () =>
        {
            if (a.Cancel) done(new FacebookShareResult(null, true, "{\"cancelled\":true}", null));
            else if (a.Outcome == "empty") done(new FacebookShareResult(null, false, "", null));
            else if (!a.Success) done(new FacebookShareResult(ErrorText(a), false, "", null));
            else
            {
                string post = "desktop_post_" + Interlocked.Increment(ref _posts).ToString(CultureInfo.InvariantCulture);
                done(new FacebookShareResult(null, false, "{\"postId\":\"" + post + "\"}", post));
            }
        });
    }

    public void LogAppEvent(string name, double valueToSum, IReadOnlyDictionary<string, string>? parameters)
    {
        var p = new JsonObject();
        if (parameters is not null) foreach (var (k, v) in parameters) p[k] = v;
        _sdk.Events.Write("facebook", "appEvent", new JsonObject { ["name"] = name, ["valueToSum"] = valueToSum, ["parameters"] = p });
    }

    public void GetAppLink(Action<FacebookAppLink> done) => Link("appLink", done);
    public void FetchDeferredAppLink(Action<FacebookAppLink> done) => Link("deferredAppLink", done);

    // App links arrive about a second after start; a link the settings leave null never arrives.
    private void Link(string name, Action<FacebookAppLink> done)
    {
        _sdk.After(1000, () =>
        {
            if (_sdk.Service("facebook")[name] is not JsonObject o) return;
            done(new FacebookAppLink(SdkJson.Str(o, "url"), SdkJson.Str(o, "targetUrl"), SdkJson.Str(o, "ref")));
        });
    }

    // The service's own screen covers the game while it is up, when the settings say so.
    private void Screen(int delayMs, Action result)
    {
        bool covers = SdkJson.Bool(_sdk.Service("facebook"), "coversGame", true);
        if (covers) _hideGame?.Invoke(false);
        _sdk.After(delayMs, () =>
        {
            if (covers) _hideGame?.Invoke(true);
            result();
        });
    }

    private static string ErrorText(SdkActionSettings a)
        => (a.Error.Length > 0 ? a.Error : "Login failed") + (a.ErrorCode != 0 ? " (code " + a.ErrorCode.ToString(CultureInfo.InvariantCulture) + ")" : "");
}

internal sealed class DesktopAppleSignIn : IAppleSignInClient
{
    private readonly DesktopSdk _sdk;
    private readonly List<Action> _pending = new();

    public DesktopAppleSignIn(DesktopSdk sdk) => _sdk = sdk;

    public bool IsSupported => SdkJson.Bool(_sdk.Service("apple"), "supported");

    public void SetCredentialsRevokedCallback(Action<string> onRevoked) { }

    public void LoginWithAppleId(Action<AppleCredential> success, Action<AppleError> error) => SignIn("login", success, error);

    public void QuickLogin(Action<AppleCredential> success, Action<AppleError> error) => SignIn("quickLogin", success, error);

    private void SignIn(string call, Action<AppleCredential> success, Action<AppleError> error)
    {
        var a = _sdk.Action("apple", "login");
        var service = _sdk.Service("apple");
        _sdk.Events.Write("apple", call, new JsonObject { ["outcome"] = a.Outcome });
        _sdk.After(a.DelayMs, () => Hold(() =>
        {
            if (a.Cancel) { error(new AppleError(1001, a.Error.Length > 0 ? a.Error : "The user canceled the authorization")); return; }
            if (!a.Success) { error(new AppleError(a.ErrorCode is >= 1000 and <= 1004 ? a.ErrorCode : 1000, a.Error)); return; }
            string user = "001234.desktop." + _sdk.World.Preferences.GetString(DesktopSdk.AttributionIdKey);
            success(SdkJson.Str(service, "credential", "appleId") switch
            {
                "password" => new ApplePasswordCredential(user, "desktop-password"),
                "appleId" => new AppleIdCredential(user, Encoding.UTF8.GetBytes("eyJ.desktop." + DesktopSdk.RandomHex(16))),
                _ => new AppleOtherCredential(user),
            });
        }));
    }

    public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error)
    {
        string state = SdkJson.Str(_sdk.Service("apple"), "credentialState", "authorized");
        _sdk.Events.Write("apple", "credentialState", new JsonObject { ["state"] = state });
        _sdk.After(0, () => Hold(() =>
        {
            switch (state)
            {
                case "revoked": success(AppleCredentialState.Revoked); break;
                case "notFound": success(AppleCredentialState.NotFound); break;
                case "transferred": success(AppleCredentialState.Transferred); break;
                case "authorized": success(AppleCredentialState.Authorized); break;
                default: error(new AppleError(1000, "unknown credential state " + state)); break;
            }
        }));
    }

    private void Hold(Action callback)
    {
        lock (_pending) _pending.Add(callback);
    }

    public void Update()
    {
        while (true)
        {
            Action next;
            lock (_pending)
            {
                if (_pending.Count == 0) return;
                next = _pending[0];
                _pending.RemoveAt(0);
            }
            next();
        }
    }
}

internal sealed class DesktopInstallReferrer : IInstallReferrerClient
{
    private readonly DesktopSdk _sdk;
    public DesktopInstallReferrer(DesktopSdk sdk) => _sdk = sdk;

    public void GetInstallReferrerInfo(Action<InstallReferrerDetails?, InstallReferrerError?> done)
    {
        var service = _sdk.Service("google");
        bool available = SdkJson.Bool(service, "available", true);
        int code = (int)SdkJson.Long(service, "responseCode");
        int delay = (int)SdkJson.Long(service, "delayMs", SdkActionSettings.DefaultDelayMs);
        long installTime = long.TryParse(_sdk.World.Preferences.GetString(DesktopSdk.FirstRunKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        string version = BuildSettings.Current.VersionName;
        _sdk.Events.Write("google", "installReferrer", new JsonObject { ["available"] = available, ["responseCode"] = code });
        _sdk.After(delay, () => _sdk.OnWorker(() =>
        {
            if (!available) done(null, null);
            else if (code != 0) done(null, new InstallReferrerError(code, "install referrer service answered " + code.ToString(CultureInfo.InvariantCulture)));
            else done(new InstallReferrerDetails(_sdk.InstallReferrer, 0, installTime, version), null);
        }));
    }
}

internal sealed class DesktopMessaging : IMessagingClient
{
    private const string TokenKey = "firebase.token";
    private readonly DesktopSdk _sdk;
    private Action<string>? _tokens;
    private Action<MessagingMessage>? _messages;

    public DesktopMessaging(DesktopSdk sdk) => _sdk = sdk;

    public string SenderId => SdkJson.Str(_sdk.Service("firebase"), "senderId");

    public bool Subscribed => Volatile.Read(ref _messages) is not null;

    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        string name = SdkJson.Str(_sdk.Service("firebase"), "dependencyStatus", "Available");
        var status = Enum.TryParse<DependencyStatus>(name, out var s) ? s : DependencyStatus.UnavailableOther;
        var a = _sdk.Action("firebase", "check");
        _sdk.Events.Write("firebase", "checkDependencies", new JsonObject { ["status"] = status.ToString() });
        _sdk.After(a.DelayMs, () => _sdk.OnWorker(() => done(status)));
    }

    public void GetToken(Action<string> success, Action<string> failure)
    {
        var a = _sdk.Action("firebase", "token");
        _sdk.Events.Write("firebase", "getToken", new JsonObject { ["outcome"] = a.Outcome });
        _sdk.After(a.DelayMs, () => _sdk.OnWorker(() =>
        {
            if (!a.Success) { failure(a.Error.Length > 0 ? a.Error : "token request failed"); return; }
            string? token = _sdk.Credentials.Get(TokenKey);
            if (token is null)
            {
                token = "fcm:" + DesktopSdk.RandomHex(32);
                _sdk.Credentials.Set(TokenKey, token);
                _tokens?.Invoke(token);
            }
            success(token);
        }));
    }

    public void Subscribe(Action<string> tokenReceived, Action<MessagingMessage> messageReceived)
    {
        _tokens += tokenReceived;
        _messages += messageReceived;
    }

    public void Unsubscribe(Action<string> tokenReceived, Action<MessagingMessage> messageReceived)
    {
        _tokens -= tokenReceived;
        _messages -= messageReceived;
    }

    /// <summary>Turns each inbox file into one message (worker thread), then moves it to done/.</summary>
    internal void DrainInbox()
    {
        string inbox = _sdk.InboxDir;
        if (!Directory.Exists(inbox)) return;
        var files = Directory.GetFiles(inbox, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string done = Path.Combine(inbox, "done");
            Directory.CreateDirectory(done);
            MessagingMessage? message = null;
            try { message = Parse(File.ReadAllText(file)); }
            catch (Exception ex) when (ex is JsonException or IOException)
            {
                _sdk.World.Logger.Write(LogType.Error, "SDK inbox " + Path.GetFileName(file) + ": " + ex.Message);
            }
            try { File.Move(file, Path.Combine(done, Path.GetFileName(file)), overwrite: true); }
            catch (IOException) { continue; }
            if (message is null) continue;
            _sdk.Events.Write("firebase", "message", new JsonObject { ["file"] = Path.GetFileName(file) });
            _messages?.Invoke(message);
        }
    }

    private static MessagingMessage Parse(string text)
    {
        var o = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not a JSON object");
        MessagingNotification? n = null;
        if (o["notification"] is JsonObject no)
            n = new MessagingNotification(no["title"] is null ? null : SdkJson.ValueText(no["title"]), no["body"] is null ? null : SdkJson.ValueText(no["body"]));
        Dictionary<string, string>? data = null;
        if (o["data"] is JsonObject d)
        {
            data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, v) in d) data[k] = SdkJson.ValueText(v);
        }
        return new MessagingMessage(o["from"] is null ? null : SdkJson.ValueText(o["from"]),
            o["messageId"] is null ? null : SdkJson.ValueText(o["messageId"]), n, data);
    }
}

internal sealed class DesktopAttribution : IAttributionClient
{
    private readonly DesktopSdk _sdk;
    public DesktopAttribution(DesktopSdk sdk) => _sdk = sdk;

    public string Version => SdkJson.Str(_sdk.Service("adjust"), "version", "5.0.0-desktop");
    public string AttributionId => _sdk.World.Preferences.GetString(DesktopSdk.AttributionIdKey);

    public void Attach(SceneObject host) => host.World.Scenes.KeepAcrossScenes(host);

    public void Start(AdjustStartConfig config, double delaySeconds)
    {
        _sdk.After((int)(delaySeconds * 1000), () => _sdk.Events.Write("adjust", "start", new JsonObject
        {
            ["token"] = config.AppToken,
            ["environment"] = config.Environment == 0 ? "sandbox" : "production",
            ["secret"] = config.HasAppSecret ? config.SecretId : 0,
            ["secret1"] = config.Info1, ["secret2"] = config.Info2, ["secret3"] = config.Info3, ["secret4"] = config.Info4,
        }));
    }

    public void RequestTrackingAuthorization(Action<int> done) => done(0);

    public void TrackEvent(AdjustTrackedEvent ev)
    {
        var fields = new JsonObject { ["token"] = ev.Token };
        if (ev.Revenue is { } revenue)
        {
            fields["revenue"] = revenue;
            fields["currency"] = ev.Currency;
            fields["transactionId"] = ev.TransactionId;
        }
        var p = new JsonObject();
        foreach (var (k, v) in ev.CallbackParameters) p[k] = v;
        fields["callbackParameters"] = p;
        _sdk.Events.Write("adjust", "event", fields);
    }
}
