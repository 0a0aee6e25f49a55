// The recycling list on a stepped clock with real pointer drags: the run of data indexes the items
// hold, where each index sits, the restrict switch, deletions, resets and the bottom test.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Checks a list that shows long data with a few objects by moving those far from the centre to the
/// other end and giving them new indexes. An object's name is its data index, so tests compare
/// names, places and the recorded fill calls with one another. Make builds the rig and list without
/// stepping, Expected works out where an index belongs, and AssertAtNames holds the items to it.
/// Drags, resets, deletions and added children all have to leave a contiguous run ending at
/// lastRealIndex, with each item at its index's place.
/// </summary>
public class RecyclingListTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();

    public void Dispose() => _s.Dispose();

    private (ListRig Rig, UISwapScrollView List) Make(bool horizontal, int items, int ranks, int maxIndex, float clip = 400)
    {
        // No frame is stepped here, so a caller can act on the list before its first one, as the
        // reset test does.
        var rig = new ListRig(_s, horizontal, items, ranks, clip: clip);
        var list = rig.Add<UISwapScrollView>(l =>
        {
            l.maxRanks = ranks;
            l.maxIndex = maxIndex;
            l.onInitializeItem = _s.Recorder("fill");
        });
        return (rig, list);
    }

    /// <summary>Where data index i belongs, worked out from the first item's place and the spacings.</summary>
    private static Vector2 Expected(UISwapScrollView l, int i)
    {
        int line = (int)Math.Floor(i / (double)l.maxRanks);
        int column = i - line * l.maxRanks;
        // Lines follow the scroll axis, to the right or downwards, and the columns within a line
        // run across it.
        return l.mHorizontal
            ? new Vector2(l.firstItemPos.X + line * l.columnSpacing, l.firstItemPos.Y - column * l.rowSpacing)
            : new Vector2(l.firstItemPos.X + column * l.columnSpacing, l.firstItemPos.Y - line * l.rowSpacing);
    }

    private static void AssertAtNames(UISwapScrollView l)
    {
        foreach (var item in l.mChildren)
        {
            var p = item.LocalPosition;
            var e = Expected(l, ListRig.IndexOf(item.SceneObject));
            Assert.True(Math.Abs(p.X - e.X) < 0.01f && Math.Abs(p.Y - e.Y) < 0.01f, $"item '{item.SceneObject.Name}' at {p}, expected {e}");
        }
    }

    public static TheoryData<bool, int, int, int> DragCases()
    {
        // The limits cover data longer than the run (49), shorter than it (3 and 0), and unbounded
        // (-1). The seed is computed from the case, so a failure repeats with the same drags.
        var d = new TheoryData<bool, int, int, int>();
        foreach (bool horizontal in new[] { false, true })
            foreach (int ranks in new[] { 1, 3 })
                foreach (int maxIndex in new[] { 49, 3, 0, -1 })
                    d.Add(horizontal, ranks, maxIndex, 17 + maxIndex * 7 + ranks);
        return d;
    }

    [Theory]
    [MemberData(nameof(DragCases))]
    public void Random_drags_keep_a_contiguous_run_with_every_item_at_its_index(bool horizontal, int ranks, int maxIndex, int seed)
    {
        // Twelve items in three ranks make four lines, against six lines in a single rank.
        int items = ranks == 1 ? 6 : 12;
        var (rig, list) = Make(horizontal, items, ranks, maxIndex, clip: ranks == 1 ? 400 : 300);
        _s.Step();
        var rng = new Random(seed);
        int lowest = int.MaxValue, highest = int.MinValue;
        for (int drag = 0; drag < 14; drag++)
        {
            // Towards the low indexes first, then far the other way, then anywhere.
            float towardsStart = horizontal ? 1 : -1;
            // Low indexes come in by dragging right or down, hence the opposite signs. Five drags
            // go that way and five back, 150 to 399 units each; the last four are free.
            float units = drag < 5 ? towardsStart * (150 + rng.Next(250)) : drag < 10 ? -towardsStart * (150 + rng.Next(250)) : rng.Next(-400, 400);
            rig.Drag(units);
            // A random wait lets the next drag begin while the list may still be moving from the
            // one before.
            _s.Step(rng.Next(1, 40));

            Assert.Equal(items, rig.ListObject.Transform.ChildCount);
            Assert.Equal(items, list.childCount);
            var names = list.mChildren.Select(c => ListRig.IndexOf(c.SceneObject)).OrderBy(i => i).ToArray();
            Assert.Equal(Enumerable.Range(list.lastRealIndex - items + 1, items), names);
            AssertAtNames(list);
            if (maxIndex >= 0) Assert.InRange(names[0], 0, Math.Max(maxIndex, items - 1));
            // Data shorter than the run leaves nothing to recycle, so the items stay on 0 to items
            // - 1.
            if (maxIndex is 0 or 3) Assert.Equal(items - 1, list.lastRealIndex);
            // Restriction belongs to the two ends of the data. With six items and a limit of 49 it
            // is on at last index 5, since 5 - 6 is below 0, off at 6 to 48, and on again at 49. A
            // limit of 0 or -1 leaves it off.
            bool restrict = maxIndex > 0 && (list.lastRealIndex >= maxIndex || list.lastRealIndex - items < 0);
            Assert.Equal(restrict, rig.Scroll.RestrictWithinPanel);
            lowest = Math.Min(lowest, names[0]);
            highest = Math.Max(highest, names[^1]);
        }
        // The script filled every index the run went through.
        var filled = _s.Recorded("fill").Select(r => int.Parse(r.Split(' ')[^1])).ToHashSet();
        Assert.True(Enumerable.Range(lowest, highest - lowest + 1).All(filled.Contains));
        // Guards against an empty pass: drags too short to recycle anything would satisfy the
        // checks above.
        if (maxIndex == 49) Assert.True(highest > items + 3, $"the run only reached {highest}");
        if (maxIndex == -1) Assert.True(lowest < 0, $"the run never went below zero ({lowest})");
        // Every item is filled even where the data is shorter than the run.
        if (maxIndex is 0 or 3) Assert.Equal(Enumerable.Range(0, items), filled.Order());
    }

    [Fact]
    public void An_item_far_above_the_centre_moves_below_the_run_and_the_end_switches_restriction_on()
    {
        var (rig, list) = Make(false, 6, 1, 49);
        _s.Step();
        // Half the length of the run, six rows of 100 divided by two. An item farther than this
        // from the centre changes ends.
        Assert.Equal(300f, list.extents);
        Assert.True(rig.Scroll.RestrictWithinPanel);
        var item0 = list.mChildren[0];
        // Row 0 starts 150 above the centre and the drag takes it to 310, past 300, so it drops by
        // the run's 600 units and becomes 6. Row 1 reaches 210 and stays.
        rig.Drag(160);
        Assert.Equal("6", item0.SceneObject.Name);
        Assert.Equal(list.mChildren[5].LocalPosition.Y - 100, item0.LocalPosition.Y, 3);
        Assert.Contains(_s.Recorded("fill"), r => r.EndsWith(" 6"));
        Assert.False(rig.Scroll.RestrictWithinPanel);
        // The cap on drags makes a list that cannot reach the end fail at the next assertion
        // rather than loop without end.
        for (int i = 0; i < 30 && list.lastRealIndex < 49; i++) rig.Drag(250);
        Assert.Equal(49, list.lastRealIndex);
        Assert.True(rig.Scroll.RestrictWithinPanel);
        rig.Drag(400);
        _s.Step(30);
        Assert.Equal(49, list.lastRealIndex);
    }

    [Fact]
    public void Deleting_an_item_slides_the_later_ones_up_in_a_cascade_and_refills_the_deleted_one_at_the_end()
    {
        var (rig, list) = Make(false, 6, 1, 9);
        _s.Step();
        var c = list.mChildren;
        // A hidden row stays hidden when the deletion moves it.
        c[4].LocalPosition = c[4].LocalPosition with { Z = 100000 };
        var before = c.Select(t => t.LocalPosition.Y).ToArray();
        int fills = _s.Recorded("fill").Count;

        list.DelteItem(c[2]);
        // The deleted object takes the last index of the run and the later ones count down by one,
        // all at once; the places catch up afterwards.
        Assert.Equal("0 1 5 2 3 4", string.Join(" ", c.Select(t => t.SceneObject.Name)));
        Assert.Equal(8, list.maxIndex);
        Assert.Equal(fills + 1, _s.Recorded("fill").Count);
        Assert.EndsWith(" 5", _s.Recorded("fill")[^1]);
        // The deleted row jumps straight to its new place, while the others slide.
        Assert.Equal(Expected(list, 5).Y, c[2].LocalPosition.Y, 3);

        // Start delays 0, 0.05 and 0.1 s: at 0.07 s the first two have left, the third has not.
        _s.Step(4);
        Assert.True(c[3].LocalPosition.Y > before[3] + 1);
        Assert.True(c[4].LocalPosition.Y > before[4] + 0.01f);
        Assert.Equal(before[5], c[5].LocalPosition.Y, 3);
        // The spring back is due when the last one arrives, 0.3 s after the deletion.
        Assert.True(list.IsCallPending(nameof(UISwapScrollView.RestrictScrollView)));
        // Frame 16 is 0.27 s after the deletion and frame 19 is 0.32 s, on either side of the 0.3
        // s mark.
        _s.Step(12);
        Assert.True(list.IsCallPending(nameof(UISwapScrollView.RestrictScrollView)));
        _s.Step(3);
        Assert.False(list.IsCallPending(nameof(UISwapScrollView.RestrictScrollView)));
        _s.Step(10);
        AssertAtNames(list);
        Assert.Equal(100000f, c[4].LocalPosition.Z);
        // The rows that moved up keep their content, so the script was asked to fill the deleted
        // one alone.
        Assert.Equal(fills + 1, _s.Recorded("fill").Count);
    }

    /// <summary>
    /// These gaps are 0.017, 0.033 and 0.1 s, all within the 0.3 s cascade. The second deletion
    /// meets rows in flight, so their goals must follow from their indexes and not from where they
    /// happen to be.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void Two_quick_deletions_leave_every_row_in_its_place(int framesBetween)
    {
        var (_, list) = Make(false, 6, 1, 9);
        _s.Step();
        list.DelteItem(list.mChildren[2]);
        _s.Step(framesBetween);
        var second = list.mChildren.First(t => t.SceneObject.Name == "2");
        list.DelteItem(second);
        _s.Step(40);
        Assert.Equal(Enumerable.Range(0, 6), list.mChildren.Select(t => ListRig.IndexOf(t.SceneObject)).OrderBy(i => i));
        AssertAtNames(list);
        Assert.Equal(7, list.maxIndex);
    }

    /// <summary>
    /// An item's index leaves its slot number on division by six. A run of 7 to 12 puts 12 on slot
    /// 0, and moving it to the front makes it 6. A run of 44 to 49 puts 48 and 49 on slots 0 and 1.
    /// </summary>
    public static TheoryData<string, int, string, int> Resets => new()
    {
        // reset, maxIndex, names of items 0..5, lastRealIndex
        // The last of the run lies more than half a run below the centre, so it moves to the front.
        { "index 7", 49, "6 7 8 9 10 11", 11 },
        { "index 0", 49, "0 1 2 3 4 5", 5 },
        { "bottom", 49, "48 49 44 45 46 47", 49 },
        { "bottom", 3, "0 1 2 3 4 5", 5 },
        { "children", 49, "0 1 2 3 4 5", 5 },
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public void Resets_place_each_item_at_an_index_congruent_to_its_slot_before_and_after_the_first_frame(string reset, int maxIndex, string names, int last)
    {
        foreach (bool beforeFirstFrame in new[] { true, false })
        {
            var (rig, list) = Make(false, 6, 1, maxIndex);
            if (!beforeFirstFrame)
            {
                _s.Step();
                // Moves the run off its starting indexes, so the reset has to renumber the rows
                // and not just leave them.
                rig.Drag(230);
                _s.Step(20);
            }
            var w = reset.Split(' ');
            switch (w[0])
            {
                case "index": list.ResetPositionsToIndex(int.Parse(w[1])); break;
                case "bottom": list.ResetPositionsToBottom(); break;
                default: list.ResetChildPositions(); break;
            }
            _s.Step(30);
            Assert.Equal(names, string.Join(" ", list.mChildren.Select(t => t.SceneObject.Name)));
            Assert.Equal(last, list.lastRealIndex);
            AssertAtNames(list);
            if (reset == "bottom" && maxIndex == 49) Assert.Equal(0, list.ListBottomDirectionOfClipBottom());
            // Removes this pass's list so that the next one starts alone in the scene.
            rig.ListObject.Destroy();
            _s.Step();
        }
    }

    [Fact]
    public void A_long_drag_from_the_middle_past_the_top_springs_back_to_the_first_row()
    {
        var (rig, list) = Make(false, 6, 1, 49);
        // A scroll bar reads the content bounds on every move, so they must follow the recycled rows.
        rig.Scroll.VerticalScrollBar = _s.LayerChild(_s.ViewCamera, "Bar").AddComponent<ProgressBar>();
        _s.Step();
        list.ResetPositionsToIndex(20);
        _s.Step();
        // One press: down through twenty rows and on past the top, then let go.
        var from = TestScene.ScreenOf(3, -3);
        // Forty moves of 60 cover 2400 units, more than the 2000 that separate row 20 from row 0,
        // so the press ends well past the top.
        var path = Enumerable.Range(0, 41).Select(k => from - new Vector2(0, k * 60f)).ToArray();
        _s.Pointer.Drag(path);
        _s.Step(90);
        var first = list.mChildren.Single(t => t.SceneObject.Name == "0");
        // Row 0's top edge against the window's top edge.
        Assert.Equal(200f, first.LocalPosition.Y + 50 + rig.ListObject.Transform.LocalPosition.Y, 1);
        Assert.Equal(5, list.lastRealIndex);
    }

    [Fact]
    public void A_negative_start_index_fails()
    {
        var (_, list) = Make(false, 6, 1, 49);
        _s.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ResetPositionsToIndex(-1));
    }

    /// <summary>
    /// The result is 1 when the last item ends above the clip bottom, -1 when it ends below, and 0
    /// within two units, without a limit or on a horizontal list. A run short of the end gives -1
    /// wherever its own last row is, because more data follows below.
    /// </summary>
    public static TheoryData<string, float, int> Bottoms => new()
    {
        // list, last item's bottom above the clip bottom, result
        { "all", 1.5f, 0 },
        { "all", 2.5f, 1 },
        { "all", -1.5f, 0 },
        { "all", -2.5f, -1 },
        { "run short of the end", 2.5f, -1 },
        { "unbounded", 2.5f, 0 },
        { "horizontal", 2.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Bottoms))]
    public void The_last_data_item_is_judged_against_the_clip_bottom_with_two_units_of_play(string kind, float above, int expected)
    {
        int maxIndex = kind switch { "run short of the end" => 49, "unbounded" => -1, _ => 5 };
        var (rig, list) = Make(kind == "horizontal", 6, 1, maxIndex);
        _s.Step();
        // Rows 0..5 span 600 units; the clip is 400. Put the last row's bottom where the case says.
        var last = list.mChildren[5];
        float bottom = last.LocalPosition.Y - 50 + rig.ListObject.Transform.LocalPosition.Y;
        // The clip bottom is at -200. A row ending at -400 that should end 2.5 above it has to
        // move by -200 + 2.5 + 400 = 202.5.
        rig.Panel.MoveBy(new Vector3(0, -200 + above - bottom, 0));
        Assert.Equal(expected, list.ListBottomDirectionOfClipBottom());
    }

    [Fact]
    public void Callbacks_are_released_on_replacement_and_destruction_and_a_foreign_clip_handler_survives()
    {
        var (rig, list) = Make(false, 6, 1, 49);
        _s.Step();
        int baseline = _s.State.FunctionHandleCount;
        list.onInitializeItem = _s.Function("function() end");
        _s.Step();
        // The count is unchanged because the old callback is released as the new one is taken.
        Assert.Equal(baseline, _s.State.FunctionHandleCount);
        int foreign = 0;
        // Replaces the list's own clip handler. Destroying the list must leave this one in place,
        // since it belongs to someone else.
        rig.Panel.OnClipMove = _ => foreign++;
        rig.Drag(300);
        Assert.Equal(5, list.lastRealIndex); // the list no longer hears the clip
        list.Destroy();
        _s.Step();
        Assert.Equal(baseline - 1, _s.State.FunctionHandleCount);
        rig.Panel.MoveBy(new Vector3(0, 10, 0));
        Assert.True(foreign > 0);
        int seen = foreign;
        rig.Panel.MoveBy(new Vector3(0, 10, 0));
        Assert.Equal(seen + 1, foreign);
    }

    [Fact]
    public void Adding_a_child_appends_it_at_the_far_end_and_refreshing_refills_in_place()
    {
        var (rig, list) = Make(false, 5, 1, 49);
        _s.Step();
        // The item starts under a separate holder, so AddChild has to bring it into the list, name
        // it and place it.
        var extra = rig.AddItem("extra", Vector3.Zero, 100, 100, _s.World.CreateDetached("holder").Transform);
        list.AddChild(extra);
        Assert.Equal(6, list.childCount);
        Assert.Equal(5, list.lastRealIndex);
        Assert.Equal("5", extra.Name);
        Assert.Equal(300f, list.extents);
        AssertAtNames(list);
        int fills = _s.Recorded("fill").Count;
        list.UpdateItems();
        // Refreshing calls the script once for each item, in index order, and leaves names and
        // places alone.
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5" }, _s.Recorded("fill").Skip(fills).Select(r => r.Split(' ')[^1]));
    }
}
