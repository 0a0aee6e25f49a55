// The accordion and the variable-size list: where rows go when rows open, close, change their
// space, are deleted or recycled, and how items of their own sizes flow edge to edge.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Each case runs on a scene of its own, because xUnit builds a new instance of the class per case
/// and disposes it afterwards. Accordion and Variable put a list on a ListRig, and the assertion
/// helpers then recompute where rows belong from the index each item carries as its object name. A
/// renamed or misnumbered item therefore shows up as a misplaced one.
/// </summary>
public class SizedListTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();
    /// <summary>
    /// Set in the constructor because it needs the world of _s, and an instance field initialiser
    /// cannot read another instance field.
    /// </summary>
    private readonly LogCapture _log;

    public SizedListTests() => _log = new LogCapture(_s.World);

    public void Dispose()
    {
        // The capture was built on the scene's world, so it is released while that world still
        // stands.
        _log.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// Six items serve rows 0 to maxIndex, so with the default 19 most rows have no item at first.
    /// The step lets the list start up and fill before a test touches it; spaces, when opened, are
    /// 150.
    /// </summary>
    private (ListRig Rig, UIExpandSwapScroll List) Accordion(int maxIndex = 19)
    {
        var rig = new ListRig(_s, false, 6);
        var list = rig.Add<UIExpandSwapScroll>(l =>
        {
            l.expandSpace = 150;
            l.onInitializeItem = _s.Recorder("fill");
        });
        list.SetMaxIndex(maxIndex, false);
        _s.Step();
        return (rig, list);
    }

    /// <summary>
    /// Single also checks the run: it throws if no item, or more than one, carries the index.
    /// </summary>
    private static Transform Row(UIExpandSwapScroll l, int index) => l.mChildren.Single(t => t.SceneObject.Name == index.ToString());

    // The accordion's rows, each at its pitch below the first plus the spaces of the open rows above it.
    private static void AssertRowsPlaced(UIExpandSwapScroll l, Func<int, int> roomAbove)
    {
        foreach (var item in l.mChildren)
        {
            int i = ListRig.IndexOf(item.SceneObject);
            // With row 3 open at 150, row 4 belongs at firstItemPos.Y - 4 * rowSpacing - 150,
            // while row 3 itself is not shifted. Y falls as the index grows.
            Assert.Equal(l.firstItemPos.Y - i * l.rowSpacing - roomAbove(i), item.LocalPosition.Y, 3);
        }
    }

    /// <summary>
    /// An open row adds room only below itself, so "open 3" leaves row 3 at 0 and row 4 at 150.
    /// Opening twice counts once, a space given before opening is remembered, and a new maximum
    /// keeps the open rows unless the reset flag is passed.
    /// </summary>
    public static TheoryData<string, string> OffsetCases => new()
    {
        // steps, expected room above rows "row=room ..."
        { "open 3", "3=0 4=150 19=150" },
        { "open 3, open 3", "4=150 19=150" },
        { "open 3, close 3", "4=0 19=0" },
        { "open 3, open 3, close 3", "4=0" },
        { "open 3, open 7", "5=150 8=300 19=300" },
        { "open 3, space 3 40", "4=40" },
        { "open 3, space 3 40, close 3", "4=0 19=0" },
        { "space 5 60, open 5", "5=0 6=60" },
        { "open 19, max 30", "19=0 20=150 30=150" },
        { "open 3, max 30", "25=150 30=150" },
        { "open 3, max 30 reset", "4=0 30=0" },
        { "open 0, open 1", "1=150 2=300" },
    };

    [Theory]
    [MemberData(nameof(OffsetCases))]
    public void The_room_above_a_row_is_the_sum_of_the_spaces_of_the_open_rows_before_it(string steps, string expected)
    {
        var (_, list) = Accordion();
        foreach (var step in steps.Split(',', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "open": list.ExpandItem(int.Parse(w[1]), true); break;
                case "close": list.ExpandItem(int.Parse(w[1]), false); break;
                case "space": list.SetItemSpace(int.Parse(w[1]), int.Parse(w[2])); break;
                // A third word of any kind passes true as the second argument; the cases write it
                // as "reset".
                case "max": list.SetMaxIndex(int.Parse(w[1]), w.Length > 2); break;
            }
        }
        foreach (var pair in expected.Split(' '))
        {
            var kv = pair.Split('=');
            // Rows such as 19 or 30 are asked for although only six items exist, so the room has
            // to come from the list's record of open rows and not from item positions.
            Assert.Equal(int.Parse(kv[1]), list.Offset(int.Parse(kv[0])));
        }
    }

    [Fact]
    public void Opening_a_row_pushes_the_later_rows_down_at_once_without_the_script_and_closing_brings_them_back()
    {
        var (_, list) = Accordion();
        // A hidden row stays hidden when it is pushed.
        var hidden = Row(list, 5);
        hidden.LocalPosition = hidden.LocalPosition with { Z = 100000 };
        // Baseline for the last assertion: opening, opening again and closing must move rows
        // without one more call to the fill callback.
        int fills = _s.Recorded("fill").Count;
        list.ExpandItem(3, true);
        AssertRowsPlaced(list, i => i > 3 ? 150 : 0);
        Assert.Equal(100000f, hidden.LocalPosition.Z);
        // Row 3 is already open, so the rows below must stay 150 down and not go to 300.
        list.ExpandItem(3, true);
        AssertRowsPlaced(list, i => i > 3 ? 150 : 0);
        list.ExpandItem(3, false);
        AssertRowsPlaced(list, _ => 0);
        Assert.Equal(fills, _s.Recorded("fill").Count);
    }

    [Fact]
    public void Dragging_an_accordion_with_an_open_row_keeps_the_run_contiguous_and_every_row_in_place()
    {
        var (rig, list) = Accordion();
        list.ExpandItem(2, true);
        // Row 9 has no item yet, as the run starts at rows 0 to 5. Its space must count once the
        // drag brings later rows in.
        list.ExpandItem(9, true);
        for (int k = 0; k < 8; k++)
        {
            // Six drags one way and then two shorter ones back, so rows are recycled in one
            // direction before the list is turned round.
            rig.Drag(k < 6 ? 170 : -90);
            _s.Step(5);
            var names = list.mChildren.Select(t => ListRig.IndexOf(t.SceneObject)).OrderBy(i => i).ToArray();
            // Six items must cover six consecutive rows: with lastRealIndex 9 they are rows 4 to
            // 9, with no gap and no duplicate.
            Assert.Equal(Enumerable.Range(list.lastRealIndex - 5, 6), names);
            AssertRowsPlaced(list, i => (i > 2 ? 150 : 0) + (i > 9 ? 150 : 0));
        }
        // Without this the test could pass with no row below 9 ever shown, and the second 150
        // would go unchecked.
        Assert.True(list.lastRealIndex > 9, $"the run only reached {list.lastRealIndex}");
    }

    [Fact]
    public void Deleting_a_row_slides_the_later_rows_to_their_full_places_keeping_which_rows_are_open()
    {
        var (_, list) = Accordion();
        list.ExpandItem(1, true);
        list.ExpandItem(3, true);
        // The transform is kept because the deletion renames it; looking up "3" afterwards would
        // find a different item.
        var formerThree = Row(list, 3);
        list.DelteItem(Row(list, 0));
        // Later rows slide over several frames, so positions are compared only after the slide has
        // had time to end.
        _s.Step(30);
        Assert.Equal("2", formerThree.SceneObject.Name);
        Assert.Equal(18, list.maxIndex);
        // Rows 0 and 2 are open now (they were 1 and 3).
        AssertRowsPlaced(list, i => (i > 0 ? 150 : 0) + (i > 2 ? 150 : 0));
        // Row 0 is open, but its own space lies below it, so its offset is 0. Row 18 has both open
        // rows above it: 2 * 150 = 300.
        Assert.Equal(0, list.Offset(0));
        Assert.Equal(300, list.Offset(18));
    }

    [Fact]
    public void A_reset_to_the_bottom_before_the_first_frame_stands_after_it()
    {
        var rig = new ListRig(_s, false, 6);
        var list = rig.Add<UIExpandSwapScroll>(l => l.onInitializeItem = _s.Recorder("fill"));
        list.SetMaxIndex(19, false);
        // Called before any step, so the list's first-frame layout has yet to run and must not put
        // the rows back at the top.
        list.ResetPositionsToBottom();
        _s.Step(3);
        // The names are in child order. Each of the six items holds a row equal to its slot modulo
        // 6: slot 0 has 18, slot 1 has 19, and slots 2 to 5 have 14 to 17.
        Assert.Equal("18 19 14 15 16 17", string.Join(" ", list.mChildren.Select(t => t.SceneObject.Name)));
        Assert.Equal(19, list.lastRealIndex);
        AssertRowsPlaced(list, _ => 0);
    }

    [Fact]
    public void Bad_indexes_and_names_are_logged_and_skipped()
    {
        var (_, list) = Accordion();
        var row = list.mChildren[0];
        var before = row.LocalPosition;
        // A negative index must leave the item where it was and log an error, not throw.
        list.SetItemPosition(row, -1, true);
        Assert.Equal(before, row.LocalPosition);
        Assert.Contains(UIExpandSwapScroll.NegativeIndex, _log.Errors);
        // The list reads the row index from the object name, so a name that is not a number makes
        // this item unusable.
        row.SceneObject.Name = "header";
        int fills = _s.Recorded("fill").Count;
        list.UpdateItems();
        Assert.Contains(UIExpandSwapScroll.IllegalName, _log.Errors);
        // The renamed item is skipped and the other five of the six are still filled, so one bad
        // name does not stop the pass.
        Assert.Equal(fills + 5, _s.Recorded("fill").Count);
    }

    // ---- variable sizes ----

    private const string Heights = "SIZES = { [0] = 80, 200, 120 }";

    /// <summary>Items whose sizing widget "bg" starts 50 square; the script sizes it to 80, 200 or 120 by index before it is measured.</summary>
    private (ListRig Rig, UISwapVariableSpacingScrollView List) Variable(bool horizontal, int items, int maxIndex, string sizing = "bg")
    {
        // The rig starts with no items, since the loop below builds them with a nested sizing
        // widget. Unlike Accordion this method does not step, so callers step before they measure.
        var rig = new ListRig(_s, horizontal, 0);
        for (int k = 0; k < items; k++)
        {
            var item = _s.LayerChild(rig.ListObject, "item" + k, horizontal ? new Vector3(-150 + k * 60, 0, 0) : new Vector3(0, 150 - k * 60, 0));
            // The widget sits 3 or 4 units off its item's origin, so a layout that placed origins
            // and ignored the widget's real edges would fail the gap checks.
            var bg = rig.AddItem("bg", new Vector3(horizontal ? 3 : 0, horizontal ? 0 : -4, 0), 50, 50, item.Transform);
            // Wide enough to catch the pointer whatever size the script gives.
            bg.GetComponent<BoxCollider>()!.Size = new Vector3(300, 300, 0);
        }
        // In the Lua table the entries after [0] take keys 1 and 2, so i % 3 gives 80, 200, 120 in
        // turn; row 4 gets 200.
        _s.Run(Heights);
        var list = rig.Add<UISwapVariableSpacingScrollView>(l =>
        {
            l.byWidgetName = sizing;
            l.rowSpacing = 10;
            l.columnSpacing = 10;
            l.maxIndex = maxIndex;
            // The call is recorded before the size is set. The script uses the global rec, so
            // callers run WithRecorders first.
            l.onInitializeItem = _s.Function(horizontal
                ? "function(item, i) rec('fill')(item, i) Extension.XObject.SetWidth(Extension.XObject.Find(item, 'bg'), SIZES[i % 3]) end"
                : "function(item, i) rec('fill')(item, i) Extension.XObject.SetHeight(Extension.XObject.Find(item, 'bg'), SIZES[i % 3]) end");
        });
        return (rig, list);
    }

    // Sizing-widget rectangle (min along, max along) in the list's space.
    private static (float Min, float Max) Span(UISwapVariableSpacingScrollView l, Transform item)
    {
        var bg = item.Find("bg")!;
        var w = bg.SceneObject.GetComponent<Widget>()!;
        var d = w.DrawingDimensions;
        // Adding the item's and the widget's positions takes the drawn rectangle into the list's
        // space, where spans of different items can be compared.
        var at = bg.LocalPosition + item.LocalPosition;
        return l.mHorizontal ? (at.X + d.X, at.X + d.Z) : (at.Y + d.Y, at.Y + d.W);
    }

    private static void AssertGaps(UISwapVariableSpacingScrollView l, float gap)
    {
        // Recycling changes which item holds which row, so child order is not row order;
        // neighbours are found by sorting on the index.
        var ordered = l.mChildren.OrderBy(t => ListRig.IndexOf(t.SceneObject)).ToList();
        for (int k = 0; k + 1 < ordered.Count; k++)
        {
            var (aMin, aMax) = Span(l, ordered[k]);
            var (bMin, bMax) = Span(l, ordered[k + 1]);
            // Rows run towards larger X but smaller Y, so the vertical gap is the upper item's
            // bottom edge minus the lower item's top edge.
            float g = l.mHorizontal ? bMin - aMax : aMin - bMax;
            Assert.True(Math.Abs(g - gap) < 0.01f, $"gap between {ordered[k].SceneObject.Name} and {ordered[k + 1].SceneObject.Name} is {g}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Items_of_their_own_sizes_touch_with_the_spacing_as_the_gap_while_dragged(bool horizontal)
    {
        _s.WithRecorders();
        var (rig, list) = Variable(horizontal, 6, -1);
        _s.Step();
        AssertGaps(list, 10);
        // Row 1 must measure 200, which shows that the script's size was used and not the 50 the
        // widget started with.
        Assert.Equal(200f, Span(list, list.mChildren[1]).Max - Span(list, list.mChildren[1]).Min, 3);
        for (int k = 0; k < 10; k++)
        {
            rig.Drag(k < 5 ? 160 : -210);
            _s.Step(8);
            var names = list.mChildren.Select(t => ListRig.IndexOf(t.SceneObject)).OrderBy(i => i).ToArray();
            Assert.Equal(Enumerable.Range(list.lastRealIndex - 5, 6), names);
            AssertGaps(list, 10);
        }
    }

    [Fact]
    public void One_item_at_most_is_recycled_per_clip_notification_and_an_item_still_showing_never_moves()
    {
        _s.WithRecorders();
        var (rig, list) = Variable(false, 6, -1);
        _s.Step();
        int fills = _s.Recorded("fill").Count;
        // The six items span 850 units with their gaps, so this single move carries the whole run
        // past its place, yet only one item may be refilled.
        rig.Panel.MoveBy(new Vector3(0, 900, 0));
        Assert.Equal(fills + 1, _s.Recorded("fill").Count);
        AssertGaps(list, 10);
        // Both lists record under "fill", so the first one goes before the second is counted.
        rig.ListObject.Destroy();
        _s.Step();

        // Two items cannot fill the window: none is ever taken from the screen.
        var (shortRig, shortList) = Variable(false, 2, -1);
        _s.Step();
        fills = _s.Recorded("fill").Count;
        // Together the two items are only 290 long (80 + 10 + 200). Ten small moves give the list
        // repeated chances to recycle, and the fill count must not change.
        for (int k = 0; k < 10; k++) shortRig.Panel.MoveBy(new Vector3(0, 1, 0));
        Assert.Equal(fills, _s.Recorded("fill").Count);
        AssertGaps(shortList, 10);
    }

    [Fact]
    public void Deleting_a_tall_item_moves_every_later_item_up_by_its_height_and_the_gap_at_once()
    {
        _s.WithRecorders();
        var (_, list) = Variable(false, 6, 20);
        _s.Step();
        var tall = list.mChildren.Single(t => t.SceneObject.Name == "1");
        // Keyed by transform, since the deletion renumbers these items; the old heights are what
        // the new ones are compared with.
        var later = list.mChildren.Where(t => ListRig.IndexOf(t.SceneObject) > 1).ToDictionary(t => t, t => t.LocalPosition.Y);
        list.DelteItem(tall);
        // No step comes between the deletion and this check, so the move must be immediate: 200 of
        // height plus 10 of gap is 210.
        foreach (var (item, y) in later) Assert.Equal(y + 210, item.LocalPosition.Y, 3);
        // The deleted item is reused, not destroyed: former rows 2 to 5 become 1 to 4, and it
        // takes the free place at the end as row 5.
        Assert.Equal("5", tall.SceneObject.Name);
        Assert.Equal(19, list.maxIndex);
        AssertGaps(list, 10);
        Assert.False(list.IsCallPending(nameof(UISwapScrollView.RestrictScrollView)));
    }

    [Fact]
    public void An_item_without_its_sizing_widget_is_logged_by_name_and_falls_back_to_the_grid()
    {
        _s.WithRecorders();
        // The items hold "bg" but no "frame", so the size lookup fails for them while the fill
        // script still works.
        var (_, list) = Variable(false, 4, -1, sizing: "frame");
        _s.Step();
        Assert.Contains(UISwapVariableSpacingScrollView.NoSizingWidget("frame", "1"), _log.Errors);
        // With no size to go by, rows fall back to a fixed pitch of rowSpacing, here 10, so row 3
        // lies 30 below the first.
        for (int k = 0; k < 4; k++)
            Assert.Equal(list.firstItemPos.Y - ListRig.IndexOf(list.mChildren[k].SceneObject) * list.rowSpacing, list.mChildren[k].LocalPosition.Y, 3);
        // Found by the base class, as the script helpers look lists up.
        Assert.Same(list, list.SceneObject.GetComponent<UISwapScrollView>());
    }
}
