// Clip sources (NAME.clip.yaml) to packed clips:
//
//   length: 2                # seconds
//   wrap: loop               # once, loop, ping-pong or hold
//   curves:
//     - path: Title          # relative to the animated object; left out for the object itself
//       property: scale.x    # position.x|y|z, rotation.x|y|z, scale.x|y|z, alpha, color.r|g|b|a, sprite, active
//       keys: [[0, 1], [1, 1.2, 0, 0], [2, 1]]
//
// A number key is [time, value] (straight lines to its neighbours) or [time, value, in, out]
// (slopes in value per second). Sprite keys are [time, "name"], active keys [time, true]; both
// hold until the next key. Times rise strictly and lie within the clip.
using System.Globalization;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack;

internal static class ClipCompiler
{
    /// <summary>
    /// Matching is case-sensitive. Describe also searches this table backwards from value to name,
    /// so each property should keep exactly one name here.
    /// </summary>
    private static readonly Dictionary<string, ClipProperty> s_properties = new(StringComparer.Ordinal)
    {
        ["position.x"] = ClipProperty.PositionX, ["position.y"] = ClipProperty.PositionY, ["position.z"] = ClipProperty.PositionZ,
        ["rotation.x"] = ClipProperty.RotationX, ["rotation.y"] = ClipProperty.RotationY, ["rotation.z"] = ClipProperty.RotationZ,
        ["scale.x"] = ClipProperty.ScaleX, ["scale.y"] = ClipProperty.ScaleY, ["scale.z"] = ClipProperty.ScaleZ,
        ["alpha"] = ClipProperty.Alpha,
        ["color.r"] = ClipProperty.ColorR, ["color.g"] = ClipProperty.ColorG, ["color.b"] = ClipProperty.ColorB, ["color.a"] = ClipProperty.ColorA,
        ["sprite"] = ClipProperty.SpriteName,
        ["active"] = ClipProperty.Active,
    };

    private static readonly Dictionary<string, ClipWrap> s_wraps = new(StringComparer.Ordinal)
    {
        ["once"] = ClipWrap.Once, ["loop"] = ClipWrap.Loop, ["ping-pong"] = ClipWrap.PingPong, ["hold"] = ClipWrap.Hold,
    };

    /// <summary>
    /// Turns one parsed clip into its packed bytes. Every curve goes through Curve, which checks it
    /// against the clip length, and ClipCodec.Write runs only after all of them have passed. Errors
    /// are thrown as PackError with the line of the offending node.
    /// </summary>
    public static byte[] Compile(YamlMappingNode map, string file)
    {
        Yaml.OnlyKeys(map, file, "length", "wrap", "curves");
        double length = Yaml.Num(map, "length", file);
        // Written as !(length >= 0) so that NaN is rejected too, which length < 0 would let
        // through. Zero is allowed and leaves room only for keys at time 0.
        if (!(length >= 0) || double.IsInfinity(length) || length > 1e6)
            throw new PackError(file, Yaml.Line(Yaml.Get(map, "length")!), "'length' must be 0 or more seconds");
        var wrapName = Yaml.Str(map, "wrap", file, "once");
        // The default "once" is in the table, so a failed lookup means the key was written in the
        // source and its node can be fetched for the line number.
        if (!s_wraps.TryGetValue(wrapName, out var wrap))
            throw new PackError(file, Yaml.Line(Yaml.Get(map, "wrap")!), $"unknown wrap '{wrapName}' (wraps: {string.Join(", ", s_wraps.Keys)})");

        var curves = new List<ClipCodec.CurveSource>();
        // Maps each path and property pair to the line of its curve, so that a duplicate can point
        // at the first one. The same property on two different paths is no duplicate.
        var seen = new Dictionary<(string, ClipProperty), int>();
        if (Yaml.Get(map, "curves") is { } node)
        {
            if (node is not YamlSequenceNode seq) throw new PackError(file, Yaml.Line(node), "'curves' must be a list");
            foreach (var item in seq.Children)
            {
                if (item is not YamlMappingNode cm) throw new PackError(file, Yaml.Line(item), "a curve is a mapping with 'property' and 'keys'");
                var curve = Curve(cm, file, (float)length);
                if (seen.TryGetValue((curve.Path, curve.Property), out int first))
                    throw new PackError(file, Yaml.Line(cm), $"a second curve for {Describe(curve)} (the first is at line {first})");
                seen[(curve.Path, curve.Property)] = Yaml.Line(cm);
                curves.Add(curve);
            }
        }
        return ClipCodec.Write((float)length, wrap, curves);
    }

    private static string Describe(ClipCodec.CurveSource c)
        => $"'{s_properties.First(p => p.Value == c.Property).Key}'" + (c.Path.Length == 0 ? " of the object itself" : $" of '{c.Path}'");

