// The client libraries of the outside services, as the providers use them. Each world holds one
// set; the host installs its clients before the shell starts (the desktop installs stand-ins,
// tests install scripted ones). A service without a client behaves as absent.
using Orchard.Engine;

namespace Sdk;

public sealed class SdkClients
{
    private SdkClients(World world) => Credentials = new SdkCredentialFile(Path.Combine(world.Application.PersistentDataPath, "sdk", SdkCredentialFile.FileName));

    public static SdkClients Of(World world) => world.Services.GetOrAdd(() => new SdkClients(world));

    /// <summary>The protected credential storage (the data directory's credentials file unless replaced).</summary>
    public ICredentialStore Credentials { get; set; }

    public ISdkServicesCore? ServicesCore { get; set; }
    public IFacebookClient? Facebook { get; set; }
    public IAppleSignInClient? SignIn { get; set; }
    public IInstallReferrerClient? Referrer { get; set; }
    public IMessagingClient? Messaging { get; set; }
    public IAttributionClient? Attribution { get; set; }
}

/// <summary>The platform's online services core; its start-up is asynchronous and unobserved.</summary>
public interface ISdkServicesCore
{
    void Start(string environment);
}

// ---- Facebook ----

public sealed record FacebookAccessToken(string TokenString, string UserId, DateTime ExpirationTime);

public sealed record FacebookLoginResult(string? Error, bool Cancelled, string RawResult);

public sealed record FacebookShareResult(string? Error, bool Cancelled, string RawResult, string? PostId);

public sealed record FacebookAppLink(string? Url, string? TargetUrl, string? Ref);

/// <summary>Results arrive on the main thread.</summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }
    string AppId { get; }
    FacebookAccessToken? CurrentAccessToken { get; }
    void Init(Action onInitComplete, Action<bool> onHideGame);
    void ActivateApp();
    void EnableAdvertiserTracking();
    void LogInWithReadPermissions(IReadOnlyList<string> scopes, Action<FacebookLoginResult> done);
    void LogOut();
    void ShareLink(string? contentUrl, string title, string description, string? photoUrl, Action<FacebookShareResult> done);
    void LogAppEvent(string name, double valueToSum, IReadOnlyDictionary<string, string>? parameters);
    void GetAppLink(Action<FacebookAppLink> done);
    void FetchDeferredAppLink(Action<FacebookAppLink> done);
}

// ---- Sign in with Apple ----

public enum AppleCredentialState { Revoked = 0, Authorized = 1, NotFound = 2, Transferred = 3 }

public abstract record AppleCredential(string User);

public sealed record AppleIdCredential(string User, byte[]? IdentityToken) : AppleCredential(User);

public sealed record ApplePasswordCredential(string User, string Password) : AppleCredential(User);

/// <summary>Any other kind of credential the platform might hand back.</summary>
public sealed record AppleOtherCredential(string User) : AppleCredential(User);

/// <summary>An authorisation error: 1000 unknown, 1001 cancelled, 1002 invalid response, 1003 not handled, 1004 failed.</summary>
public sealed record AppleError(int Code, string Message)
{
    public string CodeName => Code switch
    {
        1000 => "Unknown",
        1001 => "Canceled",
        1002 => "InvalidResponse",
        1003 => "NotHandled",
        1004 => "Failed",
        _ => Code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>Callbacks wait in the client until its <see cref="Update"/> runs them on the main thread.</summary>
public interface IAppleSignInClient
{
    bool IsSupported { get; }
    void SetCredentialsRevokedCallback(Action<string> onRevoked);
    void LoginWithAppleId(Action<AppleCredential> success, Action<AppleError> error);
    void QuickLogin(Action<AppleCredential> success, Action<AppleError> error);
    void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error);
    void Update();
}

// ---- Google Play install referrer ----

public sealed record InstallReferrerDetails(string? InstallReferrer, long ReferrerClickTimestampSeconds, long InstallBeginTimestampSeconds, string? InstallVersion);

public sealed record InstallReferrerError(int ResponseCode, string? Message);

/// <summary>Answers from any thread: details, an error, or neither (no such service here).</summary>
public interface IInstallReferrerClient
{
    void GetInstallReferrerInfo(Action<InstallReferrerDetails?, InstallReferrerError?> done);
}

// ---- Firebase Cloud Messaging ----

public enum DependencyStatus
{
    Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission,
    UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther,
}

public sealed record MessagingNotification(string? Title, string? Body);

public sealed record MessagingMessage(string? From, string? MessageId, MessagingNotification? Notification, IReadOnlyDictionary<string, string>? Data);

/// <summary>Every callback and event may arrive on any thread.</summary>
public interface IMessagingClient
{
    void CheckAndFixDependencies(Action<DependencyStatus> done);
    string SenderId { get; }
    void GetToken(Action<string> success, Action<string> failure);
    void Subscribe(Action<string> tokenReceived, Action<MessagingMessage> messageReceived);
    void Unsubscribe(Action<string> tokenReceived, Action<MessagingMessage> messageReceived);
}

// ---- Adjust ----

public sealed record AdjustStartConfig(string AppToken, int Environment, bool HasAppSecret, long SecretId, long Info1, long Info2, long Info3, long Info4);

public sealed record AdjustTrackedEvent(string Token, double? Revenue, string? Currency, string? TransactionId, IReadOnlyList<KeyValuePair<string, string>> CallbackParameters);

public interface IAttributionClient
{
    /// <summary>Gives the client its host object (named "Adjust").</summary>
    void Attach(SceneObject host);

    /// <summary>Starts the client <paramref name="delaySeconds"/> of game time from now.</summary>
    void Start(AdjustStartConfig config, double delaySeconds);

    string Version { get; }
    string AttributionId { get; }
    void RequestTrackingAuthorization(Action<int> done);
    void TrackEvent(AdjustTrackedEvent ev);
}

/// <summary>The platform's protected storage for credentials.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}
