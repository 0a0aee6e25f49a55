// A 3 x 3 board of draggable cells driven by real pointer input: what the script hears, the
// sibling order and the home positions after each gesture.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Builds a nine-cell drag board in a live scene, plays pointer gestures on it and checks what the
/// Lua callback logged, the sibling order of the cells and where each cell rests. The constructor
/// sets up the cells, the board's callback and one first step, and xUnit makes a new instance for
/// each test case, so boards are not shared. Gesture turns a short text into Pointer calls or
/// direct calls on the board and cells, while Order and Depths read the result back as text that
/// can be compared.
/// </summary>
public class DragSwapBoardTests : IDisposable
{
    /// <summary>
    /// With a pitch of 120 and a side of 100, neighbouring cells leave a gap of 20, so a pointer on
    /// one cell's home touches no other resting cell.
    /// </summary>
    private const int Spacing = 120, Side = 100;
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();
    private readonly UIDragSwapItem _board;
    private readonly UIDragItem[] _cells = new UIDragItem[9];
    private readonly LuaFunction _callback;

    public DragSwapBoardTests()
    {
        var board = _s.Child(_s.ViewCamera, "Board");
        board.Layer = 5;
        _board = board.AddComponent<UIDragSwapItem>();
        for (int i = 0; i < 9; i++)
        {
            var cell = _s.Child(board, "cell" + i);
            cell.Layer = 5;
            cell.Transform.LocalPosition = Home(i);
            var sprite = cell.AddComponent<Sprite>();
            sprite.SetDimensions(Side, Side);
            // Sprites take depths 0 to 8 and icons 20 to 28, so every icon lies above every
            // resting sprite, and each cell owns a distinct pair such as 4/24.
            sprite.Depth = i;
            var icon = _s.Child(cell, "icon");
            icon.Layer = 5;
            icon.AddComponent<Sprite>().Depth = 20 + i;
            cell.AddComponent<BoxCollider>().Size = new Vector3(Side, Side, 0);
            // The drag item comes last, when the cell already has its home position, both widgets
            // and its collider.
            _cells[i] = cell.AddComponent<UIDragItem>();
        }
        _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");
        _callback = _s.Function("function(kind, a, b) log(kind .. ' ' .. a .. ' ' .. b) end");
        _board.callback = _callback;
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Index 0 is the top left cell at (-120, 120), 5 is the right of the middle row at (120, 0),
    /// and 8 is the bottom right at (120, -120).
    /// </summary>
    private static Vector3 Home(int i) => new((i % 3 - 1) * Spacing, (1 - i / 3) * Spacing, 0);

    // The widget root maps one unit to one screen pixel, with the screen centre at the origin.
    private static Vector2 Screen(Vector3 at) => TestScene.ScreenOf(at.X, at.Y);

    /// <summary>
    /// The last place passed to Pointer, so that a "release" step, which names no cell, lets go
    /// where the pointer already is.
    /// </summary>
    private Vector3 _pointer;

    /// <summary>
    /// Callers only say whether the button is held: the first held call becomes a press and later
    /// ones become moves.
    /// </summary>
    private void Pointer(Vector3 at, bool down)
    {
        _pointer = at;
        if (down && _s.Pointer.IsDown) _s.Pointer.Move(Screen(at));
        else if (down) _s.Pointer.Press(Screen(at));
        else _s.Pointer.Release(Screen(at));
    }

    /// <summary>
    /// The slice drops the four letters of "cell", leaving the index the cell was created with.
    /// </summary>
    private string Order() => string.Join(" ", _board.Transform.Children.Select(t => t.SceneObject.Name[4..]));

    /// <summary>
    /// Goes by creation index and not by sibling order, so a swap alone leaves this text unchanged
    /// and only a changed depth shows.
    /// </summary>
    private string Depths() => string.Join(" ", _cells.Select(c => string.Join("/", c._widgets.Select(w => w.Depth))));

    /// <summary>
    /// Runs a gesture: "press N" (on cell N's home), "to N" (pointer over cell N's home, plus an
    /// offset "to N+10"), "out" (empty space), "release", "tap N", "off board", "on board",
    /// "off cell N", "swap A B", "wait" (past the return time).
    /// </summary>
    private void Gesture(string script)
    {
        foreach (var step in script.Split(',', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "press": Pointer(Home(int.Parse(w[1])), true); break;
                case "to":
                    // "5+10" splits into cell 5 and an offset of 10 to the right, giving (130, 0),
                    // still inside that cell.
                    var parts = w[1].Split('+');
                    Pointer(Home(int.Parse(parts[0])) + new Vector3(parts.Length > 1 ? int.Parse(parts[1]) : 0, 0, 0), true);
                    break;
                // The right column ends at 120 + 50 = 170, so x = 400 is clear of the board.
                case "out": Pointer(new Vector3(400, 0, 0), true); break;
                case "release": Pointer(_pointer, false); break;
                case "tap": Pointer(Home(int.Parse(w[1])), true); Pointer(Home(int.Parse(w[1])), false); break;
                // Must stand before the general "off" case, which reads a third word that "off
                // board" does not have.
                case "off" when w[1] == "board": _board.SetEnable(false); break;
                case "on": _board.SetEnable(true); break;
                case "off": _cells[int.Parse(w[2])].isEnable = false; break;
                case "swap": _board.SwapObject(_cells[int.Parse(w[1])].SceneObject, _cells[int.Parse(w[2])].SceneObject); break;
                case "wait": _s.Step(30); break;
                default: throw new ArgumentException("unknown gesture step " + step);
            }
        }
    }

    /// <summary>
    /// A logged line is the kind followed by two cell numbers, with -1 for no cell. Kind 0 reports
    /// a hover or a first tap, kind 1 a swap. Moving from 5 to 5+10 stays on the same target and
    /// logs nothing new, and "swap 1 4" drops the earlier tap, so the tap on 7 counts as a first
    /// one.
    /// </summary>
    public static TheoryData<string, string, string> Gestures => new()
    {
        // gesture, the script's calls, the sibling order after it
        { "press 2, to 5, to 5+10, out, release, wait", "0 2 5,0 2 -1", "0 1 2 3 4 5 6 7 8" },
        { "press 2, to 5, release, wait", "0 2 5,1 2 5", "0 1 5 3 4 2 6 7 8" },
        { "press 2, out, release, wait", "0 2 -1", "0 1 2 3 4 5 6 7 8" },
        { "tap 1, tap 4, wait", "0 -1 1,1 4 1", "0 4 2 3 1 5 6 7 8" },
        { "tap 1, tap 1, wait", "0 -1 1,0 -1 1", "0 1 2 3 4 5 6 7 8" },
        { "off board, press 2, to 5, release, tap 1, tap 4, wait", "", "0 1 2 3 4 5 6 7 8" },
        // Switched off in mid-drag: the next drag event is the one drop (over no cell: home).
        { "press 2, out, off cell 2, to 5, to 5+10, release, wait", "0 2 -1", "0 1 2 3 4 5 6 7 8" },
        { "press 2, to 5, off cell 2, out, release, wait", "0 2 5,1 2 5", "0 1 5 3 4 2 6 7 8" },
        { "tap 1, swap 1 4, tap 7, wait", "0 -1 1,0 -1 7", "0 4 2 3 1 5 6 7 8" },
        { "press 8, to 4, release, wait", "0 8 4,1 8 4", "0 1 2 3 8 5 6 7 4" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Gestures_report_swap_and_send_cells_home(string gesture, string calls, string order)
    {
        string depths = Depths();
        Gesture(gesture);
        Assert.Equal(calls, _s.ScriptLog());
        Assert.Equal(order, Order());
        // Every cell rests at its home, and the homes follow the sibling order.
        var names = order.Split(' ');
        // With the order "0 1 5 3 4 2 6 7 8", slot 2 holds cell 5, so that cell must have taken
        // over Home(2). The stored home is compared exactly, the animated position within a
        // tolerance.
        for (int slot = 0; slot < 9; slot++)
        {
            var cell = _cells[int.Parse(names[slot])];
            Assert.Equal(Home(slot), cell.position);
            Assert.True(Vector3.Distance(Home(slot), cell.Transform.LocalPosition) < 0.01f, $"cell {names[slot]} rests at {cell.Transform.LocalPosition}");
        }
        Assert.Equal(depths, Depths());
    }

    [Fact]
    public void A_dragged_cell_rises_above_the_others_until_dropped()
    {
        Gesture("press 0, to 1+30");
        // A rise of 10 puts the sprite above the highest other sprite, 8, and the icon at 30 above
        // the highest other icon, 28.
        Assert.Equal(new[] { 10, 30 }, _cells[0]._widgets.Select(w => w.Depth));
        Gesture("release");
        Assert.Equal(new[] { 0, 20 }, _cells[0]._widgets.Select(w => w.Depth));
    }

    [Fact]
    public void A_cell_grabbed_again_during_its_return_follows_the_pointer_exactly()
    {
        // Out to the left and back along a row no other cell lies on.
        Gesture("press 0");
        Pointer(Home(0) + new Vector3(-300, 0, 0), true);
        Gesture("release");
        _s.Step(5);
        var mid = _cells[0].Transform.LocalPosition;
        // After five frames the cell must still be well short of home, or the next press would not
        // interrupt a return.
        Assert.True(mid.X < Home(0).X - Side, $"the cell is at {mid}");
        Pointer(mid, true);
        var target = mid + new Vector3(-60, 45, 0);
        Pointer(target, true);
        // Twenty more frames give a return that was still running the time to pull the cell off
        // the pointer.
        _s.Step(20);
        Assert.True(Vector3.Distance(target, _cells[0].Transform.LocalPosition) < 0.01f, $"the cell is at {_cells[0].Transform.LocalPosition}, the pointer at {target}");
        Gesture("release, wait");
        Assert.Equal(Home(0), _cells[0].Transform.LocalPosition);
    }

    [Fact]
    public void A_swap_by_objects_clears_the_selection_and_tells_nobody()
    {
        Gesture("tap 1");
        Assert.Same(_cells[1], _board.tmpCell);
        _board.SwapObject(_cells[1].SceneObject, _cells[4].SceneObject);
        Assert.Null(_board.tmpCell);
        // Both indices go back to -1 together with the cell, so the next tap starts a new
        // selection.
        Assert.Equal((-1, -1), (_board.tmpSrc, _board.tmpDes));
        _board.SwapObject(_cells[1].SceneObject, _board.SceneObject); // not a cell: nothing
        Assert.Equal("0 4 2 3 1 5 6 7 8", Order());
        // The single line comes from the tap; neither direct call to SwapObject reaches the
        // script.
        Assert.Equal("0 -1 1", _s.ScriptLog());
    }

    [Fact]
    public void Contains_is_strict_at_half_a_side()
    {
        var a = _cells[0];
        var b = _cells[1];
        // Exactly 50 apart on one axis is already outside, while 49.99 on both axes is inside.
        b.Transform.LocalPosition = a.Transform.LocalPosition + new Vector3(Side / 2f, 0, 0);
        Assert.False(a.Contains(b));
        b.Transform.LocalPosition = a.Transform.LocalPosition + new Vector3(Side / 2f - 0.01f, Side / 2f - 0.01f, 0);
        Assert.True(a.Contains(b));
    }

    [Fact]
    public void A_cell_without_a_board_goes_home_on_a_drop_and_ignores_taps()
    {
        // Its parent is the camera object and not the board, and it lies left of the board's edge
        // at -170.
        var lone = _s.Child(_s.ViewCamera, "lone");
        lone.Layer = 5;
        lone.Transform.LocalPosition = new Vector3(-400, -200, 0);
        lone.AddComponent<Sprite>().SetDimensions(Side, Side);
        lone.AddComponent<BoxCollider>().Size = new Vector3(Side, Side, 0);
        var cell = lone.AddComponent<UIDragItem>();
        _s.Step();
        Pointer(new Vector3(-400, -200, 0), true);
        Pointer(new Vector3(-300, -150, 0), true);
        Assert.Equal(new Vector3(-300, -150, 0), cell.Transform.LocalPosition);
        Pointer(new Vector3(-300, -150, 0), false);
        _s.Step(30);
        Assert.Equal(new Vector3(-400, -200, 0), cell.Transform.LocalPosition);
        Pointer(new Vector3(-400, -200, 0), true);
        Pointer(new Vector3(-400, -200, 0), false);
        Assert.Equal("", _s.ScriptLog());
    }

    [Fact]
    public void The_callback_is_released_when_replaced_and_when_the_board_is_destroyed()
    {
        // Counted while the board holds its first function. The second adds one handle, and
        // releasing both leaves one fewer than this count.
        int before = _s.State.FunctionHandleCount;
        var next = _s.Function("function(kind, a, b) log('next ' .. kind) end");
        _board.callback = next;
        Assert.Equal(0, _callback.RefCount);
        Gesture("tap 3");
        Assert.Equal("next 0", _s.ScriptLog());
        _board.SceneObject.Destroy();
        _s.Step();
        Assert.Equal(0, next.RefCount);
        Assert.Equal(before - 1, _s.State.FunctionHandleCount);
    }
}
