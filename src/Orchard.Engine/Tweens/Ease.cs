// Easing curves by number: the closed-form curves that map a tween's time fraction to its
// value fraction, plus the flash curves that sweep back and forth between start and end.
namespace Orchard.Engine.Tweens;

/// <summary>
/// Easing curves. The numbers are the ones scripts pass: 0 means "the engine's default"
/// (out-quad unless <see cref="TweenEngine.DefaultEase"/> says otherwise).
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
}

/// <summary>Evaluates the numbered easing curves. Pure functions; any thread.</summary>
public static class Easing
{
    /// <summary>Overshoot of the back curves when a tween does not set its own (about 10 % past the end).</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Sweeps of the flash curves when a tween does not set its own: on, off, on.</summary>
    public const int DefaultFlashes = 3;

    /// <summary>The curve that <see cref="Ease.Unset"/> stands for.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static bool IsDefined(int number) => number is >= 0 and <= (int)Ease.InOutFlash;

    /// <summary>
    /// The value fraction at time fraction <paramref name="t"/>. Every curve gives exactly 0 at
    /// t ≤ 0 and exactly 1 at t ≥ 1 (flash curves with an even sweep count end at 0), so a tween
    /// lands exactly on its end value. <paramref name="overshoot"/> is used by the back curves,
    /// <paramref name="flashes"/> by the flash curves.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, int flashes = DefaultFlashes)
    {
        // The default and the linear curve inline into the frame step; the rest take the call.
        if (t > 0f && t < 1f)
        {
            if (ease is Ease.OutQuad or Ease.Unset) return -t * (t - 2f);
            if (ease == Ease.Linear) return t;
        }
        return EvaluateAny(ease, t, overshoot, flashes);
    }

    private static float EvaluateAny(Ease ease, float t, float overshoot, int flashes)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        if (t >= 1f) return ease >= Ease.Flash && (flashes & 1) == 0 && flashes > 0 ? 0f : 1f;
        const float HalfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return FlashCurve(ease, t, flashes);
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1f; return t * t * t + 1f;
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: t -= 1f; return -(t * t * t * t - 1f);
            case Ease.InOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
            case Ease.InCirc: return -(MathF.Sqrt(1f - t * t) - 1f);
            case Ease.OutCirc: t -= 1f; return MathF.Sqrt(1f - t * t);
            case Ease.InOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
            case Ease.InElastic: return InElastic(t, 0.3f);
            case Ease.OutElastic: return 1f - InElastic(1f - t, 0.3f);
            case Ease.InOutElastic:
                // The in-out form uses a period 1.5 times as long, as the classic equations do.
                return t < 0.5f
                    ? 0.5f * InElastic(2f * t, 0.45f)
                    : 1f - 0.5f * InElastic(2f - 2f * t, 0.45f);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: t -= 1f; return t * t * ((overshoot + 1f) * t + overshoot) + 1f;
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Easing numbers run from 0 to 35.");
        }
    }

    // Amplitude 1: the curve rises as a growing sine wave and reaches 1 at t = 1.
    private static float InElastic(float t, float period)
    {
        float s = period / 4f;
        t -= 1f;
        return -(MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period));
    }

    private static float OutBounce(float t)
    {
        const float k = 7.5625f;
        if (t < 1f / 2.75f) return k * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return k * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return k * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }

    // The flash curves split the time into equal sweeps that go start -> end -> start -> ...;
    // within each sweep the plain, in, out or in-out quadratic shape applies. An odd count ends
    // on the end value, an even count back on the start (a blink).
    private static float FlashCurve(Ease ease, float t, int flashes)
    {
        if (flashes < 1) flashes = 1;
        float scaled = t * flashes;
        int sweep = Math.Min((int)scaled, flashes - 1);
        float u = scaled - sweep;
        float shape = ease switch
        {
            Ease.InFlash => u * u,
            Ease.OutFlash => 1f - (1f - u) * (1f - u),
            Ease.InOutFlash => u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u),
            _ => u,
        };
        return (sweep & 1) == 0 ? shape : 1f - shape;
    }
}
