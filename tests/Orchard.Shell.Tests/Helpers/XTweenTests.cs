// Tween helpers as scripts call them: window motions, shakes, fades, kills, completion callbacks
// and the overloads that share an argument count, driven frame by frame through the script host.
using System.Numerics;
using Extension;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

/// <summary>
/// Checks Extension.XTween's motions by calling them from Lua and stepping the scene in frames of
/// Dt. Obj creates an object and publishes it as a Lua global of the same name, Counter defines the
/// callback f that counts into calls, Seconds advances time and Calls reads the count. Most tests
/// follow that order: object, script, time, then state and count. The leak tests also take a
/// baseline of live function handles before any callback is passed, and compare it after stepping
/// and a full Lua collection.
/// </summary>
public sealed class XTweenTests : IDisposable
{
    private const double Dt = 0.02;
    private readonly TestScene _s = TestScene.Create().WithLua().WithTweens();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The name serves as scene name and Lua global alike, so it must be a valid Lua identifier.
    /// Passing widget: false gives an object without alpha or colour, which is what the
    /// missing-part tests need.
    /// </summary>
    private SceneObject Obj(string name = "go", bool widget = true)
    {
        var go = _s.NewObject(name);
        if (widget) go.AddComponent<PlainWidget>();
        _s.SetGlobal(name, go);
        return go;
    }

    /// <summary>
    /// Rounds to whole frames: 0.5 s is 25 steps, while 0.25 s is 12.5 and becomes 12, or 0.24 s.
    /// Checks at such times need some tolerance.
    /// </summary>
    private void Seconds(double seconds) => _s.Step((int)Math.Round(seconds / Dt), Dt);

    /// <summary>
    /// The "or 0" makes a counter that no script has set read as zero instead of failing on nil.
    /// </summary>
    private int Calls(string counter = "calls") => _s.Eval<int>($"return {counter} or 0");

    /// <summary>
    /// Ends with a separator so that a call can be appended directly. Running it again sets the
    /// count back to zero.
    /// </summary>
    private const string Counter = "calls = 0; function f() calls = calls + 1 end; ";

    [Fact]
    public void CloseWindow_on_no_object_calls_its_function_at_once_and_only_once()
    {
        _s.Run(Counter + "Extension.XTween.CloseWindow(nil, 0.5, f)");
        // Checked before any frame: with nothing to animate, the callback runs inside the call
        // itself.
        Assert.Equal(1, Calls());
        Seconds(1);
        Assert.Equal(1, Calls());
    }

    [Fact]
    public void ShowWindow_overshoots_scale_one_and_ends_open_and_opaque()
    {
        var go = Obj();
        go.Transform.LocalScale = new Vector3(0.3f);
        go.GetComponent<Widget>()!.Alpha = 0f;
        _s.Run(Counter + "Extension.XTween.ShowWindow(go, 0.5, f)");
        float peak = 0;
        // Sampled on each frame because the overshoot is over by the end. 30 frames are 0.6 s,
        // which covers the 0.5 s motion.
        for (int i = 0; i < 30; i++)
        {
            _s.Step(1, Dt);
            peak = Math.Max(peak, go.Transform.LocalScale.X);
        }
        Assert.True(peak > 1.01f, $"peak scale {peak}");
        // Compared exactly, so the motion must finish on its target and not merely near it.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(1f, go.GetComponent<Widget>()!.Alpha);
        Assert.Equal(1, Calls());
    }

    [Fact]
    public void CloseWindow_shrinks_and_fades_but_leaves_the_object_active()
    {
        var go = Obj();
        _s.Run(Counter + "Extension.XTween.CloseWindow(go, 0.4, f)");
        Seconds(0.6);
        // The closed scale is 0.3 and not zero, the same scale from which the ShowWindow test
        // starts.
        Assert.Equal(new Vector3(0.3f), go.Transform.LocalScale);
        Assert.Equal(0f, go.GetComponent<Widget>()!.Alpha, 4);
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal(1, Calls());
    }

    [Fact]
    public void Window_motions_without_a_widget_animate_the_scale_alone()
    {
        var go = Obj(widget: false);
        go.Transform.LocalScale = new Vector3(0.5f);
        _s.Run(Counter + "Extension.XTween.ShowWindow(go, 0.2, f)");
        Seconds(0.4);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // The callback must not depend on the fade, as there is no widget to fade here.
        Assert.Equal(1, Calls());
    }

