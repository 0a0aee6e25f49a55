// Rolls the number in the label on the same object from the value shown to a target over a time.
using System.Globalization;
using Extension;
using Orchard.Engine;
using Orchard.Ui;

public class UILbNumAnim : Behaviour
{
    [NotSerialized] public long targetNumber;
    /// <summary>The value shown.</summary>
    [NotSerialized] public long nowNumber;
    /// <summary>Seconds left.</summary>
    [NotSerialized] public float duration;
    public NumberType numberType = NumberType.ByComma;
    [NotSerialized] public Label? label;

    protected override void Awake()
    {
        label = GetComponent<Label>();
        Reset();
    }

    /// <summary>Stops the roll and shows 0.</summary>
    public void Reset()
    {
        targetNumber = nowNumber = 0;
        duration = 0f;
        if (label is not null) label.Text = "0";
    }

    protected override void Update()
    {
        if (nowNumber == targetNumber) return;
        float dt = World.Time.DeltaTime;
        duration -= dt;
        if (duration > dt)
        {
            // The rest of the distance at an even rate over the time left, truncated each frame.
            float step = dt * (targetNumber - nowNumber) / duration;
            nowNumber += (long)step;
        }
        else
        {
            nowNumber = targetNumber;
            duration = 0f;
        }
        if (label is null) throw new InvalidOperationException($"UILbNumAnim on '{SceneObject.Name}' has no label to write to.");
        label.Text = numberType == NumberType.ByComma
            ? XUtils.FormatNumberThousands(nowNumber)
            : nowNumber.ToString(CultureInfo.InvariantCulture);
    }
}
