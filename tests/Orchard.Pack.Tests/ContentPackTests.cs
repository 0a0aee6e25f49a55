/*
 * Packs a content pack next to the main content and checks how the two may depend on each other.
 * The main test follows a download: it starts the resource manager on the main image alone, then
 * unpacks the archive into that image and loads the pack's assets by name. The other tests add one
 * more source to the same pack and expect the packer either to refuse it, naming the file, or to
 * accept it. WriteMachinePack only writes sources, so it has to run before Pack.
 */
using System.Text.Json;
using Extension;
using Framework;
using Orchard.Engine;

namespace Orchard.Pack.Tests;

/// <summary>A content pack with its own atlas, texture, sound, template and scripts, installed as a download would be.</summary>
public class ContentPackTests : IDisposable
{
    private readonly PackFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// One drawing serves as both sprites and the texture, since the tests look at names and
    /// borders and not at pixels.
    /// </summary>
    private const string Square = "width: 16\nheight: 16\nshapes:\n  - { rect: [0, 0, 16, 16], fill: \"#e53935\" }\n";

    /// <summary>
    /// The view uses an atlas and a sound of its own pack and a font of the main content, the one
    /// direction that is allowed across the border. MachineBack is used by nothing, which separates
    /// what a pack contains from what the view depends on.
    /// </summary>
    private void WriteMachinePack()
    {
        _f.Write("packs/machine_1/atlases/MachineAtlas/atlas.yaml", "component: PackAtlas\nsprites:\n  Frame: { border: [4, 4, 4, 4] }\n");
        _f.Write("packs/machine_1/atlases/MachineAtlas/SymApple.draw.yaml", Square);
        _f.Write("packs/machine_1/atlases/MachineAtlas/Frame.draw.yaml", Square);
        // A text file among the drawings must not become a sprite; the later check for exactly
        // Frame and SymApple covers this.
        _f.Write("packs/machine_1/atlases/MachineAtlas/colours.txt", "SymApple #e53935\n");
        _f.Write("packs/machine_1/textures/MachineBack.draw.yaml", Square);
        _f.Write("packs/machine_1/sounds/Whirr.tone.yaml", "notes:\n  - [220, 0, 0.2]\n");
        _f.Write("packs/machine_1/templates/MachineView.yaml", """
            components:
              - component: PackClick
                sound: { asset: Whirr }
            children:
              - name: Symbol
                components:
                  - component: PackSprite
                    atlas: { asset: MachineAtlas }
                    spriteName: SymApple
                children:
                  - name: Label
                    components:
                      - component: PackLabel
                        font: { asset: LobbyFont }
            """);
        _f.Write("packs/machine_1/scripts/Machine.lua", "Machine = {}\nreturn Machine\n");
    }

