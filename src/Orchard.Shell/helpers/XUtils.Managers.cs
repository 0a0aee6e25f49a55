// Script access to the managers, and a full memory clean-up.
using Framework;

namespace Extension;

public static partial class XUtils
{
    public static AppManager? GetAppManager() => AppSystem.app?.Get<AppManager>();
    public static LuaManager? GetLuaManager() => AppSystem.app?.Get<LuaManager>();
    public static NetManager? GetNetManager() => AppSystem.app?.Get<NetManager>();
    public static SoundManager? GetSoundManager() => AppSystem.app?.Get<SoundManager>();
    public static LoadManager? GetLoadManager() => AppSystem.app?.Get<LoadManager>();
    public static SdkManager? GetSdkManager() => AppSystem.app?.Get<SdkManager>();
    public static TextureManager? GetTextureManager() => AppSystem.app?.Get<TextureManager>();
    public static PoolManager? GetPoolManager() => AppSystem.app?.Get<PoolManager>();
    public static ViewManager? GetViewManager() => AppSystem.app?.Get<ViewManager>();
    public static GameManager? GetGameManager() => AppSystem.app?.Get<GameManager>();
    public static ResManager? GetResManager() => AppSystem.app?.Get<ResManager>();

    /// <summary>A full managed collection, unused assets released, then a full script collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GetLuaManager()?.LuaGC();
    }
}
