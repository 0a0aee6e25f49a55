// The skeleton helpers over the packed sample coin: InitSpine and PlaySpine load its data from its
// bundle, play it with its keyed attachments, and a clipping panel above gives it a clipped copy of
// its material whose window fades as the clipped shader computes it.
using System.Numerics;
using Extension;
using Orchard.Engine;
using Orchard.Engine.Skeletons;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

public sealed class XTweenSkeletonAssetTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithShell(ShellManagers.Helpers).WithSample().WithLua().WithTweens();

    public XTweenSkeletonAssetTests() => _s.Res.Initialize();

    public void Dispose() => _s.Dispose();

    private SkeletonAnimation Coin(Transform? parent = null)
    {
        var go = _s.NewObject("coin", parent: parent);
        var sk = go.AddComponent<SkeletonAnimation>();
        _s.SetGlobal("coin", go);
        return sk;
    }

    [Fact]
    public void InitSpine_and_PlaySpine_load_the_packed_coin_and_play_its_keys()
    {
        var sk = Coin();
        _s.Run("""
            first = Extension.XTween.InitSpine(coin, "Coin", false)
            again = Extension.XTween.InitSpine(coin, "Coin", false)
            calls = 0
            Extension.XTween.PlaySpine(coin, "Coin", "spin", false, 0, function() calls = calls + 1 end)
            """);
        Assert.True(_s.Eval<bool>("return first and again"));
        var data = sk.SkeletonData!;
        Assert.Equal("Coin_SkeletonData", data.Name);
        Assert.Equal(SkeletonShaders.DefaultName, sk.DrawMaterial!.ShaderName);
        Assert.Empty(sk.MaterialOverrides);

        string Shown() => (sk.Skeleton!.SlotAttachments[data.FindSlot("face")] ?? "-") + " " + (sk.Skeleton.SlotAttachments[data.FindSlot("edge")] ?? "-");
        Assert.Equal("face -", Shown());
        _s.Step(4, 0.05);                           // 0.2 s: edge on
        Assert.Equal("- edge", Shown());
        _s.Step(4, 0.05);                           // 0.4 s: face on again
        Assert.Equal("face -", Shown());
        _s.Step(4, 0.05);                           // 0.6 s: edge on
        Assert.Equal("- edge", Shown());
        Assert.Equal(0, _s.Eval<int>("return calls"));
        _s.Step(6, 0.05);
        Assert.Equal("face -", Shown());
        Assert.Equal(1, _s.Eval<int>("return calls"));
    }

    public static TheoryData<Vector2, Vector2, float> ClipPoints => new()
    {
        // window 200 x 100 about the origin; softness; world point -> alpha
        { Vector2.Zero, new(50, 0), 1f },
        { Vector2.Zero, new(101, 0), 0f },
        { Vector2.Zero, new(99.95f, 0), 0.5f },      // a hard edge is a thousandth of the half width
        { new(10, 0), new(95, 0), 0.5f },            // sharpness 200 / 10 / 2 = 10 across x
        { new(10, 0), new(50, 20), 1f },
        { new(0, 5), new(0, 47.5f), 0.5f },          // sharpness 100 / 5 / 2 = 10 across y
        { new(0, 5), new(99.95f, 0), 0.5f },         // x stays hard
        { new(0, 5), new(0, -51), 0f },
    };

    [Theory, MemberData(nameof(ClipPoints))]
    public void A_clipping_panel_gives_the_coin_a_clipped_copy_that_fades_at_its_window(Vector2 softness, Vector2 point, float alpha)
    {
        var panelObj = _s.NewObject("clip");
        var panel = panelObj.AddComponent<Panel>();
        panel.Clipping = Clipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 100);
        panel.ClipSoftness = softness;
        var sk = Coin(panelObj.Transform);
        _s.Run("ok = Extension.XTween.InitSpine(coin, 'Coin', true)");
        Assert.True(_s.Eval<bool>("return ok"));

        var shared = sk.SkeletonData!.Material!;
        var copy = sk.MaterialOverrides[shared];
        Assert.NotSame(shared, copy);
        Assert.Same(copy, sk.DrawMaterial);
        Assert.Equal((SkeletonShaders.ClippedName, SkeletonShaders.DefaultName), (copy.ShaderName, shared.ShaderName));
        Assert.Same(shared.MainTexture, copy.MainTexture);
        float a = SkeletonShaders.ClipAlpha(point, copy.GetVector(SkeletonShaders.ClipRange), copy.GetVector(SkeletonShaders.ClipArgs));
        Assert.Equal(alpha, a, 3);

        // The same asset again changes nothing, not even the clipped copy.
        _s.Run("again = Extension.XTween.InitSpine(coin, 'Coin', true)");
        Assert.True(_s.Eval<bool>("return again"));
        Assert.Same(copy, sk.MaterialOverrides[shared]);
    }
}