    [Fact]
    public void A_pack_is_listed_in_the_main_manifest_and_loads_by_name_once_installed()
    {
        WriteMachinePack();
        _f.Pack();
        var image = Path.Combine(_f.Dir, "out", "Build");
        using var world = new World(_f.Dir);
        var res = new SceneObject(world, "App").AddComponent<ResManager>();
        res.IsTrans = () => true;
        res.RootDirectory = image;
        res.Initialize();
        // Known to the main manifest before the pack is there, so a later install needs no new manifest.
        Assert.Equal(new[] { "lobbyfont.ass", "machineatlas.ass", "whirr.ass" }, res.Manifest!.GetAllDependencies("machineview.ass").Order(StringComparer.Ordinal));
        // The manifest already lists the bundle, but HasBundle stays false until its file is
        // there.
        Assert.False(res.HasBundle("MachineView"));

        // The dot in the prefix ends the pack's name, so other packs in the folder do not match,
        // and Single fails if there are two archives of this one.
        var archive = Directory.GetFiles(Path.Combine(_f.Dir, "out", "packs")).Single(p => Path.GetFileName(p).StartsWith("machine_1.", StringComparison.Ordinal));
        // What follows the prefix is the MD5 of the archive itself, with no extension after it.
        Assert.Equal(XUtils.MD5file(archive), Path.GetFileName(archive)["machine_1.".Length..]);
        // The archive unpacks straight into the image, and the manager that is already running
        // must find the new files without a second Initialize.
        Assert.True(ZipFileUtility.Decompress(archive, image));

        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(image, "machine_1.manifest")));
        // The pack's own manifest holds only its own bundles: machineback.ass is in though nothing
        // refers to it, and lobbyfont.ass is out because the main content supplies it.
        Assert.Equal(new[] { "machineatlas.ass", "machineback.ass", "machineview.ass", "whirr.ass" },
            manifest.RootElement.GetProperty("bundles").EnumerateArray().Select(e => e.GetString()).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "Machine.lua" }, manifest.RootElement.GetProperty("scripts").EnumerateArray().Select(e => e.GetString()));
        // Scripts are stored under a hash of their path, so the plain name would not be found on
        // disk.
        Assert.True(File.Exists(Path.Combine(image, XUtils.MurmurHash3Path("Machine.lua"))));

        var view = world.Instantiate(res.LoadPrefab("MachineView")!);
        var sprite = view.Transform.GetChild(0).SceneObject.GetComponent<PackSprite>()!;
        // Sprites come in name order, which makes index 0 on the next line Frame, the one with the
        // border of 4.
        Assert.Equal(new[] { "Frame", "SymApple" }, sprite.atlas!.sprites.Select(s => s.name));
        Assert.Equal(4, sprite.atlas.sprites[0].borderLeft);
        Assert.NotNull(view.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<PackLabel>()!.font);
        Assert.True(view.GetComponent<PackClick>()!.sound!.LengthSeconds > 0.1f);
        Assert.NotNull(res.LoadAsset<Texture2D>("MachineBack"));
        Assert.NotNull(res.LoadAudioClip("Whirr"));
    }

    /// <summary>
    /// The same template is tried from both places that may not use the pack: the main content,
    /// which must work without it, and another pack, which can be installed alone.
    /// </summary>
    [Theory]
    [InlineData("templates/UsesPack.yaml", "src/templates/UsesPack.yaml", "of the main content uses machineatlas.ass of the content pack machine_1, which may not be installed")]
    [InlineData("packs/other_1/templates/UsesPack.yaml", "src/packs/other_1/templates/UsesPack.yaml", "of the content pack other_1 uses machineatlas.ass of another pack (machine_1)")]
    public void Content_may_not_lean_on_a_pack_that_can_be_missing(string relative, string file, string reason)
    {
        WriteMachinePack();
        _f.Write(relative, "components:\n  - component: PackSprite\n    atlas: { asset: MachineAtlas }\n    spriteName: SymApple\n");
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.Equal(file, ex.File);
        Assert.Contains(reason, ex.Reason);
    }

    /// <summary>
    /// The blame falls on a script inside a pack, with the other file named in the reason: against
    /// the main content that is machine_1's script, between two packs it is other_1's.
    /// </summary>
    [Theory]
    [InlineData("scripts/Machine.lua", "src/packs/machine_1/scripts/Machine.lua", "src/scripts/Machine.lua")]
    [InlineData("packs/other_1/scripts/Machine.lua", "src/packs/other_1/scripts/Machine.lua", "src/packs/machine_1/scripts/Machine.lua")]
    public void A_pack_script_may_not_share_a_name_with_a_script_it_would_replace(string relative, string file, string other)
    {
        WriteMachinePack();
        _f.Write(relative, "return {}\n");
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.Equal(file, ex.File);
        Assert.Contains($"script 'Machine.lua' is also {other}", ex.Reason);
    }

    [Fact]
    public void Versions_of_one_pack_may_share_script_names()
    {
        WriteMachinePack();
        // machine_1 and machine_2 differ only in the number, so they count as versions of one
        // pack, whereas other_1 with the same script is refused. Two packs are written here; the
        // third in the count comes with the fixture.
        _f.Write("packs/machine_2/scripts/Machine.lua", "Machine = { version = 2 }\nreturn Machine\n");
        Assert.Equal(3, _f.Pack().Packs);
    }
}
