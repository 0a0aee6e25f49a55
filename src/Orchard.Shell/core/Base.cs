// Common bases of the shell's components, with cached access to every manager.
using Orchard.Engine;

namespace Framework;

/// <summary>
/// Base of every shell component. The manager references come from the shell of the component's
/// own world, filled on first use and looked up again once the referenced manager has been destroyed.
/// </summary>
public abstract class Base : Behaviour
{
    private ShellContext? _shell;

    /// <summary>The shell of this component's world.</summary>
    protected ShellContext Shell
    {
        get
        {
            var s = _shell;
            if (s is null || s.IsDisposed) _shell = s = ShellContext.Of(World);
            return s;
        }
    }

    public Messager<string>? messager => Shell.App?.messager;

    public ResManager? resMgr => Shell.Res;
    public ViewManager? viewMgr => Shell.Views;
    public GameManager? gameMgr => Shell.Game;
    public NetManager? socketMgr => Shell.Net;
    public SoundManager? soundMgr => Shell.Sound;
    public PoolManager? poolMgr => Shell.Pool;
    public LuaManager? luaMgr => Shell.Script;
    public LoadManager? loadMgr => Shell.Load;
    public SdkManager? sdkMgr => Shell.Sdk;
    public TextureManager? textureMgr => Shell.Textures;

    /// <summary>The manager of type T, uncached.</summary>
    public T? GetManager<T>() where T : class => Shell.Get<T>();
}

/// <summary>Base of the managers that the application system adds to the root object.</summary>
public abstract class Manager : Base
{
}
