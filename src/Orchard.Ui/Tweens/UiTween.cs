// Tween components that animate a widget or transform by themselves each frame: position,
// scale, rotation, alpha, colour; with groups, direction, reset and finished callbacks.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

public enum TweenStyle { Once = 0, Loop = 1, PingPong = 2 }
public enum TweenMethod { Linear = 0, EaseIn = 1, EaseOut = 2, EaseInOut = 3 }

/// <summary>
/// Runs from 0 to 1 over <see cref="Duration"/> after <see cref="Delay"/> (forward) or back from
/// 1 to 0 (reverse). Finishing a one-shot run disables the component and calls the finished
/// handlers; one-shot handlers are removed after they ran.
/// </summary>
public abstract class UiTween : Behaviour
{
    [Serialize] private float _duration = 1f;
    [Serialize] private float _delay;
    [Serialize] private TweenStyle _style;
    [Serialize] private TweenMethod _method;
    [Serialize] private int _tweenGroup;
    [Serialize] private bool _ignoreTimeScale = true;
    public float Duration { get => _duration; set => _duration = value; }
    public float Delay { get => _delay; set => _delay = value; }
    public TweenStyle Style { get => _style; set => _style = value; }
    public TweenMethod Method { get => _method; set => _method = value; }
    public int TweenGroup { get => _tweenGroup; set => _tweenGroup = value; }
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }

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
        _delayLeft = _delay;
        _begun = true;
        Enabled = true;
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Back to the start of the current direction, drawn at once.</summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0f : 1f;
        _delayLeft = _delay;
        Sample(_factor, false);
    }

    /// <summary>Shows the tween at a factor.</summary>
    public void Sample(float factor, bool finished)
    {
        float t = Math.Clamp(factor, 0f, 1f);
        t = _method switch
        {
            TweenMethod.EaseIn => t * t,
            TweenMethod.EaseOut => 1f - (1f - t) * (1f - t),
            TweenMethod.EaseInOut => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            _ => t,
        };
        OnUpdate(t, finished);
    }

    protected abstract void OnUpdate(float t, bool finished);

    protected override void Start() { if (!_begun) { _begun = true; _delayLeft = _delay; } }

    protected override void Update()
    {
        float dt = _ignoreTimeScale ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        Advance(dt);
    }

    internal void Advance(float dt)
    {
        if (_delayLeft > 0) { _delayLeft -= dt; if (_delayLeft > 0) return; dt = -_delayLeft; _delayLeft = 0; }
        float step = _duration > 0 ? dt / _duration : 1f;
        _factor += step * _direction;
        bool done = false;
        switch (_style)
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
        all.RemoveAll(t => t.TweenGroup != group);
        return all;
    }
}

public class TweenPosition : UiTween
{
    [Serialize] private Vector3 _from;
    [Serialize] private Vector3 _to;
    public Vector3 From { get => _from; set => _from = value; }
    public Vector3 To { get => _to; set => _to = value; }
    protected override void OnUpdate(float t, bool finished) => Transform.LocalPosition = Vector3.Lerp(_from, _to, t);
}

public class TweenScale : UiTween
{
    [Serialize] private Vector3 _from = Vector3.One;
    [Serialize] private Vector3 _to = Vector3.One;
    public Vector3 From { get => _from; set => _from = value; }
    public Vector3 To { get => _to; set => _to = value; }
    protected override void OnUpdate(float t, bool finished) => Transform.LocalScale = Vector3.Lerp(_from, _to, t);
}

/// <summary>Euler angles in degrees, interpolated per axis (so 0 to 360 turns once round).</summary>
public class TweenRotation : UiTween
{
    [Serialize] private Vector3 _from;
    [Serialize] private Vector3 _to;
    public Vector3 From { get => _from; set => _from = value; }
    public Vector3 To { get => _to; set => _to = value; }
    protected override void OnUpdate(float t, bool finished)
    {
        var e = Vector3.Lerp(_from, _to, t);
        Transform.LocalRotation = Transform.EulerToQuaternion(e);
    }
}

/// <summary>Alpha of the widget (or panel) on the same object.</summary>
public class TweenAlpha : UiTween
{
    [Serialize] private float _from = 1f;
    [Serialize] private float _to = 1f;
    public float From { get => _from; set => _from = value; }
    public float To { get => _to; set => _to = value; }
    protected override void OnUpdate(float t, bool finished)
    {
        float a = _from + (_to - _from) * t;
        if (GetComponent<Widget>() is { } w) w.Alpha = a;
        else if (GetComponent<Panel>() is { } p) p.Alpha = a;
    }
}

public class TweenColor : UiTween
{
    [Serialize] private Color _from = Color.White;
    [Serialize] private Color _to = Color.White;
    public Color From { get => _from; set => _from = value; }
    public Color To { get => _to; set => _to = value; }
    protected override void OnUpdate(float t, bool finished)
    {
        if (GetComponent<Widget>() is { } w) w.Color = Color.Lerp(_from, _to, t);
    }
}

/// <summary>
/// Plays the tweens of one group on a target (and its children) together and calls its finished
/// handlers once all of them have finished.
/// </summary>
public class TweenPlayer : Behaviour
{
    [Serialize] private SceneObject? _tweenTarget;
    [Serialize] private int _tweenGroup;
    [Serialize] private bool _includeChildren = true;
    [Serialize] private bool _resetOnPlay;
    public SceneObject? TweenTarget { get => _tweenTarget; set => _tweenTarget = value; }
    public int TweenGroup { get => _tweenGroup; set => _tweenGroup = value; }
    public bool IncludeChildren { get => _includeChildren; set => _includeChildren = value; }
    public bool ResetOnPlay { get => _resetOnPlay; set => _resetOnPlay = value; }
    private readonly List<(Action Call, bool OneShot)> _finished = new();
    private int _running;

    public void AddOnFinished(Action call, bool oneShot = false) => _finished.Add((call, oneShot));
    public void ClearOnFinished() => _finished.Clear();

    public void Play(bool forward = true)
    {
        var tweens = UiTween.InGroup(_tweenTarget ?? SceneObject, _tweenGroup, _includeChildren);
        _running = tweens.Count;
        foreach (var t in tweens)
        {
            t.Play(forward);
            if (_resetOnPlay) t.ResetToBeginning();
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
