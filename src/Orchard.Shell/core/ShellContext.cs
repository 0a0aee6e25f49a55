// The shell's state for one running game: the application system and its managers, the native
// bridge, the payload keys, the build settings, the run-time settings and the storage roots.
// It lives in its world's services; the static names the scripts use forward to the context of
// the calling thread's current world, so two worlds in one process never share any of it.
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

/// <summary>
/// One shell per world. <see cref="Of"/> finds (or, on first use, makes with the standard manager
/// order) the context of a world; <see cref="Create"/> makes one with a chosen order and
/// settings; <see cref="Dispose"/> forgets all of it. Main thread of its world only, except the
/// read-only settings and roots.
/// </summary>
public sealed class ShellContext : IDisposable
{
    private ResManager? _resMgr;
    private ViewManager? _viewMgr;
    private GameManager? _gameMgr;
    private NetManager? _socketMgr;
    private SoundManager? _soundMgr;
    private PoolManager? _poolMgr;
    private LuaManager? _luaMgr;
    private LoadManager? _loadMgr;
    private SdkManager? _sdkMgr;
    private TextureManager? _textureMgr;
    private NativeCall? _nativeReceiver;

    private ShellContext(World world, IReadOnlyList<Type> managerOrder, BuildSettings settings)
    {
        World = world;
        ManagerOrder = managerOrder;
        Settings = settings;
    }

