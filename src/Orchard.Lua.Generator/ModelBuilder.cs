// Turns an exported type symbol into a ClassModel: members, value kinds and overload checks.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Orchard.Lua.Generator
{
    internal static class ModelBuilder
    {
        private static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat
            .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

        public static ClassModel Build(INamedTypeSymbol type, INamedTypeSymbol host, string module, string name,
            HashSet<string> exclude, Location? exportSite, CancellationToken ct)
        {
            string typeName = type.ToDisplayString(Full);
            string holder = "LuaBind_" + Sanitize(type.ToDisplayString());
            var diags = new List<DiagnosticModel>();
            string full = module.Length == 0 ? name : module + "." + name;
            // a member of another assembly has no source location: point at the export attribute
            Location? Where(ISymbol s) => s.Locations.FirstOrDefault(l => l.IsInSource) ?? exportSite
                ?? type.Locations.FirstOrDefault(l => l.IsInSource) ?? host.Locations.FirstOrDefault(l => l.IsInSource);

            foreach (var x in exclude.OrderBy(x => x, StringComparer.Ordinal))
                if (!type.GetMembers(x).Any(m => m.DeclaredAccessibility == Accessibility.Public))
                    diags.Add(Diagnose(DiagnosticIds.UnknownExclude, $"Exclude names {x}, which is no public member of {full}", exportSite ?? Where(type)));

            if (type.TypeKind == TypeKind.Enum)
            {
                var values = type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue)
                    .Select(f => new EnumValue(f.Name, Convert.ToDouble(f.ConstantValue))).ToList();
                return new ClassModel(holder, typeName, module, name, false, true, new EquatableArray<EnumValue>(values),
                    default, default, new EquatableArray<DiagnosticModel>(diags), "");
            }

            var resolvers = new Dictionary<string, string>();
            foreach (var t in new[] { type, host }.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
                foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
                    foreach (var a in m.GetAttributes())
                        if (a.AttributeClass?.ToDisplayString() == "Orchard.Lua.LuaResolverAttribute" && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is string target)
                            resolvers[target] = t.ToDisplayString(Full) + "." + m.Name;

            bool isStatic = type.IsStatic;
            var groups = new Dictionary<string, List<OverloadModel>>();
            var groupKinds = new Dictionary<string, GroupKind>();
            var order = new List<string>();
            var props = new List<PropertyModel>();
            void Unbindable(ISymbol member, string why)
                => diags.Add(Diagnose(DiagnosticIds.Unbindable, $"{full}.{member.Name} is not exported to scripts: {why}; hide it with [LuaHide] or list it in Exclude", Where(member)));
            // a method that cannot be bound only matters when no overload of its name is
            var unboundMethods = new List<(IMethodSymbol Method, string Why)>();

            foreach (var member in type.GetMembers())
            {
                ct.ThrowIfCancellationRequested();
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
                if (exclude.Contains(member.Name) || HasAttr(member, "Orchard.Lua.LuaHideAttribute") || HasAttr(member, "System.ObsoleteAttribute")) continue;
                switch (member)
                {
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                        if (m.IsGenericMethod) { unboundMethods.Add((m, "it is generic")); break; }
                        if (AddMethod(m, m.Name, m.IsStatic ? GroupKind.StaticMethod : GroupKind.Method, typeName, full, groups, groupKinds, order) is { } whyNot)
                            unboundMethods.Add((m, whyNot));
                        break;
                    case IMethodSymbol m when m.MethodKind == MethodKind.Constructor && !m.IsStatic && !type.IsAbstract && !isStatic:
                        if (AddMethod(m, ".ctor", GroupKind.Constructor, typeName, full, groups, groupKinds, order) is { } whyNotNew)
                            unboundMethods.Add((m, whyNotNew));
                        break;
                    case IPropertySymbol p when p.IsIndexer || p.Parameters.Length != 0:
                        Unbindable(p, "indexers are not exported");
                        break;
                    case IPropertySymbol p:
                        var pv = Classify(p.Type);
                        if (pv == null) { Unbindable(p, $"scripts have no form of {p.Type.ToDisplayString()}"); break; }
                        bool canRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                        bool canWrite = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                        if (canRead || canWrite) props.Add(new PropertyModel(p.Name, p.IsStatic, pv, canRead, canWrite));
                        break;
                    case IFieldSymbol f when !f.IsImplicitlyDeclared:
                        var fv = Classify(f.Type);
                        if (fv == null) { Unbindable(f, $"scripts have no form of {f.Type.ToDisplayString()}"); break; }
                        props.Add(new PropertyModel(f.Name, f.IsStatic || f.IsConst, fv, true, !f.IsReadOnly && !f.IsConst));
                        break;
                }
            }

            foreach (var (m, why) in unboundMethods)
            {
                string key = m.MethodKind == MethodKind.Constructor ? ".ctor" : (m.IsStatic ? "S:" : "I:") + m.Name;
                if (!groups.ContainsKey(key)) Unbindable(m, why);
            }

            var groupModels = new List<GroupModel>();
            foreach (var g in order)
            {
                var overloads = groups[g];
                string lua = g == ".ctor" ? "New" : g.Substring(2);
                resolvers.TryGetValue(lua, out string? resolver);
                if (resolver == null)
                {
                    var clash = overloads.GroupBy(o => o.Signature).FirstOrDefault(x => x.Count() > 1);
                    if (clash != null)
                    {
                        var loc = type.Locations.FirstOrDefault(l => l.IsInSource) ?? host.Locations.FirstOrDefault(l => l.IsInSource);
                        diags.Add(Diagnose(DiagnosticIds.Ambiguous,
                            $"Overloads of {full}.{lua} take the same number and script types of arguments ({clash.Key}); add a [LuaResolver(\"{lua}\")] method or hide one overload",
                            loc));
                        // keep the first of each clashing signature, so the output still compiles
                        overloads = overloads.GroupBy(o => o.Signature).Select(x => x.First()).ToList();
                    }
                }
                var sorted = overloads.OrderBy(o => o.Params.Count).ThenByDescending(o => Specificity(o)).ToList();
                groupModels.Add(new GroupModel(lua, groupKinds[g], new EquatableArray<OverloadModel>(sorted), resolver));
            }

            return new ClassModel(holder, typeName, module, name, !isStatic, false, default,
                new EquatableArray<GroupModel>(groupModels), new EquatableArray<PropertyModel>(props), new EquatableArray<DiagnosticModel>(diags),
                ExportedBaseName(type));
        }

        /// <summary>The script name of the nearest base class exported with [LuaExport]; empty when none is.</summary>
        private static string ExportedBaseName(INamedTypeSymbol type)
        {
            for (var b = type.BaseType; b != null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
                if (ExportedName(b) is { } n) return n;
            return "";
        }

        private static DiagnosticModel Diagnose(string id, string message, Location? loc)
        {
            var span = loc?.GetLineSpan();
            return new DiagnosticModel(id, message, loc != null && loc.IsInSource, loc?.SourceTree?.FilePath ?? "", loc?.SourceSpan.Start ?? 0, loc?.SourceSpan.Length ?? 0,
                span?.StartLinePosition.Line ?? 0, span?.StartLinePosition.Character ?? 0);
        }

        private static int Specificity(OverloadModel o) => o.Params.Sum(p => p.Kind switch
        {
            ValueKind.Any => 0,
            ValueKind.Array or ValueKind.List => 1,
            ValueKind.Object => 3,
            _ => 2,
        });

        private static bool HasAttr(ISymbol s, string name) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

        /// <summary>Adds the method's overloads; returns why it cannot be bound, or null.</summary>
        private static string? AddMethod(IMethodSymbol m, string key, GroupKind kind, string typeName, string ownName,
            Dictionary<string, List<OverloadModel>> groups, Dictionary<string, GroupKind> kinds, List<string> order)
        {
            if (m.Parameters.Any(p => p.RefKind != RefKind.None)) return "ref and out parameters have no script form";
            var ps = new List<ValueModel>();
            foreach (var p in m.Parameters)
            {
                var v = Classify(p.Type);
                if (v == null) return $"parameter {p.Name} has a type scripts cannot pass ({p.Type.ToDisplayString()})";
                ps.Add(v);
            }
            ValueModel? result = null;
            if (kind == GroupKind.Constructor) result = new ValueModel(ValueKind.Object, typeName, "", ownName);
            else if (!m.ReturnsVoid)
            {
                result = Classify(m.ReturnType);
                if (result == null) return $"scripts have no form of its result ({m.ReturnType.ToDisplayString()})";
            }
            // statics and instances share a name space in the class tables
            string k = kind == GroupKind.Constructor ? key : (m.IsStatic ? "S:" : "I:") + key;
            if (!groups.TryGetValue(k, out var list))
            {
                list = new List<OverloadModel>();
                groups[k] = list;
                kinds[k] = kind;
                order.Add(k);
            }
            // a C# default value declares the shorter script overloads; nothing else is optional
            int required = m.Parameters.Count(p => !p.IsOptional && !p.IsParams);
            var names = m.Parameters.Select(p => p.Name).ToList();
            for (int n = required; n <= ps.Count; n++)
            {
                var used = ps.Take(n).ToList();
                string call = kind == GroupKind.Constructor ? "new " + typeName : (m.IsStatic ? typeName + "." + EscapeName(m.Name) : "self." + EscapeName(m.Name));
                string sig = (m.IsStatic || kind == GroupKind.Constructor ? "" : "self,") + string.Join(",", used.Select(ScriptType));
                list.Add(new OverloadModel(call, m.IsStatic || kind == GroupKind.Constructor, new EquatableArray<ValueModel>(used),
                    new EquatableArray<string>(names.Take(n)), result, n + ":" + sig));
            }
            return null;
        }

        private static string EscapeName(string n) => SyntaxFacts(n) ? "@" + n : n;
        private static bool SyntaxFacts(string n) => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(n) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;

        /// <summary>
        /// The script-side type that overload choice can see: among overloads of one count, a
        /// whole-number parameter takes only numbers without a fraction, so it differs from a float.
        /// </summary>
        internal static string ScriptType(ValueModel v) => v.Kind switch
        {
            ValueKind.Number or ValueKind.Int64 or ValueKind.UInt64 when v.Integer => "integer",
            ValueKind.Number or ValueKind.Int64 or ValueKind.UInt64 or ValueKind.Enum => "number",
            ValueKind.Bool => "boolean",
            ValueKind.String or ValueKind.Bytes => "string",
            ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color => "table",
            ValueKind.Function or ValueKind.Delegate => "function",
            ValueKind.Array or ValueKind.List => "sequence",
            ValueKind.Object => "userdata:" + v.Type,
            ValueKind.Any => "any",
            _ => throw new ArgumentOutOfRangeException(nameof(v), v.Kind, "unhandled value kind"),
        };

        public static ValueModel? Classify(ITypeSymbol t)
        {
            var v = ClassifyKind(t);
            return v == null ? null : v with { Annotation = Annotate(v, t), Integer = IsWhole(v, t) };
        }

        private static bool IsWhole(ValueModel v, ITypeSymbol t) => v.Kind is ValueKind.Int64 or ValueKind.UInt64
            || v.Kind == ValueKind.Number && t.SpecialType is SpecialType.System_Int32 or SpecialType.System_Int16 or SpecialType.System_Byte
                or SpecialType.System_SByte or SpecialType.System_UInt16 or SpecialType.System_UInt32;

        /// <summary>The definition file's name of a value's type.</summary>
        private static string Annotate(ValueModel v, ITypeSymbol t) => v.Kind switch
        {
            ValueKind.Number => t.SpecialType is SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Decimal ? "number" : "integer",
            ValueKind.Int64 or ValueKind.UInt64 => "integer",
            ValueKind.Enum => ExportedName(t) ?? Deferred(t, "integer"),
            ValueKind.Bool => "boolean",
            ValueKind.String or ValueKind.Bytes => t.NullableAnnotation == NullableAnnotation.Annotated ? "string?" : "string",
            ValueKind.Vector2 => "Vector2",
            ValueKind.Vector3 => "Vector3",
            ValueKind.Vector4 => "Vector4",
            ValueKind.Quaternion => "Quaternion",
            ValueKind.Color => "Color",
            ValueKind.Function or ValueKind.Delegate => "function",
            ValueKind.Array => Element(((IArrayTypeSymbol)t).ElementType) + "[]",
            ValueKind.List => Element(((INamedTypeSymbol)t).TypeArguments[0]) + "[]",
            ValueKind.Object => (ExportedName(t) ?? Deferred(t, "userdata")) + (t.NullableAnnotation == NullableAnnotation.Annotated ? "?" : ""),
            ValueKind.Any => "any",
            _ => throw new ArgumentOutOfRangeException(nameof(v), v.Kind, "unhandled value kind"),
        };

        /// <summary>
        /// A type exported from elsewhere (by a holder's [LuaExportType]) is named when the whole
        /// surface is written: "@@clr name|fallback@@", resolved against the registered classes.
        /// </summary>
        private static string Deferred(ITypeSymbol t, string fallback)
        {
            if (t is not INamedTypeSymbol n || n.IsGenericType || n.ContainingType != null) return fallback;
            string ns = n.ContainingNamespace is { IsGlobalNamespace: false } c ? c.ToDisplayString() + "." : "";
            return "@@" + ns + n.MetadataName + "|" + fallback + "@@";
        }

        private static string Element(ITypeSymbol t) => Classify(t)?.Annotation.TrimEnd('?') ?? "any";

        /// <summary>The script name of a type exported with [LuaExport]; null for any other type.</summary>
        private static string? ExportedName(ITypeSymbol t)
        {
            var a = t.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == LuaBindingGenerator.ExportAttribute);
            if (a == null) return null;
            string? module = null, name = null;
            foreach (var kv in a.NamedArguments)
            {
                if (kv.Key == "Module") module = kv.Value.Value as string;
                if (kv.Key == "Name") name = kv.Value.Value as string;
            }
            module ??= t.ContainingNamespace?.ToDisplayString() ?? "";
            name ??= t.Name;
            return module.Length == 0 ? name : module + "." + name;
        }

        private static ValueModel? ClassifyKind(ITypeSymbol t)
        {
            string name = t.ToDisplayString(Full);
            switch (t.SpecialType)
            {
                case SpecialType.System_Double: case SpecialType.System_Single: case SpecialType.System_Int32:
                case SpecialType.System_Int16: case SpecialType.System_Byte: case SpecialType.System_SByte:
                case SpecialType.System_UInt16: case SpecialType.System_UInt32: case SpecialType.System_Decimal:
                case SpecialType.System_Char:
                    return new ValueModel(ValueKind.Number, name, "");
                case SpecialType.System_Int64: return new ValueModel(ValueKind.Int64, name, "");
                case SpecialType.System_UInt64: return new ValueModel(ValueKind.UInt64, name, "");
                case SpecialType.System_Boolean: return new ValueModel(ValueKind.Bool, name, "");
                case SpecialType.System_String: return new ValueModel(ValueKind.String, "string", "");
                case SpecialType.System_Object: return new ValueModel(ValueKind.Any, "object", "");
            }
            if (t is IArrayTypeSymbol arr)
            {
                if (arr.Rank != 1) return null;
                if (arr.ElementType.SpecialType == SpecialType.System_Byte) return new ValueModel(ValueKind.Bytes, "byte[]", "");
                return Classify(arr.ElementType) == null ? null : new ValueModel(ValueKind.Array, name, arr.ElementType.ToDisplayString(Full));
            }
            string plain = t.OriginalDefinition.ToDisplayString();
            switch (t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString())
            {
                case "System.Numerics.Vector2": return new ValueModel(ValueKind.Vector2, name, "");
                case "System.Numerics.Vector3": return new ValueModel(ValueKind.Vector3, name, "");
                case "System.Numerics.Vector4": return new ValueModel(ValueKind.Vector4, name, "");
                case "System.Numerics.Quaternion": return new ValueModel(ValueKind.Quaternion, name, "");
                case "Orchard.Engine.Color": return new ValueModel(ValueKind.Color, name, "");
                case "Orchard.Lua.LuaFunction": return new ValueModel(ValueKind.Function, name, "");
            }
            if (t.TypeKind == TypeKind.Enum) return new ValueModel(ValueKind.Enum, name, "");
            if (t.TypeKind == TypeKind.Delegate) return new ValueModel(ValueKind.Delegate, name, "");
            if (t is INamedTypeSymbol nt && nt.IsGenericType && plain == "System.Collections.Generic.List<T>")
                return Classify(nt.TypeArguments[0]) == null ? null : new ValueModel(ValueKind.List, name, nt.TypeArguments[0].ToDisplayString(Full));
            if (t.IsReferenceType && t.TypeKind is TypeKind.Class or TypeKind.Interface) return new ValueModel(ValueKind.Object, name.TrimEnd('?'), "");
            return null;
        }

        private static string Sanitize(string s)
        {
            var chars = s.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray();
            return new string(chars);
        }
    }
}
