// Script helpers that animate scene objects: moves, scales, turns, fades, the window open and close
// motions, shakes and kills, handed to the world's tween engine. A script function given as a
// completion is called once and then released; a motion that ends without completing (killed, or
// its object destroyed) releases it uncalled. Stateless apart from what the engine holds.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

[LuaExport]
public static partial class XTween
{
    private static Transform T(SceneObject? go, string member) => HelperErrors.Alive(go, member).Transform;

    private static TweenEngine Engine(SceneObject go) => TweenEngine.Of(go.World);

    private static Ease EaseOf(int ease, string member)
        => Easing.IsDefined(ease) ? (Ease)ease : throw HelperErrors.Fail(member, $"ease {ease} is not an easing number (0 to 35)");

    /// <summary>Holds a completion until it is called once or the tween ends without it.</summary>
    private sealed class Once
    {
        private LuaFunction? _func;
        private readonly Action? _before;

        internal Once(LuaFunction? func, Action? before = null)
        {
            _func = func;
            _before = before;
        }

        internal void Complete()
        {
            _before?.Invoke();
            var f = _func;
            _func = null;
            if (f is null) return;
            try { f.Call(); }
            finally { f.Release(); }
        }

        internal void Release()
        {
            var f = _func;
            _func = null;
            f?.Release();
        }
    }

    /// <summary>Attaches the once-callback (and what runs just before it) to a started tween.</summary>
    private static TweenHandle Finish(TweenHandle h, LuaFunction? func, Action? before = null)
    {
        if (func is null && before is null) return h;
        if (!h.IsActive)
        {
            func?.Release();
            return h;
        }
        var once = new Once(func, before);
        return h.OnComplete(once.Complete).OnEnd(once.Release);
    }

    // ---- moves ----

    public static void Move(SceneObject go, float duration, Vector3 pos)
        => Move(go, duration, pos, null);

    public static void Move(SceneObject go, float duration, Vector3 pos, LuaFunction? func)
        => Move(go, duration, 0f, pos, func, "XTween.Move");

    public static void Move(SceneObject go, float duration, float delay, Vector3 pos, LuaFunction? func)
        => Move(go, duration, delay, pos, func, "XTween.Move");

    private static void Move(SceneObject? go, float duration, float delay, Vector3 pos, LuaFunction? func, string member)
    {
        Transform t;
        try { t = T(go, member); }
        catch { func?.Release(); throw; }
        Finish(Engine(go!).MoveLocal(t, pos, duration).SetDelay(delay), func);
    }

    public static void MoveTo(SceneObject go, MotionArgs args, LuaFunction? func)
    {
        const string member = "XTween.MoveTo";
        Transform t;
        Ease ease;
        try
        {
            t = T(go, member);
            if (args is null) throw HelperErrors.Fail(member, "args is missing");
            ease = EaseOf(args.ease, member);
        }
        catch { func?.Release(); throw; }
        Finish(Engine(go).MoveLocal(t, args.target, args.duration).SetEase(ease).SetDelay(args.delay), func);
    }

    public static void MovePath(SceneObject go, Vector3[] path, float duration, LuaFunction? func)
        => MovePath(go, path, duration, null, func);

    public static void MovePath(SceneObject go, Vector3[] path, float duration, int ease, LuaFunction? func)
        => MovePath(go, path, duration, (int?)ease, func);

    private static void MovePath(SceneObject? go, Vector3[]? path, float duration, int? ease, LuaFunction? func)
    {
        const string member = "XTween.MovePath";
        Transform t;
        Ease? e = null;
        try
        {
            t = T(go, member);
            if (path is null || path.Length == 0) throw HelperErrors.Fail(member, "the path has no points");
            if (ease is { } n) e = EaseOf(n, member);
        }
        catch { func?.Release(); throw; }
        var h = Engine(go!).MovePath(t, path, duration, PathType.Linear, 10, local: true);
        if (e is { } ee) h.SetEase(ee);
        Finish(h, func);
    }

    // ---- scales (the ease form is declared before the delay form: a whole fourth number picks it) ----