    /// <summary>
    /// Reads one curve. Sprite curves fill only names and every other property fills only curve
    /// keys, so one of the two lists in the result stays empty.
    /// </summary>
    private static ClipCodec.CurveSource Curve(YamlMappingNode cm, string file, float length)
    {
        Yaml.OnlyKeys(cm, file, "path", "property", "keys");
        var path = Yaml.Str(cm, "path", file, "");
        // An empty path passes and means the animated object itself; "/a", "a/" and "a//b" are
        // refused because each would contain an empty child name.
        if (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//"))
            throw new PackError(file, Yaml.Line(Yaml.Get(cm, "path")!), $"path '{path}' must name children as a/b/c, relative to the animated object");
        var propertyName = Yaml.Str(cm, "property", file);
        if (!s_properties.TryGetValue(propertyName, out var property))
            throw new PackError(file, Yaml.Line(Yaml.Get(cm, "property")!), $"unknown property '{propertyName}' (properties: {string.Join(", ", s_properties.Keys)})");
        var keysNode = Yaml.Get(cm, "keys") ?? throw new PackError(file, Yaml.Line(cm), "'keys' is missing");
        if (keysNode is not YamlSequenceNode keys || keys.Children.Count == 0)
            throw new PackError(file, Yaml.Line(keysNode), "'keys' must be a list of at least one key");

        var times = new List<float>();
        var values = new List<float>();
        // Runs parallel to times and values for everything but sprites. A null entry marks a key
        // without written slopes, which can be worked out only once the following key is known.
        var slopes = new List<(float In, float Out)?>();
        var names = new List<(float, string)>();
        foreach (var k in keys.Children)
        {
            int line = Yaml.Line(k);
            if (k is not YamlSequenceNode key || key.Children.Count < 2)
                throw new PackError(file, line, "a key is a list: [time, value] or [time, value, in, out]");
            // The time is narrowed to float before the checks, as the clip length was, so a key
            // written at exactly the clip's length still compares equal to it.
            float time = (float)Yaml.Num(key.Children[0], file, "key time");
            if (time < 0 || time > length) throw new PackError(file, line, $"key time {F(time)} lies outside the clip (0 to {F(length)})");
            // Two times that differ only beyond float precision count as equal and are refused
            // here; equal times would make Slope divide by zero.
            if (times.Count > 0 && time <= times[^1]) throw new PackError(file, line, $"key time {F(time)} does not come after {F(times[^1])}");
            times.Add(time);
            var v = key.Children[1];
            switch (property)
            {
                case ClipProperty.SpriteName:
                    // Sprite names go to names with their time and add nothing to values or
                    // slopes, which is why the slope pass below skips this property.
                    if (key.Children.Count != 2 || v is not YamlScalarNode { Value: { Length: > 0 } name })
                        throw new PackError(file, line, "a sprite key is [time, \"sprite name\"]");
                    names.Add((time, name));
                    break;
                case ClipProperty.Active:
                    // Only the unquoted words true and false count; a quoted "true" is a string
                    // and is refused. The flag is stored as 1 or 0 with flat slopes.
                    if (key.Children.Count != 2 || v is not YamlScalarNode { Style: ScalarStyle.Plain, Value: "true" or "false" } flag)
                        throw new PackError(file, line, "an active key is [time, true] or [time, false]");
                    values.Add(flag.Value == "true" ? 1f : 0f);
                    slopes.Add((0f, 0f));
                    break;
                default:
                    // Three elements would give an in slope without an out slope, so only two or
                    // four are accepted.
                    if (key.Children.Count is not (2 or 4)) throw new PackError(file, line, "a key is [time, value] or [time, value, in, out]");
                    values.Add(Finite(key.Children[1], file, "key value"));
                    slopes.Add(key.Children.Count == 4 ? (Finite(key.Children[2], file, "in slope"), Finite(key.Children[3], file, "out slope")) : null);
                    break;
            }
        }

        var curveKeys = new List<CurveKey>();
        if (property != ClipProperty.SpriteName)
            for (int i = 0; i < times.Count; i++)
            {
                // Keys without slopes run straight to their neighbours.
                float into = i > 0 ? Slope(i - 1, i) : 0f, outOf = i + 1 < times.Count ? Slope(i, i + 1) : 0f;
                // Written slopes win over computed ones. For [0, 1], [1, 1.2, 0, 0], [2, 1] the
                // first key gets 0 and 0.2, the middle one keeps 0 and 0, and the last gets -0.2
                // and 0, since the ends have no neighbour on one side.
                var (a, b) = slopes[i] ?? (into, outOf);
                curveKeys.Add(new CurveKey(times[i], values[i], a, b));
            }
        return new ClipCodec.CurveSource(path, property, curveKeys, names);

        float Slope(int a, int b) => (values[b] - values[a]) / (times[b] - times[a]);
    }

    /// <summary>
    /// Narrows to float only after the range check, because a larger double would turn into
    /// infinity in the cast. The comparison with float.MaxValue catches infinities, but NaN fails
    /// every comparison and needs its own test.
    /// </summary>
    private static float Finite(YamlNode n, string file, string what)
    {
        double d = Yaml.Num(n, file, what);
        if (double.IsNaN(d) || Math.Abs(d) > float.MaxValue) throw new PackError(file, Yaml.Line(n), $"'{what}' must be a finite number");
        return (float)d;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in messages whatever the machine's language
    /// settings.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
