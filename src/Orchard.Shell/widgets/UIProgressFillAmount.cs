// Animates the progress bar on the same object from one value to another over a given time,
// optionally showing the percentage and running forward through 100 % to a lower target.
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

public class UIProgressFillAmount : Behaviour
{
    /// <summary>A lower target is reached by running on to the end and wrapping round to 0.</summary>
    public bool isAlwaysForward;
    /// <summary>Show the percentage in <see cref="lbProText"/>.</summary>
    public bool bShowProText;
    public Label? lbProText;

    /// <summary>Seconds elapsed in the current animation.</summary>
    [NotSerialized] public float duration = 1f;
    /// <summary>Seconds the current animation lasts.</summary>
    [NotSerialized] public float maxDuration;
    [NotSerialized] public float toValue;
    [NotSerialized] public float fromValue;
    [NotSerialized] public ProgressBar? progress;
    /// <summary>Called with no arguments at the end of every animation; kept until replaced, stopped or destroyed.</summary>
    [NotSerialized] public LuaFunction? func;

    protected override void Awake()
    {
        progress = GetComponent<ProgressBar>();
        // Runs only once Play has been called.
        Enabled = false;
    }

    /// <summary>Animates to <paramref name="toValue"/> (clamped to 0..1) over <paramref name="time"/> seconds, from 0 when <paramref name="isBegin"/>, else from where the last animation ended.</summary>
    public void Play(float time, float toValue, bool isBegin)
    {
        Enabled = true;
        duration = 0f;
        maxDuration = time;
        if (isBegin) fromValue = 0f;
        this.toValue = Math.Clamp(toValue, 0f, 1f);
    }

    /// <summary>Drops the callback and zeroes the animation; the next frame sets the bar to 0 and stops.</summary>
    public void Stop()
    {
        SetLuaFunc(null);
        duration = maxDuration = toValue = fromValue = 0f;
    }

    /// <summary>Replaces the end-of-animation callback, releasing the previous one.</summary>
    public void SetLuaFunc(LuaFunction? function)
    {
        var old = func;
        func = function;
        old?.Release();
    }

    public float GetFillAmount() => progress?.Value ?? 0f;

    protected override void Update()
    {
        float e = duration += World.Time.DeltaTime;
        if (e < maxDuration && fromValue != toValue)
        {
            float v = toValue < fromValue && isAlwaysForward
                ? (fromValue + e / maxDuration * (1f - fromValue + toValue)) % 1f
                : fromValue + e / maxDuration * (toValue - fromValue);
            SetBar(v);
            return;
        }
        fromValue = toValue;
        SetBar(toValue);
        duration = 0f;
        // Disabled first: a callback that starts the next animation must not be switched off,
        // and one that fails must not run again every frame.
        Enabled = false;
        func?.Call();
    }

    private void SetBar(float v)
    {
        if (progress is not null) progress.Value = v;
        if (bShowProText && lbProText is not null) lbProText.Text = UITextUtils.FormatProgress(v);
    }

    protected override void OnDestroy()
    {
        SetLuaFunc(null);
    }
}
