// Cooldown overlays, countdown fills and start-to-full fills on a stepped clock: the overlay the
// icon gets, how it uncovers frame by frame, the completion call (once, and a new one installed
// by the call is kept), a host without a sprite, and the fills' values over time.
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Covers three widgets that drive a sprite's fill: a cooldown overlay laid over an icon, a
/// countdown, and a fill that grows to full. For the overlay, Init sets the starting progress and
/// the completion function, OnPlay sets the goal, and frames or OnStop bring it to its end.
/// Completion functions come from Done and write a tag to a Lua log, so a test can see how often
/// and in what order they ran. Their reference counts show when the widget lets go of them.
/// </summary>
public class ProgressOverlayTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithUi().WithLua();
    private readonly Atlas _atlas;

    public ProgressOverlayTests()
    {
        // Has to run before any function from Done is called, since those call the global log
        // defined here.
        _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");
        _atlas = _s.NewAtlas();
    }

    public void Dispose() => _s.Dispose();

    private Sprite Icon(SpriteType kind = SpriteType.Simple)
    {
        // Size, depth, pivot and layer are set to distinct values, so an overlay that matches them
        // must have taken them from the icon.
        var icon = _s.NewSprite("Icon", _atlas, "a", 80, 60, depth: 5);
        icon.Type = kind;
        icon.Pivot = Pivot.BottomLeft;
        icon.SceneObject.Layer = 7;
        return icon;
    }

    private LuaFunction Done(string tag = "done") => _s.Function($"function() log('{tag}') end");

    [Fact]
    public void The_first_frame_covers_the_icon_with_a_dark_radial_copy_of_it()
    {
        var icon = Icon();
        var progress = icon.SceneObject.AddComponent<UIProgressSprite>();
        _s.Step();
        var overlay = icon.Transform.Find(UIProgressSprite._name)!.SceneObject.GetComponent<Sprite>()!;
        Assert.Same(overlay, progress.progressSprite);
        Assert.Equal((_atlas, "a", 80, 60, Pivot.BottomLeft), (overlay.Atlas, overlay.SpriteName, overlay.Width, overlay.Height, overlay.Pivot));
        Assert.Equal((SpriteType.Filled, FillDirection.Radial360, 1f), (overlay.Type, overlay.FillDirection, overlay.FillAmount));
        Assert.Equal(new Color(0, 0, 0, 0.6f), overlay.Color);
        // The two sevens have different sources: the first is the layer set in Icon, the second
        // the icon's depth of 5 plus 2.
        Assert.Equal((7, 7), (overlay.SceneObject.Layer, icon.Depth + 2));
        Assert.Equal(icon.Depth + 2, overlay.Depth);
        Assert.Equal(System.Numerics.Vector3.Zero, overlay.Transform.LocalPosition);
        // Asked again, the same overlay: one child.
        Assert.Same(overlay, progress.progressSprite);
        Assert.Equal(1, icon.Transform.ChildCount);
    }

    /// <summary>
    /// Init and OnPlay must work both before the component's first frame and after it, with the
    /// same count of frames.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_uncover_takes_a_hundred_frames_and_completes_once(bool beforeFirstFrame)
    {
        var icon = Icon();
        var progress = icon.SceneObject.AddComponent<UIProgressSprite>();
        if (!beforeFirstFrame) _s.Step(3);
        var f = Done();
        progress.Init(0f, 2, f);
        progress.OnPlay(1f, false);
        var overlay = progress.progressSprite!;
        Assert.Equal(1f, overlay.FillAmount);
        // The overlay loses a hundredth each frame, so frame 25 leaves 0.75. The loop ends at 99
        // so that the silence before the last frame can be checked apart from the completion.
        for (int frame = 1; frame < 100; frame++)
        {
            _s.Step();
            Assert.Equal(1f - frame / 100f, overlay.FillAmount, 3);
        }
        Assert.Equal("", _s.ScriptLog());
        _s.Step();
        Assert.Equal("done", _s.ScriptLog());
        Assert.False(progress.Enabled);
        Assert.False(overlay.SceneObject.ActiveSelf);
        // The function is released as it completes, which is why the OnStop below has nothing left
        // to call.
        Assert.Equal(0, f.RefCount);
        progress.OnStop();
        _s.Step(5);
        Assert.Equal("done", _s.ScriptLog());
    }

    /// <summary>
    /// At progress 0.3 a Forward overlay still covers 1 - 0.3 = 0.7, while a Backward one covers
    /// 0.3.
    /// </summary>
    [Theory]
    [InlineData(FillType.Forward, 0.7f)]
    [InlineData(FillType.Backward, 0.3f)]
    public void A_jump_draws_at_once_without_animating_or_completing(FillType type, float fill)
    {
        var progress = Icon().SceneObject.AddComponent<UIProgressSprite>();
        progress.type = type;
        progress.Init(0f, 2, Done());
        progress.OnPlay(0.3f, true);
        Assert.Equal(fill, progress.progressSprite!.FillAmount, 4);
        // Longer than the hundred frames of a full uncover, so a jump that animated or completed
        // after all would show.
        _s.Step(150);
        Assert.Equal(fill, progress.progressSprite!.FillAmount, 4);
        Assert.Equal((0.3f, 0.3f), (progress.mProgress, progress.mProgressTo));
        Assert.True(progress.Enabled);
        Assert.Equal("", _s.ScriptLog());
    }

    [Fact]
    public void A_stop_hides_the_overlay_and_fires_the_completion_function()
    {
        var progress = Icon().SceneObject.AddComponent<UIProgressSprite>();
        progress.Init(0.2f, 3, Done());
        progress.OnPlay(0.9f, false);
        _s.Step(10);
        // Ten frames do not get from 0.2 to 0.9, so the completion call comes from the stop
        // itself, not from arriving.
        progress.OnStop();
        Assert.Equal("done", _s.ScriptLog());
        Assert.Equal((0f, 0f, false), (progress.mProgress, progress.mProgressTo, progress.Enabled));
        Assert.False(progress.progressSprite!.SceneObject.ActiveSelf);
        // Init shows it again.
        progress.Init(0.5f, 3, null);
        Assert.True(progress.progressSprite!.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, progress.progressSprite.FillAmount, 4);
    }

    /// <summary>
    /// The first run needs five frames from 0.95 and the second ten from 0.9. The widget has to let
    /// go of the first function before calling it: clearing its field afterwards would drop the one
    /// installed during the call.
    /// </summary>
    [Fact]
    public void A_new_run_started_by_the_completion_call_keeps_its_function()
    {
        var progress = Icon().SceneObject.AddComponent<UIProgressSprite>();
        var reentry = new ScriptReentry(_s);
        var second = Done("second");
        var first = reentry.Calling("first", () =>
        {
            progress.Init(0.9f, 2, second);
            progress.OnPlay(1f, false);
        });
        progress.Init(0.95f, 2, first);
        progress.OnPlay(1f, false);
        _s.Step(5);
        Assert.Equal("first", _s.ScriptLog());
        // The first function is already released and the second is held once, though its run began
        // inside the first one's call.
        Assert.Equal((0, 1), (first.RefCount, second.RefCount));
        Assert.True(progress.Enabled);
        _s.Step(10);
        Assert.Equal("first,second", _s.ScriptLog());
        Assert.Equal(0, second.RefCount);
    }

    [Fact]
    public void The_completion_function_is_released_when_replaced_and_when_the_widget_goes()
    {
        var progress = Icon().SceneObject.AddComponent<UIProgressSprite>();
        var a = Done("a");
        var b = Done("b");
        progress.Init(0f, 2, a);
        progress.Init(0f, 2, b);
        Assert.Equal((0, 1), (a.RefCount, b.RefCount));
        // Destroying the widget releases the pending function without calling it, unlike OnStop.
        progress.Destroy();
        _s.Step();
        Assert.Equal(0, b.RefCount);
        Assert.Equal("", _s.ScriptLog());
    }

    [Fact]
    public void Without_a_sprite_it_warns_once_and_stays_off()
    {
        var o = _s.Child("NoIcon");
        var progress = o.AddComponent<UIProgressSprite>();
        var f = Done();
        progress.Init(0f, 2, f);
        progress.OnPlay(1f, false);
        // More frames than a full uncover takes, to show that the run neither completes nor
        // repeats its warning.
        _s.Step(120);
        Assert.False(progress.Enabled);
        Assert.Null(progress.progressSprite);
        Assert.Equal(0, o.Transform.ChildCount);
        Assert.Single(_s.Log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("UIProgressSprite"));
        Assert.Empty(_s.Log.Failures);
        // An explicit stop still tells the script.
        progress.OnStop();
        Assert.Equal("done", _s.ScriptLog());
        Assert.Equal(0, f.RefCount);
    }

    [Theory]
    [InlineData(SpriteType.Simple, 0)]
    [InlineData(SpriteType.Sliced, 1)]
    [InlineData(SpriteType.Filled, 1)]
    public void A_host_of_another_kind_only_warns(SpriteType kind, int warnings)
    {
        var progress = Icon(kind).SceneObject.AddComponent<UIProgressSprite>();
        _s.Step();
        Assert.Equal(warnings, _s.Log.Lines.Count(l => l.Type == LogType.Warning && l.Message == $"Progress of sprite with type {kind} not supported!"));
        // An unsupported type brings a warning, yet the overlay is still made.
        Assert.NotNull(progress.progressSprite);
    }

    // ---- countdown fill ----

    private (Sprite, UISpriteFill) Countdown(FillType type)
    {
        var icon = Icon(SpriteType.Filled);
        var fill = icon.SceneObject.AddComponent<UISpriteFill>();
        fill.type = type;
        return (icon, fill);
    }

    /// <summary>
    /// Fifty frames of 0.02 are half of the two seconds. The 52 that follow go two past the end,
    /// which leaves room for rounding and shows the value stopping at exactly 0.
    /// </summary>
    [Theory]
    [InlineData(FillType.Backward, 1f, 0.5f, 0f)]
    [InlineData(FillType.Forward, 0f, 0.5f, 1f)]
    public void A_countdown_fills_or_empties_over_its_seconds(FillType type, float atStart, float atHalf, float atEnd)
    {
        var (icon, fill) = Countdown(type);
        fill.Play(2f);
        Assert.Equal(atStart, icon.FillAmount, 4);
        _s.Step(50, 0.02);
        Assert.Equal(atHalf, icon.FillAmount, 3);
        _s.Step(52, 0.02);
        Assert.Equal(0f, fill.curValue);
        Assert.Equal(atEnd, icon.FillAmount, 3);
        // A countdown that runs out leaves the widget visible; one started with no time hides it,
        // as the next test shows.
        Assert.Equal(1f, icon.Alpha);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_countdown_of_no_time_stops_and_hides_the_widget(float seconds)
    {
        var (icon, fill) = Countdown(FillType.Backward);
        fill.Play(3f);
        _s.Step(10);
        fill.Play(seconds);
        // A time of zero or less ends the running countdown at once, with a maximum of 1 and a
        // current value of 0, which reads as empty.
        Assert.Equal((1f, 0f), (fill.maxValue, fill.curValue));
        Assert.Equal(0f, icon.Alpha);
        Assert.Equal(0f, icon.FillAmount);
        // A later countdown runs but does not bring the widget back.
        fill.Play(1f);
        Assert.Equal(1f, icon.FillAmount);
        Assert.Equal(0f, icon.Alpha);
    }

    [Fact]
    public void A_countdown_set_to_play_on_enable_starts_each_time_it_is_enabled()
    {
        var icon = _s.NewSprite("Timer", _atlas, "a", 40, 40);
        icon.Type = SpriteType.Filled;
        // The object is inactive while the fields are set, because playOnAwake acts on enabling.
        // On an active object that moment would pass before the fields had their values.
        icon.SceneObject.SetActive(false);
        var fill = icon.SceneObject.AddComponent<UISpriteFill>();
        fill.type = FillType.Backward;
        fill.playOnAwake = true;
        fill.playDurationOnAwake = 1f;
        icon.SceneObject.SetActive(true);
        Assert.Equal((1f, 1f), (fill.maxValue, fill.curValue));
        _s.Step(30);
        Assert.Equal(0.5f, icon.FillAmount, 2);
        fill.Enabled = false;
        fill.Enabled = true;
        Assert.Equal(1f, icon.FillAmount);
    }

    // ---- fill to full ----

    [Theory]
    [InlineData(0.2f, 1f, 0.6f)]
    [InlineData(0f, 2f, 0.25f)]
    [InlineData(1.5f, 1f, 0.5f)]  // a start of 1 or more starts from empty
    public void A_fill_to_full_grows_evenly_from_its_start(float start, float seconds, float atHalfSecond)
    {
        var icon = Icon(SpriteType.Filled);
        var fill = icon.SceneObject.AddComponent<UISpriteFillAmount>();
        fill.StartFillAmountAnim(start, seconds);
        // These 25 frames are half a second: from 0.2 over one second the fill gains half of the
        // missing 0.8 and stands at 0.6.
        _s.Step(25, 0.02);
        Assert.Equal(atHalfSecond, icon.FillAmount, 3);
        // Completes seconds * 50 frames and adds one for rounding; for one second that is 26 more,
        // 51 in all.
        _s.Step((int)(seconds * 50) - 25 + 1, 0.02);
        Assert.Equal(1f, icon.FillAmount);
        // The finished component goes on writing the full amount, so a value set from outside
        // lasts until the next frame.
        icon.FillAmount = 0.4f;
        _s.Step();
        Assert.Equal(1f, icon.FillAmount);
    }

    [Fact]
    public void A_fill_to_full_without_time_is_full_next_frame_and_a_shown_one_fills_from_empty()
    {
        var icon = Icon(SpriteType.Filled);
        var fill = icon.SceneObject.AddComponent<UISpriteFillAmount>();
        // Without a call to start it, the fill runs from empty over one second, so 30 frames of
        // 0.02 give 0.6.
        _s.Step(30, 0.02);
        Assert.Equal(0.6f, icon.FillAmount, 3);
        fill.StartFillAmountAnim(0.1f, 0f);
        _s.Step();
        Assert.Equal(1f, icon.FillAmount);
    }
}
