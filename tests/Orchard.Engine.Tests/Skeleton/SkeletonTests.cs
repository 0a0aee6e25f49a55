// The skeleton runtime against hand-computed poses: a three-bone chain under every timeline kind,
// a weighted mesh vertex, and the tracks' loops, delays, crossfades, stops and events.
using System.Numerics;
using Orchard.Engine.Skeletons;

namespace Orchard.Engine.Tests.Skeleton;

public sealed class SkeletonTests
{
    // root at the origin; arm 10 along x, turned 90°; hand 10 along the arm.
    private static readonly BoneData[] Chain =
    [
        new("root", -1, 0, 0, 0, 0),
        new("arm", 0, 10, 10, 0, 90),
        new("hand", 1, 5, 10, 0, 0),
    ];

    /// <summary>
    /// The data shared by the tests: the chain with a body slot on the root and a skin slot on the
    /// hand. Attachments are keyed by slot index and name, and "b" is there for bend to switch to.
    /// The default mix of 0 makes a new track entry replace the old one at once unless a test sets
    /// its MixDuration.
    /// </summary>
    internal static SkeletonData Data(params SkeletonAnimationData[] animations)
    {
        var slots = new[] { new SlotData("body", 0, Color.White, "a"), new SlotData("skin", 2, Color.White, "mesh") };
        var attachments = new Dictionary<(int, string), Attachment>
        {
            [(0, "a")] = new RegionAttachment("a", 4, 2),
            [(0, "b")] = new RegionAttachment("b", 8, 8),
            [(1, "mesh")] = new MeshAttachment("mesh", [new(0, 0)], [0, 0, 0],
                [[new VertexWeight(0, 10, 0, 0.25f), new VertexWeight(2, 0, 5, 0.75f)]]),
        };
        return new SkeletonData("chain", Chain, slots, attachments, animations, defaultMix: 0f);
    }

    /// <summary>
    /// Key values are relative to the rest pose: the arm rests at 90°, so its rotation key of 90
    /// leads to 180°, and the scale keys multiply.
    /// </summary>
    internal static SkeletonAnimationData Bend => new("bend", 1f,
    [
        new Timeline(TimelineKind.Rotate, 1, [new(0, 0), new(1, 90)]),
        new Timeline(TimelineKind.Translate, 0, [new(0, 0, 0, KeyCurve.Stepped), new(1, 5, 5)]),
        new Timeline(TimelineKind.Scale, 1, [new(0, 1, 1, KeyCurve.Bezier, 0, 1, 1, 1), new(1, 2, 1)]),
        new Timeline(TimelineKind.Attachment, 0, [new(0, 0), new(0.5f, 0)], names: ["a", "b"]),
        new Timeline(TimelineKind.Color, 0, [new(0, 0), new(1, 0)], colors: [Color.White, new Color(0, 0, 0, 1)]),
    ]);

    private static Vector2 Origin(Skeletons.Skeleton sk, int bone) => sk.BoneToSkeleton(bone, 0, 0);

    public static TheoryData<float, Vector2, Vector2, string, float> Poses => new()
    {
        // time, hand origin, root origin, body attachment, body red
        { 0f, new(10, 10), new(0, 0), "a", 1f },
        // arm at 135°, its x scaled by the Bezier key (smoothstep in time, ease-out in value: 0.875 of the way)
        { 0.5f, new(10 - 18.75f * 0.70710678f, 18.75f * 0.70710678f), new(0, 0), "b", 0.5f },
        // the stepped translation lands only on its key (moving the arm to (15, 5)); the arm at 180°, scale 2
        { 1f, new(15 - 20, 5), new(5, 5), "b", 0f },
    };

    [Theory, MemberData(nameof(Poses))]
    public void A_chain_takes_the_pose_of_every_timeline_at_its_keyed_times(float time, Vector2 hand, Vector2 root, string attachment, float red)
    {
        var sk = new Skeletons.Skeleton(Data(Bend));
        sk.SetToRestPose();
        sk.Apply(sk.Data.Animations["bend"], time, 1f);
        // Apply sets the local values of bones and slots; UpdateWorld must follow before Origin
        // can read where the bones ended up.
        sk.UpdateWorld();
        AssertNear(hand, Origin(sk, 2));
        AssertNear(root, Origin(sk, 0));
        Assert.Equal(attachment, sk.SlotAttachments[0]);
        Assert.Equal(red, sk.SlotColors[0].R, 4);
    }

