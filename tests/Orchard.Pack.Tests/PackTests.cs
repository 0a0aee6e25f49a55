using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Extension;
using Framework;
using ICSharpCode.SharpZipLib.Zip;
using Orchard.Engine;

namespace Orchard.Pack.Tests;

public class PackOutputTests : IDisposable
{
    private readonly PackFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static Dictionary<string, byte[]> Files(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
        .ToDictionary(p => Path.GetRelativePath(dir, p), File.ReadAllBytes);

    [Fact]
    public void Two_packs_of_the_same_sources_are_byte_identical()
    {
        _f.Pack("a");
        _f.Pack("b");
        var a = Files(Path.Combine(_f.Dir, "a"));
        var b = Files(Path.Combine(_f.Dir, "b"));
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs");
        Assert.Contains(a.Keys, k => k.StartsWith("packs" + Path.DirectorySeparatorChar + "bonus_1.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_image_loads_through_the_resource_manager_with_dependencies_and_instantiates()
    {
        _f.Pack();
        var image = Path.Combine(_f.Dir, "out", "Build");
        // install the content pack beside the main content, as a download would
        using (var zip = new ZipFile(Directory.GetFiles(Path.Combine(_f.Dir, "out", "packs")).Single()))
            foreach (ZipEntry e in zip)
            {
                var target = Path.Combine(image, e.Name);
                if (e.IsDirectory) { Directory.CreateDirectory(target); continue; }
                using var s = zip.GetInputStream(e);
                using var o = File.Create(target);
                s.CopyTo(o);
            }
        Assert.True(File.Exists(Path.Combine(image, "bonus_1.manifest")));
        Assert.True(File.Exists(Path.Combine(image, XUtils.MurmurHash3Path("Bonus/Main.lua"))));
        Assert.True(File.Exists(Path.Combine(image, XUtils.MurmurHash3Path("Version.lua"))));
        Assert.True(File.Exists(Path.Combine(image, ConstMap.ProjectManifest)));

        using var world = new World(_f.Dir);
        var res = new SceneObject(world, "App").AddComponent<ResManager>();
        res.IsTrans = () => true;
        res.RootDirectory = image;
        res.Initialize();
        Assert.Equal(new[] { "click.ass", "lobbyatlas.ass", "lobbyfont.ass" }, res.Manifest!.GetAllDependencies("lobbyview.ass").Order());
        Assert.Equal(new[] { "lobbyatlas.ass" }, res.Manifest.GetAllDependencies("bonusview.ass"));

        var view = res.LoadPrefab("LobbyView")!;
        var copy = world.Instantiate(view);
        var click = copy.GetComponent<PackClick>()!;
        var sprite = copy.Transform.GetChild(0).SceneObject.GetComponent<PackSprite>()!;
        var label = copy.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<PackLabel>()!;
        Assert.Same(sprite.SceneObject, click.target);
        Assert.Same(sprite, label.background);
        Assert.True(click.sound!.LengthSeconds > 0.1f);
        Assert.Equal(100, sprite.width); // initialiser kept
        var atlas = sprite.atlas!;
        Assert.Equal(new[] { "BoxBg", "ButtonBlue", "ButtonGreen", "CoinIcon", "LabButton", "LockIcon", "MachineTile", "ProgressBg", "ProgressFill", "TopBarBg", "button", "star", "sym0", "sym1", "sym2", "sym3", "sym4", "sym5" }, atlas.sprites.Select(s => s.name));
        var button = atlas.sprites.Single(s => s.name == "button");
        Assert.Equal(24, button.borderLeft);
        Assert.Equal((160, 64), (button.width, button.height));
        Assert.True(atlas.texture!.Width >= 160);
        Assert.False(label.font!.IsBitmapFont);

        var bonus = res.LoadPrefab("BonusView")!;
        Assert.Same(atlas, bonus.GetComponent<PackSprite>()!.atlas);
        Assert.Equal(2, res.GetRefCount("lobbyatlas.ass"));

        res.LoadLanguage("en");
        Assert.Equal("Loading...\nPlease wait", res.GetText("loading"));
    }

    [Fact]
    public void Atlas_sprite_names_are_kept_exactly_whatever_characters_they_hold()
    {
        const string odd = "say \"hi\": {x} \\ #1";
        _f.Write($"atlases/LobbyAtlas/{odd}.draw.yaml", "width: 8\nheight: 8\nshapes:\n  - { rect: [0, 0, 8, 8], fill: \"#fff\" }\n");
        _f.Write("atlases/LobbyAtlas/atlas.yaml", "component: PackAtlas\nsprites:\n  button: { border: [1, 0, 2, 3] }\n");
        _f.Pack();
        using var world = new World(_f.Dir);
        var res = new SceneObject(world, "App").AddComponent<ResManager>();
        res.IsTrans = () => true;
        res.RootDirectory = Path.Combine(_f.Dir, "out", "Build");
        res.Initialize();
        var atlas = res.LoadPrefab("LobbyAtlas")!.GetComponent<PackAtlas>()!;
        Assert.Equal(new[] { "BoxBg", "ButtonBlue", "ButtonGreen", "CoinIcon", "LabButton", "LockIcon", "MachineTile", "ProgressBg", "ProgressFill", "TopBarBg", "button", odd, "star", "sym0", "sym1", "sym2", "sym3", "sym4", "sym5" }, atlas.sprites.Select(s => s.name).Order(StringComparer.Ordinal));
        var button = atlas.sprites.Single(s => s.name == "button");
        Assert.Equal((1, 0, 2, 3), (button.borderLeft, button.borderRight, button.borderTop, button.borderBottom));
    }

    [Fact]
    public void The_size_record_decrypts_to_the_archive_total()
    {
        _f.Pack();
        var out_ = Path.Combine(_f.Dir, "out");
        long total = 0;
        using (var zip = new ZipFile(Path.Combine(out_, "assetsbundle")))
            foreach (ZipEntry e in zip)
            {
                Assert.True(e.DateTime.Year <= 1980, "entries carry the fixed earliest time stamp");
                total += e.Size;
            }
        var s = BuildSettings.Current;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(s.ResAesKey);
        var plain = aes.DecryptCbc(Convert.FromBase64String(File.ReadAllText(Path.Combine(out_, "assetsbundle.manifest"))), Encoding.UTF8.GetBytes(s.ResAesVec));
        Assert.Equal(total, JsonDocument.Parse(plain).RootElement.GetProperty("size").GetInt64());
        Assert.Equal(Files(Path.Combine(out_, "Build")).Values.Sum(b => (long)b.Length), total);
    }
}

public class BrokenSourceTests : IDisposable
{
    private readonly PackFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("components:\n  - component: NoSuchThing\n", 2, "unknown component type 'NoSuchThing'")]
    [InlineData("components:\n  - component: PackSprite\n    colour: 3\n", 3, "PackSprite has no field 'colour'")]
    [InlineData("components:\n  - component: PackSprite\n    depth: deep\n", 3, "PackSprite.depth: \"deep\" does not fit a field of type Int32")]
    [InlineData("components:\n  - component: PackSprite\n    depth: \"3\"\n", 3, "does not fit a field of type Int32")]
    [InlineData("components:\n  - component: PackClick\n    target: { object: \"Nope\" }\n", 3, "'Nope' is not an object of this template")]
    [InlineData("components:\n  - component: PackLabel\n    background: { object: \".\" }\n", 3, "object 'Broken' has no PackSprite")]
    [InlineData("components:\n  - component: PackSprite\n    atlas: { asset: Missing }\n", 3, "no asset named 'Missing' in the content")]
    [InlineData("components:\n  - component: PackSprite\n    atlas: { asset: LobbyBg }\n", 3, "asset 'LobbyBg' is a texture, which does not fit a field of type PackAtlas")]
    [InlineData("components:\n  - component: PackSprite\n    atlas: { asset: LobbyAtlas }\n    spriteName: sym9\n", 4, "PackSprite.spriteName: atlas 'LobbyAtlas' has no sprite 'sym9' (sprites: BoxBg, ButtonBlue, ButtonGreen,")]
    [InlineData("components:\n  - component: PackSprite\n    spriteName: Button\n    atlas: { asset: LobbyAtlas }\n", 3, "has no sprite 'Button'")]
    [InlineData("name: A\ncolour: red\n", 2, "unknown key 'colour'")]
    [InlineData("children:\n  - name: X\n  - name: X\n", 3, "already has a child named 'X'")]
    [InlineData("layer: 40\n", 1, "'layer' must be a whole number from 0 to 31")]
    [InlineData("components: [\n", 2, "YAML syntax")]
    [InlineData("children:\n  - [1, 2\nname: x\n", 2, "YAML syntax")]
    [InlineData("name: A\n\"col\\tour\": 1\n", 2, "unknown key 'col\\tour'")]
    [InlineData("components:\n  - component: PackLabel\n    color: \"#12\"\n", 3, "is not a colour")]
    public void Broken_templates_fail_with_file_line_and_reason(string yaml, int line, string message)
    {
        _f.Write("templates/Broken.yaml", yaml);
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.Equal("src/templates/Broken.yaml", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Reason);
        Assert.StartsWith($"src/templates/Broken.yaml:{line}: ", ex.Message);
        Assert.False(ex.Message.Any(char.IsControl), ex.Message);
    }

    [Theory]
    [InlineData("textures/Bad.png", "not a picture", "src/textures/Bad.png: ", "not a PNG or JPEG picture")]
    [InlineData("textures/Odd.gif", "x", "src/textures/Odd.gif: ", "unexpected file")]
    [InlineData("sounds/Hum.tone.yaml", "rate: 22050\nwave: hum\nnotes: [[440, 0, 1]]\n", "src/sounds/Hum.tone.yaml:2: ", "'wave' must be sine, square, triangle, saw or noise")]
    [InlineData("fonts/Gone.font.yaml", "file: /nonexistent/font.ttf\n", "src/fonts/Gone.font.yaml:1: ", "font file not found")]
    [InlineData("textures/Box.draw.yaml", "width: 8\nheight: 8\nshapes:\n  - { rect: [0, 0, 8, 8], fill: blue }\n", "src/textures/Box.draw.yaml:4: ", "colours are written")]
    [InlineData("templates/LobbyBg.yaml", "name: LobbyBg\n", "src/textures/LobbyBg.draw.yaml: ", "asset name 'LobbyBg' is used twice")]
    [InlineData("stuff/readme.txt", "x", "src/stuff: ", "unknown content folder")]
    [InlineData("wheels/my wheel.json", "{}", "src/wheels/my wheel.json: ", "letters, digits, '.', '_' and '-' only")]
    [InlineData("pictures/deep/a.png", "x", "src/pictures/deep: ", "holds files only")]
    [InlineData("atlases/LobbyAtlas/atlas.yaml", "component: PackAtlas\nsprites:\n  knob: { border: [1, 1, 1, 1] }\n", "src/atlases/LobbyAtlas/atlas.yaml:3: ", "no piece named 'knob'")]
    [InlineData("atlases/LobbyAtlas/atlas.yaml", "component: PackSprite\n", "src/atlases/LobbyAtlas/atlas.yaml", "PackSprite has no field 'texture'")]
    public void Other_bad_sources_name_their_file(string relative, string content, string prefix, string message)
    {
        _f.Write(relative, content);
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.StartsWith(prefix, ex.Message);
        Assert.Contains(message, ex.Message);
    }

    private static string Repeat(string line, int times) => string.Concat(Enumerable.Repeat(line, times));

    // Sources whose work would take minutes are refused at once, naming the file and the limit.
    public static TheoryData<string, string, string, string> OverLimit => new()
    {
        { "textures/Busy.draw.yaml", "width: 8\nheight: 8\nshapes:\n" + Repeat("  - { rect: [0, 0, 1, 1], fill: \"#fff\" }\n", 10_001),
          "src/textures/Busy.draw.yaml:4: ", "at most 10000 shapes" },
        { "textures/Huge.draw.yaml", "width: 4096\nheight: 4096\nshapes:\n" + Repeat("  - { rect: [0, 0, 4096, 4096], fill: \"#fff\" }\n", 5),
          "src/textures/Huge.draw.yaml:8: ", "at most 67108864 pixels" },
        { "sounds/Long.tone.yaml", "notes:\n" + Repeat("  - [440, 0, 1]\n", 2_001), "src/sounds/Long.tone.yaml:2: ", "at most 2000 notes" },
        { "sounds/Slow.tone.yaml", "notes:\n" + Repeat("  - [440, 0, 29]\n", 11), "src/sounds/Slow.tone.yaml:12: ", "at most 300 seconds" },
        { "textures/Thick.draw.yaml", "width: 2048\nheight: 2048\nshapes:\n  - stroke: \"#fff\"\n    width: 1000\n    path:\n      - [move, 0, 0]\n" + Repeat("      - [cubic, 2000, 0, 0, 2000, 2000, 2000]\n", 8),
          "src/textures/Thick.draw.yaml:4: ", "at most 67108864 pixels" },
        { "atlases/LobbyAtlas/wide.draw.yaml", "width: 4096\nheight: 4\nshapes: []\n", "src/atlases/LobbyAtlas", "do not fit a 4096x4096 atlas" },
        { "templates/Deep.yaml", "name: Deep\ncomponents:\n  - component: PackSprite\n    width: " + new string('[', 20_000) + new string(']', 20_000) + "\n",
          "src/templates/Deep.yaml:4: ", "nest deeper than 200 levels" },
    };

    [Theory]
    [MemberData(nameof(OverLimit))]
    public void Sources_past_a_work_limit_are_refused_naming_the_limit(string relative, string content, string prefix, string message)
    {
        _f.Write(relative, content);
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.StartsWith(prefix, ex.Message);
        Assert.Contains(message, ex.Message);
    }
}

public class ShaderSourceTests : IDisposable
{
    private readonly PackFixture _f = new();
    public void Dispose() => _f.Dispose();

    private const string Vs = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
    private const string Fs = "#version 330\nuniform vec4 _Tint;\nout vec4 finalColor;\nvoid main() { finalColor = _Tint; }\n";

    [Fact]
    public void A_vertex_and_fragment_pair_packs_into_a_shader_that_registers_by_name_when_loaded()
    {
        _f.Write("shaders/Glow.vert", Vs);
        _f.Write("shaders/Glow.frag", Fs);
        _f.Pack();
        using var world = new World(_f.Dir);
        var res = new SceneObject(world, "App").AddComponent<ResManager>();
        res.IsTrans = () => true;
        res.RootDirectory = Path.Combine(_f.Dir, "out", "Build");
        res.Initialize();
        var shader = res.LoadAsset<Shader>("Glow")!;
        Assert.Equal((Vs, Fs), (shader.VertexSource, shader.FragmentSource));
        Assert.Same(shader, ShaderLibrary.Of(world).Find("Glow"));
    }

    [Theory]
    [InlineData("shaders/Glow.vert", Vs, "src/shaders/Glow.vert", "Glow.frag is missing")]
    [InlineData("shaders/Glow.frag", Fs, "src/shaders/Glow.frag", "Glow.vert is missing")]
    [InlineData("shaders/Glow.glsl", Vs, "src/shaders/Glow.glsl", "unexpected file (expected .vert, .frag)")]
    public void A_shader_without_both_stages_fails_with_the_file_and_reason(string path, string text, string file, string reason)
    {
        _f.Write(path, text);
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.Equal(file, ex.File);
        Assert.Contains(reason, ex.Reason);
    }

    [Fact]
    public void A_stage_that_is_not_glsl_330_source_fails_at_pack_time()
    {
        _f.Write("shaders/Glow.vert", Vs);
        _f.Write("shaders/Glow.frag", "void main() {}\n");
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.Equal("src/shaders/Glow.vert", ex.File);
        Assert.Contains("the fragment source does not start with #version", ex.Reason);
    }
}
