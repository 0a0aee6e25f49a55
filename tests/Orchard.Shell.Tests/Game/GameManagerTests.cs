using Framework;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Game;

public class GameManagerTests : IDisposable
{
    private readonly TestScene _g = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Game).WithLua().WithLayerCameras().WithGameScene().Stepped();
    private readonly LogCapture _log;

    public GameManagerTests()
    {
        _log = new LogCapture(_g.World);
        _g.Run("""
            LOG = {}
            function log(s) LOG[#LOG + 1] = s end
            Slots = { Awake = function(go) log("Awake:" .. go.Name) end }
            """);
    }

    public void Dispose()
    {
        _log.Dispose();
        _g.Dispose();
    }

    private ScreenInfo Screen => _g.World.Screen;
    private Camera ViewCamera => _g.ViewCamera.GetComponent<Camera>()!;
    private int GameScenes => _g.World.Scenes.LoadedScenes.Count(s => s.BuildIndex == GameManager.GameSceneIndex);

    private void Enter(string name = "Slots", string? callback = "function(root) log('func:' .. root.Name .. ':' .. root.Transform.Parent.Name) end", int status = 2)
    {
        _g.Game.EnterGame(name, callback is null ? null : _g.Function(callback), status);
        _g.Frames.StepUntil(() => _g.Game.gameRoot is not null, 10);
        _g.Step(3);
    }

    public static TheoryData<ScreenOrientation, int, int, int, ScreenOrientation, int, int> Statuses => new()
    {
        // held at, status -> design width, height, orientation, screen width, height
        { ScreenOrientation.LandscapeLeft, 1, 720, 1280, ScreenOrientation.LandscapeLeft, 1280, 720 },
        { ScreenOrientation.LandscapeLeft, 2, 1280, 720, ScreenOrientation.LandscapeLeft, 1280, 720 },
        { ScreenOrientation.LandscapeLeft, 3, 720, 1280, ScreenOrientation.Portrait, 720, 1280 },
        { ScreenOrientation.LandscapeRight, 3, 720, 1280, ScreenOrientation.Portrait, 720, 1280 },
        { ScreenOrientation.LandscapeLeft, 4, 1280, 720, ScreenOrientation.LandscapeLeft, 1280, 720 },
        { ScreenOrientation.Portrait, 4, 1280, 720, ScreenOrientation.LandscapeLeft, 1280, 720 },
        { ScreenOrientation.LandscapeRight, 9, 1280, 720, ScreenOrientation.LandscapeRight, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void The_status_sets_the_design_size_and_the_orientation(ScreenOrientation heldAt, int status, int designW, int designH, ScreenOrientation orientation, int screenW, int screenH)
    {
        _g.Template("Slots");
        Screen.Orientation = heldAt;
        _g.Step(2);
        _g.Game.RotateScreenOrientation(Screen.IsLandscape, 0);   // remember where it is held
        Enter(status: status);

        var ui = _g.Game.gameScene!.GetComponent<UiRoot>()!;
        Assert.Equal((designW, designH), (ui.ManualWidth, ui.ManualHeight));
        Assert.Equal(orientation, Screen.Orientation);
        Assert.Equal((screenW, screenH), (Screen.Width, Screen.Height));
        Assert.Equal("Awake:Slots,func:Slots:GameCamera", _g.ScriptLog());
    }

    [Fact]
    public void Entering_calls_back_once_after_Awake_with_the_lobby_view_off_and_leaving_unloads_before_its_callback()
    {
        _g.Template("Slots");
        var enter = _g.Function("function(root) log('func:' .. root.Name .. ':' .. root.Transform.Parent.Name) end");
        _g.Game.EnterGame("Slots", enter, 2);
        Assert.True(ViewCamera.Enabled);
        Assert.Equal(ScreenInfo.NeverSleep, Screen.SleepTimeout);
        _g.Step(10);

        Assert.Equal("Awake:Slots,func:Slots:GameCamera", _g.ScriptLog());
        Assert.Equal(0, enter.RefCount);
        Assert.False(ViewCamera.Enabled);
        var root = _g.Game.gameRoot!.Find("Slots")!.SceneObject;
        Assert.Equal((System.Numerics.Vector3.One, System.Numerics.Vector3.Zero), (root.Transform.LocalScale, root.Transform.LocalPosition));
        Assert.Single(root.GetComponents<LuaBehaviour>());

        _g.Run("LOG = {}");
        var exit = _g.Function("function() log('left:' .. tostring(Extension.XUtils.GetGameManager().gameRoot == nil)) end");
        _g.Game.ExitGame(exit);
        Assert.True(ViewCamera.Enabled);
        Assert.Equal(ScreenInfo.SystemSetting, Screen.SleepTimeout);
        _g.Step(5);
        Assert.Equal("left:true", _g.ScriptLog());
        Assert.True(root.IsDestroyed);
        Assert.Equal(0, GameScenes);
        Assert.Equal(0, exit.RefCount);
    }

    [Fact]
    public void A_missing_root_template_leaves_the_scene_loaded_and_the_lobby_on_and_calls_nothing()
    {
        var enter = _g.Function("function() log('func') end");
        _g.Game.EnterGame("NoSuchGame", enter, 2);
        _g.Step(10);
        Assert.Equal("", _g.ScriptLog());
        Assert.Equal(1, GameScenes);
        Assert.True(ViewCamera.Enabled);
        Assert.Equal(0, enter.RefCount);
    }

    [Fact]
    public void Two_games_load_two_copies_and_leaving_unloads_the_oldest_first()
    {
        _g.Template("Slots");
        Enter();
        var first = _g.Game.gameRoot!;
        Enter();
        Assert.Equal(2, GameScenes);
        Assert.Same(first, _g.Game.gameRoot);   // the oldest copy's camera holds both roots
        Assert.Equal(2, first.ChildCount);

        _g.Game.ExitGame(null);
        _g.Step(3);
        Assert.True(first.IsDestroyed);
        var second = _g.Game.gameRoot!;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.ChildCount);

        _g.Game.ExitGame(null);
        _g.Step(3);
        Assert.Null(_g.Game.gameRoot);
        // With no game left, the callback still waits for the frame where an unload would end.
        var late = _g.Function("function() log('next frame') end");
        _g.Game.ExitGame(late);
        Assert.Equal("Awake:Slots,func:Slots:GameCamera,Awake:Slots,func:Slots:GameCamera", _g.ScriptLog());
        _g.Step();
        Assert.Equal("Awake:Slots,func:Slots:GameCamera,Awake:Slots,func:Slots:GameCamera,next frame", _g.ScriptLog());
        Assert.Equal(0, late.RefCount);
        Assert.Contains(_log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("ExitGame"));
    }

    [Fact]
    public void CreateView_answers_an_existing_child_in_the_same_frame_and_makes_a_new_one_over_frames()
    {
        _g.Template("Slots");
        _g.Template("Paytable");
        _g.Run("Paytable = { Awake = function(go) log('Awake:' .. go.Name) end }");
        Enter();
        _g.Run("LOG = {}");

        var again = _g.Function("function(go) log('again:' .. go.Name) end");
        _g.Game.CreateView("Slots", again);
        Assert.Equal("again:Slots", _g.ScriptLog());
        Assert.Equal(0, again.RefCount);

        var made = _g.Function("function(go) log('made:' .. go.Name) end");
        _g.Game.CreateView("Paytable", made);
        _g.Step(4);
        Assert.Equal("again:Slots,Awake:Paytable,made:Paytable", _g.ScriptLog());
        Assert.Same(_g.Game.gameRoot, _g.Game.gameRoot!.Find("Paytable")!.Parent);
        Assert.Equal(0, made.RefCount);
    }

    [Fact]
    public void CreateView_without_a_game_scene_logs_an_error_and_lets_go_of_the_callback()
    {
        _g.Template("Paytable");
        var func = _g.Function("function() log('func') end");
        _g.Game.CreateView("Paytable", func);
        _g.Step(4);
        Assert.Equal("", _g.ScriptLog());
        Assert.Equal(0, func.RefCount);
        Assert.Contains(_log.Errors, e => e.Contains("Paytable"));
    }

    public static TheoryData<ScreenOrientation, ScreenOrientation, bool, int, ScreenOrientation, bool, ScreenOrientation> Rotations => new()
    {
        // current, last, landscape?, wait -> orientation now, landscape allowed, after the wait
        { ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft, true, 3, ScreenOrientation.LandscapeRight, true, ScreenOrientation.LandscapeRight },
        { ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, false, 0, ScreenOrientation.Portrait, false, ScreenOrientation.Portrait },
        { ScreenOrientation.Portrait, ScreenOrientation.LandscapeRight, true, 0, ScreenOrientation.LandscapeRight, true, ScreenOrientation.LandscapeRight },
        { ScreenOrientation.Portrait, ScreenOrientation.Portrait, true, 2, ScreenOrientation.LandscapeLeft, true, ScreenOrientation.AutoRotation },
        { ScreenOrientation.LandscapeLeft, ScreenOrientation.PortraitUpsideDown, false, 1, ScreenOrientation.PortraitUpsideDown, false, ScreenOrientation.AutoRotation },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void RotateScreenOrientation_turns_to_the_last_fitting_side_and_allows_rotation_after_the_wait(
        ScreenOrientation current, ScreenOrientation last, bool landscape, int wait, ScreenOrientation now, bool landscapeAllowed, ScreenOrientation afterWait)
    {
        Screen.Orientation = last;
        _g.Game.RotateScreenOrientation(last is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight, 0);
        Screen.Orientation = current;
        Screen.AutorotateToPortrait = Screen.AutorotateToLandscapeLeft = true;
        _g.Step();

        _g.Game.RotateScreenOrientation(landscape, wait);
        Assert.Equal(now, Screen.Orientation);
        bool changed = current != now;
        if (changed)
        {
            Assert.Equal((landscapeAllowed, landscapeAllowed, false, false),
                (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown));
            Assert.Equal(last, _g.Game.LastOrientation);
        }
        else Assert.Equal(current, _g.Game.LastOrientation);

        _g.World.Time.TimeScale = 0.5f;   // the wait is in game time
        _g.Step(Math.Max(0, wait * 60 * 2 - 2));
        Assert.Equal(now, Screen.RequestedOrientation);
        _g.Step(4);
        Assert.Equal(afterWait, Screen.RequestedOrientation);
    }

    [Fact]
    public void Destroying_the_manager_turns_the_screen_to_landscape_left()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        _g.Game.RotateScreenOrientation(true, 5);
        _g.World.DestroyImmediate(_g.Game);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        _g.Step(400);   // the pending switch to automatic rotation died with the manager
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.RequestedOrientation);
    }
}
