// Keyframe clips: curves bound by a path relative to the animated object to a property of the
// object found there. Numbers follow the keyed curves; sprite names and the active flag are
// stepped (each key holds until the next). Clips are shared, immutable once playing.
using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine;

/// <summary>What happens at the end of a clip.</summary>
public enum ClipWrap
{
    /// <summary>Plays once, then stops and shows the first frame again.</summary>
    Once = 0,
    Loop = 1,
    /// <summary>Forwards, then backwards, and again.</summary>
    PingPong = 2,
    /// <summary>Plays once and keeps showing the last frame.</summary>
    Hold = 3,
}

/// <summary>Properties a clip can drive. Alpha, colour and sprite go through the world's <see cref="ClipChannels"/>.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    Alpha, ColorR, ColorG, ColorB, ColorA,
    /// <summary>Stepped text.</summary>
    SpriteName,
    /// <summary>Stepped; a value above 0.5 is active.</summary>
    Active,
}

/// <summary>One curve of a clip: the relative path ("" the animated object), the property, and its keys.</summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, ClipProperty property, Curve curve)
    {
        Path = path ?? "";
        Property = property;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }

    public ClipCurve(string path, ClipProperty property, IReadOnlyList<(float Time, string Value)> steps)
    {
        if (property != ClipProperty.SpriteName) throw new ArgumentException("Text keys drive the sprite name only.", nameof(property));
        Path = path ?? "";
        Property = property;
        Steps = steps.OrderBy(s => s.Time).ToArray();
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public Curve? Curve { get; }
    public (float Time, string Value)[]? Steps { get; }

    public bool IsStepped => Steps is not null || Property == ClipProperty.Active;

    internal float Number(float time)
    {
        var c = Curve!;
        if (Property != ClipProperty.Active) return c.Evaluate(time);
        // stepped: the value of the last key at or before the time
        float v = c.Length > 0 ? c[0].Value : 0f;
        for (int i = 0; i < c.Length && c[i].Time <= time; i++) v = c[i].Value;
        return v;
    }

    internal string? Text(float time)
    {
        var s = Steps!;
        string? v = s.Length > 0 ? s[0].Value : null;
        for (int i = 0; i < s.Length && s[i].Time <= time; i++) v = s[i].Value;
        return v;
    }
}

/// <summary>A keyframe clip: made in code or loaded from a bundle (<see cref="AssetKind.Clip"/>).</summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(string name, float length, ClipWrap wrap, IEnumerable<ClipCurve> curves)
    {
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip's length is 0 or more seconds.");
        Name = name;
        Length = length;
        Wrap = wrap;
        Curves = curves.ToArray();
    }

    public float Length { get; }
    public ClipWrap Wrap { get; }
    public IReadOnlyList<ClipCurve> Curves { get; }

    /// <summary>The time inside the clip that <paramref name="played"/> seconds of playing show, and whether the clip has ended.</summary>
    public (float Time, bool Ended) Local(float played)
    {
        if (Length <= 0) return (0f, Wrap is ClipWrap.Once or ClipWrap.Hold);
        switch (Wrap)
        {
            case ClipWrap.Loop:
                return (played % Length, false);
            case ClipWrap.PingPong:
            {
                float m = played % (2 * Length);
                return (m <= Length ? m : 2 * Length - m, false);
            }
            case ClipWrap.Hold:
                return (Math.Min(played, Length), played >= Length);
            default:
                return played >= Length ? (0f, true) : (played, false);
        }
    }

    /// <summary>Writes every curve's value at <paramref name="time"/> to the objects under <paramref name="root"/>.</summary>
    public void Sample(Transform root, float time)
    {
        var channels = ClipChannels.Of(root.World);
        foreach (var c in Curves)
        {
            var t = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (t is null) continue;
            if (c.Steps is not null) channels.SetText(t.SceneObject, c.Property, c.Text(time));
            else ClipChannels.Apply(channels, t, c.Property, c.Number(time));
        }
    }
}

/// <summary>
/// How clips reach properties the engine does not own (a widget's alpha, colour and sprite):
/// the toolkit's side registers setters here, once per world.
/// </summary>
public sealed class ClipChannels
{
    public static ClipChannels Of(World world) => world.Services.GetOrAdd(() => new ClipChannels());

    /// <summary>Alpha and colour channels (<see cref="ClipProperty.Alpha"/> to <see cref="ClipProperty.ColorA"/>).</summary>
    public Action<SceneObject, ClipProperty, float>? SetNumber { get; set; }

    /// <summary>The sprite name channel.</summary>
    public Action<SceneObject, string?>? SetSprite { get; set; }

    internal void SetText(SceneObject o, ClipProperty p, string? v) => SetSprite?.Invoke(o, v);

    internal static void Apply(ClipChannels channels, Transform t, ClipProperty p, float v)
    {
        switch (p)
        {
            case <= ClipProperty.PositionZ:
                t.LocalPosition = With(t.LocalPosition, p - ClipProperty.PositionX, v);
                break;
            case <= ClipProperty.RotationZ:
                t.LocalEulerAngles = With(t.LocalEulerAngles, p - ClipProperty.RotationX, v);
                break;
            case <= ClipProperty.ScaleZ:
                t.LocalScale = With(t.LocalScale, p - ClipProperty.ScaleX, v);
                break;
            case ClipProperty.Active:
                t.SceneObject.SetActive(v > 0.5f);
                break;
            default:
                channels.SetNumber?.Invoke(t.SceneObject, p, v);
                break;
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
