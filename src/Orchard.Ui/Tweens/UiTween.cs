// Tween components that animate a widget or transform by themselves each frame: position,
// scale, rotation, alpha, colour; with groups, direction, reset and finished callbacks.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

public enum TweenStyle { Once = 0, Loop = 1, PingPong = 2 }
public enum TweenMethod { Linear = 0, EaseIn = 1, EaseOut = 2, EaseInOut = 3 }

/// <summary>
/// Runs from 0 to 1 over <see cref="duration"/> after <see cref="delay"/> (forward) or back from
/// 1 to 0 (reverse). Finishing a one-shot run disables the component and calls the finished
/// handlers; one-shot handlers are removed after they ran.
/// </summary>
public abstract class UiTween : Behaviour
{
    public float duration = 1f;
    public float delay;
    public TweenStyle style;
    public TweenMethod method;
    public int tweenGroup;
    public bool ignoreTimeScale = true;

    private readonly List<(Action Call, bool OneShot)> _finished = new();
    private float _factor, _delayLeft;
    private int _direction = 1;
    private bool _begun;

    /// <summary>0 at the start of the run, 1 at its end.</summary>
    public float Factor => _factor;
    public bool IsForward => _direction > 0;

    public void AddOnFinished(Action call, bool oneShot = false) => _finished.Add((call, oneShot));
    public void RemoveOnFinished(Action call) => _finished.RemoveAll(e => e.Call == call);
    public void ClearOnFinished() => _finished.Clear();

    /// <summary>Plays forward or in reverse from where it is.</summary>
    public void Play(bool forward = true)
    {
        _direction = forward ? 1 : -1;
        _delayLeft = delay;
        _begun = true;
        Enabled = true;
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Back to the start of the current direction, drawn at once.</summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0f : 1f;
        _delayLeft = delay;
        Sample(_factor, false);
    }

    /// <summary>Shows the tween at a factor.</summary>
    public void Sample(float factor, bool finished)
    {
        float t = Math.Clamp(factor, 0f, 1f);
        t = method switch
        {
            TweenMethod.EaseIn => t * t,
            TweenMethod.EaseOut => 1f - (1f - t) * (1f - t),
            TweenMethod.EaseInOut => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            _ => t,
        };
        OnUpdate(t, finished);
    }

    protected abstract void OnUpdate(float t, bool finished);

    protected override void Start() { if (!_begun) { _begun = true; _delayLeft = delay; } }

    protected override void Update()
    {
        float dt = ignoreTimeScale ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        Advance(dt);
    }

    internal void Advance(float dt)
    {
        if (_delayLeft > 0) { _delayLeft -= dt; if (_delayLeft > 0) return; dt = -_delayLeft; _delayLeft = 0; }
        float step = duration > 0 ? dt / duration : 1f;
        _factor += step * _direction;
        bool done = false;
        switch (style)
        {
            case TweenStyle.Loop:
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                else if (_factor < 0f) _factor += MathF.Ceiling(-_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1f) { _factor = 2f - _factor; _direction = -1; }
                else if (_factor < 0f) { _factor = -_factor; _direction = 1; }
                break;
            default:
                if (_factor >= 1f || _factor <= 0f) { _factor = Math.Clamp(_factor, 0f, 1f); done = true; }
                break;
        }
        Sample(_factor, done);
        if (!done) return;
        Enabled = false;
        foreach (var (call, _) in _finished.ToArray()) call();
        _finished.RemoveAll(e => e.OneShot);
    }

    /// <summary>The tweens of a group on an object (and its children with <paramref name="includeChildren"/>).</summary>
    public static List<UiTween> InGroup(SceneObject o, int group, bool includeChildren)
    {
        var all = includeChildren ? o.GetComponentsInChildren<UiTween>(true) : o.GetComponents<UiTween>();
        all.RemoveAll(t => t.tweenGroup != group);
        return all;
    }
}

public class TweenPosition : UiTween
{
    public Vector3 from, to;
    protected override void OnUpdate(float t, bool finished) => Transform.LocalPosition = Vector3.Lerp(from, to, t);
}

public class TweenScale : UiTween
{
    public Vector3 from = Vector3.One, to = Vector3.One;
    protected override void OnUpdate(float t, bool finished) => Transform.LocalScale = Vector3.Lerp(from, to, t);
}

/// <summary>Euler angles in degrees, interpolated per axis (so 0 to 360 turns once round).</summary>
public class TweenRotation : UiTween
{
    public Vector3 from, to;
    protected override void OnUpdate(float t, bool finished)
    {
        var e = Vector3.Lerp(from, to, t);
        Transform.LocalRotation = Transform.EulerToQuaternion(e);
    }
}

/// <summary>Alpha of the widget (or panel) on the same object.</summary>
public class TweenAlpha : UiTween
{
    public float from = 1f, to = 1f;
    protected override void OnUpdate(float t, bool finished)
    {
        float a = from + (to - from) * t;
        if (GetComponent<Widget>() is { } w) w.Alpha = a;
        else if (GetComponent<Panel>() is { } p) p.Alpha = a;
    }
}

public class TweenColor : UiTween
{
    public Color from = Color.White, to = Color.White;
    protected override void OnUpdate(float t, bool finished)
    {
        if (GetComponent<Widget>() is { } w) w.Color = Color.Lerp(from, to, t);
    }
}

/// <summary>
/// Plays the tweens of one group on a target (and its children) together and calls its finished
/// handlers once all of them have finished.
/// </summary>
public class TweenPlayer : Behaviour
{
    public SceneObject? tweenTarget;
    public int tweenGroup;
    public bool includeChildren = true;
    public bool resetOnPlay;
    private readonly List<(Action Call, bool OneShot)> _finished = new();
    private int _running;

    public void AddOnFinished(Action call, bool oneShot = false) => _finished.Add((call, oneShot));
    public void ClearOnFinished() => _finished.Clear();

    public void Play(bool forward = true)
    {
        var tweens = UiTween.InGroup(tweenTarget ?? SceneObject, tweenGroup, includeChildren);
        _running = tweens.Count;
        foreach (var t in tweens)
        {
            t.Play(forward);
            if (resetOnPlay) t.ResetToBeginning();
            t.AddOnFinished(OneDone, oneShot: true);
        }
        if (_running == 0) Finish();
    }

    private void OneDone()
    {
        if (--_running == 0) Finish();
    }

    private void Finish()
    {
        foreach (var (call, _) in _finished.ToArray()) call();
        _finished.RemoveAll(e => e.OneShot);
    }
}
