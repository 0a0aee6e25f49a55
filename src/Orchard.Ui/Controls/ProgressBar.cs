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
    public Widget? foreground;
    /// <summary>The foreground's width at value 1 (taken from it on first use when 0).</summary>
    public int fullWidth;
    public int numberOfSteps;

    [NotSerialized] public readonly List<Action<float>> OnChange = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            if (v == _value) return;
            _value = v;
            Show();
            foreach (var f in OnChange.ToArray()) f(v);
        }
    }

    protected override void Start() => Show();

    public void Show()
    {
        if (foreground is null) return;
        if (foreground is Sprite { Type: SpriteType.Filled } s) { s.FillAmount = _value; return; }
        if (fullWidth == 0) fullWidth = foreground.Width;
        foreground.Width = (int)MathF.Round(fullWidth * _value);
    }
}
