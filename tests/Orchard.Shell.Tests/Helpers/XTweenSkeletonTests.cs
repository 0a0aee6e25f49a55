// The skeleton helpers over a skeleton component: a looping play's callback once, stop to the
// rest pose in the same frame, time scale, and a missing asset that loads nothing.
using Extension;
using Orchard.Engine;
using Orchard.Engine.Skeletons;

namespace Orchard.Shell.Tests.Helpers;

/// <summary>
/// Tests the Lua-facing skeleton helpers of Extension.XTween on a small skeleton built in memory,
/// so no asset has to be loaded. Coin makes the component, gives it its data and publishes its
/// object as the Lua global coin; the script tests then play, stop or freeze it and step the scene
/// by Dt. Callback tests count calls in a Lua global and compare live function handles with a
/// baseline taken before the play. The last test skips scripts and reads the geometry directly.
/// </summary>
public sealed class XTweenSkeletonTests : IDisposable
{
    /// <summary>
    /// A quarter of the 0.2 s spin animation, so four steps make one cycle.
    /// </summary>
    private const double Dt = 0.05;
    private readonly TestScene _s = TestScene.Create().WithShell(ShellManagers.Helpers).WithLua().WithTweens();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// One bone, one slot with a 10 by 10 region, and "spin", which turns bone 0 from 0 to 360
    /// degrees in 0.2 s. The tests depend on these numbers for their step counts and corner
    /// positions.
    /// </summary>
    private SkeletonAnimation Coin()
    {
        var data = new SkeletonData("coin",
            [new BoneData("root", -1, 0, 0, 0, 0)],
            [new SlotData("face", 0, Color.White, "face")],
            new Dictionary<(int, string), Attachment> { [(0, "face")] = new RegionAttachment("face", 10, 10) },
            [new SkeletonAnimationData("spin", 0.2f, [new Timeline(TimelineKind.Rotate, 0, [new(0, 0), new(0.2f, 360)])])]);
        var go = _s.NewObject("coin");
        var sk = go.AddComponent<SkeletonAnimation>();
        sk.SkeletonData = data;
        _s.SetGlobal("coin", go);
        return sk;
    }

    [Fact]
    public void A_looping_play_calls_back_once_after_its_first_cycle_and_releases_the_function()
    {
        var sk = Coin();
        var lua = _s.State;
        int baseline = lua.FunctionHandleCount;
        _s.Run("calls = 0; Extension.XTween.PlaySpine(coin, 'spin', true, 0, function() calls = calls + 1 end)");
        // 3 x 0.05 = 0.15 s, still inside the first cycle, so nothing may have been called yet.
        _s.Step(3, Dt);
        Assert.Equal(0, _s.Eval<int>("return calls"));
        // Brings the total to 0.65 s, past the cycle ends at 0.2, 0.4 and 0.6 s, yet the count
        // must be 1.
        _s.Step(10, Dt);                          // several cycles
        Assert.Equal(1, _s.Eval<int>("return calls"));
        lua.FullCollect();
        _s.Step(1, Dt);
        Assert.Equal(baseline, lua.FunctionHandleCount);
        // The loop is still the current entry on track 0, so releasing the callback did not end
        // the play.
        Assert.True(sk.State!.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void A_play_replaced_before_it_completes_releases_its_callback_uncalled()
    {
        Coin();
        var lua = _s.State;
        int baseline = lua.FunctionHandleCount;
        _s.Run("calls = 0; Extension.XTween.PlaySpine(coin, 'spin', false, 0, function() calls = calls + 1 end)");
        _s.Step(1, Dt);
        _s.Run("Extension.XTween.StopSpine(coin)");
        _s.Step(10, Dt);
        Assert.Equal(0, _s.Eval<int>("return calls"));
        lua.FullCollect();
        _s.Step(1, Dt);
        Assert.Equal(baseline, lua.FunctionHandleCount);
    }

    [Fact]
    public void StopSpine_shows_the_rest_pose_at_once_and_a_time_scale_of_zero_freezes()
    {
        var sk = Coin();
        _s.Run("Extension.XTween.PlaySpine(coin, 'spin', true, 0, nil)");
        _s.Step(1, Dt);
        Assert.NotEqual(0f, sk.Skeleton!.Rotation[0]);
        _s.Run("Extension.XTween.SetSpineTimeScale(coin, 0)");
        // Read after the time scale is set, so any later change would be movement during the
        // freeze.
        float r = sk.Skeleton.Rotation[0];
        _s.Step(3, Dt);
        Assert.Equal(r, sk.Skeleton.Rotation[0]);
        // No step follows, and time is frozen as well, so StopSpine itself has to write the rest
        // pose.
        _s.Run("Extension.XTween.StopSpine(coin)");
        Assert.Equal(0f, sk.Skeleton.Rotation[0]);
    }

    [Fact]
    public void A_missing_skeleton_asset_is_false_or_nothing_without_a_script_error()
    {
        var sk = Coin();
        var data = sk.SkeletonData;
        _s.Run("""
            ok = Extension.XTween.InitSpine(coin, "nowhere", true)
            Extension.XTween.PlaySpine(coin, "nowhere", "spin", true, 0, function() end)
            Extension.XTween.PlaySpineClip(coin, "nowhere", "spin", true, 0, function() end)
            """);
        Assert.False(_s.Eval<bool>("return ok"));
        // A failed load must leave the data the component already had in place.
        Assert.Same(data, sk.SkeletonData);
        Assert.Null(sk.State?.GetCurrent(0));
    }

    [Fact]
    public void The_skeleton_draws_its_slots_as_one_item()
    {
        var sk = Coin();
        // Applies the pose without stepping a frame, so that there is geometry to count.
        sk.ApplyNow();
        // One region is a quad: four corners, and two triangles of three indices.
        Assert.Equal(4, sk.GeometryVertexCount);
        Assert.Equal(6, sk.GeometryIndexCount);
        var pos = new System.Numerics.Vector3[4];
        sk.WriteGeometry(pos, new System.Numerics.Vector2[4], new uint[4], new ushort[6]);
        // The region is centred on the bone, so its 10 by 10 corners lie at -5 and 5; entries 0
        // and 2 are opposite corners.
        Assert.Equal(new System.Numerics.Vector3(-5, -5, 0), pos[0]);
        Assert.Equal(new System.Numerics.Vector3(5, 5, 0), pos[2]);
    }
}
