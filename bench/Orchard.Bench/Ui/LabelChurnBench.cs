// 50 labels whose text changes every frame (layout, glyph fill, draw list build), headless,
// against the same 50 labels with unchanged text.
//   baseline - a world step in which no label changes (what the frame costs anyway);
//   ours     - the same step after each label got a new text (layout and glyph work again).
using BenchmarkDotNet.Attributes;
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Bench.Ui;

[MemoryDiagnoser]
public class LabelChurnBench
{
    private const int Count = 50;
    private World _world = null!;
    private Label[] _labels = null!;
    private readonly string[] _texts = new string[1000];
    private int _frame;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(_dir);
        var camObj = new SceneObject(_world, "cam");
        camObj.AddComponent<Camera>().OrthographicSize = 1;
        var rootObj = new SceneObject(_world, "root");
        rootObj.AddComponent<UiRoot>();
        rootObj.AddComponent<Panel>();
        var font = new FontAsset("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), false);
        _labels = new Label[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject(_world, "l");
            o.Transform.SetParent(rootObj.Transform, false);
            o.Transform.LocalPosition = new Vector3(-600 + (i % 5) * 250, 300 - (i / 5) * 60, 0);
            var l = o.AddComponent<Label>();
            l.Font = font;
            l.FontSize = 22;
            l.Overflow = Overflow.ClampContent;
            l.SetDimensions(240, 50);
            l.EffectStyle = LabelEffect.Outline;
            l.Text = "Win 0";
            _labels[i] = l;
        }
        for (int i = 0; i < _texts.Length; i++) _texts[i] = "Win " + (i * 7919).ToString("N0");
        _world.Step(1 / 60.0); // glyphs rasterised once
    }

    [Benchmark(Baseline = true)]
    public void UnchangedText() => _world.Step(1 / 60.0);

    [Benchmark]
    public void TextChangesEveryFrame()
    {
        _frame++;
        for (int i = 0; i < Count; i++) _labels[i].Text = _texts[(_frame + i) % _texts.Length];
        _world.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
