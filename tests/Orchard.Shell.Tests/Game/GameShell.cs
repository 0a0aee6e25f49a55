// The headless lobby with every manager the game scenes use, and a game scene (build index 1)
// built like the shipped one: a top object with the widget root and a child main camera.
using Framework;
using Orchard.Engine;
using Orchard.Shell.Tests.Views;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Game;

internal sealed class GameShell : IDisposable
{
    public static readonly Type[] Managers =
    {
        typeof(LuaManager), typeof(ResManager), typeof(PoolManager), typeof(SoundManager), typeof(ViewManager),
        typeof(GameManager), typeof(LoadManager), typeof(SdkManager), typeof(TextureManager),
    };

    public const int GameLayer = 11;

    public GameShell()
    {
        S = new ShellScene(Managers);
        World.Scenes.Register(GameManager.GameSceneIndex, "GameScene", BuildGameScene);
        Game = S.App.Get<GameManager>()!;
        Pools = S.App.Get<PoolManager>()!;
        S.Step();
    }

    public ShellScene S { get; }
    public World World => S.World;
    public GameManager Game { get; }
    public PoolManager Pools { get; }

    public static void BuildGameScene(Scene scene)
    {
        var world = scene.World;
        var top = new SceneObject(world, "GameScene");
        var ui = top.AddComponent<UiRoot>();
        ui.ManualWidth = 1280;
        ui.ManualHeight = 720;
        var cam = new SceneObject(world, "GameCamera") { Tag = GameManager.MainCameraTag, Layer = GameLayer };
        cam.Transform.SetParent(top.Transform, false);
        var c = cam.AddComponent<Camera>();
        c.CullingMask = 1 << GameLayer;
        c.Depth = 1.5f;
        cam.AddComponent<UiCamera>().EventReceiverMask = 1 << GameLayer;
    }

    public void Dispose() => S.Dispose();
}
