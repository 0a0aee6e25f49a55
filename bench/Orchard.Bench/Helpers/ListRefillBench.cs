// A list refill: 20 items each given a label text, a sprite name (no resize) and an active state
// from a Lua callback through the object helpers, against the same toolkit calls made from C#.
// Each row lays the labels out (their printed size is read), as drawing the frame would, so the
// binding's share is the gap between the rows. The clamp rows set the same texts with
// SetClampLabel and SetLabel on labels too narrow for them.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Bench.Helpers;

[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
[MinColumn, MaxColumn, MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ListRefillBench
{
    private const int Items = 20;
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private string? _dir;
    private World? _world;
    private LuaManager? _lua;
    private readonly SceneObject[] _rows = new SceneObject[Items];
    private readonly Label[] _labels = new Label[Items];
    private readonly Sprite[] _sprites = new Sprite[Items];
    private readonly string[][] _texts = { new string[Items], new string[Items] };
    private LuaFunction? _refill, _clamp, _plain;
    private int _frame;

    private const string Script = """
        local X = Extension.XObject
        local SetLabel, SetSprite, SetActive, SetClampLabel = X.SetLabel, X.SetSprite, X.SetActive, X.SetClampLabel
        local rows, labels, sprites, texts = {}, {}, {}, { {}, {} }
        function ADD(row, label, sprite)
            local i = #rows
            rows[i + 1], labels[i + 1], sprites[i + 1] = row, label, sprite
            texts[1][i + 1] = "Player number " .. i .. " of the evening table"
            texts[2][i + 1] = "Guest " .. i .. " with a rather long chosen name"
        end
        local names = { "icon_a", "icon_b" }
        function REFILL(parity)
            local t, name = texts[parity], names[parity]
            for i = 1, #rows do
                SetLabel(labels[i], t[i])
                SetSprite(sprites[i], name, false)
                SetActive(rows[i], true)
            end
        end
        function TEXT(p, i) return texts[p][i] end
        function CLAMP(parity)
            local t = texts[parity]
            for i = 1, #labels do SetClampLabel(labels[i], t[i]) end
        end
        function PLAIN(parity)
            local t = texts[parity]
            for i = 1, #labels do SetLabel(labels[i], t[i]) end
        end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("orchard-bench-refill-").FullName;
        _world = new World(_dir);
        var root = new SceneObject(_world, "AppSystem");
        _lua = root.AddComponent<LuaManager>();
        _lua.StartLua();
        var font = new FontAsset("DejaVuSans", File.ReadAllBytes(FontPath), false);
        var atlas = new SceneObject(_world, "atlas").AddComponent<Atlas>();
        atlas.texture = new Texture2D(64, 64);
        atlas.sprites.Add(new SpriteData("icon_a", 0, 0, 32, 32));
        atlas.sprites.Add(new SpriteData("icon_b", 32, 0, 32, 32));
        var list = new SceneObject(_world, "list");
        list.AddComponent<Panel>();
        var state = _lua.lua!;
        state.DoString(Script);
        var add = state.GetGlobal<LuaFunction>("ADD")!;
        for (int i = 0; i < Items; i++)
        {
            var row = new SceneObject(_world, "row" + i);
            row.Transform.SetParent(list.Transform, false);
            var label = new SceneObject(_world, "name").AddComponent<Label>();
            label.Transform.SetParent(row.Transform, false);
            label.Font = font;
            label.FontSize = 20;
            label.Overflow = Overflow.ClampContent;
            label.SetDimensions(120, 24);
            var sprite = new SceneObject(_world, "icon").AddComponent<Sprite>();
            sprite.Transform.SetParent(row.Transform, false);
            sprite.Atlas = atlas;
            sprite.SetDimensions(32, 32);
            (_rows[i], _labels[i], _sprites[i]) = (row, label, sprite);
            _texts[0][i] = "Player number " + i + " of the evening table";
            _texts[1][i] = "Guest " + i + " with a rather long chosen name";
            add.Call(row, label.SceneObject, sprite.SceneObject);
        }
        // both sides must set the same texts, or the rows compare different layouts
        for (int i = 0; i < Items; i++)
            if (state.Eval<string>($"return TEXT(1, {i + 1}) .. '|' .. TEXT(2, {i + 1})") != _texts[0][i] + "|" + _texts[1][i])
                throw new InvalidOperationException("the script's texts differ from the C# texts at row " + i);
        _refill = state.GetGlobal<LuaFunction>("REFILL");
        _clamp = state.GetGlobal<LuaFunction>("CLAMP");
        _plain = state.GetGlobal<LuaFunction>("PLAIN");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Close();
        _world?.Dispose();
        try { if (_dir is not null) Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private int Parity() => (_frame++ & 1) + 1;

    private float LayOut()
    {
        float sum = 0;
        foreach (var l in _labels) sum += l.PrintedSize.X;
        return sum;
    }

    [Benchmark, BenchmarkCategory("Refill")]
    public float LuaRefill()
    {
        _refill!.Call(Parity());
        return LayOut();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Refill")]
    public float CSharpRefill()
    {
        int p = Parity() - 1;
        string name = p == 0 ? "icon_a" : "icon_b";
        for (int i = 0; i < Items; i++)
        {
            _labels[i].Text = _texts[p][i];
            _sprites[i].SpriteName = name;
            _rows[i].SetActive(true);
        }
        return LayOut();
    }

    [Benchmark, BenchmarkCategory("Clamp")]
    public float ClampLabel()
    {
        _clamp!.Call(Parity());
        return LayOut();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Clamp")]
    public float PlainLabel()
    {
        _plain!.Call(Parity());
        return LayOut();
    }
}
