// A countdown fill: fills (or empties) the sprite on the same object over a number of seconds.
using Orchard.Engine;
using Orchard.Ui;

public class UISpriteFill : Behaviour
{
    public FillType type = FillType.Forward;
    /// <summary>The widget on the same object; only a sprite can show a part of itself, other widgets only vanish on a stop.</summary>
    [NotSerialized] public Widget? sprite;
    /// <summary>Seconds of the countdown.</summary>
    [NotSerialized] public float maxValue = 1f;
    /// <summary>Seconds left.</summary>
    [NotSerialized] public float curValue;
    public float playDurationOnAwake;
    public bool playOnAwake;

    protected override void Awake() => sprite = (Widget?)GetComponent<Sprite>() ?? GetComponent<TextureWidget>();

    protected override void OnEnable()
    {
        if (playOnAwake) Play(playDurationOnAwake);
    }

    /// <summary>Counts down <paramref name="duration"/> seconds; zero or less stops and hides the widget.</summary>
    public virtual void Play(float duration)
    {
        if (duration > 0f)
        {
            maxValue = curValue = duration;
            Redraw();
        }
        else Stop();
    }

    /// <summary>Ends the countdown and hides the widget (a later Play does not bring its alpha back).</summary>
    public virtual void Stop()
    {
        maxValue = 1f;
        curValue = 0f;
        Redraw();
        if (sprite is not null) sprite.Alpha = 0f;
    }

    protected override void Update()
    {
        if (curValue == 0f) return;
        // The count may end a frame below zero; the frame after sets it to zero and draws once more.
        if (curValue > 0f) curValue -= World.Time.DeltaTime;
        else curValue = 0f;
        Redraw();
    }

    protected void Redraw()
    {
        if (sprite is not Sprite s) return;
        switch (type)
        {
            case FillType.Backward: s.FillAmount = curValue / maxValue; break;
            case FillType.Forward: s.FillAmount = 1f - curValue / maxValue; break;
        }
    }
}
