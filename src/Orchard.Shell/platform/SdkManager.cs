// The SDK dispatcher: scripts reach the outside services through it. Requests go to the provider
// of their platform; answers come back from any thread through one locked queue and reach the
// scripts on the main thread, one per frame.
using Extension;
using Orchard.Engine;
using Orchard.Lua;
using Sdk;

namespace Framework;

[LuaExport]
public class SdkManager : Manager
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public SdkManager() { }

    [LuaHide] public const string NativeEventFunction = "SdkHelper.OnNativeEvent";
    [LuaHide] public const string ServicesEnvironment = "production";

    /// <summary>One queued answer.</summary>
    private readonly record struct SdkEvent(Platform type, Act action, string? json);

    private readonly LuaCaller _luaCaller = new();
    private readonly Dictionary<Platform, SdkClass> mSdks = new();
    // The providers in registration order, for the per-frame step without enumerator allocations.
    private readonly List<SdkClass> _order = new();
    private readonly MainThreadQueue<SdkEvent> mEvents = new();
    private SdkResultSink? _sink;

    /// <summary>Answers waiting for delivery.</summary>
    [LuaHide] public int PendingAnswers => mEvents.Count;

    /// <summary>Script callbacks waiting for their answer.</summary>
    [LuaHide] public int PendingCallbacks => _luaCaller.Count;

    /// <summary>The provider registered for <paramref name="type"/>, or null.</summary>
    [LuaHide] public SdkClass? Provider(Platform type) => mSdks.TryGetValue(type, out var p) ? p : null;

    protected override void Awake()
    {
        base.Awake();
        _sink = OnEvent;
        var state = SdkWorld.Of(World);
        state.Attach(this);
        if (state.This is null)
        {
            state.This = this;
            var clients = SdkClients.Of(World);
            Register(Platform.System, new SdkClass());
            Register(Platform.Facebook, new FacebookImpl(clients.Facebook, World));
            Register(Platform.Firebase, new FirebaseImpl(clients.Messaging));
            Register(Platform.Adjust, new AdjustImpl(clients.Attribution, World));
            Register(Platform.Apple, new AppleImpl(clients.SignIn, World));
            Register(Platform.Google, new GoogleImpl(clients.Referrer));
            XDebug.Log("Initializing online services");
            try { clients.ServicesCore?.Start(ServicesEnvironment); }
            catch (Exception ex) { XDebug.LogError("Online services initialization failed: " + ex.Message); }
        }
        foreach (var provider in _order)
        {
            try { provider.Execute(Act.Init, null, _sink); }
            catch (Exception ex) { XDebug.LogError("Sdk init failed: " + ex.Message); }
        }
    }

    protected override void OnDestroy()
    {
        SdkWorld.Of(World).Detach(this);
        _luaCaller.Clear();
        mEvents.Clear();
        base.OnDestroy();
    }

    private void Register(Platform type, SdkClass provider)
    {
        mSdks[type] = provider;
        _order.Add(provider);
    }

    // ---- the scripts' side ----

    /// <summary>
    /// Sends a request to the provider of <paramref name="type"/>; <paramref name="callback"/>
    /// receives the answer's JSON text once. False when there is no provider or it refuses.
    /// </summary>
    public static bool Execute(int type, int action, string? json, Action<string>? callback)
    {
        var sdk = SdkWorld.Of(World.Current).This;
        if (sdk is null)
        {
            ReleaseCallback(callback);
            XDebug.LogError("Sdk execute: implements not found, platform=" + SdkNames.Of((Platform)type));
            return false;
        }
        return sdk.Execute((Platform)type, (Act)action, json, callback);
    }

    /// <summary>Whether the provider of <paramref name="type"/> supports <paramref name="action"/>.</summary>
    public static bool isSupported(int type, int action)
    {
        var sdk = SdkWorld.Of(World.Current).This;
        bool support = sdk?.Provider((Platform)type)?.isSupported((Act)action) ?? false;
        XDebug.Log("Sdk isSupported: platform=" + SdkNames.Of((Platform)type) + ", action=" + SdkNames.Of((Act)action)
                   + ", support=" + (support ? "True" : "False"));
        return support;
    }

    /// <summary>
    /// Accepts a scene-tracking note (a view opened, a game entered, the application paused or
    /// resumed). No tracking service takes these notes, so nothing is recorded.
    /// </summary>
    public static void TrackScene(SceneData key, string value)
    {
    }

    [LuaHide]
    public bool Execute(Platform type, Act action, string? json, Action<string>? callback)
    {
        if (AppConfig.IsDebug) XDebug.Log("Sdk execute: platform=" + SdkNames.Of(type) + ", action=" + SdkNames.Of(action) + " json=" + SdkJson.ForLog(json));
        if (!mSdks.TryGetValue(type, out var provider))
        {
            ReleaseCallback(callback);
            XDebug.LogError("Sdk execute: implements not found, platform=" + SdkNames.Of(type));
            return false;
        }
        string key = Key(type, action);
        if (callback is null) _luaCaller.RemoveFunction(key);
        else
        {
            var handle = LuaFunction.Of(callback) ?? throw new ArgumentException("The SDK callback must be a script function.", nameof(callback));
            _luaCaller.AddFunction(key, handle);
        }
        if (provider.Execute(action, json, _sink!)) return true;
        _luaCaller.RemoveFunction(key);
        return false;
    }

    /// <summary>The result sink: queues an answer for delivery on a later frame. Any thread.</summary>
    [LuaHide]
    public void OnEvent(Platform type, Act action, string? json) => mEvents.Enqueue(new SdkEvent(type, action, json));

    /// <summary>Tells every provider to shut down.</summary>
    [LuaHide]
    public void Destory()
    {
        foreach (var provider in _order)
        {
            try { provider.Destory(); }
            catch (Exception ex) { XDebug.LogError("Sdk shutdown failed: " + ex.Message); }
        }
    }

    // ---- the frame ----

    /// <summary>Delivers at most one answer, then lets every provider do its per-frame work.</summary>
    internal void Step()
    {
        if (mEvents.TryDequeue(out var ev)) OnResult(ev.type, ev.action, ev.json);
        for (int i = 0; i < _order.Count; i++)
        {
            try { _order[i].Update(); }
            catch (Exception ex) { XDebug.LogError("Sdk update failed: " + ex.Message); }
        }
    }

    private void OnResult(Platform type, Act action, string? json)
    {
        if (AppConfig.IsDebug) XDebug.Log("Sdk result: platform=" + SdkNames.Of(type) + ", action=" + SdkNames.Of(action) + " json=" + SdkJson.ForLog(json));
        try
        {
            if (_luaCaller.CallFunctionOnce(Key(type, action), json)) return;
            SdkWorld.Of(World).LuaMgr()?.CallLua(NativeEventFunction, (int)type, (int)action, json);
        }
        catch (LuaException ex) { XDebug.LogError(ex.FullText); }
        catch (Exception ex) { XDebug.LogError("Sdk result delivery failed: " + ex); }
    }

    private static string Key(Platform type, Act action) => "Sdk" + SdkNames.Of(type) + SdkNames.Of(action);

    private static void ReleaseCallback(Action<string>? callback) => LuaFunction.Of(callback)?.Release();
}

/// <summary>
/// The dispatcher state of one world: the first dispatcher (the one with providers), the script
/// host it delivers to, and the frame step of every live dispatcher at the delivery slot.
/// </summary>
internal sealed class SdkWorld : IFrameSystem
{
    private readonly World _world;
    private readonly List<SdkManager> _live = new();
    private LuaManager? _luaMgr;

    private SdkWorld(World world)
    {
        _world = world;
        world.AddSystem(FrameSlot.Deliveries, this);
    }

    public static SdkWorld Of(World world) => world.Services.GetOrAdd(() => new SdkWorld(world));

    public SdkManager? This { get; set; }

    public LuaManager? LuaMgr()
    {
        if (_luaMgr is null || _luaMgr.IsDestroyed) _luaMgr = ShellContext.Of(_world).Script;
        return _luaMgr;
    }

    public void Attach(SdkManager sdk) => _live.Add(sdk);

    public void Detach(SdkManager sdk)
    {
        _live.Remove(sdk);
        // A later shell in the same world starts its own dispatcher afresh.
        if (ReferenceEquals(This, sdk)) This = null;
    }

    public void Step(World world)
    {
        for (int i = 0; i < _live.Count; i++) _live[i].Step();
    }
}
