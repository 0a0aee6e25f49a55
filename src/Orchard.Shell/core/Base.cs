// Common bases of the shell's components, with cached access to every manager.
using Orchard.Engine;

namespace Framework;

/// <summary>
/// Base of every shell component. The manager references are shared by all components, filled on
/// first use and looked up again once the referenced manager has been destroyed.
/// </summary>
public abstract class Base : Behaviour
{
    private static ResManager? _resMgr;
    private static ViewManager? _viewMgr;
    private static GameManager? _gameMgr;
    private static NetManager? _socketMgr;
    private static SoundManager? _soundMgr;
    private static PoolManager? _poolMgr;
    private static LuaManager? _luaMgr;
    private static LoadManager? _loadMgr;
    private static SdkManager? _sdkMgr;
    private static TextureManager? _textureMgr;

    public Messager<string>? messager => AppSystem.app?.messager;

    public ResManager? resMgr => Cached(ref _resMgr);
    public ViewManager? viewMgr => Cached(ref _viewMgr);
    public GameManager? gameMgr => Cached(ref _gameMgr);
    public NetManager? socketMgr => Cached(ref _socketMgr);
    public SoundManager? soundMgr => Cached(ref _soundMgr);
    public PoolManager? poolMgr => Cached(ref _poolMgr);
    public LuaManager? luaMgr => Cached(ref _luaMgr);
    public LoadManager? loadMgr => Cached(ref _loadMgr);
    public SdkManager? sdkMgr => Cached(ref _sdkMgr);
    public TextureManager? textureMgr => Cached(ref _textureMgr);

    /// <summary>The manager of type T, uncached.</summary>
    public T? GetManager<T>() where T : class => AppSystem.app?.Get<T>();

    private static T? Cached<T>(ref T? field) where T : Manager
    {
        if (field is null || field.IsDestroyed) field = AppSystem.app?.Get<T>();
        return field;
    }
}

/// <summary>Base of the managers that the application system adds to the root object.</summary>
public abstract class Manager : Base
{
}