    [Fact]
    public void ShakeRotation_leaves_the_object_unrotated_in_the_world_even_when_it_started_turned()
    {
        var parent = _s.NewObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        var go = Obj();
        go.Transform.SetParent(parent.Transform, false);
        // With the parent at 20 degrees this starts at 65 in the world. Ending unrotated in the
        // world means a local angle of -20, not a return to the starting 45.
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        _s.Run(Counter + "Extension.XTween.ShakeRotation(go, 0.3, f)");
        Seconds(0.15);
        Assert.Equal(0, Calls());
        Seconds(0.3);
        var q = go.Transform.Rotation;
        // Uses the absolute W because q and -q are the same rotation; a value near 1 means no
        // rotation at all.
        Assert.True(Math.Abs(Math.Abs(q.W) - 1f) < 1e-5f, $"world rotation {go.Transform.EulerAngles}");
        Assert.Equal(1, Calls());
    }

    [Fact]
    public void ShakePosition_returns_exactly_to_the_position_at_the_call()
    {
        var go = Obj();
        var start = new Vector3(12.3f, -4.56f, 7f);
        go.Transform.LocalPosition = start;
        _s.Run("Extension.XTween.ShakePosition(go, 0.3, Vector3.New(40, 40, 0))");
        // Without this flag a shake that did nothing would also pass the final comparison.
        bool moved = false;
        for (int i = 0; i < 25; i++)
        {
            _s.Step(1, Dt);
            moved |= go.Transform.LocalPosition != start;
        }
        Assert.True(moved);
        Assert.Equal(start, go.Transform.LocalPosition);
    }

    [Fact]
    public void ShakeScale_plays_four_legs_and_ends_at_the_starting_scale()
    {
        var go = Obj();
        go.Transform.LocalScale = new Vector3(2f);
        // The 0.25 s is the length of one leg, so the four legs take 1 s in all.
        _s.Run("Extension.XTween.ShakeScale(go, 0.25)");
        float low = 2;
        for (int i = 0; i < 45; i++) // 0.9 s: still in the fourth leg
        {
            _s.Step(1, Dt);
            low = Math.Min(low, go.Transform.LocalScale.X);
        }
        // The low point is 0.6 of the starting scale: 2 x 0.6 = 1.2.
        Assert.InRange(low, 1.1999f, 1.25f); // frames fall near, not on, the turning points
        Assert.Equal(1, _s.Tweens.CountByTarget(go.Transform));
        // Takes the total to 1.1 s, past the last leg, after which no tween may be left on the
        // transform.
        Seconds(0.2);
        Assert.Equal(0, _s.Tweens.CountByTarget(go.Transform));
        Assert.Equal(new Vector3(2f), go.Transform.LocalScale);
    }

    [Fact]
    public void DoTweenKill_stops_transform_tweens_but_leaves_alpha_and_colour_running()
    {
        var go = Obj();
        go.GetComponent<Widget>()!.Color = new Color(1, 1, 1, 1);
        _s.Run("""
            Extension.XTween.Move(go, 1, Vector3.New(100, 0, 0))
            Extension.XTween.Alpha(go, 0.5, 0)
            """);
        Seconds(0.1);
        // The position is read straight after this and must not change again, while the alpha
        // tween goes on to reach 0.
        _s.Run("Extension.XTween.DoTweenKill(go, false)");
        float x = go.Transform.LocalPosition.X;
        Seconds(0.6);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.Equal(0f, go.GetComponent<Widget>()!.Alpha, 4);
    }

    /// <summary>
    /// An X of -1 means that the final position is not checked, since a motion cut short stops
    /// somewhere along the way.
    /// </summary>
    public static TheoryData<string, int, Vector3> Endings => new()
    {
        // how the move ends, callback calls, final position
        { "", 1, new Vector3(100, 0, 0) },
        { "Extension.XTween.DoTweenKill(go, false)", 0, new Vector3(-1) },
        { "Extension.XTween.DoTweenKill(go, true)", 1, new Vector3(100, 0, 0) },
        { "Engine.SceneObject.Destroy(go)", 0, new Vector3(-1) },
    };

