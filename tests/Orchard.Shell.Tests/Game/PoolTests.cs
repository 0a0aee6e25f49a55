using System.Numerics;
using Framework;
using Orchard.Engine;
using Orchard.Engine.Tweens;

namespace Orchard.Shell.Tests.Game;

public class PoolTests : IDisposable
{
    private readonly TestScene _g = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Game).WithLua().WithLayerCameras().WithGameScene().Stepped();
    private readonly LogCapture _log;

    public PoolTests() => _log = new LogCapture(_g.World);

    public void Dispose()
    {
        _log.Dispose();
        _g.Dispose();
    }

    private SceneObject Coin()
    {
        var t = _g.World.CreateDetached("Coin");
        t.Transform.LocalPosition = new Vector3(7, 8, 9);
        return t;
    }

    private Transform PoolRoot => _g.Pools.PoolRoot;

    [Fact]
    public void Objects_come_back_last_in_first_out_and_a_double_release_cannot_hand_one_out_twice()
    {
        _g.Pools.CreatePool("coins", 0, 10, Coin());
        var a = _g.Pools.Get("coins")!;
        var b = _g.Pools.Get("coins")!;
        var c = _g.Pools.Get("coins")!;
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());   // an empty pool makes each on demand
        foreach (var o in new[] { a, b, c, a }) _g.Pools.Release("coins", o);

        Assert.Equal(3, _g.Pools.GetPool("coins")!.AvailableCount);
        Assert.Same(c, _g.Pools.Get("coins"));
        Assert.Same(b, _g.Pools.Get("coins"));
        Assert.Same(a, _g.Pools.Get("coins"));
        var fresh = _g.Pools.Get("coins")!;
        Assert.DoesNotContain(fresh, new[] { a, b, c });
        Assert.False(fresh.ActiveSelf);
        Assert.Same(PoolRoot, fresh.Transform.Parent);
    }

    [Fact]
    public void The_initial_size_is_made_up_front_and_the_maximum_size_trims_nothing()
    {
        var pool = _g.Pools.CreatePool("coins", 5, 2, Coin());
        Assert.Equal(5, pool.AvailableCount);
        Assert.Equal(5, PoolRoot.ChildCount);
        Assert.All(PoolRoot.Children, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Equal("ObjectPool", PoolRoot.Name);
        Assert.Same(_g.AppObject.Transform, PoolRoot.Parent);
    }

    [Fact]
    public void A_replaced_pool_leaves_its_idle_objects_inactive_under_the_pool_root()
    {
        var first = _g.Pools.CreatePool("coins", 2, 2, Coin());
        var second = _g.Pools.CreatePool("coins", 1, 1, Coin());
        _g.Step();
        Assert.Same(second, _g.Pools.GetPool("coins"));
        Assert.Equal(3, PoolRoot.ChildCount);
        Assert.All(PoolRoot.Children, t => Assert.False(t.SceneObject.IsDestroyed || t.SceneObject.ActiveSelf));
        Assert.Equal(2, first.AvailableCount);
    }

    [Fact]
    public void Destroyed_objects_are_neither_handed_out_nor_taken_back()
    {
        _g.Pools.CreatePool("coins", 2, 2, Coin());
        var idle = PoolRoot.Children.Select(t => t.SceneObject).ToArray();
        idle[1].Destroy();   // the one that would come out first
        var got = _g.Pools.Get("coins");
        Assert.Same(idle[0], got);

        idle[0].DestroyImmediate();
        _g.Pools.Release("coins", idle[0]);
        _g.Pools.Release("coins", null);
        Assert.Equal(0, _g.Pools.GetPool("coins")!.AvailableCount);
        Assert.Equal(2, _log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("missing or destroyed")));
        var made = _g.Pools.Get("coins")!;
        Assert.False(made.IsDestroyed);
    }

    [Fact]
    public void Unknown_names_and_the_wrong_pool_log_and_change_nothing()
    {
        _g.Pools.CreatePool("coins", 0, 1, Coin());
        _g.Pools.CreatePool("gems", 0, 1, Coin());
        var coin = _g.Pools.Get("coins")!;
        coin.Transform.SetParent(null, false);
        coin.SetActive(true);

        Assert.Null(_g.Pools.Get("nope"));
        _g.Pools.Release("nope", coin);
        _g.Pools.ReleasePool("nope");
        _g.Pools.GetPool("gems")!.RecycleObjectToPool("coins", coin);

        Assert.Equal(new[]
        {
            (LogType.Error, "Invalid pool name: nope"),
            (LogType.Warning, "No pool with name: nope"),
            (LogType.Warning, "No pool with name: nope"),
            (LogType.Error, "ReturnObjectToPool Error:gems"),
        }, _log.Lines);
        Assert.True(coin.ActiveSelf);
        Assert.Null(coin.Transform.Parent);
    }

    [Fact]
    public void Releasing_a_pool_destroys_only_its_idle_objects()
    {
        _g.Pools.CreatePool("coins", 3, 3, Coin());
        _g.Pools.CreatePool("gems", 1, 1, Coin());
        var out1 = _g.Pools.Get("coins")!;
        _g.Pools.ReleasePool("coins");
        _g.Step();
        Assert.Null(_g.Pools.GetPool("coins"));
        Assert.False(out1.IsDestroyed);
        Assert.Equal(2, PoolRoot.ChildCount);   // out1 is still there, and the gem

        _g.Pools.ReleaseAllPool();
        _g.Step();
        Assert.Null(_g.Pools.GetPool("gems"));
        Assert.Equal(new[] { out1 }, PoolRoot.Children.Select(t => t.SceneObject));
    }

    [Fact]
    public void GetPool_resets_and_activates_the_object_under_the_parent()
    {
        _g.Pools.CreatePool("coins", 1, 1, Coin());
        var parent = new SceneObject(_g.World, "Board");
        var coin = _g.Game.GetPool("coins", parent);
        Assert.Same(parent.Transform, coin.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One, Vector3.Zero), (coin.Transform.LocalPosition, coin.Transform.LocalScale, coin.Transform.LocalEulerAngles));
        Assert.True(coin.ActiveInHierarchy);

        coin.Transform.LocalScale = new Vector3(3);
        coin.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        _g.Game.ReleasePool("coins", coin);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(new Vector3(3), coin.Transform.LocalScale);   // kept while idle
        var again = _g.Game.GetPool("coins", parent);
        Assert.Same(coin, again);
        Assert.Equal((Vector3.One, 0f), (again.Transform.LocalScale, again.Transform.LocalEulerAngles.Z));
    }

    [Fact]
    public void GetPool_of_an_unknown_pool_fails_after_logging_the_name()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => _g.Game.GetPool("ghost", null));
        Assert.Contains("ghost", ex.Message);
        Assert.Equal((LogType.Error, "Invalid pool name: ghost"), Assert.Single(_log.Lines));
    }

    [Fact]
    public void ReleasePool_kills_the_objects_tweens_without_completing_them()
    {
        _g.Pools.CreatePool("coins", 1, 1, Coin());
        var coin = _g.Game.GetPool("coins", null);
        var tweens = TweenEngine.Of(_g.World);
        bool completed = false;
        tweens.MoveLocal(coin.Transform, new Vector3(100, 0, 0), 1f).OnComplete(() => completed = true);
        var other = new SceneObject(_g.World, "Other");
        tweens.MoveLocal(other.Transform, new Vector3(100, 0, 0), 1f);
        _g.Step(3);
        var where = coin.Transform.LocalPosition;

        _g.Game.ReleasePool("coins", coin);
        _g.Step(120);
        Assert.False(completed);
        Assert.Equal(where, coin.Transform.LocalPosition);
        Assert.Equal(0, tweens.CountByTarget(coin.Transform));
        Assert.Equal(new Vector3(100, 0, 0), other.Transform.LocalPosition);
    }
}
