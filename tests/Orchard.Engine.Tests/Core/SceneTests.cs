using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly TestScene _t = TestScene.Create();
    public void Dispose() => _t.Dispose();

    private void RegisterGame() => _t.World.Scenes.Register(1, "Game", scene =>
    {
        var o = new SceneObject("GameRoot") { Tag = "GameRoot" };
        o.AddComponent<Recorder>();
    });

    [Fact]
    public void Additive_loads_complete_on_a_later_frame_and_copies_unload_one_by_one()
    {
        RegisterGame();
        var scenes = _t.World.Scenes;
        var op1 = scenes.LoadAsync(1);
        var op2 = scenes.LoadAsync(1);
        Assert.False(op1.IsDone);
        Assert.Null(scenes.FindWithTag("GameRoot"));
        _t.Step();
        Assert.True(op1.IsDone && op2.IsDone);
        Assert.NotEqual(op1.Scene!.Handle, op2.Scene!.Handle);
        Assert.Equal(2, scenes.FindAllWithTag("GameRoot").Count);
        Assert.Same(op1.Scene, scenes.FindAllWithTag("GameRoot")[0].Scene);

        var un = scenes.UnloadAsync(op1.Scene);
        _t.Step();
        Assert.True(un.IsDone);
        Assert.False(op1.Scene.IsLoaded);
        var left = Assert.Single(scenes.FindAllWithTag("GameRoot"));
        Assert.Same(op2.Scene, left.Scene);
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_a_single_load()
    {
        RegisterGame();
        var scenes = _t.World.Scenes;
        var keep = new SceneObject("keep");
        var drop = new SceneObject("drop");
        scenes.KeepAcrossScenes(keep);
        scenes.LoadAsync(1, additive: false);
        _t.Step();
        Assert.False(keep.IsDestroyed);
        Assert.True(drop.IsDestroyed);
        Assert.Equal("Game", scenes.ActiveScene.Name);
        Assert.NotNull(scenes.Find("keep"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load()
    {
        RegisterGame();
        var host = new SceneObject("h").AddComponent<Recorder>();
        Scene? loaded = null;
        host.StartRoutine(Body());
        System.Collections.IEnumerator Body()
        {
            var op = _t.World.Scenes.LoadAsync(1);
            yield return op;
            loaded = op.Scene;
        }
        _t.StepUntil(() => loaded is not null, 5);
        Assert.True(loaded!.IsLoaded);
        Assert.Throws<ArgumentException>(() => _t.World.Scenes.LoadAsync(42));
    }
}
