// The sample's slot machine pack, served as the pack tool wrote it and installed by an in-engine
// load: before it the main manifest knows its bundles but none is on disk; after it they load by
// name, with the main content's bundles they use.
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Downloads;

public class SamplePackInstallTests
{
    [Fact]
    public void The_machine_pack_installs_and_its_atlas_sounds_and_backdrop_load_by_name()
    {
        using var s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras().WithRecorders().WithContentServer().WithSample();
        s.Res.IsTrans = () => true;
        s.Res.Initialize();
        s.Loads.Init(3);
        Assert.Contains("machineatlas.ass", s.Res.Manifest!.GetAllAssetBundles());
        Assert.False(s.Res.HasBundle("MachineAtlas"));

        string archive = Directory.GetFiles(Path.Combine(SampleContent.Packed, "packs"), "orchard_machine.*").Single();
        string url = s.Server.Add("/packs/" + Path.GetFileName(archive), File.ReadAllBytes(archive));
        Assert.False(s.Loads.ExistSubpack(url, true));
        s.State.SetGlobal("URL", url);
        s.Run("Extension.XUtils.GetLoadManager():LoadSubpack(URL, rec('pack'), true, false)");
        s.StepUntil(() => s.Recorded("pack").Any(r => !r.StartsWith("1 ", StringComparison.Ordinal)), DownloadSteps.Frames);
        Assert.Equal("2 nil", s.Recorded("pack")[^1]);
        Assert.True(s.Loads.ExistSubpack(url, false));

        var atlas = s.Res.LoadPrefab("MachineAtlas")!.GetComponent<Atlas>()!;
        foreach (var name in new[] { "SymApple", "SymSeven", "SymScatter", "ReelFrame", "SpinButton", "WheelFace" })
            Assert.NotNull(atlas.GetSprite(name));
        Assert.Equal((128, 128), (atlas.GetSprite("SymCherry")!.width, atlas.GetSprite("SymCherry")!.height));
        Assert.Equal((1280, 720), (s.Res.LoadAsset<Texture2D>("SlotBackground")!.Width, s.Res.LoadAsset<Texture2D>("SlotBackground")!.Height));
        foreach (var sound in new[] { "SpinLoop", "ReelStop", "Win", "CoinRoll", "MachineMusic" })
            Assert.True(s.Res.LoadAudioClip(sound)?.LengthSeconds > 0, sound);
        Assert.Empty(s.Log.Failures);
    }
}
