// Common bases of the shell's components, with cached access to every manager.
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

/// <summary>
/// Base of every shell component. The manager references come from the shell of the component's
/// own world, filled on first use and looked up again once the referenced manager has been destroyed.
/// Scripts see no members of its own: they reach managers through the XUtils accessors.
/// </summary>
[LuaExport]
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

    [LuaHide] public Messager<string>? messager => Shell.App?.messager;

    [LuaHide] public ResManager? resMgr => Shell.Res;
    [LuaHide] public ViewManager? viewMgr => Shell.Views;
    [LuaHide] public GameManager? gameMgr => Shell.Game;
    [LuaHide] public NetManager? socketMgr => Shell.Net;
    [LuaHide] public SoundManager? soundMgr => Shell.Sound;
    [LuaHide] public PoolManager? poolMgr => Shell.Pool;
    [LuaHide] public LuaManager? luaMgr => Shell.Script;
    [LuaHide] public LoadManager? loadMgr => Shell.Load;
    [LuaHide] public SdkManager? sdkMgr => Shell.Sdk;
    [LuaHide] public TextureManager? textureMgr => Shell.Textures;

    /// <summary>The manager of type T, uncached.</summary>
    [LuaHide] public T? GetManager<T>() where T : class => Shell.Get<T>();
}

/// <summary>Base of the managers that the application system adds to the root object.</summary>
[LuaExport]
public abstract class Manager : Base
{
}
