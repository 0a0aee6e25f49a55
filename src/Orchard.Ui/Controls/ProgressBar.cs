// A value from 0 to 1 shown by a foreground widget; listeners hear every change.
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// A filled-sprite foreground takes the value as its fill amount; any other foreground is resized
/// to that fraction of the bar's full width. <see cref="NumberOfSteps"/> above 1 snaps the value.
/// </summary>
public class ProgressBar : Behaviour
{
    [Serialize] private float _value = 1f;
    [Serialize] private Widget? _foreground;
    [Serialize] private int _fullWidth;
    [Serialize] private int _numberOfSteps;
    public Widget? Foreground { get => _foreground; set => _foreground = value; }
    /// <summary>The foreground's width at value 1 (taken from it on first use when 0).</summary>
    public int FullWidth { get => _fullWidth; set => _fullWidth = value; }
    public int NumberOfSteps { get => _numberOfSteps; set => _numberOfSteps = value; }

    public List<Action<float>> OnChange { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            if (v == _value) return;
            _value = v;
            Show();
            foreach (var f in OnChange.ToArray()) f(v);
        }
    }

    protected override void Start() => Show();

    public void Show()
    {
        if (_foreground is null) return;
        if (_foreground is Sprite { Type: SpriteType.Filled } s) { s.FillAmount = _value; return; }
        if (_fullWidth == 0) _fullWidth = _foreground.Width;
        _foreground.Width = (int)MathF.Round(_fullWidth * _value);
    }
}