    public static void Scale(SceneObject go, float duration, float scale)
        => ScaleCore(go, duration, new Vector3(scale), 0f, null, null);

    public static void Scale(SceneObject go, float duration, Vector3 scale)
        => ScaleCore(go, duration, scale, 0f, null, null);

    public static void Scale(SceneObject go, float duration, float scale, int ease)
        => ScaleCore(go, duration, new Vector3(scale), 0f, ease, null);

    public static void Scale(SceneObject go, float duration, Vector3 scale, LuaFunction? func)
        => ScaleCore(go, duration, scale, 0f, null, func);

    public static void Scale(SceneObject go, float duration, float scale, int ease, LuaFunction? func)
        => ScaleCore(go, duration, new Vector3(scale), 0f, ease, func);

    public static void Scale(SceneObject go, float duration, float delay, float scale, LuaFunction? func)
        => ScaleCore(go, duration, new Vector3(scale), delay, null, func);

    private static void ScaleCore(SceneObject? go, float duration, Vector3 scale, float delay, int? ease, LuaFunction? func)
    {
        const string member = "XTween.Scale";
        Transform t;
        Ease? e = null;
        try
        {
            t = T(go, member);
            if (ease is { } n) e = EaseOf(n, member);
        }
        catch { func?.Release(); throw; }
        var h = Engine(go!).ScaleTo(t, scale, duration).SetDelay(delay);
        if (e is { } ee) h.SetEase(ee);
        Finish(h, func);
    }

    // ---- turns ----

    public static void Rotation(SceneObject go, float duration, Vector3 angle)
        => Engine(HelperErrors.Alive(go, "XTween.Rotation")).RotateTo(go.Transform, angle, duration, RotateMode.FullTurns);

    public static void Rotation(SceneObject go, float duration, Vector3 angle, bool loop)
    {
        var h = Engine(HelperErrors.Alive(go, "XTween.Rotation")).RotateTo(go.Transform, angle, duration, RotateMode.FullTurns).SetEase(Ease.Linear);
        if (loop) h.SetLoops(-1, LoopType.Restart);
    }

    public static void Rotation(SceneObject go, float duration, Vector3 angle, LuaFunction? func)
    {
        Transform t;
        try { t = T(go, "XTween.Rotation"); }
        catch { func?.Release(); throw; }
        Finish(Engine(go).RotateTo(t, angle, duration, RotateMode.Shortest), func);
    }

    // ---- colour and alpha (bound to the widget through getter and setter; no kill target) ----

    /// <summary>go's widget, else its panel, as an alpha getter and setter; null when it has neither.</summary>
    private static (Func<float> Get, Action<float> Set, EngineObject Owner)? AlphaOf(SceneObject go)
    {
        if (go.GetComponent<Widget>() is { } w) return (() => w.Alpha, a => w.Alpha = a, w);
        if (go.GetComponent<Panel>() is { } p) return (() => p.Alpha, a => p.Alpha = a, p);
        return null;
    }

    private static TweenHandle AlphaTween(SceneObject go, (Func<float> Get, Action<float> Set, EngineObject Owner) a, float to, float duration)
        => Engine(go).Value(a.Get, a.Set, to, duration).EndWhenDestroyed(a.Owner);

    public static void Color(SceneObject go, float duration, Color color)
    {
        var w = HelperErrors.Require<Widget>(go, "XTween.Color");
        Engine(go).Value(() => w.Color, c => w.Color = c, color, duration).EndWhenDestroyed(w);
    }

    public static XTweenHandle Alpha(SceneObject go, float duration, float alpha)
        => AlphaCore(go, duration, alpha, 0f, null);

    public static XTweenHandle Alpha(SceneObject go, float duration, float alpha, float delay)
        => AlphaCore(go, duration, alpha, delay, null);

    public static XTweenHandle Alpha(SceneObject go, float duration, float alpha, LuaFunction? func)
        => AlphaCore(go, duration, alpha, 0f, func);

