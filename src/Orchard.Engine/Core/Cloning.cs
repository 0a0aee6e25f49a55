// Copies object trees with their components. References that point inside the copied tree are
// redirected to the copies; everything else (assets, outside objects) is shared.
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Orchard.Engine;

/// <summary>Original-to-copy map of one instantiation, valid while its clone hooks run (the world reuses it).</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it was inside the copied tree, else the original.</summary>
    public T? Remap<T>(T? original) where T : EngineObject
        => original is not null && Map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>Remaps engine objects, and copies arrays and lists with their elements remapped.</summary>
    public object? RemapValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return Map.TryGetValue(eo, out var c) ? c : eo;
            case Array arr when !arr.GetType().GetElementType()!.IsPrimitive:
            {
                var copy = (Array)arr.Clone();
                if (typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(RemapValue(copy.GetValue(i)), i);
                return copy;
            }
            case Array arr: return arr.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool remap = typeof(EngineObject).IsAssignableFrom(value.GetType().GetGenericArguments()[0]);
                foreach (var item in list) copy.Add(remap ? RemapValue(item) : item);
                return copy;
            }
            default: return value;
        }
    }
}

/// <summary>Per-type compiled copier of a component's saved fields.</summary>
internal static class FieldCopier
{
    // Process-wide like the types themselves; a read takes no lock.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<Component, Component, CloneMap>> s_copiers = new();

    public static void Copy(Component source, Component target, CloneMap map)
    {
        var type = source.GetType();
        if (!s_copiers.TryGetValue(type, out var copier)) copier = s_copiers.GetOrAdd(type, Build(type));
        copier(source, target, map);
    }

    /// <summary>The saved fields of a component type: public fields and fields marked [Serialize], base classes first.</summary>
    public static List<FieldInfo> SavedFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NotSerializedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeAttribute))) fields.Add(f);
            }
        return fields;
    }

    private static Action<Component, Component, CloneMap> Build(Type type)
    {
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        var remap = typeof(CloneMap).GetMethod(nameof(CloneMap.RemapValue))!;
        foreach (var f in SavedFields(type))
        {
            Expression value = Expression.Field(s, f);
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                value = Expression.Convert(Expression.Call(map, remap, Expression.Convert(value, typeof(object))), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        return Expression.Lambda<Action<Component, Component, CloneMap>>(Expression.Block(new[] { s, d }, body), src, dst, map).Compile();
    }
}
