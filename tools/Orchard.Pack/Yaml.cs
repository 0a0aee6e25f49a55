// YAML reading with line numbers, and the conversion of YAML nodes into template values.
using System.Globalization;
using System.Text.RegularExpressions;
using Orchard.Engine;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack;

internal static class Yaml
{
    /// <summary>The root mapping of a YAML file; a syntax error becomes a <see cref="PackError"/> with its line.</summary>
    public static YamlMappingNode Load(string path, string display)
    {
        var stream = new YamlStream();
        string text = File.ReadAllText(path);
        try { stream.Load(new StringReader(text)); }
        catch (YamlException ex) { throw new PackError(display, Math.Max(1, (int)ex.Start.Line), "YAML syntax: " + Inner(ex)); }
        catch (InvalidOperationException)
        {
            // The reader gives up on some unclosed brackets without saying where; the error is just
            // after the last event it could read.
            throw new PackError(display, LastReadLine(text), "YAML syntax: the file cannot be read past this line (is a bracket or quote left open?)");
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            throw new PackError(display, 1, "expected a mapping at the top of the file");
        CheckNesting(map, display);
        return map;
    }

    /// <summary>The deepest nesting of lists and mappings a source may have: the template format's own bound.</summary>
    public const int MaxNesting = 200;

    // Everything that reads a source walks it recursively; a file nested past the bound is refused
    // here, with the line where it passes it, before any of that runs out of stack.
    private static void CheckNesting(YamlNode root, string display)
    {
        var pending = new Stack<(YamlNode Node, int Depth)>();
        pending.Push((root, 1));
        while (pending.Count > 0)
        {
            var (node, depth) = pending.Pop();
            if (depth > MaxNesting)
                throw new PackError(display, Line(node), $"lists and mappings nest deeper than {MaxNesting} levels");
            switch (node)
            {
                case YamlSequenceNode seq: foreach (var c in seq.Children) pending.Push((c, depth + 1)); break;
                case YamlMappingNode m: foreach (var (_, v) in m.Children) pending.Push((v, depth + 1)); break;
            }
        }
    }

    private static int LastReadLine(string text)
    {
        var parser = new Parser(new StringReader(text));
        long line = 1;
        try
        {
            while (parser.MoveNext()) line = parser.Current!.End.Line;
        }
        catch (YamlException ex) { return Math.Max(1, (int)ex.Start.Line); }
        catch (InvalidOperationException) { }
        return (int)Math.Max(1, line);
    }

    private static string Inner(Exception ex) => ex.InnerException is { } i ? i.Message : ex.Message;

    public static int Line(YamlNode n) => (int)n.Start.Line;

    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var p in map.Children)
            if (p.Key is YamlScalarNode k && k.Value == key) return p.Value;
        return null;
    }

    public static string Str(YamlMappingNode map, string key, string file, string? fallback = null)
    {
        var n = Get(map, key);
        if (n is null) return fallback ?? throw new PackError(file, Line(map), $"'{key}' is missing");
        if (n is YamlScalarNode s && s.Value is not null) return s.Value;
        throw new PackError(file, Line(n), $"'{key}' must be a text");
    }

    public static double Num(YamlMappingNode map, string key, string file, double? fallback = null)
    {
        var n = Get(map, key);
        if (n is null) return fallback ?? throw new PackError(file, Line(map), $"'{key}' is missing");
        return Num(n, file, key);
    }

    public static double Num(YamlNode n, string file, string what)
    {
        if (n is YamlScalarNode s && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && s.Style is ScalarStyle.Plain) return d;
        throw new PackError(file, Line(n), $"'{what}' must be a number");
    }

    public static double[] Nums(YamlNode n, string file, string what, int count)
    {
        if (n is YamlSequenceNode seq && seq.Children.Count == count) return seq.Children.Select(c => Num(c, file, what)).ToArray();
        throw new PackError(file, Line(n), $"'{what}' must be a list of {count} numbers");
    }

    public static void OnlyKeys(YamlMappingNode map, string file, params string[] allowed)
    {
        foreach (var p in map.Children)
        {
            var key = ((YamlScalarNode)p.Key).Value!;
            if (!allowed.Contains(key)) throw new PackError(file, Line(p.Key), $"unknown key '{key}' (allowed: {string.Join(", ", allowed)})");
        }
    }

    private static readonly Regex s_int = new(@"^[-+]?(0|[1-9][0-9]*)$");
    private static readonly Regex s_float = new(@"^[-+]?([0-9]+\.[0-9]*|\.[0-9]+|[0-9]+)([eE][-+]?[0-9]+)?$");

    /// <summary>
    /// A YAML value as a template value. Plain scalars read as null, booleans or numbers when they
    /// look like one; quoted scalars are always texts. A mapping with the single key "object"
    /// (and optionally "component") is an object reference, one with the single key "asset" an
    /// asset reference.
    /// </summary>
    public static TemplateValue ToValue(YamlNode n, string file)
    {
        int line = Line(n);
        switch (n)
        {
            case YamlScalarNode s:
            {
                var v = s.Value ?? "";
                if (s.Style != ScalarStyle.Plain) return TemplateValue.Of(v, line);
                if (v is "" or "~" or "null") return new TemplateValue { Kind = TemplateValueKind.Null, Line = line };
                if (v is "true" or "false") return TemplateValue.Of(v == "true", line);
                if (s_int.IsMatch(v) && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return TemplateValue.Of(i, line);
                if (s_float.IsMatch(v)) return TemplateValue.Of(double.Parse(v, CultureInfo.InvariantCulture), line);
                return TemplateValue.Of(v, line);
            }
            case YamlSequenceNode seq: return TemplateValue.List(seq.Children.Select(c => ToValue(c, file)), line);
            case YamlMappingNode map:
            {
                var keys = map.Children.Select(p => ((YamlScalarNode)p.Key).Value!).ToList();
                if (keys.Contains("object"))
                {
                    OnlyKeys(map, file, "object", "component");
                    return TemplateValue.ObjectRef(Str(map, "object", file), Str(map, "component", file, ""), line);
                }
                if (keys.Contains("asset"))
                {
                    OnlyKeys(map, file, "asset");
                    return TemplateValue.Asset(Str(map, "asset", file), "", line);
                }
                return TemplateValue.Map(map.Children.Select(p => KeyValuePair.Create(((YamlScalarNode)p.Key).Value!, ToValue(p.Value, file))), line);
            }
            default: throw new PackError(file, line, "unsupported YAML node (aliases are not allowed)");
        }
    }
}