    [Theory, MemberData(nameof(Endings))]
    public void A_completion_runs_once_when_completed_and_never_otherwise_and_is_always_released(string end, int calls, Vector3 final)
    {
        var go = Obj();
        var lua = _s.State;
        int baseline = lua.FunctionHandleCount;
        // Wraps f in a fresh function, because f is a global and stays reachable; the wrapper can
        // be collected as soon as the motion lets go of it.
        _s.Run(Counter + "Extension.XTween.Move(go, 0.5, Vector3.New(100, 0, 0), function() f() end)");
        Seconds(0.1);
        if (end.Length > 0)
        {
            // The Destroy row is not run as Lua: its text selects the C# call. An ending whose
            // text contains "Destroy" would take this branch too.
            if (end.Contains("Destroy")) go.Destroy(); else _s.Run(end);
        }
        Seconds(0.6);
        Assert.Equal(calls, Calls());
        if (final.X >= 0) Assert.Equal(final, go.Transform.LocalPosition);
        // The frames come first so that pending releases can happen, then the collection clears
        // what is unreachable, and then the handles are counted.
        _s.Step(2, Dt);
        lua.FullCollect();
        Assert.Equal(baseline, lua.FunctionHandleCount);
    }

    [Fact]
    public void A_fade_of_a_destroyed_widget_ends_quietly_without_its_callback()
    {
        var go = Obj();
        var widget = go.GetComponent<Widget>()!;
        using var log = new LogCapture(_s.World);
        int baseline = _s.State.FunctionHandleCount;
        _s.Run(Counter + "h = Extension.XTween.Alpha(go, 0.5, 0, function() f() end)");
        Seconds(0.1);
        go.Destroy();
        _s.Step(1, Dt); // removed at the end of this frame, after the fade's last write
        float alpha = widget.Alpha;
        // Shows that the fade was cut off part way; had it already reached 0, the comparison below
        // would prove nothing.
        Assert.True(alpha > 0.1f);
        Seconds(0.6);
        Assert.Equal(alpha, widget.Alpha);
        Assert.Equal(0, Calls());
        Assert.Empty(log.Errors);
        // The global h keeps the returned tween reachable from Lua, so it has to go before handles
        // are counted.
        _s.Run("h = nil");
        _s.Step(2, Dt);
        _s.State.FullCollect();
        Assert.Equal(baseline, _s.State.FunctionHandleCount);
    }

    [Fact]
    public void No_function_handle_is_left_after_ten_thousand_motions_ended_every_way()
    {
        var lua = _s.State;
        var objects = Enumerable.Range(0, 40).Select(i => Obj("o" + i)).ToArray();
        _s.Run("objs = {" + string.Join(",", objects.Select((_, i) => "o" + i)) + "}");
        int baseline = lua.FunctionHandleCount;
        // 25 rounds x 40 objects x 10 motions make 10,000. The kind follows k % 4, and every even
        // round ends in a kill: rounds 4, 8 and so on complete the motions, rounds 2, 6 and so on
        // drop them. No frame passes in between, so killed motions have not yet moved.
        _s.Run("""
            calls = 0
            for round = 1, 25 do
              for i = 1, 40 do
                local go = objs[i]
                for k = 1, 10 do
                  local cb = function() calls = calls + 1 end
                  if k % 4 == 0 then Extension.XTween.Alpha(go, 0.01, 0.5, cb)
                  elseif k % 4 == 1 then Extension.XTween.Move(go, 5, Vector3.New(k, 0, 0), cb)
                  elseif k % 4 == 2 then Extension.XTween.Scale(go, 5, 2, 1, cb)
                  else Extension.XTween.FadeTo(go, 5, 1, 0, cb) end
                end
              end
              if round % 2 == 0 then
                for i = 1, 40 do Extension.XTween.DoTweenKill(objs[i], round % 4 == 0) end
              end
            end
            """);
        _s.Step(3, Dt);
        // Half the objects are destroyed with motions from the last round still on them, which
        // adds destruction to the ways of ending.
        for (int i = 0; i < 20; i++) objects[i].Destroy();
        // Longer than the 5 s motions, so those left on the other 20 objects run to their end.
        Seconds(6);
        Assert.True(Calls() > 0);
        Assert.Equal(0, _s.Tweens.LiveTweenCount);
        lua.FullCollect();
        _s.Step(2, Dt);
        Assert.Equal(baseline, lua.FunctionHandleCount);
    }

