// The start-up component on the first scene's root object: logging, the application system and
// the tween engine's capacity.
using Orchard.Engine;
using Orchard.Engine.Tweens;

namespace Framework;

public sealed class AppMain : Base
{
    /// <summary>The standard managers, in the order their creation hooks must run.</summary>
    public static IReadOnlyList<Type> ManagerTypes { get; } = Array.AsReadOnly(new[]
    {
        typeof(LuaManager), typeof(NetManager), typeof(ResManager), typeof(PoolManager), typeof(SoundManager),
        typeof(ViewManager), typeof(GameManager), typeof(AppManager), typeof(LoadManager), typeof(SdkManager),
        typeof(TextureManager),
    });

    protected override void Awake()
    {
        AppConfig.ShowOnGuiDebug();
        AppSystem.Start(SceneObject);
        TweenEngine.Of(World).SetCapacity(1250, 50);
    }
}
