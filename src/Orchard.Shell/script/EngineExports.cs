// Platform classes handed to scripts, declared here because the engine cannot see the binding.
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

[LuaExportType(typeof(EngineObject), Module = "Engine")]
[LuaExportType(typeof(SceneObject), Module = "Engine", Exclude = ["AddComponent", "GetComponentInParent", "GetComponentsInChildren", "Instantiate", "CollectInChildren", "GetComponentInChildren", "GetComponents", "TryGetComponent"])]
[LuaExportType(typeof(Component), Module = "Engine", Exclude = ["GetComponent", "GetComponentInChildren", "GetComponentInParent", "GetComponentsInChildren"])]
[LuaExportType(typeof(Behaviour), Module = "Engine")]
[LuaExportType(typeof(Transform), Module = "Engine", Exclude = ["LocalMatrix", "LocalToWorldMatrix", "WorldToLocalMatrix"])]
[LuaExportType(typeof(GameTime), Module = "Engine")]
[LuaExportType(typeof(AppInfo), Module = "Engine")]
[LuaExportType(typeof(InputState), Module = "Engine", Exclude = ["GetTouch", "Touches"])]
[LuaExportType(typeof(ScreenInfo), Module = "Engine", Exclude = ["ActualLandscape", "SafeArea", "SafeAreaOverride"])]
[LuaExportType(typeof(KeyCode), Module = "Engine")]
[LuaExportType(typeof(Texture2D), Module = "Engine", Exclude = ["TryDecode", "FlipRows", "GpuResource", "WriteRgba4444"])]
[LuaExportType(typeof(AudioClip), Module = "Engine", Exclude = ["BackendResource"])]
[LuaExportType(typeof(Routine), Module = "Engine")]
[LuaExportType(typeof(Camera), Module = "Engine", Exclude = ["PixelRect", "Viewport", "WorldToViewMatrix"])]
[LuaExportType(typeof(Orchard.Ui.Widget), Module = "Engine")]
[LuaExportType(typeof(Orchard.Ui.Label), Module = "Engine", Exclude = ["Wrap"])]
[LuaExportType(typeof(WebForm), Module = "Engine", Exclude = ["Fields", "CreateContent"])]
[LuaExportType(typeof(WebRequest), Module = "Engine", Exclude = ["Send", "GetResponseHeaders"])]
[LuaExportType(typeof(WebRequestResult), Module = "Engine")]
[LuaExportType(typeof(Orchard.Ui.Sprite), Module = "Engine")]
[LuaExportType(typeof(Material), Module = "Engine", Exclude = ["Parameters", "GetTexture", "SetTexture", "MainTexture"])]
[LuaExportType(typeof(Orchard.Engine.Tweens.Curve), Module = "Engine", Exclude = ["Keys", "AddKey", "this[]"])]
internal static partial class EngineExports
{
    // Key queries take key codes; the script form is a number, so one overload serves both.
    [LuaResolver("GetKey")] internal static int GetKey(nint L) => KeyQuery(L, "Engine.InputState.GetKey", static (i, k) => i.GetKey(k));
    [LuaResolver("GetKeyDown")] internal static int GetKeyDown(nint L) => KeyQuery(L, "Engine.InputState.GetKeyDown", static (i, k) => i.GetKeyDown(k));
    [LuaResolver("GetKeyUp")] internal static int GetKeyUp(nint L) => KeyQuery(L, "Engine.InputState.GetKeyUp", static (i, k) => i.GetKeyUp(k));

    // Scripts name the component type: "LuaBehaviour", "Label" or a full type name.
    [LuaResolver("GetComponent")]
    internal static int GetComponent(nint L)
    {
        var self = LuaRuntime.Self<SceneObject>(L);
        if (self is null || LuaRuntime.ArgCount(L) != 2 || !LuaConv.IsString(L, 2)) return LuaRuntime.InvalidArguments(L, "Engine.SceneObject.GetComponent");
        string name = LuaConv.ToStr(L, 2) ?? "";
        Component? found = null;
        foreach (var c in self.Components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && found is null; t = t.BaseType)
                if (t.Name == name || t.FullName == name) found = c;
            if (found is not null) break;
        }
        LuaConv.PushObject(L, found);
        return 1;
    }

    private static int KeyQuery(nint L, string name, Func<InputState, int, bool> query)
    {
        var input = LuaRuntime.Self<InputState>(L);
        if (input is null || LuaRuntime.ArgCount(L) != 2 || !LuaConv.IsNumber(L, 2)) return LuaRuntime.InvalidArguments(L, name);
        LuaConv.PushBool(L, query(input, (int)LuaConv.ToNumber(L, 2)));
        return 1;
    }
}
