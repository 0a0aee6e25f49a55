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
    [Serialize] private Sprite? _target;
    [Serialize] private string _normalSprite = "";
    [Serialize] private string _hoverSprite = "";
    [Serialize] private string _pressedSprite = "";
    [Serialize] private string _disabledSprite = "";
    [Serialize] private Color _defaultColor = Color.White;
    [Serialize] private Color _hoverColor = new(0.88f, 0.88f, 0.88f, 1f);
    [Serialize] private Color _pressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    [Serialize] private Color _disabledColor = Color.Grey;
    [Serialize] private float _duration = 0.1f;
    /// <summary>The sprite the button swaps and tints: the one on the same object when not set.</summary>
    public Sprite? Target { get => _target ??= GetComponent<Sprite>(); set => _target = value; }
    public string NormalSprite { get => _normalSprite; set => _normalSprite = value; }
    public string HoverSprite { get => _hoverSprite; set => _hoverSprite = value; }
    public string PressedSprite { get => _pressedSprite; set => _pressedSprite = value; }
    public string DisabledSprite { get => _disabledSprite; set => _disabledSprite = value; }
    public Color DefaultColor { get => _defaultColor; set => _defaultColor = value; }
    public Color HoverColor { get => _hoverColor; set => _hoverColor = value; }
    public Color PressedColor { get => _pressedColor; set => _pressedColor = value; }
    public Color DisabledColor { get => _disabledColor; set => _disabledColor = value; }
    /// <summary>Seconds a colour change takes.</summary>
    public float Duration { get => _duration; set => _duration = value; }
    [Serialize] private bool _isEnabled = true;

    public List<Action> OnClick { get; } = new();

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

    protected override void Start() => Refresh(true);

    private void Refresh(bool instant)
    {
        var s = Target;
        if (s is null) return;
        var (name, colour) = !_isEnabled ? (_disabledSprite, _disabledColor)
            : _pressed ? (_pressedSprite, _pressedColor)
            : _hover ? (_hoverSprite, _hoverColor)
            : (_normalSprite, _defaultColor);
        if (string.IsNullOrEmpty(name)) name = _normalSprite;
        if (!string.IsNullOrEmpty(name)) s.SpriteName = name;
        _from = s.Color;
        _to = colour;
        _t = instant || _duration <= 0 ? 1f : 0f;
        if (_t >= 1f) s.Color = colour;
    }

    protected override void Update()
    {
        if (_t >= 1f || Target is not { } s) return;
        _t = Math.Min(1f, _t + World.Time.UnscaledDeltaTime / _duration);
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

/// <summary>Scales the target while it is pressed (and back on release) over <see cref="Duration"/> seconds.</summary>
public class PressScale : Behaviour, IPressHandler
{
    [Serialize] private Transform? _tweenTarget;
    [Serialize] private Vector3 _pressed = new(1.1f, 1.1f, 1.1f);
    [Serialize] private float _duration = 0.2f;
    public Transform? TweenTarget { get => _tweenTarget; set => _tweenTarget = value; }
    public Vector3 Pressed { get => _pressed; set => _pressed = value; }
    public float Duration { get => _duration; set => _duration = value; }
    private Vector3 _original, _from, _to;
    private bool _started;
    private float _t = 1f;

    private Transform Target => _tweenTarget ??= Transform;

    protected override void Start() { _original = Target.LocalScale; _started = true; }

    void IPressHandler.OnPress(bool down)
    {
        if (!_started) { _original = Target.LocalScale; _started = true; }
        _from = Target.LocalScale;
        _to = down ? _original * _pressed : _original;
        _t = _duration <= 0 ? 1f : 0f;
        if (_t >= 1f) Target.LocalScale = _to;
    }

    protected override void Update()
    {
        if (_t >= 1f) return;
        _t = Math.Min(1f, _t + World.Time.UnscaledDeltaTime / _duration);
        Target.LocalScale = Vector3.Lerp(_from, _to, _t);
    }
}
