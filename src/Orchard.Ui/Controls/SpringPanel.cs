// Spring motion of a panel towards a target position; the clip window stays put while it moves.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// Moves a panel towards <see cref="Target"/> (local position) with an exponential approach;
/// higher strength is faster, and a strength of 0 or less arrives on the next step. Starting a
/// new spring replaces the running one and its
/// completion; stopping (a drag start) drops the completion.
/// </summary>
public class SpringPanel : Behaviour
{
    [Serialize] private Vector3 _target;
    [Serialize] private float _strength = 10f;
    private Panel? _panel;

    public Vector3 Target { get => _target; set => _target = value; }
    public float Strength { get => _strength; set => _strength = value; }
    /// <summary>Called once when the panel arrives.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>Starts (or redirects) the spring of the panel on <paramref name="o"/>.</summary>
    public static SpringPanel Begin(SceneObject o, Vector3 target, float strength, Action? onFinished = null)
    {
        var sp = o.GetComponent<SpringPanel>() ?? o.AddComponent<SpringPanel>();
        sp._target = target;
        sp._strength = strength;
        sp.OnFinished = onFinished;
        sp.Enabled = true;
        return sp;
    }

    /// <summary>Stops the spring without completing it.</summary>
    public void Stop()
    {
        OnFinished = null;
        Enabled = false;
    }

    protected override void Update() => Advance(World.Time.DeltaTime);

    internal void Advance(float dt)
    {
        _panel ??= GetComponent<Panel>();
        var t = Transform;
        var before = t.LocalPosition;
        // No strength means no approach to wait for: the panel arrives at once.
        float k = _strength > 0 ? 1f - MathF.Exp(-_strength * dt) : 1f;
        var next = Vector3.Lerp(before, _target, k);
        bool done = k >= 1f || Vector3.Distance(next, _target) < 0.5f;
        if (done) next = _target;
        if (_panel is not null) _panel.MoveTo(next); else t.LocalPosition = next;
        GetComponent<ScrollView>()?.UpdateScrollbars();
        if (!done) return;
        var f = OnFinished;
        OnFinished = null;
        Enabled = false;
        f?.Invoke();
    }
}
