// Fills the sprite on the same object evenly from a start value up to full, then holds it full.
using Orchard.Engine;
using Orchard.Ui;

public class UISpriteFillAmount : Behaviour
{
    [NotSerialized] public Sprite? uiSprite;
    /// <summary>Seconds from the start value to full; zero or less fills at once.</summary>
    [NotSerialized] public float duration = 1f;
    /// <summary>The current fill.</summary>
    [NotSerialized] public float value;
    /// <summary>Seconds elapsed.</summary>
    [NotSerialized] public float rate;

    private float _start;

    protected override void Awake() => uiSprite = GetComponent<Sprite>();

    /// <summary>Starts filling from <paramref name="minValue"/> (from 0 when it is 1 or more) to full over <paramref name="time"/> seconds.</summary>
    public void StartFillAmountAnim(float minValue, float time)
    {
        rate = 0f;
        duration = time;
        value = _start = minValue < 1f ? minValue : 0f;
    }

    protected override void Update()
    {
        if (value < 1f)
        {
            rate += World.Time.DeltaTime;
            value = duration <= 0f ? 1f : Math.Min(1f, _start + (1f - _start) * rate / duration);
        }
        if (uiSprite is not null) uiSprite.FillAmount = value >= 1f ? 1f : value;
    }
}
