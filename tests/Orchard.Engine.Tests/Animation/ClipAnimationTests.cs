// Keyframe clips, the clip player and the state machine on a stepped clock.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Animation;

public sealed class ClipAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this scene and its clock are
    /// not shared between tests, and Dispose tears it down after each case.
    /// </summary>
    private readonly TestScene _s = TestScene.Create();

    public void Dispose() => _s.Dispose();

    /// <summary>x from 0 to 100 over one second, straight.</summary>
    private static AnimationClip Slide(string name = "slide", ClipWrap wrap = ClipWrap.Once, float length = 1f, string path = "")
        => new(name, length, wrap, [new ClipCurve(path, ClipProperty.PositionX, Curve.Line(0, 0, length, 100))]);

    /// <summary>
    /// Slide's default length is 1 second, so the wrapped time can be worked by hand. PingPong at
    /// 1.25 s is on its way back, 2 - 1.25 = 0.75, and at 2.25 s has begun a second round trip at
    /// 0.25. An ended Once reports time 0, its first frame, while an ended Hold stays at 1. At
    /// exactly 1 s Loop has already wrapped to 0, but PingPong is at its far end.
    /// </summary>
    public static TheoryData<ClipWrap, float, float, bool> Wraps => new()
    {
        // wrap, seconds played, time shown, ended
        { ClipWrap.Once, 0.25f, 0.25f, false },
        { ClipWrap.Once, 1.5f, 0f, true },
        { ClipWrap.Hold, 1.5f, 1f, true },
        { ClipWrap.Loop, 2.25f, 0.25f, false },
        { ClipWrap.PingPong, 1.25f, 0.75f, false },
        { ClipWrap.PingPong, 2.25f, 0.25f, false },
        // exactly at the ends
        { ClipWrap.Once, 1f, 0f, true },
        { ClipWrap.Hold, 1f, 1f, true },
        { ClipWrap.Loop, 1f, 0f, false },
        { ClipWrap.PingPong, 1f, 1f, false },
        { ClipWrap.PingPong, 2f, 0f, false },
    };

    [Theory, MemberData(nameof(Wraps))]
    public void A_clip_wraps_its_time_by_its_mode(ClipWrap wrap, float played, float shown, bool ended)
    {
        var (time, end) = Slide(wrap: wrap).Local(played);
        Assert.Equal(shown, time, 4);
        Assert.Equal(ended, end);
    }

    [Fact]
    public void The_clip_player_plays_from_the_start_drives_children_by_path_and_steps_flags()
    {
        var root = _s.NewObject("root");
        var child = _s.NewObject("arm", parent: root.Transform);
        // A flag curve is read as steps: 1 from the start and 0 from half a second on. The two
        // readings below, at 0.25 s and 0.75 s, fall on either side of that key.
        var flag = new Curve(new CurveKey(0, 1), new CurveKey(0.5f, 0));
        var clip = new AnimationClip("wave", 1f, ClipWrap.Once,
            [new ClipCurve("arm", ClipProperty.RotationZ, Curve.Line(0, 0, 1, 90)), new ClipCurve("arm", ClipProperty.Active, flag)]);
        // The player sits on the root while both curves name "arm", so the values reach the child
        // through its path relative to the player's object.
        var player = root.AddComponent<ClipAnimation>();
        player.AddClip(clip);
        Assert.True(player.Play("wave"));
        player.Advance(0.25f);
        // The line rises 90 degrees in one second, so 0.25 s gives 22.5.
        Assert.Equal(22.5f, child.Transform.LocalEulerAngles.Z, 2);
        Assert.True(child.ActiveSelf);
        player.Advance(0.5f);
        Assert.False(child.ActiveSelf);
        player.Advance(0.5f);   // past the end of a one-shot clip: back to its first frame, stopped
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, child.Transform.LocalEulerAngles.Z, 2);
        // An unknown clip name is answered with false, not with an exception.
        Assert.False(player.Play("missing"));
    }

    private Animator Machine(out SceneObject go)
    {
        go = _s.NewObject("m");
        // Idle loops as the default state, and jump runs at double speed, so its 1-second clip
        // ends after 0.5 s on the clock. Land holds a constant 200, which lies outside the 0 to
        // 100 of the other clips, so a blended X shows how far a fade has come.
        var layer = new AnimatorLayer("base",
            [new AnimatorState("idle", Slide("idle", ClipWrap.Loop)), new AnimatorState("jump", Slide("jump"), speed: 2f),
             new AnimatorState("land", new AnimationClip("land", 1f, ClipWrap.Hold, [new ClipCurve("", ClipProperty.PositionX, Curve.Line(0, 200, 1, 200))]))],
            "idle",
            [new AnimatorTransition("jump", "land", ExitTime: 1f, Duration: 0.5f)]);
        var a = go.AddComponent<Animator>();
        a.Controller = new AnimatorController(layer);
        return a;
    }

    [Fact]
    public void Play_carries_on_a_state_already_playing_and_Replay_starts_it_again()
    {
        var a = Machine(out var go);
        a.Advance(0.4f);
        Assert.True(a.Play("idle"));
        a.Advance(0.1f);
        // The second Play left the time alone: 0.4 + 0.1 = 0.5, which puts X at 50. A restart
        // would have shown 0.1, as it does after Replay below.
        Assert.Equal(0.5f, a.TimeOf(), 4);
        Assert.Equal(50f, go.Transform.LocalPosition.X, 2);
        Assert.True(a.Replay("idle"));
        a.Advance(0.1f);
        Assert.Equal(0.1f, a.TimeOf(), 4);
        Assert.False(a.Play("fly"));
    }

    [Fact]
    public void An_exit_time_transition_crossfades_into_the_next_state()
    {
        var a = Machine(out var go);
        a.Play("jump");
        a.Advance(0.25f);                       // speed 2: half the clip
        Assert.Equal(50f, go.Transform.LocalPosition.X, 2);
        a.Advance(0.25f);                       // the clip's end: the fade begins
        // The state reported is the fade's target from the moment the fade begins, not from its
        // end.
        Assert.Equal("land", a.StateOf());
        a.Advance(0.15f);
        Assert.True(a.Play("land"));            // the state the fade heads for: the fade goes on
        a.Advance(0.1f);                        // half way: between jump (a one-shot held at its end, 100) and land (200)
        // 0.15 + 0.1 = 0.25 s of the 0.5 s fade gives a weight of one half, so X is 100 * 0.5 +
        // 200 * 0.5 = 150. Had Play restarted the fade, the weight would be lower and X nearer to
        // 100.
        Assert.Equal(150f, go.Transform.LocalPosition.X, 2);
        // This brings the fade to 0.55 s, past its 0.5 s duration, so land alone sets the
        // position.
        a.Advance(0.3f);
        Assert.Equal(200f, go.Transform.LocalPosition.X, 2);
        Assert.Equal("land", a.StateOf());
    }

    [Fact]
    public void A_property_only_the_state_left_behind_drives_keeps_its_end_value_through_the_fade()
    {
        var go = _s.NewObject("banner");
        // Grow drives just the X scale and rock just the Z rotation, so the fade has no target
        // value to blend the scale towards. Grow is also a Once clip, whose ended time is 0;
        // falling back to that frame would put the scale at 0.3 instead of 1.
        var grow = new AnimationClip("grow", 0.5f, ClipWrap.Once, [new ClipCurve("", ClipProperty.ScaleX, Curve.Line(0, 0.3f, 0.5f, 1))]);
        var rock = new AnimationClip("rock", 1f, ClipWrap.Loop, [new ClipCurve("", ClipProperty.RotationZ, Curve.Line(0, 0, 1, 10))]);
        var a = go.AddComponent<Animator>();
        a.Controller = new AnimatorController(new AnimatorLayer("base", [new AnimatorState("grow", grow), new AnimatorState("rock", rock)], "grow",
            [new AnimatorTransition("grow", "rock", ExitTime: 1f, Duration: 0.2f)]));
        // One second covers the 0.5 s of grow, the 0.2 s fade and some time in rock alone, so the
        // scale must outlast the fade too.
        for (int i = 0; i < 10; i++) a.Advance(0.1f);
        Assert.Equal("rock", a.StateOf());
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
    }
}
