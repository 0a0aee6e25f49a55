// The shell's own widgets driven through the object helpers from scripts: each group calls through
// and the widget shows it; guarded members pass over a bare object, unguarded ones name what is
// missing, and members whose component has not landed say so.
using System.Numerics;
using Extension;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Shell.Tests.Widgets;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

/// <summary>
/// Runs short Lua snippets against Extension.XObject in a scene with a script host, and checks what
/// reaches the C# components. xUnit builds a new instance for each test case, so the scene, the Lua
/// globals and LOG start afresh and Dispose ends them. The three theories share one path: Bare
/// publishes a plain object as the Lua global go, then the row's text runs behind a local X. The
/// facts attach real components instead, publish their object as a global before the script runs,
/// and then read component fields, return values or LOG.
/// </summary>
public sealed class XObjectWidgetTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Helpers).WithLua().WithLayerCameras(LayerCameraStyle.Pixels).WithGameCamera();

    /// <summary>
    /// Has to run before a function made by Logger is called, since those functions append to LOG
    /// through the global log.
    /// </summary>
    public XObjectWidgetTests() => _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The name matters: the expected messages below start with "bare", so renaming this object
    /// breaks both error theories.
    /// </summary>
    private void Bare() => _s.SetGlobal("go", _s.LayerChild(_s.ViewCamera, "bare"));

    /// <summary>
    /// Rows are Lua source appended to a line that defines X, so they may use X and the global go.
    /// The four-argument SetSprite belongs here while the two-argument form is in Unguarded, so
    /// overloads of one name differ in how they treat a missing component. The AddProgressSprite
    /// row passes nil, which has to be passed over just like a bare object.
    /// </summary>
    public static TheoryData<string> Guarded => new()
    {
        "X.SetSprite(go, 'atlas', 'name', true)", "X.SetGray(go, true)", "X.SetClampLabel(go, 'x')", "X.SetInputType(go, 2)",
        "X.ResetScroll(go)", "X.ResetScrollToBottom(go)", "X.AddDragStartedEvent(go, function() end)", "X.SetScroll(go, false)",
        "X.UpdateScrollbars(go)", "X.SetDisableDragIfFits(go, true)", "X.SetPanelClip(go, Vector4.New(0, 0, 1, 1))", "X.UpdateGrid(go)",
        "X.AddProgressSprite(nil)", "X.InitProgressSprite(go, 1, 2, function() end)", "X.PlayProgressSprite(go, 0.5, false)", "X.StopProgressSprite(go)",
        "X.PlayFillAmount(go, 1)", "X.StopFillSprite(go)", "X.SetDragSwapEnable(go, true)", "X.SetDragSwapCallback(go, function() end)",
        "X.SwapGameObject(go, go, go)", "X.LoadTexture(go, 'http://127.0.0.1:1/x.png', function() end)",
        "X.ResetEndlessWrapScrollPosition(go)", "X.AddEndlessWrapUpdateItemEvent(go, function() end)", "X.PlayEndlessWrapAnim(go, 3)",
        "X.SetEndlessWrapSpeed(go, 3)", "X.StopEndlessWrapAnim(go)", "X.StopEndlessWrapAnim(go, true)", "X.PauseEndlessWrapAnim(go)",
        "X.ResumeEndlessWrapAnim(go)", "X.ResetEndlessWrapItemsPos(go, {})", "X.AddWrapScrollUpdateItemEvent(go, function() end)",
        "X.SetWrapScrollMaxIndex(go, 3)", "X.ResetWrapScrollPosition(go)", "X.ResetWrapScrollToBottom(go)", "X.ResetWrapScrollToIndex(go, 2)",
        "X.UpdateItems(go)", "X.AddOnSpcingMoveEndEvent(go, function() end)", "X.AddRollingScrollUpdateItemEvent(go, function() end)",
        "X.SetDoAutoRollingScroll(go, 2)", "X.ResetRollingScrollPosition(go)", "X.AddExpandScrollUpdateItemEvent(go, function() end)",
        "X.SetExpandScrollMaxIndex(go, 3, true)", "X.ResetExpandScrollPosition(go)", "X.ResetExpandScrollToBottom(go)", "X.ExpandItem(go, 1, true)",
        "X.PlayBallCollision(go, Vector3.zero, {1}, {1}, function() end)", "X.ResetBallCollision(go, false, true)", "X.AddOnCollisionEnter2D(go, function() end)",
    };

    [Theory, MemberData(nameof(Guarded))]
    public void Guarded_members_do_nothing_on_an_object_without_their_component(string call)
    {
        Bare();
        // There is no assertion: the test can fail only by Run throwing, so a script error in the
        // row is what it catches.
        _s.Run("local X = Extension.XObject " + call);
    }

    /// <summary>
    /// The second value leaves out the object's name, which the theory puts in front. A member
    /// moved from here to Guarded changes from raising an error to doing nothing, and scripts would
    /// notice that.
    /// </summary>
    public static TheoryData<string, string> Unguarded => new()
    {
        { "X.SetSprite(go, 'name')", "has no Sprite" },
        { "X.SetLabel(go, 'x')", "has no Label" },
        { "X.AddInputSubmit(go, function() end)", "has no InputField" },
        { "X.SetTexture(go, 'plain')", "has no UITextureLoader" },
        { "X.ReplaceDragParent(go, go)", "has no DragScrollView" },
        { "X.SetProgressValue(go, 1)", "has no ProgressBar" },
        { "X.PlayProgressFillAmount(go, 1, 1, true)", "has no UIProgressFillAmount" },
        { "X.PlayUIRotationAnimation(go, 90)", "has no UIRotationAnimation" },
        { "X.SetUserPhoto(go, '1', 'u')", "has no UIUserPhoto" },
        { "X.SetImage(go, 'u')", "has no UITextureLoader" },
        { "X.DeleteWrapScrollItem(go, go)", "has no UISwapScrollView" },
        { "X.ListBottomDirectionOfClipBottom(go)", "has no UISwapScrollView" },
        { "X.MoveWrapScrollItemToCenter(go, true, 1, 1, 1)", "has no UISwapMoveScrollView" },
    };

    [Theory, MemberData(nameof(Unguarded))]
    public void Unguarded_members_name_the_object_and_what_it_lacks(string call, string message)
    {
        Bare();
        // Contains leaves room for text before the object's name, such as the name of the failing
        // member.
        Assert.Contains("bare " + message, _s.ErrorOf("local X = Extension.XObject " + call));
    }

    /// <summary>
    /// Messages here are matched as they stand, without "bare " in front, because the particle rows
    /// do not check the name and the last row expects a different kind of error. That row passes a
    /// number where a property name belongs; go has no Renderer either, so the argument error shows
    /// that the overload is settled before the component is looked up.
    /// </summary>
    public static TheoryData<string, string> NeedTheirComponent => new()
    {
        { "X.SetRendererValue(go, 'p', 1)", "bare has no Renderer" },
        { "X.SetRendererValue(go, 'p', Color.New(1, 1, 1, 1))", "bare has no Renderer" },
        { "X.SetMeshRendererSortingOrder(go, 1)", "bare has no MeshRenderer" },
        { "X.PlayParticle(go)", "has no ParticleSystem" },
        { "X.PauseParticle(go)", "has no ParticleSystem" },
        { "X.StopParticle(go)", "has no ParticleSystem" },
        { "X.ClearParticle(go)", "has no ParticleSystem" },
        { "X.SetCustomTextureMask(go, 1, 1, true)", "bare has no UITextureMask" },
        { "X.ResetCustomTextureMask(go)", "bare has no UITextureMask" },
        { "X.UpdateLayout(go)", "bare has no UILayout" },
        { "X.SetRendererValue(go, 1, 1)", "invalid arguments to method: Extension.XObject.SetRendererValue" },
    };

    [Theory, MemberData(nameof(NeedTheirComponent))]
    public void Renderer_particle_mask_and_layout_members_name_what_is_missing(string call, string message)
    {
        Bare();
        Assert.Contains(message, _s.ErrorOf("local X = Extension.XObject " + call));
    }

    [Fact]
    public void Renderer_values_particles_and_auto_layouts_reach_their_components()
    {
        var mesh = _s.LayerChild(_s.ViewCamera, "mesh");
        var renderer = mesh.AddComponent<MeshRenderer>();
        // The values set from script are read back from SharedMaterial further down, so the
        // renderer needs a material before the script runs.
        renderer.SharedMaterial = new Material("fx");
        var holder = _s.LayerChild(_s.ViewCamera, "holder");
        var sparks = _s.LayerChild(holder, "sparks");
        // The system sits on the child while the script passes holder, so the particle members
        // have to search below the object they are given.
        var particles = sparks.AddComponent<ParticleSystem>();
        var auto = holder.AddComponent<UIAutoLayout>();
        _s.SetGlobal("mesh", mesh);
        _s.SetGlobal("holder", holder);
        // The four SetRendererValue calls differ in the type of the last argument (number, Color,
        // Vector2, Vector4), which is what picks the overload. ALIVE is taken before the hiding
        // call and before any frame is stepped.
        _s.Run("""
            local X = Extension.XObject
            X.SetRendererValue(mesh, "_Power", 2.5)
            X.SetRendererValue(mesh, "_Tint", Color.New(1, 0.5, 0, 1))
            X.SetRendererValue(mesh, "_Offset", Vector2.New(3, 4))
            X.SetRendererValue(mesh, "_Box", Vector4.New(1, 2, 3, 4))
            X.SetMeshRendererSortingOrder(mesh, 7)
            X.PlayParticle(holder)
            ALIVE = X.IsParticleAlive(holder)
            X.SetParticleVisibleInChildren(holder, false)
            X.AddAdaptionWidget(holder, holder)
            """);
        var m = renderer.SharedMaterial!;
        Assert.Equal(2.5f, m.GetFloat("_Power", 0));
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.GetColor("_Tint", default));
        // A Vector2 is stored as a four-part vector with the rest zero: (3, 4) becomes (3, 4, 0,
        // 0).
        Assert.Equal(new System.Numerics.Vector4(3, 4, 0, 0), m.GetVector("_Offset", default));
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), m.GetVector("_Box", default));
        Assert.Equal(7, renderer.SortingOrder);
        // The whole script has run by now, so the system is still playing after
        // SetParticleVisibleInChildren hid it.
        Assert.True(particles.IsPlaying);
        Assert.True(_s.State.GetGlobal<bool>("ALIVE"));
        // Hiding shows as a z position on the child that carries the system, so code that reads or
        // sets that z has to allow for it.
        Assert.Equal(XObject.HiddenZ, sparks.Transform.LocalPosition.Z);
        Assert.Empty(auto.adaptionWidgets); // holder carries no widget: nothing is added
        // No frame is stepped between these calls and the check, so stopping and clearing must end
        // the particles at once.
        _s.Run("Extension.XObject.StopParticle(holder) Extension.XObject.ClearParticle(holder)");
        Assert.False(_s.Eval<bool>("return Extension.XObject.IsParticleAlive(holder)"));
        Bare();
        // Asking whether particles are alive is answered with false on an object that has none,
        // whereas PlayParticle on the same object is an error.
        Assert.False(_s.Eval<bool>("return Extension.XObject.IsParticleAlive(go)"));
        // Without an auto layout the answer is a zero vector and not nil; nil would fail at p.x.
        Assert.Equal("0 0 0", _s.Eval<string>("local p = Extension.XObject.GetAutoLayotLastItemPos(go) return p.x .. ' ' .. p.y .. ' ' .. p.z"));
    }

    /// <summary>
    /// Makes a Lua function that logs its tag and, if given, its second argument; the first is
    /// ignored. With tag fill, a call with an item and 10 logs "fill 10", and a call with no
    /// arguments logs "fill". The function is also published under its tag so that scripts can pass
    /// it by name, and the returned handle lets tests compare identity and RefCount.
    /// </summary>
    private LuaFunction Logger(string tag)
    {
        // The test is against nil and not for truth, so a second argument of false is still
        // logged.
        var f = _s.Function($"function(a, b) log('{tag}' .. (b ~= nil and (' ' .. tostring(b)) or '')) end");
        _s.SetGlobal(tag, f);
        return f;
    }

    [Fact]
    public void Recycling_list_members_reach_the_list()
    {
        var rig = new ListRig(_s, horizontal: false, items: 6);
        // Starts at 3 so that the later 20 can only have come from the script call.
        var list = rig.Add<UISwapScrollView>(l => l.maxIndex = 3);
        _s.SetGlobal("go", rig.ListObject);
        var fill = Logger("fill");
        _s.Run("Extension.XObject.AddWrapScrollUpdateItemEvent(go, fill) Extension.XObject.SetWrapScrollMaxIndex(go, 20)");
        Assert.Same(fill, list.onInitializeItem);
        Assert.Equal(20, list.maxIndex);
        _s.Step();
        // LOG is emptied first, so an entry found below was logged by this reset and not by the
        // earlier frame.
        _s.Run("LOG = {} Extension.XObject.ResetWrapScrollToIndex(go, 10)");
        // Splitting compares whole entries; a plain substring search could be satisfied by a
        // longer number.
        Assert.Contains("fill 10", _s.ScriptLog().Split(','));
        // The expected value comes from the list itself, so this checks that the call is passed
        // on, not the arithmetic behind it.
        Assert.Equal(list.ListBottomDirectionOfClipBottom(), _s.Eval<int>("return Extension.XObject.ListBottomDirectionOfClipBottom(go)"));

        _s.Run("Extension.XObject.AddWrapScrollUpdateItemEvent(go, fill)");
        // One count is the test's own handle and one is the list's slot. Setting the same function
        // again must not add a third, or it would not be freed when the list lets go.
        Assert.Equal(2, fill.RefCount);
    }

    [Fact]
    public void Expanding_and_rolling_lists_take_their_index_and_auto_scroll()
    {
        var rig = new ListRig(_s, horizontal: false, items: 6);
        var list = rig.Add<UIExpandSwapScroll>();
        _s.SetGlobal("go", rig.ListObject);
        _s.Step();
        _s.Run("Extension.XObject.SetExpandScrollMaxIndex(go, 12, true) Extension.XObject.ExpandItem(go, 2, true)");
        Assert.Equal(12, list.maxIndex);
        Assert.True(list.expands[2]);

        var ticker = new ListRig(_s, horizontal: false, items: 3);
        var rolling = ticker.Add<UIRollingSwapScroll>();
        // From here go means the second list; the first stays in the scene, but scripts no longer
        // reach it through this name.
        _s.SetGlobal("go", ticker.ListObject);
        _s.Step();
        _s.Run("Extension.XObject.SetDoAutoRollingScroll(go, 4)");
        // Passing 4 turns automatic rolling on, and resetting the scroll position below turns it
        // off again.
        Assert.True(rolling.bIsAuto);
        _s.Run("Extension.XObject.ResetRollingScrollPosition(go)");
        Assert.False(rolling.bIsAuto);
    }

    [Fact]
    public void Wheel_members_play_pause_and_call_back_once_done()
    {
        var go = _s.LayerChild(_s.ViewCamera, "wheel");
        var wheel = go.AddComponent<UIRotationAnimation>();
        wheel.maxDuration = 0.2f;
        _s.SetGlobal("go", go);
        var done = Logger("done");
        // The callback is set before the play starts, and the pause comes in the same script, so
        // no frame passes while the wheel is running.
        _s.Run("Extension.XObject.AddUIRotationAnimationDoneEvent(go, done) Extension.XObject.PlayUIRotationAnimation(go, 90) Extension.XObject.PauseUIRotationAnimation(go)");
        Assert.True(wheel.pause);
        _s.Run("Extension.XObject.ResumeUIRotationAnimation(go)");
        Assert.False(wheel.pause);
        // Waits for the first log entry and gives up after 120 steps, so a callback that is not
        // called fails the next assertion instead of hanging.
        _s.StepUntil(() => _s.ScriptLog() != "", 120);
        Assert.Equal("done", _s.ScriptLog());
    }

    [Fact]
    public void Endless_reel_and_drag_board_slots_hold_the_script_functions()
    {
        var go = _s.LayerChild(_s.ViewCamera, "board");
        var swap = go.AddComponent<UIDragSwapItem>();
        var ball = go.AddComponent<UIBallCollision>();
        var fill = go.AddComponent<UIProgressFillAmount>();
        _s.SetGlobal("go", go);
        var (a, b) = (Logger("a"), Logger("b"));
        // Each slot is given the same function twice, and the swap slot then goes from a to b. A
        // slot must hold a repeated function once and release the old one when it is replaced.
        _s.Run("""
            local X = Extension.XObject
            X.SetDragSwapCallback(go, a) X.SetDragSwapCallback(go, a) X.SetDragSwapCallback(go, b)
            X.AddOnCollisionEnter2D(go, a) X.AddOnCollisionEnter2D(go, a)
            X.SetProgressFillAmountLuaFunc(go, b) X.SetProgressFillAmountLuaFunc(go, b)
            X.SetDragSwapEnable(go, false)
            """);
        Assert.Same(b, swap.callback);
        Assert.Same(a, ball.luaOnCollision);
        Assert.Same(b, fill.func);
        // Worked out per function: a has the test's handle and the collision slot, which makes 2;
        // b has the test's handle, the swap slot and the fill slot, which makes 3. A leftover hold
        // from the swap slot would make a 3.
        Assert.Equal((2, 3), (a.RefCount, b.RefCount));
    }

    [Fact]
    public void Progress_sprite_is_added_once_and_initialised_with_its_callback()
    {
        var go = _s.LayerChild(_s.ViewCamera, "bar");
        go.AddComponent<Sprite>().SetDimensions(100, 20);
        _s.SetGlobal("go", go);
        var finished = Logger("finished");
        // The second AddProgressSprite must find the component the first one added; Assert.Single
        // fails if there are two. The 7 is read back as mDepth below.
        _s.Run("Extension.XObject.AddProgressSprite(go) Extension.XObject.AddProgressSprite(go) Extension.XObject.InitProgressSprite(go, 0.25, 7, finished)");
        var p = Assert.Single(go.Components.OfType<UIProgressSprite>());
        Assert.Same(finished, p.mOnCompelted);
        Assert.Equal(7, p.mDepth);
    }
}
