// The animation helpers objects carry themselves: frame animations and their once-callbacks, the
// toolkit's tween player, and the skeleton shader's clip window.
using System.Numerics;
using Extension;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

/// <summary>
/// Drives Extension.XTween's frame animations, tween player, line drawing and skeleton shader
/// set-up, mostly from Lua, and checks the components after a set number of frames. Frames builds
/// the animated sprite that the frame tests share and publishes it as the Lua global go. Those
/// tests pick step lengths to suit its frame rate, and two of them compare the count of live
/// function handles with a baseline taken before any callback is passed. The clip tests compare
/// shader vectors with values worked out from the panel's region and softness.
/// </summary>
public sealed class XTweenAnimationTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithUi().WithLua().WithTweens();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a non-looping animation of three frames at 10 per second, so a frame lasts 0.1 s. The
    /// tests step by 0.15 s, which is longer than one frame and shorter than two.
    /// </summary>
    private (Sprite Sprite, SpriteAnimation Anim) Frames()
    {
        var atlas = _s.NewAtlas();
        foreach (var n in new[] { "run_1", "run_2", "run_3" }) atlas.sprites.Add(new SpriteData(n, 0, 0, 8, 8));
        var s = _s.NewSprite("go", atlas, "a", 10, 10);
        var anim = s.SceneObject.AddComponent<SpriteAnimation>();
        // Has to match the start of the sprite names added above, since it selects the frames.
        anim.NamePrefix = "run_";
        anim.framesPerSecond = 10;
        anim.loop = false;
        _s.SetGlobal("go", s.SceneObject);
        return (s, anim);
    }

    [Fact]
    public void PlayFrame_with_reset_goes_to_the_first_frame_stays_stopped_and_never_calls()
    {
        var (sprite, anim) = Frames();
        _s.Step(1, 0.15);
        // 0.15 s has passed one 0.1 s boundary, so the second frame shows. That makes the return
        // to run_1 below a real change.
        Assert.Equal("run_2", sprite.SpriteName);
        _s.Run("calls = 0; Extension.XTween.PlayFrame(go, true, function() calls = calls + 1 end)");
        Assert.Equal("run_1", sprite.SpriteName);
        // Ten steps are 1.5 s, far longer than the three frames last, so a sprite still on run_1
        // is stopped and not merely slow.
        _s.Step(10, 0.15);
        Assert.Equal("run_1", sprite.SpriteName);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0, _s.Eval<int>("return calls"));
    }

    [Fact]
    public void A_frame_callback_runs_at_the_first_end_only_and_a_replaced_one_is_released_uncalled()
    {
        var (_, anim) = Frames();
        var lua = _s.State;
        // Taken before any callback is handed over; a higher count at the end would mean that a
        // Lua function is still held from C#.
        int baseline = lua.FunctionHandleCount;
        // The second call comes before a frame has run, so it replaces a callback that is still
        // waiting.
        _s.Run("""
            first, second = 0, 0
            Extension.XTween.PlayFrame(go, function() first = first + 1 end)
            Extension.XTween.PlayFrame(go, function() second = second + 1 end)
            """);
        _s.Step(5, 0.15);
        // Plays the animation to its end a second time. The expected pair (0, 1) then shows that
        // the replaced function did not run and that the other ran at the first end alone.
        anim.ResetToBeginning();
        _s.Step(5, 0.15);
        Assert.Equal((0, 1), (_s.Eval<int>("return first"), _s.Eval<int>("return second")));
        lua.FullCollect();
        _s.Step();
        Assert.Equal(baseline, lua.FunctionHandleCount);
    }

    [Fact]
    public void A_waiting_frame_callback_is_released_uncalled_when_cleared_or_destroyed_and_may_set_the_next()
    {
        var (sprite, anim) = Frames();
        var lua = _s.State;
        int baseline = lua.FunctionHandleCount;
        // With the reset flag the animation stays stopped, so the callback goes on waiting and its
        // release can be tested.
        _s.Run("""
            calls = 0
            local f = function() calls = calls + 1 end
            Extension.XTween.PlayFrame(go, true, f)
            Extension.XTween.PlayFrame(go, true, f)   -- the same function again: one hold, not two
            """);
        _s.Step(10, 0.15);
        Assert.True(anim.HasOnceFinished);
        _s.Run("Extension.XTween.PlayFrame(go, true, nil)");      // cleared: released, never called
        Assert.False(anim.HasOnceFinished);
        // The callback sets another one while it is running. Clearing the slot after the call
        // instead of before it would lose the new function, and HasOnceFinished below would be
        // false.
        _s.Run("""
            chained = 0
            Extension.XTween.PlayFrame(go, function()
                calls = calls + 1
                Extension.XTween.PlayFrame(go, true, function() chained = chained + 1 end)
            end)
            """);
        _s.Step(5, 0.15);
        Assert.Equal((1, 0), (_s.Eval<int>("return calls"), _s.Eval<int>("return chained")));
        Assert.Equal("run_1", sprite.SpriteName);                  // the callback rewound it
        Assert.True(anim.HasOnceFinished);
        // Destroyed while the chained callback still waits: it must be released without running,
        // hence chained stays 0 and the handle count returns to the baseline.
        sprite.SceneObject.Destroy();
        _s.Step();
        lua.FullCollect();
        _s.Step();
        Assert.Equal(0, _s.Eval<int>("return chained"));
        Assert.Equal(baseline, lua.FunctionHandleCount);
    }

    [Fact]
    public void StopFrame_resets_and_disables_and_the_guarded_members_skip_objects_without_frames()
    {
        var (sprite, anim) = Frames();
        _s.Step(1, 0.15);
        _s.Run("Extension.XTween.StopFrame(go, true)");
        Assert.Equal("run_1", sprite.SpriteName);
        Assert.False(anim.Enabled);
        _s.SetGlobal("bare", _s.NewObject("bare"));
        // These calls pass by having Run return without an error. SetAnimFrame appears twice to
        // cover both its number and its string form.
        _s.Run("""
            Extension.XTween.StopFrame(bare, true)
            Extension.XTween.SetAnimFrame(bare, 12)
            Extension.XTween.SetAnimFrame(bare, "x")
            Extension.XTween.PlayNumberAnim(bare, 5, 1)
            Extension.XTween.ResetNumberAnim(bare)
            Extension.XTween.StopParticle(bare)
            """);
        // PlayFrame is not guarded: on the same bare object it raises an error that names what is
        // missing.
        Assert.Contains("bare has no SpriteAnimation", _s.ErrorOf("Extension.XTween.PlayFrame(bare)"));
    }

    [Fact]
    public void PlayTween_plays_the_group_and_its_callback_runs_once()
    {
        var go = _s.NewObject("tw");
        var scale = go.AddComponent<TweenScale>();
        scale.From = Vector3.One;
        scale.To = new Vector3(2);
        scale.Duration = 0.2f;
        scale.TweenGroup = 3;
        // Disabled so that nothing moves until PlayTween starts group 3.
        scale.Enabled = false;
        _s.SetGlobal("tw", go);
        _s.Run("calls = 0; Extension.XTween.PlayTween(tw, 3, true, function() calls = calls + 1 end)");
        // 20 steps of 0.02 s are 0.4 s, twice the tween's duration, so it has ended before the
        // scale is read.
        _s.Step(20, 0.02);
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
        // Plays the group backwards without a callback. The count stays at 1, so the function from
        // the forward play was dropped after its one call.
        _s.Run("Extension.XTween.PlayTween(tw, 3, false)");
        _s.Step(20, 0.02);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(1, _s.Eval<int>("return calls"));
        _s.Run("Extension.XTween.StopTween(tw)");
        Assert.False(scale.Enabled);
    }

    /// <summary>
    /// For a window of centre c and half size h, the range is -c / h and then 1 / h, and the
    /// sharpness is h / softness, or 1000 where softness is zero. Row one has half size (100, 50):
    /// -100 / 100 = -1, -50 / 50 = -1, 1 / 100 = 0.01, 1 / 50 = 0.02. Row three has softness (4,
    /// 5): 100 / 4 = 25 and 50 / 5 = 10.
    /// </summary>
    public static TheoryData<Vector4, Vector2, Vector4, Vector4> ClipCases => new()
    {
        // clip region (centre, size), softness -> _ClipRange, _ClipArgs
        { new Vector4(100, 50, 200, 100), Vector2.Zero, new Vector4(-1, -1, 0.01f, 0.02f), new Vector4(1000, 1000, 0, 0) },
        { new Vector4(0, 0, 200, 100), new Vector2(10, 0), new Vector4(0, 0, 0.01f, 0.02f), new Vector4(10, 1000, 0, 0) },
        { new Vector4(0, 0, 200, 100), new Vector2(4, 5), new Vector4(0, 0, 0.01f, 0.02f), new Vector4(25, 10, 0, 0) },
    };

    [Theory, MemberData(nameof(ClipCases))]
    public void SetSpineShader_gives_a_clipping_panel_the_clipped_shader_and_its_window(Vector4 region, Vector2 soft, Vector4 range, Vector4 args)
    {
        var panelObj = _s.NewObject("clip");
        var panel = panelObj.AddComponent<Panel>();
        panel.Clipping = Clipping.SoftClip;
        panel.BaseClipRegion = region;
        panel.ClipSoftness = soft;
        // The panel is on the parent, so SetSpineShader has to look upwards from the transform it
        // is given.
        var child = _s.NewObject("skeleton", parent: panelObj.Transform);
        var m = new Material("Unlit");
        _s.SetGlobal("m", m);
        _s.SetGlobal("t", child.Transform);
        _s.Run("Extension.XTween.SetSpineShader(m, t)");
        Assert.Equal(XTween.SkeletonClippedShader, m.ShaderName);
        AssertNear(range, m.GetVector(XTween.ClipRangeName));
        AssertNear(args, m.GetVector(XTween.ClipArgsName));
    }

    [Fact]
    public void SetSpineShader_outside_a_clipping_panel_gives_the_plain_shader()
    {
        var m = new Material("Unlit");
        var lone = _s.NewObject("lone");
        XTween.SetSpineShader(m, lone.Transform);
        Assert.Equal(XTween.SkeletonShader, m.ShaderName);
        // A panel whose Clipping is left unset must still give the plain shader: it is the
        // clipping that counts, not the panel.
        lone.AddComponent<Panel>();
        XTween.SetSpineShader(m, lone.Transform);
        Assert.Equal(XTween.SkeletonShader, m.ShaderName);
        Assert.False(m.HasProperty(XTween.ClipRangeName));
    }

    [Fact]
    public void A_window_of_no_size_clips_everything_without_infinities()
    {
        // The two equal points leave a window without width or height, where dividing by the half
        // size would give infinity.
        var (range, args) = XTween.ClipParameters(new Vector2(5, 5), new Vector2(5, 5), Vector4.Zero, Vector2.Zero);
        Assert.True(float.IsFinite(range.X) && float.IsFinite(range.Y) && float.IsFinite(range.Z) && float.IsFinite(range.W));
        // the shader's alpha: clamp(min over x, y of (1 - |p * zw + xy|) * args, 0, 1)
        foreach (var p in new[] { new Vector2(5, 5), new Vector2(0, 0), new Vector2(-300, 900) })
        {
            // Repeats the shader's sum on the CPU. The first point lies exactly where the window
            // is, so it shows that even the centre is clipped.
            float ax = (1 - Math.Abs(p.X * range.Z + range.X)) * args.X, ay = (1 - Math.Abs(p.Y * range.W + range.Y)) * args.Y;
            // A NaN in either factor would pass through Min and Clamp and fail here, so this also
            // guards args, which the finiteness check above leaves out.
            Assert.Equal(0f, Math.Clamp(Math.Min(ax, ay), 0f, 1f));
        }
    }

    /// <summary>
    /// Measures one distance over all four parts, which allows for float rounding in the divisions.
    /// </summary>
    private static void AssertNear(Vector4 want, Vector4 have)
        => Assert.True(Vector4.Distance(want, have) < 1e-4f, $"want {want}, have {have}");

    [Fact]
    public void DrawLine_grows_a_line_through_the_points_over_its_time()
    {
        var go = _s.NewObject("pen");
        _s.SetGlobal("pen", go);
        _s.Run("Extension.XTween.DrawLine(pen, 0.5, { Vector3.New(0, 0, 0), Vector3.New(100, 0, 0), Vector3.New(100, 100, 0) }, Color.New(1, 0, 0, 1))");
        // Read before any frame is stepped: DrawLine itself adds the renderer and sets its colour,
        // and the frames that follow add the points.
        var line = go.GetComponent<LineRenderer>();
        Assert.NotNull(line);
        Assert.Equal(new Color(1, 0, 0, 1), line!.StartColor);
        _s.Step(60);
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new System.Numerics.Vector3(100, 100, 0), line.GetPosition(2));
    }
}