    /// <summary>
    /// From scale 1 to 3, half way through gives 1 + 2 x 0.75 = 2.5 with out-quad, 2 with linear
    /// and 1 + 2 x 0.25 = 1.5 with in-quad. The delayed form starts at 0.5 s, so at 1.2 s it is 0.7
    /// through: 1 + 1.5 x 0.91 = 2.365, and it has not called back yet. The out-sine form gives 1 -
    /// 0.5 x 0.707 = 0.646.
    /// </summary>
    public static TheoryData<string, float, float, float> ScaleForms => new()
    {
        // call, scale after 0.5 s, scale after 1.2 s, callback calls
        { "Extension.XTween.Scale(go, 1, 3)", 2.5f, 3f, 0 },                         // engine default ease, out-quad
        { "Extension.XTween.Scale(go, 1, Vector3.New(3, 5, 1))", 2.5f, 3f, 0 },
        { "Extension.XTween.Scale(go, 1, 3, 1)", 2f, 3f, 0 },                        // linear
        { "Extension.XTween.Scale(go, 1, Vector3.New(3, 3, 3), f)", 2.5f, 3f, 1 },
        { "Extension.XTween.Scale(go, 1, 3, 5, f)", 1.5f, 3f, 1 },                   // whole fourth number: ease in-quad
        { "Extension.XTween.Scale(go, 1, 0.5, 2.5, f)", 1f, 2.37f, 0 },              // fractional fourth: half a second of delay
        { "Extension.XTween.Scale(go, 1, 0.5, 3, f)", 0.65f, 0.5f, 1 },              // whole fourth: scale 0.5 with ease 3, out-sine
    };

    [Theory, MemberData(nameof(ScaleForms))]
    public void Scale_picks_its_overload_by_the_arguments(string call, float half, float later, float calls)
    {
        var go = Obj();
        _s.Run(Counter + call);
        Seconds(0.5);
        // Compared to one decimal, which is enough to tell the eases and overloads apart.
        Assert.Equal(half, go.Transform.LocalScale.X, 1);
        Seconds(0.7);
        Assert.Equal(later, go.Transform.LocalScale.X, 1);
        Assert.Equal((int)calls, Calls());
    }

    [Fact]
    public void Rotation_turns_beyond_a_full_turn_and_its_completion_form_takes_the_shortest_way()
    {
        var full = Obj("full");
        var shortest = Obj("shortest");
        // The last argument picks the form: a boolean gives the full turn, a function gives the
        // shortest way with a callback.
        _s.Run(Counter + """
            Extension.XTween.Rotation(full, 1, Vector3.New(0, 0, 720), false)
            Extension.XTween.Rotation(shortest, 1, Vector3.New(0, 0, 720), f)
            """);
        Seconds(0.25);
        // a quarter of two turns, linear: half a turn
        Assert.InRange(full.Transform.LocalEulerAngles.Z, 165f, 185f);
        // 720 degrees is the same orientation as 0, so the shortest way is not to turn at all.
        Assert.True(Math.Abs(shortest.Transform.LocalRotation.W) > 0.9999f);
        Seconds(0.9);
        Assert.Equal(1, Calls());
    }

    [Fact]
    public void A_looping_rotation_keeps_running()
    {
        var go = Obj();
        _s.Run("Extension.XTween.Rotation(go, 0.5, Vector3.New(0, 0, 360), true)");
        // Past six turns of 0.5 s; a motion that did not loop would be gone by now.
        Seconds(3.1);
        Assert.Equal(1, _s.Tweens.CountByTarget(go.Transform));
    }

