// Lists that move by themselves, on a stepped clock: the carousel's steps and snaps, the centring
// move, the drift, and the ticker's climb.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Drives lists that move without a finger on them, and checks where they rest after known numbers
/// of frames. Carousel builds a horizontal list whose script callbacks are recorded, so Ends can
/// count finished steps while the rig's Along gives the list's place on its axis. Ticker builds a
/// vertical one, read through Showing. A plain step is a sixtieth of a second, so 180 frames are
/// the three-second interval, and tests stop a few frames short of a deadline and then pass it.
/// After most moves, AssertContiguous or AssertTickerRun confirms that the recycled items still
/// hold one unbroken run of indexes.
/// </summary>
public class MovingListTests : IDisposable
{
    /// <summary>
    /// Item size and column spacing share this value, so one carousel step shifts the list by
    /// exactly one item.
    /// </summary>
    private const int Spacing = 300;
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();

    public void Dispose() => _s.Dispose();

    /// <summary>A horizontal carousel of five 300-unit items; unbounded unless told.</summary>
    private (ListRig Rig, UISwapMoveScrollView List) Carousel(float strength = 10, MoveType type = MoveType.BySpacing, float clip = 600, int maxIndex = -1)
    {
        // The default clip of 600 shows two of the five items; the rest wait outside it to be
        // recycled.
        var rig = new ListRig(_s, true, 5, spacing: Spacing, itemSize: Spacing, clip: clip);
        var list = rig.Add<UISwapMoveScrollView>(l =>
        {
            l.columnSpacing = Spacing;
            l.maxIndex = maxIndex;
            l.moveType = type;
            l.moveStrength = strength;
            l.onInitializeItem = _s.Recorder("fill");
            l.onSpcingMoveEnd = _s.Recorder("end");
        });
        // This frame counts towards the first interval, which is why callers wait 178 frames and
        // not 179 before expecting movement.
        _s.Step();
        return (rig, list);
    }

    private int Ends() => _s.Recorded("end").Count;

    /// <summary>
    /// Sorts the indexes the items hold and compares them with the run that ends at lastRealIndex.
    /// With five items and a last index of 12 they must be 8 to 12, so a duplicate or a gap fails.
    /// </summary>
    private static void AssertContiguous(UISwapScrollView l)
    {
        var names = l.mChildren.Select(t => ListRig.IndexOf(t.SceneObject)).OrderBy(i => i);
        Assert.Equal(Enumerable.Range(l.lastRealIndex - l.childCount + 1, l.childCount), names);
    }

    [Theory]
    [InlineData(10f, 1)]
    [InlineData(-10f, -1)]
    public void The_carousel_steps_one_spacing_every_interval_counted_from_the_end_of_the_last_step(float strength, int direction)
    {
        // The sign of the strength picks the direction: after two steps the list is 600 units
        // above or below its resting place.
        var (rig, list) = Carousel(strength);
        float rest = rig.Along;
        // Three seconds of rest first.
        _s.Step(178);
        Assert.Equal(rest, rig.Along, 3);
        // The step starts within the first few of these frames, so the limit of 120 mostly bounds
        // how long the spring may take to arrive.
        int frames = _s.StepUntil(() => Ends() == 1);
        Assert.InRange(frames, 1, 120);
        Assert.Equal(rest + direction * Spacing, rig.Along, 3);
        Assert.False(list.isTargetMoving);

        // The wait is measured from the recorded end. Had the interval run from the start of the
        // step, the list would already be moving before these 177 frames are over.
        _s.Step(177);
        Assert.Equal(rest + direction * Spacing, rig.Along, 3);
        // This makes 183 frames since the last end, just past three seconds, so the next step must
        // be visibly under way.
        _s.Step(6);
        Assert.True(Math.Abs(rig.Along - (rest + direction * Spacing)) > 1, "the second step has not started");
        _s.StepUntil(() => Ends() == 2);
        Assert.Equal(rest + direction * 2 * Spacing, rig.Along, 3);
        AssertContiguous(list);
    }

    /// <summary>
    /// With zero strength the target is the place where the list already stands, so the spring
    /// arrives almost at once and the end is reported without any shift.
    /// </summary>
    [Fact]
    public void A_carousel_without_strength_stays_put_and_still_reports_each_interval()
    {
        var (rig, _) = Carousel(strength: 0);
        float rest = rig.Along;
        _s.Step(178);
        Assert.Equal(0, Ends());
        _s.Step(4);
        Assert.Equal(1, Ends());
        // Three seconds from the end of the last step, plus the frame the spring takes to arrive.
        Assert.InRange(_s.StepUntil(() => Ends() == 2), 179, 184);
        Assert.Equal(rest, rig.Along, 3);
    }

