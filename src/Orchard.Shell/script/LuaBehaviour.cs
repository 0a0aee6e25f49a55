// Ties a scene object to a script module: forwards its life to the module's "Awake", "Start" and
// "OnDestroy", and keeps the script handlers of its buttons until the object goes away.
using System.Numerics;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

[LuaExport(Module = "")]
public class LuaBehaviour : View
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public LuaBehaviour() { }

    /// <summary>The script module; when empty the object's name is the module name.</summary>
    public string? luaModule;

    // Handles by the instance id of the object whose listener calls them; each is released
    // exactly once, when replaced, removed or cleared.
    private readonly Dictionary<int, LuaFunction> buttons = new();
    private readonly Dictionary<int, LuaFunction> buttonsPress = new();

    [LuaHide]
    public string moduleName => string.IsNullOrEmpty(luaModule) ? SceneObject.Name : luaModule;

    /// <summary>The number of click (and link-click) handlers held.</summary>
    [LuaHide]
    public int ClickCount => buttons.Count;

    /// <summary>The number of press handlers held.</summary>
    [LuaHide]
    public int PressCount => buttonsPress.Count;

    protected override void Awake()
    {
        base.Awake();
        luaMgr?.CallLua(moduleName + ".Awake", SceneObject);
    }

    protected override void Start()
    {
        luaMgr?.CallLua(moduleName + ".Start");
    }

    protected override void OnDestroy()
    {
        ClearClick();
        ClearPress();
        try
        {
            luaMgr?.CallLua(moduleName + ".OnDestroy");
        }
        finally
        {
            resMgr?.UnloadAsset(SceneObject.Name, false);
            base.OnDestroy();
        }
    }

    /// <summary>On a click of <paramref name="go"/>, calls <c>luafunc(go)</c>.</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Accept(go, luafunc)) return;
        Store(buttons, go!, luafunc!);
        EventListener.Get(go!).onClick = o => luafunc!.Call(go);
    }

    /// <summary>On a press (true) or release (false) of <paramref name="go"/>, calls <c>luafunc(go, pressed)</c>.</summary>
    public void AddPress(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Accept(go, luafunc)) return;
        Store(buttonsPress, go!, luafunc!);
        EventListener.Get(go!).onPress = (o, pressed) => luafunc!.Call(go, pressed);
    }

    /// <summary>On a click of the label <paramref name="go"/> over a link, calls <c>luafunc(go, link)</c>.</summary>
    public void AddLabelUrlClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Accept(go, luafunc)) return;
        var label = go!.GetComponent<Label>();
        if (label is null)
        {
            luafunc!.Release();
            return;
        }
        Store(buttons, go, luafunc!);
        EventListener.Get(go).onClick = o =>
        {
            string? link = label.GetUrlAtPosition(LastTouchWorldPosition(o.World));
            if (!string.IsNullOrEmpty(link)) luafunc!.Call(go, link);
        };
    }

    /// <summary>Drops the click handler of <paramref name="go"/> and empties its listener's click slot.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (buttons.Remove(go.InstanceId, out var f)) f.Release();
        var listener = go.GetComponent<EventListener>();
        if (listener is not null) listener.onClick = null;
    }

    /// <summary>Drops the press handler of <paramref name="go"/> and empties its listener's press slot.</summary>
    public void RemovePress(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (buttonsPress.Remove(go.InstanceId, out var f)) f.Release();
        var listener = go.GetComponent<EventListener>();
        if (listener is not null) listener.onPress = null;
    }

    /// <summary>Releases every click handler; the listeners' slots are left as they are (their handles are dead).</summary>
    public void ClearClick() => Clear(buttons);

    /// <summary>Releases every press handler; the listeners' slots are left as they are (their handles are dead).</summary>
    public void ClearPress() => Clear(buttonsPress);

    // A handle handed in belongs to this component from then on; one it cannot use is released
    // at once so that the script function is not kept alive for nothing.
    private static bool Accept(SceneObject? go, LuaFunction? luafunc)
    {
        if (luafunc is null || luafunc.RefCount <= 0) return false;
        if (EngineObject.IsAlive(go)) return true;
        luafunc.Release();
        return false;
    }

    private static void Store(Dictionary<int, LuaFunction> into, SceneObject go, LuaFunction luafunc)
    {
        // Replacing releases the earlier reference even when it is the same function: every
        // handle handed in carries a reference of its own.
        if (into.Remove(go.InstanceId, out var old)) old.Release();
        into[go.InstanceId] = luafunc;
    }

    private static void Clear(Dictionary<int, LuaFunction> handlers)
    {
        foreach (var f in handlers.Values)
            if (f.RefCount > 0) f.Release();
        handlers.Clear();
    }

    // The last touch in world terms, through the event camera that delivered it.
    private static Vector3 LastTouchWorldPosition(World world)
    {
        var events = UiSystem.Of(world).Events;
        var camera = events.CurrentCamera?.Camera;
        return camera is not null
            ? camera.ScreenToWorldPoint(new Vector3(events.LastTouchPosition, 0))
            : events.LastWorldPosition;
    }
}