    private static XTweenHandle AlphaCore(SceneObject? go, float duration, float alpha, float delay, LuaFunction? func)
    {
        const string member = "XTween.Alpha";
        (Func<float>, Action<float>, EngineObject) a;
        try
        {
            a = AlphaOf(HelperErrors.Alive(go, member)) ?? throw HelperErrors.Lacks(go, member, "widget or panel");
        }
        catch { func?.Release(); throw; }
        return new XTweenHandle(Finish(AlphaTween(go!, a, alpha, duration).SetDelay(delay), func));
    }

    /// <summary>Alpha := from at once, then a fade to to; nil (and nothing done) without a widget or panel.</summary>
    public static XTweenHandle? FadeTo(SceneObject go, float duration, float from, float to, LuaFunction? func)
    {
        if (go is null || go.IsDestroyed || AlphaOf(go) is not { } a)
        {
            func?.Release();
            return null;
        }
        a.Set(from);
        return new XTweenHandle(Finish(AlphaTween(go, a, to, duration), func));
    }

    // ---- window motions ----

    public static void ShowWindow(SceneObject go, float duration) => ShowWindow(go, duration, null);

    /// <summary>Alpha to 1 and scale to 1 with an overshoot, from wherever they are; func when the scale ends.</summary>
    public static void ShowWindow(SceneObject go, float duration, LuaFunction? func)
    {
        Transform t;
        try { t = T(go, "XTween.ShowWindow"); }
        catch { func?.Release(); throw; }
        var engine = Engine(go);
        if (AlphaOf(go) is { } a) AlphaTween(go, a, 1f, duration);
        Finish(engine.ScaleTo(t, 1f, duration).SetEase(Ease.OutBack), func);
    }

    /// <summary>Alpha to 0 and scale to 0.3, both easing in with a pull-back; the object stays active. A missing object calls func at once.</summary>
    public static void CloseWindow(SceneObject? go, float duration, LuaFunction? func)
    {
        if (go is null || go.IsDestroyed)
        {
            if (func is null) return;
            try { func.Call(); }
            finally { func.Release(); }
            return;
        }
        var engine = Engine(go);
        if (AlphaOf(go) is { } a) AlphaTween(go, a, 0f, duration).SetEase(Ease.InBack, 2f);
        Finish(engine.ScaleTo(go.Transform, 0.3f, duration).SetEase(Ease.InBack, 3f), func);
    }

    // ---- shakes ----

    public static void ShakeRotation(SceneObject go, float duration, LuaFunction? func)
        => ShakeRotation(go, duration, 30, 90, func);

    /// <summary>A fading turn shake about z; when it completes the world rotation is set to none, then func.</summary>
    public static void ShakeRotation(SceneObject go, float duration, int vibrato, int randomness, LuaFunction? func)
    {
        Transform t;
        try { t = T(go, "XTween.ShakeRotation"); }
        catch { func?.Release(); throw; }
        var h = Engine(go).ShakeRotation(t, duration, new Vector3(0, 0, 30), vibrato, randomness, fadeOut: true);
        Finish(h, func, () => { if (!t.IsDestroyed) t.EulerAngles = Vector3.Zero; });
    }

    /// <summary>A fading position shake; when it completes the local position is the one it had at the call.</summary>
    public static void ShakePosition(SceneObject go, float duration, Vector3 strength)
    {
        var t = T(go, "XTween.ShakePosition");
        var start = t.LocalPosition;
        var h = Engine(go).ShakePosition(t, duration, strength, 10, 90f, snapping: false, fadeOut: true);
        Finish(h, null, () => { if (!t.IsDestroyed) t.LocalPosition = start; });
    }

    /// <summary>Uniform scale to 1.2 and back, twice: four legs of duration each, ending where it began.</summary>
    public static void ShakeScale(SceneObject go, float duration)
    {
        var t = T(go, "XTween.ShakeScale");
        Engine(go).ScaleTo(t, 1.2f, duration).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo);
    }

    /// <summary>Kills every tween whose target is go's transform; with complete, each first reaches its end and completes.</summary>
    public static void DoTweenKill(SceneObject go, bool complete)
    {
        var t = T(go, "XTween.DoTweenKill");
        Engine(go).KillByTarget(t, complete);
    }
}
