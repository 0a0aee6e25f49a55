// Plain equatable records the generator renders from; no symbols or syntax survive the transform.
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace Orchard.Lua.Generator
{
    /// <summary>An immutable array compared by its elements, so pipeline steps cache.</summary>
    internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
    {
        private readonly T[]? _items;
        public EquatableArray(IEnumerable<T> items) { _items = items.ToArray(); }
        public int Count => _items?.Length ?? 0;
        public T this[int i] => _items![i];
        public bool Equals(EquatableArray<T> other) => (_items ?? Array.Empty<T>()).AsSpanEquals(other._items ?? Array.Empty<T>());
        public override bool Equals(object? obj) => obj is EquatableArray<T> o && Equals(o);
        public override int GetHashCode()
        {
            int h = 17;
            if (_items != null) foreach (var i in _items) h = h * 31 + (i?.GetHashCode() ?? 0);
            return h;
        }
        public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? Array.Empty<T>())).GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    internal static class ArrayExtensions
    {
        public static bool AsSpanEquals<T>(this T[] a, T[] b) where T : IEquatable<T>
        {
            if (a.Length != b.Length) return false;
            for (int i = 0; i < a.Length; i++) if (!a[i].Equals(b[i])) return false;
            return true;
        }
    }

    /// <summary>How a value crosses the script boundary; selects its check, read and push code.</summary>
    internal enum ValueKind
    {
        Number, Int64, UInt64, Enum, Bool, String, Bytes,
        Vector2, Vector3, Vector4, Quaternion, Color,
        Function, Delegate, Array, List, Object, Any,
    }

    /// <summary>The registration kinds of a method group; the names match the runtime's member kinds.</summary>
    internal enum GroupKind { Method, StaticMethod, Constructor }

    /// <summary>
    /// How one value crosses: Kind selects the code; Type is the C# type text; Element the item
    /// type of sequences; Annotation the type as the script surface's definition file names it;
    /// Integer marks whole-number parameters, which reject a fraction where overloads share a count.
    /// </summary>
    internal sealed record ValueModel(ValueKind Kind, string Type, string Element, string Annotation = "any", bool Integer = false);

    internal sealed record OverloadModel(string Call, bool IsStatic, EquatableArray<ValueModel> Params, EquatableArray<string> ParamNames, ValueModel? Result, string Signature);

    internal sealed record GroupModel(string Name, GroupKind Kind, EquatableArray<OverloadModel> Overloads, string? Resolver);

    internal sealed record PropertyModel(string Name, bool IsStatic, ValueModel Type, bool CanRead, bool CanWrite);

    internal sealed record DiagnosticModel(string Id, string Message, bool Located, string File, int Start, int Length, int Line, int Column);

    internal sealed record ClassModel(
        string HolderName,
        string TypeName,
        string Module,
        string Name,
        bool HasInstances,
        bool IsEnum,
        EquatableArray<EnumValue> EnumValues,
        EquatableArray<GroupModel> Groups,
        EquatableArray<PropertyModel> Properties,
        EquatableArray<DiagnosticModel> Diagnostics,
        string BaseName)
    {
        public string FullName => Module.Length == 0 ? Name : Module + "." + Name;
    }

    internal sealed record EnumValue(string Name, double Value);

}

namespace System.Runtime.CompilerServices
{
    // Lets records compile for netstandard2.0.
    internal static class IsExternalInit { }
}