    [Fact]
    public void MoveTo_takes_target_duration_delay_and_ease_from_its_arguments()
    {
        var go = Obj();
        // The assert also pins the defaults of a new MotionArgs; ease 1 is linear, which the
        // half-way check below relies on.
        _s.Run(Counter + """
            local a = MotionArgs.New()
            assert(a.ease == 1 and a.duration == 0 and a.delay == 0)
            a.target = Vector3.New(0, 80, 0); a.duration = 0.4; a.delay = 0.2
            Extension.XTween.MoveTo(go, a, f)
            """);
        Seconds(0.2);
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 1);
        Seconds(0.2);
        // 0.4 s less the 0.2 s delay is half of the 0.4 s motion, so a linear move is at 40 of 80.
        Assert.Equal(40f, go.Transform.LocalPosition.Y, 0);
        Seconds(0.3);
        Assert.Equal(new Vector3(0, 80, 0), go.Transform.LocalPosition);
        Assert.Equal(1, Calls());
    }

    [Fact]
    public void MovePath_runs_from_the_current_position_through_every_point()
    {
        var go = Obj();
        go.Transform.LocalPosition = new Vector3(0, 0, 0);
        _s.Run(Counter + "Extension.XTween.MovePath(go, { Vector3.New(100, 0, 0), Vector3.New(100, 100, 0) }, 1, 1, f)");
        Seconds(0.5);
        // Both legs are 100 long and the ease is linear, so half the time falls on the corner. The
        // tolerance allows for frames that do not land exactly on it.
        Assert.Equal(new Vector3(100, 0, 0), go.Transform.LocalPosition, new Tolerance(2f));
        Seconds(0.6);
        Assert.Equal(new Vector3(100, 100, 0), go.Transform.LocalPosition);
        Assert.Equal(1, Calls());
    }

    /// <summary>
    /// The messages start with the member's name so that a script author can find the call. Ease 99
    /// is rejected by number, which shows that a whole fourth argument is read as an ease.
    /// </summary>
    public static TheoryData<string, string> ScriptErrors => new()
    {
        { "Extension.XTween.MovePath(go, {}, 1, f)", "XTween.MovePath: the path has no points" },
        { "Extension.XTween.Color(bare, 1, Color.New(1, 0, 0, 1))", "XTween.Color: bare has no Widget" },
        { "Extension.XTween.Alpha(bare, 1, 0)", "XTween.Alpha: bare has no widget or panel" },
        { "Extension.XTween.Move(nil, 1, Vector3.New(1, 0, 0), f)", "XTween.Move: object is missing" },
        { "Extension.XTween.Scale(go, 1, 2, 99, f)", "XTween.Scale: ease 99 is not an easing number" },
        { "Extension.XTween.PlayParticle(go)", "XTween.PlayParticle: go has no ParticleSystem" },
        { "Extension.XTween.StopSpine(go)", "XTween.StopSpine: go has no SkeletonAnimation" },
    };

    [Theory, MemberData(nameof(ScriptErrors))]
    public void Missing_parts_are_script_errors_and_release_the_function(string call, string message)
    {
        // Both objects exist for every row, so a row may name either and is left with just the
        // fault it tests.
        Obj();
        Obj("bare", widget: false);
        int baseline = _s.State.FunctionHandleCount;
        _s.Run(Counter);
        // The failing call may already have taken hold of f, so the handle count below checks that
        // the error path releases it.
        Assert.Contains(message, _s.ErrorOf(call));
        _s.Step(2, Dt);
        _s.State.FullCollect();
        Assert.Equal(baseline, _s.State.FunctionHandleCount);
        Assert.Equal(0, Calls());
    }

    [Fact]
    public void FadeTo_without_a_widget_or_panel_returns_nil_and_calls_nothing()
    {
        var bare = Obj("bare", widget: false);
        _s.Run(Counter + "h = Extension.XTween.FadeTo(bare, 0.1, 1, 0, f)");
        Seconds(0.3);
        // A fade with nothing to act on returns nil and drops f uncalled, whereas Alpha on such an
        // object is an error.
        Assert.True(_s.Eval<bool>("return h == nil"));
        Assert.Equal(0, Calls());
    }

    [Fact]
    public void FadeTo_sets_the_start_at_once_and_fades_a_panel_when_there_is_no_widget()
    {
        var go = Obj("p", widget: false);
        var panel = go.AddComponent<Panel>();
        panel.Alpha = 0.2f;
        _s.Run(Counter + "h = Extension.XTween.FadeTo(p, 0.2, 1, 0, f)");
        // No frame has run yet: the call itself moves the alpha from 0.2 to the starting value 1.
        Assert.Equal(1f, panel.Alpha);
        Assert.True(_s.Eval<bool>("return h ~= nil"));
        Seconds(0.4);
        Assert.Equal(0f, panel.Alpha);
        Assert.Equal(1, Calls());
    }

    [Fact]
    public void StopSpine_and_the_skeleton_plays_are_quiet_without_a_skeleton()
    {
        Obj();
        int baseline = _s.State.FunctionHandleCount;
        // All three calls have to return without an error on an object that has no skeleton, and
        // the two plays must let go of f, as the handle count shows.
        _s.Run(Counter + """
            Extension.XTween.PlaySpine(go, "idle", true, 0, f)
            Extension.XTween.PlaySpineClip(go, "coin", "idle", true, 0, f)
            ok = Extension.XTween.InitSpine(go, "coin", true)
            """);
        Assert.False(_s.Eval<bool>("return ok"));
        _s.Step(2, Dt);
        _s.State.FullCollect();
        Assert.Equal(baseline, _s.State.FunctionHandleCount);
    }

    /// <summary>
    /// Lets Assert.Equal accept positions within a given distance of each other. Closeness of this
    /// kind does not carry over from pair to pair, so it suits single comparisons and not sets or
    /// dictionaries.
    /// </summary>
    private readonly record struct Tolerance(float Amount) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= Amount;
        /// <summary>
        /// Constant because two vectors that count as equal must have equal hashes, and nearby
        /// vectors would otherwise hash differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
