using System.Numerics;
using Framework;
using Orchard.Engine;
using Orchard.Shell.Tests.Net;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Views;

public class ViewManagerTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithLua().WithLayerCameras();

    public ViewManagerTests()
    {
        _s.Run("""
            LOG = {}
            function log(s) LOG[#LOG + 1] = s .. "@" .. Engine.Time.FrameCount end
            LobbyView = {
              Awake = function(go) log("Awake:" .. go.Name) end,
              Start = function() log("Start") end,
              OnDestroy = function() log("OnDestroy") end,
            }
            function onView(go) log("func:" .. go.Name) end
            """);
    }

    public void Dispose() => _s.Dispose();

    private int Frame => _s.World.Time.FrameCount;

    private static int At(string entry) => int.Parse(entry[(entry.IndexOf('@') + 1)..]);

    [Fact]
    public void A_new_screen_sees_Awake_then_the_callback_at_the_end_of_its_creation_frame_then_Start_next_frame()
    {
        _s.Template("LobbyView", layer: 2);
        var func = _s.State.GetFunction("onView")!;
        _s.Views.CreateView("LobbyView", func);
        Assert.Equal("", _s.ScriptLog());
        _s.Step(6);

        var log = _s.ScriptLog().Split(',');
        Assert.Equal(new[] { "Awake:LobbyView", "func:LobbyView", "Start" }, log.Select(e => e[..e.IndexOf('@')]));
        Assert.Equal(At(log[0]), At(log[1]));
        Assert.Equal(At(log[0]) + 1, At(log[2]));
        Assert.Equal(0, func.RefCount);

        var screen = _s.ViewCamera.Transform.Find("LobbyView")!.SceneObject;
        Assert.Equal(_s.ViewCamera.Layer, screen.Layer);
        Assert.Equal(Vector3.One, screen.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, screen.Transform.LocalPosition);
        Assert.Single(screen.GetComponents<LuaBehaviour>());
    }

    [Fact]
    public void An_existing_screen_is_reused_even_while_inactive_and_is_not_reactivated()
    {
        _s.Template("LobbyView");
        _s.Views.CreateView("LobbyView", _s.State.GetFunction("onView"));
        _s.Step(6);
        var screen = _s.ViewCamera.Transform.Find("LobbyView")!.SceneObject;
        _s.Views.CloseView(screen, false);
        Assert.False(screen.ActiveSelf);

        _s.Run("LOG = {}");
        var again = _s.State.GetFunction("onView")!;
        int asked = Frame;
        _s.Views.CreateView("LobbyView", again);
        _s.Step(4);

        var log = _s.ScriptLog().Split(',');
        Assert.Single(log);
        Assert.StartsWith("func:LobbyView", log[0]);
        Assert.Equal(asked + 1, At(log[0]));   // handed back at the end of the next frame, no load
        Assert.Single(_s.ViewCamera.Transform.Children);
        Assert.False(screen.ActiveSelf);
        Assert.Equal(0, again.RefCount);
    }

    [Fact]
    public void A_screen_destroyed_and_reopened_in_the_same_frame_is_created_anew()
    {
        _s.Template("LobbyView");
        _s.Views.CreateView("LobbyView", null);
        _s.Step(6);
        var old = _s.ViewCamera.Transform.Find("LobbyView")!.SceneObject;
        _s.Run("LOG = {} function keep(go) kept = go end");

        _s.Views.CloseView(old, true);
        _s.Views.CreateView("LobbyView", _s.State.GetFunction("keep"));
        _s.Step(6);

        Assert.True(old.IsDestroyed);
        var screen = Assert.Single(_s.ViewCamera.Transform.Children).SceneObject;
        Assert.NotSame(old, screen);
        Assert.Same(screen, _s.State.GetGlobal<SceneObject>("kept"));
        Assert.Equal(new[] { "OnDestroy", "Awake:LobbyView", "Start" }, _s.ScriptLog().Split(',').Select(e => e[..e.IndexOf('@')]));
    }

    [Fact]
    public void Two_creations_in_one_frame_both_create_a_copy()
    {
        _s.Template("LobbyView");
        _s.Views.CreateView("LobbyView", null);
        _s.Views.CreateView("LobbyView", null);
        _s.Step(6);
        Assert.Equal(2, _s.ViewCamera.Transform.Children.Count(c => c.SceneObject.Name == "LobbyView"));
        Assert.Equal(2, _s.ScriptLog().Split(',').Count(e => e.StartsWith("Awake")));
    }

    [Theory]
    [InlineData("CameraFrame")]
    [InlineData("CameraScene")]
    [InlineData("CameraTips")]
    [InlineData("CameraPortrait")]
    public void Each_layer_operation_creates_under_its_own_layer(string tag)
    {
        _s.Template("LobbyView");
        Action<string, Orchard.Lua.LuaFunction?> create = tag switch
        {
            "CameraFrame" => _s.Views.CreateFrame,
            "CameraScene" => _s.Views.CreateView,
            "CameraTips" => _s.Views.CreateBox,
            _ => _s.Views.CreatePortrait,
        };
        create("LobbyView", null);
        _s.Step(6);
        var layer = _s.World.Scenes.FindWithTag(tag)!;
        Assert.NotNull(layer.Transform.Find("LobbyView"));
        Assert.Same(layer.Transform, tag switch
        {
            "CameraFrame" => _s.Views.frame,
            "CameraScene" => _s.Views.view,
            "CameraTips" => _s.Views.box,
            _ => _s.Views.portrait,
        });
    }

    [Fact]
    public void A_missing_template_or_layer_never_calls_back_and_releases_the_callback()
    {
        using var logs = new LogCapture();
        var noTemplate = _s.State.GetFunction("onView")!;
        _s.Views.CreateView("Nowhere", noTemplate);
        var parent = _s.Child(_s.ViewCamera, "Holder");
        _s.Views.CreatePrefabAynsc("Nowhere", parent, noTemplate.AddRef());
        _s.PortraitCamera.DestroyImmediate();
        _s.Template("LobbyView");
        _s.Views.CreatePortrait("LobbyView", noTemplate.AddRef());
        _s.Step(6);

        Assert.Equal("", _s.ScriptLog());
        Assert.Equal(0, noTemplate.RefCount);
        Assert.Null(_s.Views.portrait);
        Assert.Contains(logs.Lines, l => l.Type is LogType.Error or LogType.Exception && l.Message.Contains("CameraPortrait"));
    }

    [Fact]
    public void CreatePrefab_copies_at_once_without_a_script_component_and_reports_failures()
    {
        using var logs = new LogCapture();
        var t = _s.Template("Coin", layer: 3);
        _s.Child(t, "Face");
        var parent = _s.Child(_s.ViewCamera, "Holder");
        var copy = _s.Views.CreatePrefab("Coin", parent)!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(("Coin", 3), (copy.Name, copy.Layer));
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.NotNull(copy.Transform.Find("Face"));
        Assert.Null(copy.GetComponent<LuaBehaviour>());
        Assert.Equal("", _s.ScriptLog());

        bool debug = AppConfig.IsDebug;
        AppConfig.IsDebug = true;
        try
        {
            Assert.Null(_s.Views.CreatePrefab("Missing", parent));
            Assert.Null(_s.Views.CreatePrefab("Coin", null));
        }
        finally { AppConfig.IsDebug = debug; }
        Assert.Contains(logs.Lines, l => l.Message.StartsWith("Cannot load:Missing, msg:"));
        Assert.Contains(logs.Lines, l => l.Message.StartsWith("Cannot load:Coin, msg:"));
    }

    [Fact]
    public void CloseView_destroys_or_deactivates()
    {
        var a = _s.Child(_s.ViewCamera, "A");
        var b = _s.Child(_s.ViewCamera, "B");
        _s.Views.CloseView(a, true);
        _s.Views.CloseView(b, false);
        _s.Views.CloseView(null, true);
        _s.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        Assert.False(b.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720, true, 1280, 720)]
    [InlineData(1280, 720, false, 720, 1280)]
    [InlineData(1920, 1080, false, 1080, 1920)]
    public void SetSize_stores_the_landscape_size_and_swaps_it_for_portrait(int w, int h, bool landscape, int rootW, int rootH)
    {
        _s.Views.SetSize(w, h, landscape);
        Assert.Equal((rootW, rootH), (_s.WidgetRoot.ManualWidth, _s.WidgetRoot.ManualHeight));
        _s.Views.IsScreenLandscapeSize(!landscape);
        Assert.Equal((rootH, rootW), (_s.WidgetRoot.ManualWidth, _s.WidgetRoot.ManualHeight));
    }

    [Fact]
    public void SetViewActive_switches_the_view_layer_camera()
    {
        var camera = _s.ViewCamera.GetComponent<Camera>()!;
        _s.Views.SetViewActive(false);
        Assert.False(camera.Enabled);
        _s.Views.SetViewActive(true);
        Assert.True(camera.Enabled);
    }

    [Fact]
    public void SetViewEvent_false_blocks_input_for_two_and_a_half_seconds()
    {
        var events = _s.ViewCamera.GetComponent<UiCamera>()!;
        _s.Views.SetViewEvent(false);
        Assert.Equal(0, events.EventReceiverMask);
        _s.Step(9, 0.25);   // 2.25 s
        Assert.Equal(0, events.EventReceiverMask);
        _s.Step(2, 0.25);   // 2.75 s
        Assert.Equal(32, events.EventReceiverMask);
    }

    [Fact]
    public void SetViewEvent_true_restores_at_once_and_a_pending_restore_still_fires()
    {
        var events = _s.ViewCamera.GetComponent<UiCamera>()!;
        _s.Views.SetViewEvent(false);
        _s.Step(4, 0.25);   // 1 s
        _s.Views.SetViewEvent(true);
        Assert.Equal(32, events.EventReceiverMask);
        _s.Step(4, 0.25);   // 2 s
        _s.Views.SetViewEvent(false);
        Assert.Equal(0, events.EventReceiverMask);
        _s.Step(3, 0.25);   // 2.75 s: the first call's restore ends the second block early
        Assert.Equal(32, events.EventReceiverMask);
    }

    [Fact]
    public void Scripts_open_a_screen_and_bind_its_button_through_the_exported_api()
    {
        var t = _s.Template("LobbyView");
        _s.Child(t, "Btn");
        _s.Run("""
            Extension.XUtils.GetViewManager():CreateView("LobbyView", function(go) log("opened:" .. go.Name) end)
            """);
        _s.Step(6);
        var screen = _s.ViewCamera.Transform.Find("LobbyView")!.SceneObject;
        var behaviour = screen.GetComponent<LuaBehaviour>()!;
        _s.State.SetGlobal("lb", behaviour);
        _s.State.SetGlobal("btn", screen.Transform.Find("Btn")!.SceneObject);
        _s.Run("lb:AddClick(btn, function(go) log('clicked:' .. go.Name) end) lb:AddClick(btn, function(go) log('second:' .. go.Name) end)");
        ((IClickHandler)screen.Transform.Find("Btn")!.SceneObject.GetComponent<EventListener>()!).OnClick();
        var log = _s.ScriptLog().Split(',').Select(e => e[..e.IndexOf('@')]);
        Assert.Equal(new[] { "Awake:LobbyView", "opened:LobbyView", "Start", "second:Btn" }, log);
        Assert.Equal(1, behaviour.ClickCount);
        _s.Run("lb.luaModule = 'Other'");
        Assert.Equal("Other", behaviour.moduleName);
    }
}
