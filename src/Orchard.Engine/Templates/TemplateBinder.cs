// Turns template values into field values of component types. The pack tool runs the same
// conversions to check sources, with a resolver that only checks references.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Orchard.Engine;

/// <summary>A template value that does not fit its field, an unknown field or component, or a broken reference.</summary>
public sealed class TemplateBindException : Exception
{
    public TemplateBindException(string message, int line = 0) : base(message) { Line = line; }
    /// <summary>The source line when known (pack time).</summary>
    public int Line { get; }
}

/// <summary>Resolves the references of one template while it is bound.</summary>
public interface ITemplateResolver
{
    /// <summary>The object, transform or component at <paramref name="path"/> from the object that holds the field.</summary>
    object? ResolveObject(TemplateValue reference, Type fieldType);
    /// <summary>The asset named by <paramref name="reference"/>, of a kind that fits <paramref name="fieldType"/>.</summary>
    object? ResolveAsset(TemplateValue reference, Type fieldType);
}

public static class TemplateBinder
{
    private static readonly Dictionary<(Type, string), FieldInfo?> s_fields = new();

    /// <summary>
    /// The saved field of <paramref name="type"/> that a template key names: the field's own name, or
    /// its name without a leading "_", "m_" or "m" prefix, the first letter in either case.
    /// </summary>
    public static FieldInfo? FindField(Type type, string key)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue((type, key), out var cached)) return cached;
            var fields = SavedFields(type);
            var f = fields.FirstOrDefault(x => x.Name == key)
                    ?? fields.FirstOrDefault(x => string.Equals(Plain(x.Name), key, StringComparison.OrdinalIgnoreCase));
            s_fields[(type, key)] = f;
            return f;
        }
    }

    /// <summary>Saved fields: public fields and fields marked [Serialize]; for components the same set that instantiation copies.</summary>
    public static List<FieldInfo> SavedFields(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type)) return FieldCopier.SavedFields(type);
        return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SerializeAttribute)))
                        && !f.IsDefined(typeof(NotSerializedAttribute)) && !f.IsDefined(typeof(NonSerializedAttribute)))
            .ToList();
    }

    private static string Plain(string name)
    {
        if (name.StartsWith("m_", StringComparison.Ordinal)) return name[2..];
        if (name.StartsWith('_')) return name[1..];
        if (name.Length > 1 && name[0] == 'm' && char.IsUpper(name[1])) return name[1..];
        return name;
    }

    /// <summary>Converts <paramref name="v"/> to <paramref name="type"/>; throws <see cref="TemplateBindException"/> when it does not fit.</summary>
    public static object? Convert(TemplateValue v, Type type, ITemplateResolver resolver)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return v.Kind == TemplateValueKind.Null ? null : Convert(v, nullable, resolver);

        if (v.Kind == TemplateValueKind.Null)
        {
            if (type.IsValueType) throw Misfit(v, type);
            return null;
        }
        if (v.Kind == TemplateValueKind.ObjectRef)
        {
            if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type)) throw Misfit(v, type);
            return resolver.ResolveObject(v, type);
        }
        if (v.Kind == TemplateValueKind.AssetRef)
        {
            if (!typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform)) throw Misfit(v, type);
            return resolver.ResolveAsset(v, type);
        }
        if (typeof(EngineObject).IsAssignableFrom(type)) throw Misfit(v, type);

        if (type == typeof(bool)) return v.Kind == TemplateValueKind.Bool ? v.Bool : throw Misfit(v, type);
        if (type == typeof(string)) return v.Kind == TemplateValueKind.String ? v.Text : throw Misfit(v, type);
        if (type.IsEnum) return ToEnum(v, type);
        if (type == typeof(float)) return (float)Number(v, type);
        if (type == typeof(double)) return Number(v, type);
        if (IsInteger(type))
        {
            if (v.Kind != TemplateValueKind.Integer) throw Misfit(v, type);
            try { return System.Convert.ChangeType(v.Integer, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new TemplateBindException($"{v.Integer} is out of range for {type.Name}", v.Line); }
        }
        if (type == typeof(Vector2)) { var f = Floats(v, type, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, type, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, type, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            if (v.Kind == TemplateValueKind.List && v.Items.Count == 3) { var e = Floats(v, type, 3); return Transform.EulerToQuaternion(new Vector3(e[0], e[1], e[2])); }
            var q = Floats(v, type, 4); return new Quaternion(q[0], q[1], q[2], q[3]);
        }
        if (type == typeof(Color)) return ToColor(v);
        if (type == typeof(Tweens.Curve)) return ToCurve(v);
        if (type.IsArray)
        {
            if (v.Kind != TemplateValueKind.List) throw Misfit(v, type);
            var elem = type.GetElementType()!;
            var arr = Array.CreateInstance(elem, v.Items.Count);
            for (int i = 0; i < v.Items.Count; i++) arr.SetValue(Convert(v.Items[i], elem, resolver), i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.Kind != TemplateValueKind.List) throw Misfit(v, type);
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type, v.Items.Count)!;
            foreach (var item in v.Items) list.Add(Convert(item, elem, resolver));
            return list;
        }
        // A record that one number stands for (a fixed range) takes a plain number.
        if (v.IsNumber && type.IsValueType && type.GetMethod("op_Implicit", [typeof(float)]) is { } fromFloat && fromFloat.ReturnType == type)
            return fromFloat.Invoke(null, [(float)v.AsDouble]);
        if (v.Kind == TemplateValueKind.Map && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && type != typeof(object) && !type.IsAbstract)
        {
            var record = Activator.CreateInstance(type)!;
            foreach (var (key, value) in v.Fields)
            {
                var f = FindField(type, key) ?? throw new TemplateBindException($"{type.Name} has no field '{key}'", value.Line == 0 ? v.Line : value.Line);
                f.SetValue(record, Convert(value, f.FieldType, resolver));
            }
            return record;
        }
        throw Misfit(v, type);
    }

    private static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static TemplateBindException Misfit(TemplateValue v, Type type) => new($"{v} does not fit a field of type {Describe(type)}", v.Line);

    private static string Describe(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(Describe)) + ">" : t.Name;

    private static double Number(TemplateValue v, Type type) => v.IsNumber ? v.AsDouble : throw Misfit(v, type);

    private static float[] Floats(TemplateValue v, Type type, int n)
    {
        var result = new float[n];
        if (v.Kind == TemplateValueKind.List && v.Items.Count == n)
        {
            for (int i = 0; i < n; i++) result[i] = (float)Number(v.Items[i], typeof(float));
            return result;
        }
        if (v.Kind == TemplateValueKind.Map)
        {
            const string axes = "xyzw";
            foreach (var (k, item) in v.Fields)
            {
                int i = k.Length == 1 ? axes.IndexOf(char.ToLowerInvariant(k[0])) : -1;
                if (i < 0 || i >= n) throw new TemplateBindException($"{Describe(type)} has no component '{k}'", item.Line == 0 ? v.Line : item.Line);
                result[i] = (float)Number(item, typeof(float));
            }
            if (type == typeof(Quaternion) && v.Fields.All(f => f.Key != "w")) result[3] = 1;
            return result;
        }
        throw new TemplateBindException($"{v} does not fit a field of type {Describe(type)} (write a list of {n} numbers)", v.Line);
    }

    /// <summary>A curve from a list of keys, each [time, value] or [time, value, in-slope, out-slope].</summary>
    private static Tweens.Curve ToCurve(TemplateValue v)
    {
        const string shape = "write a list of keys, each [time, value] or [time, value, in-slope, out-slope]";
        if (v.Kind != TemplateValueKind.List || v.Items.Count == 0) throw new TemplateBindException($"{v} does not fit a field of type Curve ({shape})", v.Line);
        var keys = new Tweens.CurveKey[v.Items.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = v.Items[i];
            if (k.Kind != TemplateValueKind.List || k.Items.Count is not (2 or 4))
                throw new TemplateBindException($"curve key {k} does not fit ({shape})", k.Line == 0 ? v.Line : k.Line);
            float F(int j) => (float)Number(k.Items[j], typeof(float));
            keys[i] = k.Items.Count == 2 ? new Tweens.CurveKey(F(0), F(1)) : new Tweens.CurveKey(F(0), F(1), F(2), F(3));
        }
        return new Tweens.Curve(keys);
    }

    private static object ToEnum(TemplateValue v, Type type)
    {
        if (v.Kind == TemplateValueKind.String && Enum.TryParse(type, v.Text, true, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed!;
        if (v.Kind == TemplateValueKind.Integer) return Enum.ToObject(type, v.Integer);
        throw new TemplateBindException($"{v} is not one of {type.Name}: {string.Join(", ", Enum.GetNames(type))}", v.Line);
    }

    /// <summary>A colour from "#rgb", "#rgba", "#rrggbb", "#rrggbbaa", a list of 3 or 4 numbers in 0..1, or a map r, g, b, a.</summary>
    public static Color ToColor(TemplateValue v)
    {
        if (v.Kind == TemplateValueKind.String && TryParseHexColor(v.Text, out var c)) return c;
        if (v.Kind == TemplateValueKind.List && v.Items.Count is 3 or 4)
            return new Color((float)Number(v.Items[0], typeof(float)), (float)Number(v.Items[1], typeof(float)), (float)Number(v.Items[2], typeof(float)),
                v.Items.Count == 4 ? (float)Number(v.Items[3], typeof(float)) : 1f);
        if (v.Kind == TemplateValueKind.Map)
        {
            var r = new Color(0, 0, 0, 1);
            foreach (var (k, item) in v.Fields)
            {
                float x = (float)Number(item, typeof(float));
                switch (k.ToLowerInvariant())
                {
                    case "r": r.R = x; break;
                    case "g": r.G = x; break;
                    case "b": r.B = x; break;
                    case "a": r.A = x; break;
                    default: throw new TemplateBindException($"Color has no component '{k}'", item.Line == 0 ? v.Line : item.Line);
                }
            }
            return r;
        }
        throw new TemplateBindException($"{v} is not a colour (write \"#rrggbb\", \"#rrggbbaa\" or a list of numbers)", v.Line);
    }

    public static bool TryParseHexColor(string text, out Color color)
    {
        color = default;
        if (text.Length < 4 || text[0] != '#') return false;
        string hex = text[1..];
        foreach (var ch in hex) if (!Uri.IsHexDigit(ch)) return false;
        int D(int i) => System.Convert.ToInt32(hex.Substring(i, 1), 16);
        int P(int i) => System.Convert.ToInt32(hex.Substring(i, 2), 16);
        switch (hex.Length)
        {
            case 3: color = new Color(D(0) * 17 / 255f, D(1) * 17 / 255f, D(2) * 17 / 255f); return true;
            case 4: color = new Color(D(0) * 17 / 255f, D(1) * 17 / 255f, D(2) * 17 / 255f, D(3) * 17 / 255f); return true;
            case 6: color = new Color(P(0) / 255f, P(2) / 255f, P(4) / 255f); return true;
            case 8: color = new Color(P(0) / 255f, P(2) / 255f, P(4) / 255f, P(6) / 255f); return true;
            default: return false;
        }
    }
}