    /// <summary>The context of <paramref name="world"/>, made with the standard manager order on first use.</summary>
    public static ShellContext Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new ShellContext(world, AppMain.ManagerTypes, BuildSettings.Default));
    }

    /// <summary>The context of the calling thread's current world.</summary>
    public static ShellContext Current => Of(World.Current);

    /// <summary>The context of the current world, or null on a thread without one.</summary>
    public static ShellContext? CurrentOrNull => World.CurrentOrNull is { } w ? Of(w) : null;

    /// <summary>
    /// Makes the context of <paramref name="world"/> with <paramref name="managerOrder"/> (default:
    /// the standard order) and <paramref name="settings"/> (default: this build's). A world that
    /// already has one is an error: dispose it first.
    /// </summary>
    public static ShellContext Create(World world, IReadOnlyList<Type>? managerOrder = null, BuildSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Add(new ShellContext(world, managerOrder ?? AppMain.ManagerTypes, settings ?? BuildSettings.Default));
    }

    public World World { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The manager types <see cref="AppSystem.Start"/> adds, in the order their creation hooks run.</summary>
    public IReadOnlyList<Type> ManagerOrder { get; }

    /// <summary>The application system, or null before its start.</summary>
    public AppSystem? App { get; internal set; }

    /// <summary>The keys, vectors and version facts of this build.</summary>
    public BuildSettings Settings { get; }

    /// <summary>The settings the scripts read and fill in at run time (<see cref="AppConfig"/>).</summary>
    public AppSettings Config { get; } = new();

    /// <summary>The session keys and byte maps of the payload helpers.</summary>
    public PayloadKeys Payload { get; } = new();

    /// <summary>The routine of the extraction dialog's last confirm request (<see cref="ExtractDialog.task"/>).</summary>
    public System.Collections.IEnumerator? ExtractTask { get; set; }

    // ---- storage roots ----

    /// <summary>The per-user data directory of this game.</summary>
    public string PersistentDataPath => World.Application.PersistentDataPath;

    /// <summary>The packaged read-only directory of this game.</summary>
    public string PackagedDataPath => World.Application.PackagedDataPath;

    /// <summary>The device identifier mixed into nonces (stable per user and machine unless the host sets one).</summary>
    public string DeviceUniqueIdentifier { get; set; } = XUtils.MD5(Environment.MachineName + "/" + Environment.UserName);

    // ---- native bridge ----

    /// <summary>Supplies the current activity of the native side, asked anew on every call; null where there is none.</summary>
    public Func<INativeObject?>? NativeActivity { get; set; }

    /// <summary>The one-shot answers of the native side waiting for their script callback.</summary>
    public LuaCaller NativeAnswers { get; } = new();

    /// <summary>The answer receiver attached to the manager root, or null.</summary>
    public NativeCall? NativeReceiver
    {
        get => _nativeReceiver is { IsDestroyed: false } ? _nativeReceiver : null;
        internal set => _nativeReceiver = value;
    }

    // ---- managers ----

    /// <summary>
    /// The script host: the one place every caller finds it (the manager that created its state
    /// here, or else the application's).
    /// </summary>
    public LuaManager? Script => Cached(ref _luaMgr);

    /// <summary>Makes <paramref name="host"/> this shell's script host (its state was just created).</summary>
    internal void AttachScript(LuaManager host) => _luaMgr = host;

    internal void DetachScript(LuaManager host)
    {
        if (ReferenceEquals(_luaMgr, host)) _luaMgr = null;
    }

    /// <summary>The shell a script callback of <paramref name="L"/> belongs to, or null for a state no shell made.</summary>
    internal static ShellContext? OfScript(nint L)
        => LuaState.FromCallback(L).Services.TryGet<ShellContext>(out var shell) ? shell : null;

    public ResManager? Res => Cached(ref _resMgr);
    public ViewManager? Views => Cached(ref _viewMgr);
    public GameManager? Game => Cached(ref _gameMgr);
    public NetManager? Net => Cached(ref _socketMgr);
    public SoundManager? Sound => Cached(ref _soundMgr);
    public PoolManager? Pool => Cached(ref _poolMgr);
    public LoadManager? Load => Cached(ref _loadMgr);
    public SdkManager? Sdk => Cached(ref _sdkMgr);
    public TextureManager? Textures => Cached(ref _textureMgr);

    /// <summary>The first live manager that is a <typeparamref name="T"/>, uncached; null before the start.</summary>
    public T? Get<T>() where T : class => App?.Get<T>();

    // A cached manager is looked up again once it has been destroyed.
    private T? Cached<T>(ref T? field) where T : Manager
    {
        if (field is null || field.IsDestroyed) field = App?.Get<T>();
        return field;
    }

    /// <summary>
    /// Forgets the application, the managers, the waiting native answers (their script functions
    /// are released), the receiver, the activity and the payload keys, and leaves the world's
    /// services; the next <see cref="Of"/> makes a fresh context.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        App = null;
        _resMgr = null; _viewMgr = null; _gameMgr = null; _socketMgr = null; _soundMgr = null;
        _poolMgr = null; _luaMgr = null; _loadMgr = null; _sdkMgr = null; _textureMgr = null;
        NativeAnswers.Clear();
        _nativeReceiver = null;
        NativeActivity = null;
        Payload.Clear();
        if (World.Services.TryGet<ShellContext>(out var mine) && ReferenceEquals(mine, this)) World.Services.Remove<ShellContext>();
    }
}

/// <summary>The run-time settings behind <see cref="AppConfig"/>'s script-visible names.</summary>
public sealed class AppSettings
{
    public bool IsDebug;
    public bool IsTrans;
    public bool IsHandleBaseLua = true;
    public bool IsBuildSubPack = true;
    public bool IsMergeNotIsPackManifes;
    public string HttpUrl = "";
    public string EventUrl = "";
    public string AppsFlyerId = "";
    public string UserId = "";
    public string PushToken = "";
    public string BgListKey = "bg_img_list_key";
    public Action? CreateConsole;
}

/// <summary>The payload helpers' session state: the AES key and vector texts and the two byte maps.</summary>
public sealed class PayloadKeys
{
    public string? AesKey { get; set; } = "";
    public string? AesVec { get; set; } = "";
    public byte[]? SendByteMap { get; internal set; }
    public byte[]? RecvByteMap { get; internal set; }

    internal void Clear()
    {
        AesKey = "";
        AesVec = "";
        SendByteMap = null;
        RecvByteMap = null;
    }
}
