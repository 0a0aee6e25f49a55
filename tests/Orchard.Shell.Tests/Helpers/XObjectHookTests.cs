// Touch, input and scroll hooks as scripts install them: who is called with what, which hooks a
// later call keeps, and that every removed, replaced or orphaned hook gives its function back.
using System.Numerics;
using Extension;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

/// <summary>
/// Drives Extension.XObject from Lua against scene components and checks the outcome in C#. xUnit
/// builds a new instance for each case, so each starts with its own scene and an empty log. A case
/// calls Obj to publish an object as the Lua global go, uses Logger for functions that scripts name
/// by tag, and then mostly fires the component's handlers directly. Reference counts are the leak
/// check: a Logger function starts at 1 and each installed hook adds one, so a count of 1 means no
/// hook holds it. The scroll cases build their view with List and compare panel positions or spring
/// targets.
/// </summary>
public sealed class XObjectHookTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Helpers).WithLua().WithLayerCameras(LayerCameraStyle.Pixels).WithGameCamera();

    /// <summary>
    /// The log function must exist before a Logger function is called, because each of those ends
    /// by calling it. ScriptLog reads the entries back joined by commas.
    /// </summary>
    public XObjectHookTests() => _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");

    public void Dispose() => _s.Dispose();

    /// <summary>A script function that logs tag and its arguments, held here with one reference.</summary>
    private LuaFunction Logger(string tag)
    {
        // The loop uses select('#', ...) so that nil arguments are counted too. A table with an x
        // field is printed as x:y, and the global go is looked up when the hook fires, not when it
        // is made. A drag of (3, -4) on go therefore logs "a go 3:-4".
        var f = _s.Function($$"""
            function(...)
                local parts = { "{{tag}}" }
                for i = 1, select('#', ...) do
                    local v = select(i, ...)
                    if type(v) == "table" and v.x ~= nil then v = string.format("%g:%g", v.x, v.y)
                    elseif v == go then v = "go" end
                    parts[#parts + 1] = tostring(v)
                end
                log(table.concat(parts, " "))
            end
            """);
        _s.SetGlobal(tag, f);
        return f;
    }

    /// <summary>
    /// Each call replaces the global go, so a script that runs after a second call addresses the
    /// newer object.
    /// </summary>
    private SceneObject Obj(string name)
    {
        var go = _s.LayerChild(_s.ViewCamera, name);
        _s.SetGlobal("go", go);
        return go;
    }

    [Fact]
    public void Touch_lists_append_and_their_clear_calls_release_every_hook()
    {
        var go = Obj("cell");
        var (a, b, p, s1, s2) = (Logger("a"), Logger("b"), Logger("p"), Logger("s1"), Logger("s2"));
        _s.Run("""
            local X = Extension.XObject
            X.AddDrag(go, a) X.AddDrag(go, b)
            X.AddPress(go, p) X.AddDragOver(go, a)
            X.AddOnSelect(go, s1) X.AddOnSelect(go, s2)
            """);
        var l = go.GetComponent<EventListener>()!;
        ((IDragHandler)l).OnDrag(new Vector2(3, -4));
        ((IPressHandler)l).OnPress(true);
        ((IDragOverHandler)l).OnDragOver(go);
        ((ISelectHandler)l).OnSelect(false);
        Assert.Equal("a go 3:-4,b go 3:-4,p go true,a go,s1 go false,s2 go false", _s.ScriptLog());
        // One reference belongs to the test and one to each hook. Function a sits in both the drag
        // and the drag-over list, which gives 1 + 2 = 3, while the others are hooked once and
        // stand at 2.
        Assert.Equal((3, 2, 2, 2, 2), (a.RefCount, b.RefCount, p.RefCount, s1.RefCount, s2.RefCount));

        // RemoveOnSelect is handed only s1, yet s2 is released as well and the select list ends up
        // empty: the call clears the list whatever function it is given.
        _s.Run("""
            local X = Extension.XObject
            X.RemoveDrag(go) X.ClearPress(go) X.RemoveDragOver(go)
            X.RemoveOnSelect(go, s1)
            """);
        Assert.Equal((1, 1, 1, 1, 1), (a.RefCount, b.RefCount, p.RefCount, s1.RefCount, s2.RefCount));
        Assert.Empty(l.DragHandlers);
        Assert.Empty(l.SelectHandlers);
        Assert.Equal(0, go.GetComponent<ScriptHooks>()!.LiveCount);
    }

    [Fact]
    public void Destroying_the_object_releases_the_hooks_it_still_holds()
    {
        var go = Obj("cell");
        var (a, b, c) = (Logger("a"), Logger("b"), Logger("c"));
        go.AddComponent<Panel>();
        go.AddComponent<ScrollView>();
        _s.Run("""
            local X = Extension.XObject
            X.AddDrag(go, a) X.AddPress(go, a) X.AddDragStartedEvent(go, b) X.AddStoppedMovingEvent(go, c)
            """);
        Assert.Equal((3, 2, 2), (a.RefCount, b.RefCount, c.RefCount));
        // Destruction completes as the frame ends, so a step has to run before the counts are
        // read. Function a gives back two references here, one for drag and one for press.
        go.Destroy();
        _s.Step();
        Assert.Equal((1, 1, 1), (a.RefCount, b.RefCount, c.RefCount));
    }

    [Fact]
    public void Scroll_callbacks_hold_one_function_each_and_release_the_one_they_replace()
    {
        var go = Obj("list");
        go.AddComponent<Panel>();
        var sv = go.AddComponent<ScrollView>();
        var center = go.AddComponent<CenterOnChild>();
        var (first, second) = (Logger("first"), Logger("second"));
        // Each scroll event is a single slot, unlike the touch lists. Installing second as the
        // drag-started callback drops first from that slot, so first keeps only its stopped-moving
        // hook (1 + 1 = 2) and second holds two slots (1 + 2 = 3).
        _s.Run("""
            local X = Extension.XObject
            X.AddDragStartedEvent(go, first) X.AddDragStartedEvent(go, second)
            X.AddStoppedMovingEvent(go, first) X.AddCenterOnChildFinishEvent(go, second)
            """);
        sv.OnDragStarted!();
        sv.OnStoppedMoving!();
        center.OnFinished!();
        Assert.Equal("second,first,second", _s.ScriptLog());
        Assert.Equal((2, 3), (first.RefCount, second.RefCount));

        // Installing the function that already fills the slot must take one reference and give one
        // back, so second stays at 3. A count of 4 would mean the replaced hook leaked.
        _s.Run("Extension.XObject.RemoveStoppedMovingEvent(go) Extension.XObject.AddDragStartedEvent(go, second)");
        Assert.Null(sv.OnStoppedMoving);
        Assert.Equal((1, 3), (first.RefCount, second.RefCount));
    }

    [Fact]
    public void Input_callbacks_are_removed_by_their_function_and_both_handles_are_released()
    {
        var go = Obj("field");
        var field = go.AddComponent<InputField>();
        var (sub, chg, never) = (Logger("sub"), Logger("chg"), Logger("never"));
        // Input callbacks form a list that accepts the same function twice, so a single submit
        // logs sub two times. SetInput raises the change callback itself, which is why chg comes
        // first in the log.
        _s.Run("""
            local X = Extension.XObject
            X.AddInputSubmit(go, sub) X.AddInputSubmit(go, sub) X.AddInputChange(go, chg)
            X.SetInput(go, 'typed')
            """);
        field.Submit();
        Assert.Equal("chg,sub,sub", _s.ScriptLog());
        Assert.Equal((3, 2), (sub.RefCount, chg.RefCount));

        // One removal takes out one entry, leaving sub with a single hook and a count of 2.
        // Removing never, which was not installed, must neither disturb chg nor release a
        // reference that was not taken.
        _s.Run("""
            local X = Extension.XObject
            X.RemoveInputSubmit(go, sub) X.RemoveInputChange(go, never) X.RemoveInputChange(go, chg)
            """);
        Assert.Single(field.OnSubmit);
        Assert.Empty(field.OnChange);
        Assert.Equal((2, 1, 1), (sub.RefCount, chg.RefCount, never.RefCount));
        Assert.Equal("typed", _s.Eval<string>("return Extension.XObject.GetInput(go)"));
    }

    [Fact]
    public void A_failing_touch_handler_is_logged_and_the_next_still_runs()
    {
        using var log = new LogCapture(_s.World);
        var go = Obj("cell");
        var ok = Logger("ok");
        // The failing function is installed first, so the log can only contain ok if the error did
        // not stop the walk through the press list.
        _s.Run("Extension.XObject.AddPress(go, function() error('boom') end) Extension.XObject.AddPress(go, ok)");
        ((IPressHandler)go.GetComponent<EventListener>()!).OnPress(true);
        Assert.StartsWith("ok", _s.ScriptLog());
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("boom"));
    }

    // ---- scroll moves ----

    /// <summary>A 400 × 300 clip at the origin over one content widget of the given size centred at (cx, 0).</summary>
    private (SceneObject Go, ScrollView View, Panel Panel) List(Movement movement, int contentW, int contentH, float cx, Vector2 softness)
    {
        var go = Obj("list");
        var panel = go.AddComponent<Panel>();
        // Zero softness selects the hard clip. Any other softness selects the soft clip, which
        // also widens the range the view can scroll over, as the Pivots rows show.
        panel.Clipping = softness == Vector2.Zero ? Clipping.HardClip : Clipping.SoftClip;
        panel.ClipSoftness = softness;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 300);
        var sv = go.AddComponent<ScrollView>();
        sv.Movement = movement;
        var content = _s.LayerChild(go, "content", new Vector3(cx, 0, 0));
        content.AddComponent<PlainWidget>().SetDimensions(contentW, contentH);
        _s.Step();
        return (go, sv, panel);
    }

    /// <summary>
    /// The content is 1000 wide and centred at 300, so it spans -200 to 800 under a clip of -200 to
    /// 200. Its left edge meets the clip at panel x 0 and its right edge at -600, and these are the
    /// two reset positions.
    /// </summary>
    public static TheoryData<float, float, bool> HorizontalMoves => new()
    {
        // pos.x, panel x afterwards, springs
        { -50, 0, false },     // near the left end: reset to the left pivot
        { 700, -600, false },  // near the right end: reset to the right pivot
        { 300, -300, true },   // in the middle: a spring to (-x, y, z)
        { 1, -300, true },
    };

    [Theory, MemberData(nameof(HorizontalMoves))]
    public void Horizontal_move_resets_near_either_end_and_springs_in_the_middle(float x, float panelX, bool springs)
    {
        var (go, sv, _) = List(Movement.Horizontal, 1000, 300, 300, Vector2.Zero);
        // Starts from the middle of the range, so that a reset to either end and a spring that has
        // not moved yet can be told apart.
        sv.MoveRelative(new Vector3(-300, 0, 0));
        _s.SetGlobal("pos", new Vector3(x, 5, 7));
        _s.Run("Extension.XObject.ScrollMoveHorizontally(go, pos, 13)");
        var spring = go.GetComponent<SpringPanel>();
        Assert.Equal(springs, spring is { Enabled: true });
        if (springs)
        {
            Assert.Equal((new Vector3(-x, 5, 7), 13f), (spring!.Target, spring.Strength));
            // No frame has run since the call, so the spring has its target but the panel is still
            // where it started.
            Assert.Equal(-300, go.Transform.LocalPosition.X, 3);
        }
        else Assert.Equal(panelX, go.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Without a third argument the strength is 10.
    /// </summary>
    public static TheoryData<string, float> Plays => new()
    {
        { "Extension.XObject.PlayScroll(go, Vector3.New(10, -20, 0))", 10 },
        { "Extension.XObject.PlayScroll(go, Vector3.New(10, -20, 0), 4)", 4 },
    };

    [Theory, MemberData(nameof(Plays))]
    public void Play_scroll_springs_the_panel_to_the_position(string call, float strength)
    {
        var (go, _, panel) = List(Movement.Vertical, 400, 600, 0, Vector2.Zero);
        _s.Run(call);
        var spring = go.GetComponent<SpringPanel>()!;
        Assert.Equal((new Vector3(10, -20, 0), strength), (spring.Target, spring.Strength));
        // The spring disables itself on arrival. The limit of 600 steps keeps a spring that never
        // settles from hanging the test.
        _s.StepUntil(() => !spring.Enabled, 600);
        Assert.Equal(new Vector3(10, -20, 0), go.Transform.LocalPosition);
        // The clip offset runs opposite to the panel position, which keeps the clip window fixed
        // while the content moves.
        Assert.Equal(new Vector2(-10, 20), panel.ClipOffset);
    }

    [Fact]
    public void Moves_on_content_that_fits_exactly_do_nothing()
    {
        var (go, sv, _) = List(Movement.Unrestricted, 0, 0, 0, Vector2.Zero);
        _s.SetGlobal("pos", new Vector3(300, 300, 0));
        _s.Run("Extension.XObject.ScrollMoveHorizontally(go, pos, 10) Extension.XObject.ScrollMoveVertically(go, pos, 10) Extension.XObject.ScrollToPivot(go, 4)");
        // No spring component exists at all, so none of the three calls got as far as starting a
        // move.
        Assert.Null(go.GetComponent<SpringPanel>());
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    /// <summary>
    /// The height of 600 under a clip of 300 leaves 150 to travel each way, so the top rows want y
    /// -150 and the bottom rows 150. Softness pushes each end out by its own amount: with (10, 20)
    /// the x range becomes 10 to -610 and y becomes ±170, while the centre stays at -300, 0. Pivot
    /// -1 falls back to the view's ContentPivot, set to Right below, and so matches pivot 5.
    /// </summary>
    public static TheoryData<int, float, float, float, float> Pivots => new()
    {
        // pivot, softness x, softness y, target x, target y (content 1000 × 600 centred at (300, 0))
        { 0, 0, 0, 0, -150 }, { 1, 0, 0, -300, -150 }, { 2, 0, 0, -600, -150 },
        { 3, 0, 0, 0, 0 }, { 4, 0, 0, -300, 0 }, { 5, 0, 0, -600, 0 },
        { 6, 0, 0, 0, 150 }, { 7, 0, 0, -300, 150 }, { 8, 0, 0, -600, 150 },
        { -1, 0, 0, -600, 0 },
        { 0, 10, 20, 10, -170 }, { 4, 10, 20, -300, 0 }, { 8, 10, 20, -610, 170 }, { -1, 10, 20, -610, 0 },
    };

    [Theory, MemberData(nameof(Pivots))]
    public void Scroll_to_pivot_springs_to_that_point_of_the_reachable_range(int pivot, float sx, float sy, float x, float y)
    {
        var (go, sv, _) = List(Movement.Unrestricted, 1000, 600, 300, new Vector2(sx, sy));
        sv.ContentPivot = Pivot.Right;
        _s.SetGlobal("pivot", pivot);
        _s.Run("Extension.XObject.ScrollToPivot(go, pivot)");
        var spring = go.GetComponent<SpringPanel>()!;
        Assert.Equal(10f, spring.Strength);
        Assert.Equal(x, spring.Target.X, 3);
        Assert.Equal(y, spring.Target.Y, 3);
    }

    [Fact]
    public void Scroll_to_pivot_keeps_the_axis_the_view_cannot_move_along()
    {
        var (go, _, _) = List(Movement.Horizontal, 1000, 600, 300, Vector2.Zero);
        // Pivot 8 would ask for y 150 on a view free to move both ways. This one moves only
        // horizontally, so y 40 and z 2 must come through unchanged.
        go.Transform.LocalPosition = new Vector3(0, 40, 2);
        _s.Run("Extension.XObject.ScrollToPivot(go, 8)");
        var t = go.GetComponent<SpringPanel>()!.Target;
        Assert.Equal((40f, 2f), (t.Y, t.Z));
    }

    public static TheoryData<float, int, bool> OverTop => new()
    {
        // pull of the content (negative: downwards, past its top), overHeight, called
        { -80, 50, true },
        { -30, 50, false },
        { -50, 50, false },
        { 80, 50, false },
        { -10, 0, true },
    };

    /// <summary>
    /// ResetPosition puts the content's top at the clip's top, so the pull is the distance past it.
    /// The comparison is strict: a pull of 50 against a height of 50 does not call the function,
    /// and 10 against 0 does.
    /// </summary>
    [Theory, MemberData(nameof(OverTop))]
    public void Drag_over_top_fires_only_beyond_the_height(float pull, int overHeight, bool called)
    {
        var (go, sv, _) = List(Movement.Vertical, 400, 600, 0, Vector2.Zero);
        sv.ResetPosition(Pivot.Top);
        var f = Logger("over");
        _s.SetGlobal("h", overHeight);
        _s.Run("Extension.XObject.AddDragOverTopEvent(go, over, h)");
        sv.MoveRelative(new Vector3(0, pull, 0));
        sv.OnDragFinished!();
        Assert.Equal(called ? "over" : "", _s.ScriptLog());

        // The over-top hook lives in the drag-finished slot, so passing nil there empties it and
        // releases the function.
        _s.Run("Extension.XObject.AddDragFinishedEvent(go, nil)");
        Assert.Equal(1, f.RefCount);
    }

    [Fact]
    public void Drag_over_top_needs_a_scroll_view_and_a_panel()
    {
        var go = Obj("plain");
        go.AddComponent<Panel>();
        var f = Logger("over");
        _s.Run("Extension.XObject.AddDragOverTopEvent(go, over, 10)");
        // The object has a panel but no scroll view, and the count of 1 shows that the function
        // was not stored.
        Assert.Equal(1, f.RefCount);
    }

    [Fact]
    public void Panel_members_report_zero_without_a_panel_and_softness_only_when_soft()
    {
        var (go, _, panel) = List(Movement.Vertical, 400, 600, 0, new Vector2(4, 6));
        Assert.Equal("4:6 400:300", _s.Eval<string>("""
            local X = Extension.XObject
            local s, c = X.GetPanelClipSoftSize(go), X.GetPanelClipSize(go)
            return s.x .. ":" .. s.y .. " " .. c.x .. ":" .. c.y
            """));
        // ClipSoftness still holds (4, 6) after this, but the getter reports 0:0 because the panel
        // no longer clips softly.
        panel.Clipping = Clipping.HardClip;
        _s.Run("Extension.XObject.SetPanelDeath(go, 9) Extension.XObject.SetPanelOffset(go, Vector2.New(1, 2))");
        Assert.Equal((9, new Vector2(1, 2)), (panel.Depth, panel.ClipOffset));
        Assert.Equal("0:0 9", _s.Eval<string>("local s = Extension.XObject.GetPanelClipSoftSize(go) return s.x .. ':' .. s.y .. ' ' .. Extension.XObject.GetPanelDepth(go)"));

        // Points go at an object without a panel. The depth set on it is dropped, so it reads back
        // as 0 and not 3.
        Obj("bare");
        Assert.Equal("0 0:0 false", _s.Eval<string>("""
            local X = Extension.XObject
            X.SetPanelDeath(go, 3) X.ResetScrollToTop(go)
            local o = X.GetPanelOffset(go)
            return X.GetPanelDepth(go) .. " " .. o.x .. ":" .. o.y .. " " .. tostring(X.IsScrollShouldMoveVertically(go))
            """));
    }
}
