// The start screen: the login and lobby backgrounds, switched by the lobby messages, and the
// optional background pictures named by the stored background record.
using System.Text.Json;
using Extension;
using Orchard.Engine;

namespace Framework;

public class StartView : View, IMessage
{
    public const string LoginBackgroundName = "LoginBackground";
    public const string LobbyBackgroundName = "LobbyBackground";

    public SceneObject? loginBackground;
    public SceneObject? lobbyBackground;

    protected override void Start()
    {
        FindBackgrounds();
        SetTexture();
    }

    private void FindBackgrounds()
    {
        if (!EngineObject.IsAlive(loginBackground))
            loginBackground = ChildLookup.Find(SceneObject, LoginBackgroundName)
                ?? throw new InvalidOperationException($"'{Name}' has no child named \"{LoginBackgroundName}\".");
        if (!EngineObject.IsAlive(lobbyBackground))
            lobbyBackground = ChildLookup.Find(SceneObject, LobbyBackgroundName)
                ?? throw new InvalidOperationException($"'{Name}' has no child named \"{LobbyBackgroundName}\".");
    }

    /// <summary>Shows the lobby background when <paramref name="isLogin"/> is true, else the login background.</summary>
    public void SetView(bool isLogin)
    {
        // A lobby message may come before the first frame; the backgrounds are looked up then.
        FindBackgrounds();
        loginBackground!.SetActive(!isLogin);
        lobbyBackground!.SetActive(isLogin);
    }

    /// <summary>Applies the stored background record: a type other than "0" puts the two stored pictures on the backgrounds.</summary>
    public void SetTexture()
    {
        string jStr = XUtils.GetPrefs(AppConfig.BgListKey);
        if (string.IsNullOrEmpty(jStr)) return;
        Debug("SetTexture: jStr =" + jStr);

        string? type, lobbyUrl, startUrl;
        using (var doc = JsonDocument.Parse(jStr))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The background record is not a JSON object.");
            type = Member(root, "type");
            lobbyUrl = Member(root, "lobby_url");
            startUrl = Member(root, "start_url");
        }
        Debug("SetTexture: lobbyUrl =" + (lobbyUrl ?? "") + ", startUrl =" + (startUrl ?? "") + ", type=" + (type ?? "0"));
        if (type is null || type == "0") return;

        var textures = textureMgr ?? throw new InvalidOperationException("The texture manager is missing.");
        textures.LocalTexture(loginBackground, startUrl ?? string.Empty, null);
        textures.LocalTexture(lobbyBackground, lobbyUrl ?? string.Empty, null);
    }

    private static string? Member(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        };
    }

    private static void Debug(string text)
    {
        if (AppConfig.IsDebug) Log.Info(text);
    }

    public void OnMessage(IEventData<string> data)
    {
        switch (data.eventKey)
        {
            case AppEvent.EnterLobby: SetView(true); break;
            case AppEvent.ExitLobby: SetView(false); break;
        }
    }
}
