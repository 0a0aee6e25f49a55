// Script access to the managers, and a full memory clean-up.
using Framework;

namespace Extension;

public static partial class XUtils
{
    public static AppManager? GetAppManager() => ShellContext.CurrentOrNull?.Get<AppManager>();
    public static LuaManager? GetLuaManager() => ShellContext.CurrentOrNull?.Script;
    public static NetManager? GetNetManager() => ShellContext.CurrentOrNull?.Get<NetManager>();
    public static SoundManager? GetSoundManager() => ShellContext.CurrentOrNull?.Get<SoundManager>();
    public static LoadManager? GetLoadManager() => ShellContext.CurrentOrNull?.Get<LoadManager>();
    public static SdkManager? GetSdkManager() => ShellContext.CurrentOrNull?.Get<SdkManager>();
    public static TextureManager? GetTextureManager() => ShellContext.CurrentOrNull?.Get<TextureManager>();
    public static PoolManager? GetPoolManager() => ShellContext.CurrentOrNull?.Get<PoolManager>();
    public static ViewManager? GetViewManager() => ShellContext.CurrentOrNull?.Get<ViewManager>();
    public static GameManager? GetGameManager() => ShellContext.CurrentOrNull?.Get<GameManager>();
    public static ResManager? GetResManager() => ShellContext.CurrentOrNull?.Get<ResManager>();

    /// <summary>A full managed collection, unused assets released, then a full script collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        if (Orchard.Engine.World.CurrentOrNull is { } world) Orchard.Engine.UnusedAssets.Unload(world);
        GetLuaManager()?.LuaGC();
    }
}
