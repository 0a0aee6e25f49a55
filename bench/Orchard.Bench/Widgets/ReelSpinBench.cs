// Slot reels spinning: 100 machines of five reels (five symbol sprites each, masks 1 and 1) at
// 3,000 units per second, one headless frame each (the reels' step, wrap tests and wraps, then the
// tweens and the draw lists). The peer is the same scene whose reel objects the tween engine moves
// by linear tweens at the same speed. Rows beside it: the offset reel, a script callback on every
// wrap; setup prints the draw calls of a frame spinning and at rest.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Bench.Widgets;

[ShortRunJob]
[MemoryDiagnoser]
public class ReelSpinBench
{
    private const int Machines = 100, Reels = 5, Items = 5, Spacing = 100;
    private const float Speed = -3000f;

    private sealed class Scene : WidgetBenchScene
    {
        public readonly List<UIEndlessSwapScroll> ReelWidgets = new();
        public readonly List<Transform> ReelObjects = new();
    }

    public enum Kind { Reel, OffsetReel, ReelWithScriptCallback }

    [Params(Kind.Reel, Kind.OffsetReel, Kind.ReelWithScriptCallback)]
    public Kind Side;

    private Scene _reels = null!, _tweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _reels = Build(Side);
        _tweens = Build(null);
        foreach (var r in _reels.ReelWidgets) r.Play(Speed);
        var engine = TweenEngine.Of(_tweens.World);
        engine.SetCapacity(Machines * Reels + 50, 10);
        // As far as the reels travel in an hour of frames, at the same speed.
        foreach (var t in _tweens.ReelObjects)
            engine.MoveLocal(t, t.LocalPosition + new Vector3(0, Speed * 3600, 0), 3600).SetEase(Ease.Linear);
        for (int i = 0; i < 30; i++) { Frame(_reels); Frame(_tweens); }
        int spinning = DrawCalls(_reels);
        var rest = Build(Side);
        Frame(rest);
        Console.WriteLine($"// draw calls per frame: spinning {spinning}, at rest {DrawCalls(rest)}");
        Dispose(rest);
    }

    private static int DrawCalls(Scene s) => UiSystem.Of(s.World).DrawLists.Sum(l => l.DrawCallCount);

    private static Scene Build(Kind? kind)
    {
        var s = new Scene();
        s.Open("orchard-bench-reels-");
        s.Lua.DoString("WRAPS = 0 function onWrap(item, w, state) WRAPS = WRAPS + 1 end");
        var root = s.Root;
        var texture = new Texture2D(64, 64);
        texture.Apply();
        var atlas = new SceneObject(s.World, "atlas").AddComponent<Atlas>();
        atlas.texture = texture;
        atlas.sprites.Add(new SpriteData("symbol", 0, 0, 64, 64));
        for (int m = 0; m < Machines; m++)
        {
            var machine = new SceneObject(s.World, "machine" + m);
            machine.Transform.SetParent(root.Transform, false);
            var panel = machine.AddComponent<Panel>();
            panel.Clipping = Clipping.HardClip;
            panel.BaseClipRegion = new Vector4(0, 0, Reels * Spacing, 3 * Spacing);
            for (int r = 0; r < Reels; r++)
            {
                var reel = new SceneObject(s.World, "reel" + r);
                reel.Transform.SetParent(machine.Transform, false);
                reel.Transform.LocalPosition = new Vector3((r - 2) * Spacing, 0, 0);
                for (int k = 0; k < Items; k++)
                {
                    var item = new SceneObject(s.World, "item" + k);
                    item.Transform.SetParent(reel.Transform, false);
                    item.Transform.LocalPosition = new Vector3(0, (2 - k) * Spacing, 0);
                    Sprite sprite = kind == Kind.OffsetReel ? item.AddComponent<OffsetSprite>() : item.AddComponent<Sprite>();
                    sprite.Atlas = atlas;
                    sprite.SpriteName = "symbol";
                    sprite.SetDimensions(90, 90);
                    if (sprite is OffsetSprite o) o.SetOffset(1, new Vector2(k, 0));
                }
                s.ReelObjects.Add(reel.Transform);
                if (kind is null) continue;
                UIEndlessSwapScroll widget = kind == Kind.OffsetReel ? reel.AddComponent<UIEndlessSwapOffsetScroll>() : reel.AddComponent<UIEndlessSwapScroll>();
                if (kind == Kind.ReelWithScriptCallback) widget.onUpdateItem = s.Lua.GetFunction("onWrap");
                s.ReelWidgets.Add(widget);
            }
        }
        s.World.Step(1 / 60.0);
        return s;
    }

    private static void Frame(Scene s) => s.World.Step(1 / 60.0);

    private static void Dispose(Scene s) => s.Dispose();

    [GlobalCleanup]
    public void Cleanup()
    {
        Dispose(_reels);
        Dispose(_tweens);
    }

    [Benchmark(Baseline = true, Description = "frame: 500 reel objects moved by linear tweens")]
    public void TweenedReels() => Frame(_tweens);

    [Benchmark(Description = "frame: 500 spinning reels")]
    public void SpinningReels() => Frame(_reels);
}