    [Fact]
    public void A_mesh_vertex_is_the_weighted_sum_of_its_bones_positions()
    {
        // Neither Apply nor UpdateWorld is called: a new skeleton already stands in its rest pose.
        // The sum comes to (6.25, 7.5).
        var sk = new Skeletons.Skeleton(Data());
        var mesh = (MeshAttachment)sk.Data.Attachments[(1, "mesh")];
        // bone 0 carries (10, 0) to (10, 0); the hand, turned 90° at (10, 10), carries (0, 5) to (5, 10)
        AssertNear(new Vector2(0.25f * 10 + 0.75f * 5, 0.25f * 0 + 0.75f * 10), SkeletonAnimation.Skin(sk, mesh.Weights[0]));
    }

    public static TheoryData<string, string> BadData => new()
    {
        { "weights", "sum to 0.9" },
        { "bone", "names no bone" },
        { "index", "names no vertex" },
        { "timeline", "names no bone 7" },
    };

    /// <summary>
    /// Each case plants one fault in data that is otherwise valid: weights that fall short of 1, a
    /// slot on bone 9 of three, triangle corner 3 in a mesh of one vertex, or a timeline for bone
    /// 7. The mesh is built inside the lambda as well, so the refusal may come from any of the
    /// constructors.
    /// </summary>
    [Theory, MemberData(nameof(BadData))]
    public void Bad_data_is_refused_with_the_name_of_the_fault(string fault, string message)
    {
        var e = Assert.Throws<ArgumentException>(() =>
        {
            VertexWeight[][] w = fault == "weights" ? [[new(0, 0, 0, 0.9f)]] : [[new(0, 0, 0, 1f)]];
            ushort[] tris = fault == "index" ? [0, 0, 3] : [0, 0, 0];
            var mesh = new MeshAttachment("m", [new(0, 0)], tris, w);
            var slots = new[] { new SlotData("s", fault == "bone" ? 9 : 0, Color.White, null) };
            var anim = new SkeletonAnimationData("x", 1, fault == "timeline" ? [new Timeline(TimelineKind.Rotate, 7, [new(0, 0)])] : []);
            return new SkeletonData("bad", Chain, slots, new Dictionary<(int, string), Attachment> { [(0, "m")] = mesh }, [anim]);
        });
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Supplies bend and a "spin" that turns the root evenly through 360° in spinLength seconds.
    /// The short default lets one step cross several cycle ends.
    /// </summary>
    private static (Skeletons.Skeleton Sk, AnimationState State) Run(float spinLength = 0.1f)
    {
        var data = Data(Bend, new SkeletonAnimationData("spin", spinLength, [new Timeline(TimelineKind.Rotate, 0, [new(0, 0), new(spinLength, 360)])]));
        return (new Skeletons.Skeleton(data), new AnimationState(data));
    }

    /// <summary>
    /// One frame in the order the tests rely on: advance the time, pose the bones, compute their
    /// world positions, then drain the events. With Drain last, a handler that looks at the
    /// skeleton finds the pose of this step.
    /// </summary>
    private static void Step(Skeletons.Skeleton sk, AnimationState state, float dt)
    {
        state.Update(dt);
        state.Apply(sk);
        sk.UpdateWorld();
        state.Drain();
    }

    [Fact]
    public void A_loop_completes_at_every_cycle_end_a_step_crosses_after_the_pose_is_applied()
    {
        var (sk, state) = Run();
        var e = state.SetAnimation(0, "spin", loop: true);
        var seen = new List<float>();
        e.Complete += _ => seen.Add(sk.Rotation[0]);
        Step(sk, state, 0.05f);
        Assert.Empty(seen);
        Step(sk, state, 0.2f);                    // 0.25 s: past the ends at 0.1 and 0.2
        Assert.Equal(2, seen.Count);
        // 0.25 s is two whole cycles of 0.1 and 0.05 more, half a turn. A handler called before
        // the pose was applied would see the angle of the previous step or of the cycle's end.
        Assert.All(seen, r => Assert.Equal(180f, r, 2)); // both see the pose of the step, 0.05 into the third cycle
    }

    [Fact]
    public void A_handler_may_start_the_next_animation()
    {
        var (sk, state) = Run();
        var e = state.SetAnimation(0, "spin", loop: false);
        e.Complete += _ => state.SetAnimation(0, "bend", loop: false);
        Step(sk, state, 0.15f);
        Assert.Equal("bend", state.GetCurrent(0)!.Animation!.Name);
        // Bend starts from 0 when the handler sets it, so this step brings it to 0.5 and the arm
        // to 90° + 45°. The 0.05 s by which the spin overshot its end is not carried over; with it
        // the arm would stand at 139.5°.
        Step(sk, state, 0.5f);
        Assert.Equal(135f, sk.Rotation[1], 2);
    }

    [Fact]
    public void During_a_delay_the_previous_entry_plays_on()
    {
        var (sk, state) = Run(spinLength: 1f);
        state.SetAnimation(0, "spin", loop: true);
        Step(sk, state, 0.25f);
        var next = state.SetAnimation(0, "bend", loop: false);
        // Set on the returned entry before the next step, so the entry is still waiting when time
        // moves on.
        next.Delay = 0.5f;
        int started = 0;
        next.Start += _ => started++;
        Step(sk, state, 0.25f);
        Assert.Equal(180f, sk.Rotation[0], 2);    // the spin went on to half a turn
        Assert.Equal(90f, sk.Rotation[1], 2);
        Assert.Equal(0, started);
        Step(sk, state, 0.5f);                    // 0.25 past the delay
        Assert.Equal(1, started);
        // 0.25 + 0.5 s have passed since the entry was set. Less the delay of 0.5, bend stands at
        // 0.25 and has added a quarter of its 90°.
        Assert.Equal(90f + 22.5f, sk.Rotation[1], 2);
    }

    [Fact]
    public void A_crossfade_blends_linearly_and_an_empty_entry_with_no_mix_is_the_rest_pose_at_once()
    {
        var (sk, state) = Run(spinLength: 1f);
        state.SetAnimation(0, "bend", loop: false);
        Step(sk, state, 1f);                      // arm at 180°
        var spin = state.SetAnimation(0, "spin", loop: true);
        // 0.2 of 0.4 s gives a blend of one half. Spin has no timeline for the arm, so the arm
        // fades towards its rest angle: (180 + 90) / 2 = 135.
        spin.MixDuration = 0.4f;
        Step(sk, state, 0.2f);                    // half way: the arm between 180° and its rest 90°
        Assert.Equal(135f, sk.Rotation[1], 2);
        state.SetEmptyAnimation(0, 0f);
        // A step of no time at all is enough, as a mix of 0 leaves nothing to blend.
        Step(sk, state, 0f);
        Assert.Equal(new[] { 0f, 90f, 0f }, sk.Rotation);
    }

    [Fact]
    public void A_replaced_entry_ends_without_completing_and_a_frozen_state_stays_put()
    {
        var (sk, state) = Run();
        var first = state.SetAnimation(0, "spin", loop: true);
        int completes = 0, ends = 0;
        first.Complete += _ => completes++;
        first.End += _ => ends++;
        Step(sk, state, 0.05f);
        state.SetAnimation(0, "bend", loop: true);
        Step(sk, state, 0.5f);
        // The spin was replaced at 0.05 of its 0.1 s. It gets its End once, but no Complete,
        // although the following step is longer than what it had left.
        Assert.Equal((0, 1), (completes, ends));
        state.TimeScale = 0;
        float r = sk.Rotation[1];
        // A time scale of 0 swallows a whole second, and applying the state again must leave the
        // arm where it was.
        Step(sk, state, 1f);
        Assert.Equal(r, sk.Rotation[1]);
        state.ClearTracks();
        Assert.Null(state.GetCurrent(0));
    }

    /// <summary>
    /// When looping, the event keyed at 1, the very end, stays silent and the cycle ends with
    /// "complete". Eight steps of 0.25 stop exactly at 2, before the third cycle's event at 0; a
    /// single step of 2.2 goes past it and delivers everything in the same order. Without a loop
    /// the event at 1 does fire, just before the only "complete", and the second half of the run
    /// adds nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f, 8, "step:0,step:0.5,complete,step:0,step:0.5,complete")]
    [InlineData(true, 2.2f, 1, "step:0,step:0.5,complete,step:0,step:0.5,complete,step:0")]
    [InlineData(false, 0.25f, 8, "step:0,step:0.5,step:1,complete")]
    public void Keyed_events_fire_once_each_time_the_track_passes_them_in_order_with_completes(bool loop, float dt, int steps, string want)
    {
        var data = new SkeletonData("e", Chain, [], new Dictionary<(int, string), Attachment>(),
            [new SkeletonAnimationData("walk", 1f, [], [new(0f, "step"), new(0.5f, "step"), new(1f, "step")])]);
        var sk = new Skeletons.Skeleton(data);
        var state = new AnimationState(data);
        var e = state.SetAnimation(0, "walk", loop);
        var seen = new List<string>();
        // The invariant culture keeps "0.5" written with a point on machines that use a decimal
        // comma.
        e.Event += (_, ev) => seen.Add(ev.Name + ":" + ev.Time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e.Complete += _ => seen.Add("complete");
        for (int i = 0; i < steps; i++) Step(sk, state, dt);
        Assert.Equal(want, string.Join(",", seen));
    }

    /// <summary>
    /// Sines, cosines and chained transforms leave small float errors, so positions match when less
    /// than 0.001 apart.
    /// </summary>
    private static void AssertNear(Vector2 want, Vector2 have)
        => Assert.True(Vector2.Distance(want, have) < 1e-3f, $"want {want}, have {have}");
}
