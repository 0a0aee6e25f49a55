// Buttons: sprite per state, colour tint, enabled switch, click handlers; and the press-scale effect.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// Swaps the target sprite's picture and tints it by state (normal, hover, pressed, disabled).
/// Disabling the button disables its touch area too.
/// </summary>
public class Button : Behaviour, IPressHandler, IHoverHandler, IClickHandler
{
    public Sprite? target;
    public string normalSprite = "", hoverSprite = "", pressedSprite = "", disabledSprite = "";
    public Color defaultColor = Color.White;
    public Color hoverColor = new(0.88f, 0.88f, 0.88f, 1f);
    public Color pressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    public Color disabledColor = Color.Grey;
    /// <summary>Seconds a colour change takes.</summary>
    public float duration = 0.1f;
    [Serialize] private bool _isEnabled = true;

    [NotSerialized] public readonly List<Action> OnClick = new();

    private bool _hover, _pressed;
    private Color _from, _to;
    private float _t = 1f;

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            if (GetComponent<BoxCollider>() is { } c) c.Enabled = value;
            Refresh(true);
        }
    }

    private Sprite? Target => target ??= GetComponent<Sprite>();

    protected override void Start() => Refresh(true);

    private void Refresh(bool instant)
    {
        var s = Target;
        if (s is null) return;
        var (name, colour) = !_isEnabled ? (disabledSprite, disabledColor)
            : _pressed ? (pressedSprite, pressedColor)
            : _hover ? (hoverSprite, hoverColor)
            : (normalSprite, defaultColor);
        if (string.IsNullOrEmpty(name)) name = normalSprite;
        if (!string.IsNullOrEmpty(name)) s.SpriteName = name;
        _from = s.Color;
        _to = colour;
        _t = instant || duration <= 0 ? 1f : 0f;
        if (_t >= 1f) s.Color = colour;
    }

    protected override void Update()
    {
        if (_t >= 1f || Target is not { } s) return;
        _t = Math.Min(1f, _t + World.Time.UnscaledDeltaTime / duration);
        s.Color = Color.Lerp(_from, _to, _t);
    }

    void IPressHandler.OnPress(bool pressed) { if (!_isEnabled && pressed) return; _pressed = pressed; Refresh(false); }
    void IHoverHandler.OnHover(bool over) { _hover = over; Refresh(false); }
    void IClickHandler.OnClick()
    {
        if (!_isEnabled) return;
        foreach (var f in OnClick.ToArray()) f();
    }
}

/// <summary>Scales the target while it is pressed (and back on release) over <see cref="duration"/> seconds.</summary>
public class PressScale : Behaviour, IPressHandler
{
    public Transform? tweenTarget;
    public Vector3 pressed = new(1.1f, 1.1f, 1.1f);
    public float duration = 0.2f;
    private Vector3 _original, _from, _to;
    private bool _started;
    private float _t = 1f;

    private Transform Target => tweenTarget ??= Transform;

    protected override void Start() { _original = Target.LocalScale; _started = true; }

    void IPressHandler.OnPress(bool down)
    {
        if (!_started) { _original = Target.LocalScale; _started = true; }
        _from = Target.LocalScale;
        _to = down ? _original * pressed : _original;
        _t = duration <= 0 ? 1f : 0f;
        if (_t >= 1f) Target.LocalScale = _to;
    }

    protected override void Update()
    {
        if (_t >= 1f) return;
        _t = Math.Min(1f, _t + World.Time.UnscaledDeltaTime / duration);
        Target.LocalScale = Vector3.Lerp(_from, _to, _t);
    }
}
