// The base of every SDK provider; the plain class itself answers for the System platform.
using System.Text.Json.Nodes;
using Extension;

namespace Sdk;

/// <summary>Where a provider reports its answers: platform, action and the answer's JSON text (may be null).</summary>
public delegate void SdkResultSink(Platform type, Act action, string? json);

public class SdkClass
{
    /// <summary>The sink of the most recent <see cref="Execute"/>; every later answer goes there.</summary>
    protected SdkResultSink? onResult;

    /// <summary>
    /// Stores <paramref name="sink"/>, then hands the request to the action's operation. False for
    /// an action no operation takes. A non-empty request that is not JSON throws
    /// <see cref="SdkRequestException"/>.
    /// </summary>
    public bool Execute(Act action, string? json, SdkResultSink sink)
    {
        onResult = sink;
        switch (action)
        {
            case Act.Init: Init(SdkJson.ParseRequest(json)); return true;
            case Act.Login: Login(SdkJson.ParseRequest(json)); return true;
            case Act.TrackEvent: TrackEvent(SdkJson.ParseRequest(json)); return true;
            case Act.Share: Share(SdkJson.ParseRequest(json)); return true;
            case Act.Logout: Logout(SdkJson.ParseRequest(json)); return true;
            case Act.GetReferrer: GetReferrer(SdkJson.ParseRequest(json)); return true;
            default:
                XDebug.LogError("Invalid action: " + SdkNames.Of(action));
                return false;
        }
    }

    public virtual void Init(JsonObject json) => Answer(Platform.System, Act.Init, GetCompleteResp());
    public virtual void Login(JsonObject json) { }
    public virtual void TrackEvent(JsonObject json) { }
    public virtual void Share(JsonObject json) => Answer(Platform.System, Act.Share, GetCompleteResp());
    public virtual void Logout(JsonObject json) => Answer(Platform.System, Act.Logout, GetCompleteResp());

    /// <summary>Called every frame on the main thread.</summary>
    public virtual void Update() { }

    public virtual void Destory() { }
    public virtual void GetReferrer(JsonObject json) { }
    public virtual bool isSupported(Act action) => true;

    /// <summary>Reports an answer through the current sink (any thread).</summary>
    protected void Answer(Platform type, Act action, string? json) => onResult?.Invoke(type, action, json);

    public static string GetCompleteResp() => SdkJson.Write(new JsonObject { ["code"] = (int)SdkResult.Complete });

    public static string GetCompleteResp(JsonObject jobj)
    {
        jobj["code"] = (int)SdkResult.Complete;
        return SdkJson.Write(jobj);
    }

    public static string GetErrResp(SdkResult code, string err)
        => SdkJson.Write(new JsonObject { ["code"] = (int)code, ["err"] = err ?? "" });
}

/// <summary>Names of the protocol's numbers as the logs and callback keys write them.</summary>
public static class SdkNames
{
    private static readonly string[] PlatformNames = Enum.GetNames<Platform>();
    private static readonly Dictionary<int, string> ActNames =
        Enum.GetValues<Act>().ToDictionary(a => (int)a, a => a.ToString());

    public static string Of(Platform p) => (int)p >= 0 && (int)p < PlatformNames.Length && Enum.IsDefined(p) ? p.ToString() : ((int)p).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Of(Act a) => ActNames.TryGetValue((int)a, out var n) ? n : ((int)a).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
