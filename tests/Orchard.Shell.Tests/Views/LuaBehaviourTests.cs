using System.Numerics;
using Framework;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Views;

public class LuaBehaviourTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();

    public LuaBehaviourTests()
    {
        _s.Run("""
            LOG = {}
            function log(s) LOG[#LOG + 1] = s end
            LoginView = {
              Awake = function(go) log("LoginView.Awake:" .. go.Name) end,
              Start = function() log("LoginView.Start") end,
              OnDestroy = function() log("LoginView.OnDestroy") end,
            }
            Shop = { Awake = function(go) log("Shop.Awake:" .. go.Name) end }
            """);
    }

    public void Dispose() => _s.Dispose();

    private LuaBehaviour Behaviour(string name = "Panel")
        => _s.Child(_s.ViewCamera, name).AddComponent<LuaBehaviour>();

    private static void Click(SceneObject go) => ((IClickHandler)go.GetComponent<EventListener>()!).OnClick();
    private static void Press(SceneObject go, bool pressed) => ((IPressHandler)go.GetComponent<EventListener>()!).OnPress(pressed);

    [Fact]
    public void The_object_name_is_the_module_and_its_life_reaches_Awake_Start_and_OnDestroy()
    {
        var b = Behaviour("LoginView");
        Assert.Equal("LoginView.Awake:LoginView", _s.ScriptLog());
        _s.Step();
        b.SceneObject.Destroy();
        _s.Step();
        Assert.Equal("LoginView.Awake:LoginView,LoginView.Start,LoginView.OnDestroy", _s.ScriptLog());
    }

    [Fact]
    public void A_module_set_on_the_template_wins_and_missing_functions_are_skipped()
    {
        var b = _s.World.CreateDetached("ShopRoot");
        b.AddComponent<LuaBehaviour>().luaModule = "Shop";
        var copy = _s.World.Instantiate(b, _s.ViewCamera.Transform);
        Assert.Equal("Shop", copy.GetComponent<LuaBehaviour>()!.moduleName);
        _s.Step();
        copy.Destroy();
        _s.Step();
        Assert.Equal("Shop.Awake:ShopRoot", _s.ScriptLog());
    }

    [Fact]
    public void A_second_click_handler_replaces_and_releases_the_first()
    {
        var b = Behaviour();
        var button = _s.Child(b.SceneObject, "Btn");
        var first = _s.Function("function(go) log('first:' .. go.Name) end");
        var second = _s.Function("function(go) log('second:' .. go.Name) end");
        b.AddClick(button, first);
        b.AddClick(button, second);
        Click(button);
        Assert.Equal(0, first.RefCount);
        Assert.Equal(1, second.RefCount);
        Assert.Equal("second:Btn", _s.ScriptLog());
        Assert.Equal(1, b.ClickCount);
    }

    [Fact]
    public void The_same_function_added_twice_keeps_one_reference()
    {
        var b = Behaviour();
        var button = _s.Child(b.SceneObject, "Btn");
        var f = _s.Function("function(go) log('click') end");
        b.AddClick(button, f);
        b.AddClick(button, f.AddRef());   // a second script call hands over one more reference
        Assert.Equal(1, f.RefCount);
        b.RemoveClick(button);
        Assert.Equal(0, f.RefCount);
    }

    [Fact]
    public void A_released_function_changes_nothing_and_the_previous_handler_stays()
    {
        var b = Behaviour();
        var button = _s.Child(b.SceneObject, "Btn");
        var kept = _s.Function("function(go) log('kept') end");
        var dead = _s.Function("function(go) log('dead') end");
        dead.Release();
        b.AddClick(button, kept);
        b.AddClick(button, dead);
        b.AddPress(button, dead);
        Click(button);
        Assert.Equal("kept", _s.ScriptLog());
        Assert.Equal(1, kept.RefCount);
        Assert.Equal(0, b.PressCount);
    }

    [Fact]
    public void A_handler_for_a_missing_object_is_refused_and_released()
    {
        var b = Behaviour();
        var gone = _s.Child(b.SceneObject, "Gone");
        gone.DestroyImmediate();
        var f = _s.Function("function() end");
        var g = _s.Function("function() end");
        b.AddClick(gone, f);
        b.AddPress(null, g);
        Assert.Equal((0, 0), (f.RefCount, g.RefCount));
        Assert.Equal((0, 0), (b.ClickCount, b.PressCount));
    }

    [Fact]
    public void Press_handlers_hear_press_and_release_and_are_removed_with_their_slot()
    {
        var b = Behaviour();
        var button = _s.Child(b.SceneObject, "Btn");
        var f = _s.Function("function(go, p) log(go.Name .. ':' .. tostring(p)) end");
        b.AddPress(button, f);
        Press(button, true);
        Press(button, false);
        Assert.Equal("Btn:true,Btn:false", _s.ScriptLog());
        b.RemovePress(button);
        Assert.Equal(0, f.RefCount);
        Assert.Null(button.GetComponent<EventListener>()!.onPress);
    }

    [Fact]
    public void RemoveClick_empties_the_slot_of_an_object_that_never_had_a_script_handler()
    {
        var b = Behaviour();
        var button = _s.Child(b.SceneObject, "Btn");
        bool called = false;
        EventListener.Get(button).onClick = _ => called = true;
        b.RemoveClick(button);
        Click(button);
        Assert.False(called);
    }

    [Fact]
    public void Destruction_releases_every_handle_once_including_those_of_objects_destroyed_earlier()
    {
        var b = Behaviour("LoginView");
        var early = _s.Child(_s.ViewCamera, "Early");
        var late = _s.Child(b.SceneObject, "Late");
        var f1 = _s.Function("function() end");
        var f2 = _s.Function("function() end");
        var f3 = _s.Function("function() end");
        var shared = _s.Function("function() end");
        b.AddClick(early, f1);
        b.AddPress(early, f2);
        b.AddClick(late, f3);
        b.AddPress(late, shared);
        shared.AddRef();   // someone else keeps a reference too
        early.DestroyImmediate();
        b.SceneObject.Destroy();
        _s.Step();
        Assert.Equal((0, 0, 0, 1), (f1.RefCount, f2.RefCount, f3.RefCount, shared.RefCount));
        Assert.Contains("LoginView.OnDestroy", _s.ScriptLog());
    }

    [Fact]
    public void ClearClick_releases_the_handles_and_leaves_the_slots_with_dead_handles()
    {
        var b = Behaviour();
        var button = _s.Child(b.SceneObject, "Btn");
        var f = _s.Function("function() log('click') end");
        b.AddClick(button, f);
        b.ClearClick();
        Assert.Equal(0, f.RefCount);
        Assert.NotNull(button.GetComponent<EventListener>()!.onClick);
        Click(button);
        Assert.Equal("", _s.ScriptLog());
    }

    // A bitmap font whose glyphs are 10 units wide, so a link's place on the label is known.
    private static FontAsset GridFont()
    {
        var fnt = new System.Text.StringBuilder("info face=\"G\" size=10\ncommon lineHeight=12 base=9 scaleW=64 scaleH=64 pages=1\npage id=0 file=\"g.png\"\n");
        for (int c = 32; c < 127; c++) fnt.Append($"char id={c} x=0 y=0 width=8 height=9 xoffset=0 yoffset=0 xadvance=10 page=0\n");
        return new FontAsset("G", System.Text.Encoding.UTF8.GetBytes(fnt.ToString()), true, new Texture2D(64, 64));
    }

    [Theory]
    [InlineData(55f, "home")]   // over "HOME"
    [InlineData(5f, null)]      // over "go "
    public void A_label_link_click_reaches_the_handler_only_over_a_link(float x, string? expected)
    {
        var b = Behaviour();
        var labelObject = _s.Child(_s.ViewCamera, "Link");
        labelObject.Layer = 5;
        var label = labelObject.AddComponent<Label>();
        label.BitmapFont = GridFont();
        label.FontSize = 10;
        label.Pivot = Pivot.TopLeft;
        label.SetDimensions(400, 40);
        label.Text = "go [url=home]HOME[/url] now";
        var collider = labelObject.AddComponent<BoxCollider>();
        collider.ResizeToWidget();
        b.AddLabelUrlClick(labelObject, _s.Function("function(go, link) log(go.Name .. '>' .. link) end"));

        // The widget root maps one unit to one screen pixel, with the screen centre at the origin.
        var at = new Vector2(640 + x, 360 - 5);
        _s.World.Input.ReportMouse(at, 1);
        _s.Step();
        _s.World.Input.ReportMouse(at, 0);
        _s.Step();
        Assert.Equal(expected is null ? "" : "Link>" + expected, _s.ScriptLog());
    }

    [Fact]
    public void A_link_handler_on_an_object_without_a_label_is_ignored_and_released()
    {
        var b = Behaviour();
        var plain = _s.Child(b.SceneObject, "Plain");
        var f = _s.Function("function() end");
        b.AddLabelUrlClick(plain, f);
        Assert.Equal(0, f.RefCount);
        Assert.Null(plain.GetComponent<EventListener>());
    }
}