    /// <summary>
    /// A drag is carried on to the next boundary in its direction, not to the nearest: 120 units
    /// are 0.4 of a spacing and give 1, 420 are 1.4 and give 2. Paths that end 4 units from the
    /// press return to rest.
    /// </summary>
    public static TheoryData<string, int> Drags => new()
    {
        // pointer path along the axis (units), snapped place in spacings from rest
        { "-120", -1 },
        { "120", 1 },
        { "-420", -2 },
        { "10 4", 0 },
        { "-10 -4", 0 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_snaps_to_the_next_boundary_its_way_and_a_short_one_springs_back(string path, int spacings)
    {
        var (rig, list) = Carousel();
        float rest = rig.Along;
        var from = TestScene.ScreenOf(3, -3);
        var points = new List<Vector2> { from };
        // Offsets count from the press point, not from the previous point, so "10 4" goes out 10
        // and comes back to 4.
        points.AddRange(path.Split(' ').Select(u => from + new Vector2(float.Parse(u), 0)));
        _s.Pointer.Drag(points.ToArray());
        // One second lets the snap settle while staying well short of the three-second interval,
        // so no automatic step mixes into the result.
        _s.Step(60);
        Assert.Equal(rest + spacings * Spacing, rig.Along, 3);
        Assert.False(list.isDrag);
        Assert.False(list.isTargetMoving);
        AssertContiguous(list);
    }

    public static TheoryData<string> Interruptions => new() { "reset", "reset mid-step", "delete", "reset to index" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void After_a_reset_or_a_deletion_the_next_step_is_one_spacing_from_where_the_list_rests(string what)
    {
        var (rig, list) = Carousel();
        // Two finished steps take the list away from its starting place, so the reset or deletion
        // has something to undo.
        _s.StepUntil(() => Ends() == 2, 800);
        // Catches the list while the spring is running, so the reset has to drop a target that has
        // not been reached yet.
        if (what == "reset mid-step") _s.StepUntil(() => list.isTargetMoving, 400);
        switch (what)
        {
            case "delete": list.DelteItem(list.mChildren[1]); break;
            case "reset to index": list.ResetPositionsToIndex(3); break;
            default: list.ResetChildPositions(); break;
        }
        _s.Step();
        float rest = rig.Along;
        // Ends are compared with this count because the steps made so far have already been
        // recorded.
        int ends = Ends();
        // Keeps the largest distance from rest on the way. A target left over from before the
        // reset could overshoot and come back, which the final place alone would not show.
        float furthest = 0;
        _s.StepUntil(() =>
        {
            furthest = Math.Max(furthest, Math.Abs(rig.Along - rest));
            return Ends() == ends + 1;
        }, 400);
        Assert.Equal(rest + Spacing, rig.Along, 3);
        Assert.InRange(furthest, 0, Spacing + 0.01f);
        AssertContiguous(list);
    }

    /// <summary>
    /// The Default type keeps the list still until the centring starts. Four seconds are 240
    /// frames: after 237 the list must be short of its goal, after 241 it must be there.
    /// </summary>
    [Fact]
    public void Centring_brings_index_27_to_the_centre_in_exactly_the_duration_and_then_rests()
    {
        // The run fills the window, so the reset keeps the run it was given.
        var (rig, list) = Carousel(type: MoveType.Default, clip: 1500);
        list.ResetPositionsToIndex(8);
        // Five items starting at index 8 end at 12. Index 27 is 12 + 3 * 5, so the run has to be
        // recycled three times over before that item exists.
        Assert.Equal(12, list.lastRealIndex);
        list.MoveItemToCenter(true, 2, 3, 4f);
        Assert.Equal(MoveType.ByCustom, list.moveType);
        _s.Step(120);
        float half = rig.Along;
        _s.Step(117);
        // Centring index 27 puts the list at minus that item's own offset, which is the first
        // item's X plus 27 * 300.
        Assert.True(Math.Abs(rig.Along - -(list.firstItemPos.X + Spacing * 27)) > 1, "arrived early");
        Assert.True(half > rig.Along, "the list did not move towards the item");
        _s.Step(4);
        // The item is looked up by name after the move, since the object called 27 carried another
        // index at the start.
        var item = list.mChildren.Single(t => t.SceneObject.Name == "27");
        Assert.Equal(0f, item.LocalPosition.X + rig.Along, 2);
        Assert.Null(list.onCustomMove);
        // A further second shows that the finished move neither drifts on nor begins another one.
        _s.Step(60);
        Assert.Equal(0f, item.LocalPosition.X + rig.Along, 2);
        Assert.Equal(MoveType.ByCustom, list.moveType);
        AssertContiguous(list);
    }

    public static TheoryData<int, float> Drifts => new()
    {
        // move type, units moved in one second
        { (int)MoveType.BySpeed, 120 },
        { (int)MoveType.Default, 0 },
        { 9, 0 },
    };

    [Theory]
    [MemberData(nameof(Drifts))]
    public void Drift_moves_at_its_speed_and_other_types_stand_still(int type, float moved)
    {
        var (rig, list) = Carousel(type: MoveType.Default);
        float rest = rig.Along;
        // At a speed of 120 units a second, the 60 frames below move the list by 120 units.
        list.SetMoveType(type, 120, 3, 10);
        _s.Step(60);
        Assert.Equal(rest + moved, rig.Along, 1);
        AssertContiguous(list);
    }

    [Fact]
    public void Callbacks_and_drag_handlers_are_dropped_on_destruction()
    {
        var (rig, list) = Carousel();
        // Taken while both recorders are attached, so the drop of two after destruction is the
        // fill callback and the end callback.
        int baseline = _s.State.FunctionHandleCount;
        list.Destroy();
        _s.Step();
        Assert.Equal(baseline - 2, _s.State.FunctionHandleCount);
        Assert.Null(rig.Scroll.OnDragStarted);
        Assert.Null(rig.Scroll.OnDragFinished);
        Assert.Null(rig.Panel.OnClipMove);
    }

    // ---- ticker ----

    /// <summary>Five 35-unit rows from the list's origin down, in a one-row window centred on the parent's origin.</summary>
    private (SceneObject Ticker, UIRollingSwapScroll Roll) Ticker()
    {
        var o = _s.LayerChild(_s.ViewCamera, "Ticker");
        var panel = o.AddComponent<Panel>();
        panel.Clipping = Clipping.HardClip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 35);
        o.AddComponent<ScrollView>().Movement = Movement.Vertical;
        // Row k lies 35 * k below the origin, so row 0 starts in the window. The rows exist before
        // the list component is added and are there when it starts.
        for (int k = 0; k < 5; k++) _s.LayerChild(o, "row" + k, new Vector3(0, -35 * k, 0)).AddComponent<Sprite>().SetDimensions(280, 35);
        var roll = o.AddComponent<UIRollingSwapScroll>();
        roll.onInitializeItem = _s.Recorder("tick");
        _s.Step();
        return (o, roll);
    }

    /// <summary>The data index of the row in the window.</summary>
    private static int Showing(SceneObject ticker) =>
        ticker.Transform.Children.Select(t => (t, y: t.LocalPosition.Y + ticker.Transform.LocalPosition.Y))
            .Where(p => Math.Abs(p.y) < 17.5f).Select(p => ListRig.IndexOf(p.t.SceneObject)).Single();

    [Fact]
    public void The_ticker_climbs_a_row_every_delay_and_pauses_while_disabled()
    {
        var (o, roll) = Ticker();
        // The step at 0 s goes to row 0, which is already showing, so the list climbs first at 2
        // s. By 9 s five steps have made four climbs, hence 35 * 4 below.
        roll.DoAutoScroll(2);
        Assert.True(roll.bIsAuto);
        // Steps at 0, 2, 4, 6 and 8 s; each is over within a second.
        _s.Step(60);
        var shown = new List<int>();
        for (int s = 0; s < 4; s++)
        {
            _s.Step(120);
            // Showing insists on exactly one row within half a row of the centre, so it is read a
            // second after a step, when the climb is over.
            shown.Add(Showing(o));
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, shown);
        Assert.Equal(35f * 4, o.Transform.LocalPosition.Y, 2);
        AssertTickerRun(roll);

        // Off at 9 s, on at 14 s: the next step comes 2 s later.
        roll.Enabled = false;
        _s.Step(300);
        Assert.Equal(4, Showing(o));
        roll.Enabled = true;
        // 110 frames are 1.83 s after enabling, so the delay starts afresh; the 40 that follow
        // pass the 2 s mark. Index 5 then sits on a reused row, as there are five objects.
        _s.Step(110);
        Assert.Equal(4, Showing(o));
        _s.Step(40);
        Assert.Equal(5, Showing(o));
        AssertTickerRun(roll);
    }

    /// <summary>
    /// The run is taken from the lowest index found, so it may begin below zero. Rows are compared
    /// in the list's own space, which makes the check independent of how far the list has climbed.
    /// </summary>
    private static void AssertTickerRun(UIRollingSwapScroll roll)
    {
        var names = roll.mChildren.Select(t => ListRig.IndexOf(t.SceneObject)).OrderBy(i => i).ToArray();
        Assert.Equal(Enumerable.Range(names[0], roll.childCount), names);
        foreach (var row in roll.mChildren)
            Assert.Equal(roll.firstItemPos.Y - ListRig.IndexOf(row.SceneObject) * roll.rowSpacing, row.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_ticker_reset_puts_the_rows_back_and_the_step_already_due_keeps_the_cycle_going()
    {
        var (o, roll) = Ticker();
        roll.DoAutoScroll(2);
        // 250 frames are 4.17 s, so the reset lands just after the step at 4 s has begun and has
        // to cut that climb short.
        _s.Step(250);
        roll.ResetChildPositions();
        Assert.False(roll.bIsAuto);
        Assert.Equal(0, roll.index);
        // Row 0 is back in the window; the rows that went below the ring come round above it.
        Assert.Equal(0, Showing(o));
        AssertTickerRun(roll);
        // The step due at 6 s springs to the top, the one at 8 s climbs a row.
        _s.Step(160);
        Assert.Equal(0, Showing(o));
        // The index runs one ahead of the row in the window, because the first step after a reset
        // goes to row 0.
        Assert.Equal(1, roll.index);
        _s.Step(120);
        Assert.Equal(1, Showing(o));
        Assert.Equal(2, roll.index);
        // Stepping on again takes the next step at once.
        roll.DoAutoScroll(2);
        Assert.Equal(3, roll.index);
        _s.Step(60);
        Assert.Equal(2, Showing(o));
    }
}
