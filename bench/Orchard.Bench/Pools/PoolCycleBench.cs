// Taking a 20-object coin from its pool and giving it back through the game manager, against
// copying and destroying the same template, 1,000 cycles per frame; with and without 1,000
// unrelated tweens running (giving an object back kills its tweens by target, never by scan).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework;
using Orchard.Engine;
using Orchard.Engine.Tweens;

namespace Orchard.Bench.Pools;

[ShortRunJob]
[MemoryDiagnoser]
public class PoolCycleBench
{
    private const int Cycles = 1_000;

    [Params(0, 1_000)]
    public int UnrelatedTweens;

    private string _dir = "";
    private World _world = null!;
    private ShellContext _shell = null!;
    private GameManager _game = null!;
    private SceneObject _template = null!;
    private SceneObject _board = null!;
    private SceneObject _idle = null!;
    private SceneObject _shelf = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("orchard-bench-pool-").FullName;
        _world = new World(_dir);
        _shell = ShellContext.Create(_world, new[] { typeof(ResManager), typeof(PoolManager), typeof(GameManager) });
        var root = new SceneObject(_world, "AppSystem");
        AppSystem.Start(root);
        _game = _shell.Game!;
        _template = _world.CreateDetached("Coin");
        for (int i = 0; i < 19; i++)
        {
            var child = _world.CreateDetached("Part" + i);
            child.Transform.SetParent(_template.Transform, false);
        }
        _shell.Pool!.CreatePool("coins", 4, 4, _template);
        _board = new SceneObject(_world, "Board");
        var tweens = TweenEngine.Of(_world);
        tweens.SetCapacity(UnrelatedTweens + 250, 50);
        for (int i = 0; i < UnrelatedTweens; i++)
            tweens.MoveLocal(new SceneObject(_world, "Other").Transform, new Vector3(1, 2, 3), 1e7f);
        tweens.Update(1 / 60f);
        PoolCycles(); // warm: the pool and the killer's scratch lists reach their size
        _idle = _world.Instantiate(_template, _board.Transform);
        _shelf = new SceneObject(_world, "Shelf");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _shell.Dispose();
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "instantiate + destroy a 20-object template, x1000")]
    public void CopyAndDestroy()
    {
        var parent = _board.Transform;
        for (int i = 0; i < Cycles; i++)
        {
            var go = _world.Instantiate(_template, parent);
            _world.DestroyImmediate(go);
        }
    }

    [Benchmark(Description = "GetPool + ReleasePool, x1000")]
    public void PoolCycles()
    {
        for (int i = 0; i < Cycles; i++)
        {
            var go = _game.GetPool("coins", _board);
            _game.ReleasePool("coins", go);
        }
    }

    // The two engine walks a cycle is made of, alone, to see where its time goes.
    [Benchmark(Description = "part: the copy's active state off and on, x1000")]
    public void ToggleActive()
    {
        for (int i = 0; i < Cycles; i++)
        {
            _idle.SetActive(false);
            _idle.SetActive(true);
        }
    }

    [Benchmark(Description = "part: the copy re-parented there and back, x1000")]
    public void Reparent()
    {
        var there = _shelf.Transform;
        var back = _board.Transform;
        var t = _idle.Transform;
        for (int i = 0; i < Cycles; i++)
        {
            t.SetParent(there, false);
            t.SetParent(back, false);
        }
    }
}
