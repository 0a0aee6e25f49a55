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
            bool declaredOnly, HashSet<string> exclude, CancellationToken ct)
        {
            string typeName = type.ToDisplayString(Full);
            string holder = "LuaBind_" + Sanitize(type.ToDisplayString());
            var diags = new List<DiagnosticModel>();

            if (type.TypeKind == TypeKind.Enum)
            {
                var values = type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue)
                    .Select(f => new EnumValue(f.Name, Convert.ToDouble(f.ConstantValue))).ToList();
                return new ClassModel(holder, typeName, module, name, false, true, new EquatableArray<EnumValue>(values),
                    default, default, new EquatableArray<DiagnosticModel>(diags));
            }

            string full = module.Length == 0 ? name : module + "." + name;
            var resolvers = new Dictionary<string, string>();
            foreach (var t in new[] { type, host }.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
                foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
                    foreach (var a in m.GetAttributes())
                        if (a.AttributeClass?.ToDisplayString() == "Orchard.Lua.LuaResolverAttribute" && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is string target)
                            resolvers[target] = t.ToDisplayString(Full) + "." + m.Name;

            bool isStatic = type.IsStatic;
            var groups = new Dictionary<string, List<OverloadModel>>();
            var groupKinds = new Dictionary<string, string>();
            var order = new List<string>();
            var props = new List<PropertyModel>();

            foreach (var member in type.GetMembers())
            {
                ct.ThrowIfCancellationRequested();
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
                if (exclude.Contains(member.Name) || HasAttr(member, "Orchard.Lua.LuaHideAttribute") || HasAttr(member, "System.ObsoleteAttribute")) continue;
                switch (member)
                {
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod:
                        AddMethod(m, m.Name, m.IsStatic ? "StaticMethod" : "Method", typeName, groups, groupKinds, order);
                        break;
                    case IMethodSymbol m when m.MethodKind == MethodKind.Constructor && !m.IsStatic && !type.IsAbstract && !isStatic:
                        AddMethod(m, ".ctor", "Constructor", typeName, groups, groupKinds, order);
                        break;
                    case IPropertySymbol p when !p.IsIndexer && p.Parameters.Length == 0:
                        var pv = Classify(p.Type);
                        if (pv == null) break;
                        bool canRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                        bool canWrite = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                        if (canRead || canWrite) props.Add(new PropertyModel(p.Name, p.IsStatic, pv, canRead, canWrite));
                        break;
                    case IFieldSymbol f when !f.IsImplicitlyDeclared:
                        var fv = Classify(f.Type);
                        if (fv == null) break;
                        props.Add(new PropertyModel(f.Name, f.IsStatic || f.IsConst, fv, true, !f.IsReadOnly && !f.IsConst));
                        break;
                }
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
                        var span = loc?.GetLineSpan();
                        diags.Add(new DiagnosticModel("ORL001",
                            $"Overloads of {full}.{lua} take the same number and script types of arguments ({clash.Key}); add a [LuaResolver(\"{lua}\")] method or hide one overload",
                            loc?.SourceTree?.FilePath ?? "", loc?.SourceSpan.Start ?? 0, loc?.SourceSpan.Length ?? 0,
                            span?.StartLinePosition.Line ?? 0, span?.StartLinePosition.Character ?? 0));
                        // keep the first of each clashing signature, so the output still compiles
                        overloads = overloads.GroupBy(o => o.Signature).Select(x => x.First()).ToList();
                    }
                }
                var sorted = overloads.OrderBy(o => o.Params.Count).ThenByDescending(o => Specificity(o)).ToList();
                groupModels.Add(new GroupModel(lua, groupKinds[g], new EquatableArray<OverloadModel>(sorted), resolver));
            }

            return new ClassModel(holder, typeName, module, name, !isStatic, false, default,
                new EquatableArray<GroupModel>(groupModels), new EquatableArray<PropertyModel>(props), new EquatableArray<DiagnosticModel>(diags));
        }

        private static int Specificity(OverloadModel o)
            => o.Params.Sum(p => p.Kind switch { "any" => 0, "array" or "list" => 1, "obj" => 3, _ => 2 });

        private static bool HasAttr(ISymbol s, string name) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

        private static void AddMethod(IMethodSymbol m, string key, string kind, string typeName,
            Dictionary<string, List<OverloadModel>> groups, Dictionary<string, string> kinds, List<string> order)
        {
            if (m.Parameters.Any(p => p.RefKind != RefKind.None)) return;
            var ps = new List<ValueModel>();
            foreach (var p in m.Parameters)
            {
                var v = Classify(p.Type);
                if (v == null) return;
                ps.Add(v);
            }
            ValueModel? result = null;
            if (kind == "Constructor") result = new ValueModel("obj", typeName, "");
            else if (!m.ReturnsVoid)
            {
                result = Classify(m.ReturnType);
                if (result == null) return;
            }
            // statics and instances share a name space in the class tables
            string k = kind == "Constructor" ? key : (m.IsStatic ? "S:" : "I:") + key;
            if (!groups.TryGetValue(k, out var list))
            {
                list = new List<OverloadModel>();
                groups[k] = list;
                kinds[k] = kind;
                order.Add(k);
            }
            int required = m.Parameters.Count(p => !p.IsOptional && !p.IsParams);
            for (int n = required; n <= ps.Count; n++)
            {
                var used = ps.Take(n).ToList();
                string call = kind == "Constructor" ? "new " + typeName : (m.IsStatic ? typeName + "." + EscapeName(m.Name) : "self." + EscapeName(m.Name));
                string sig = (m.IsStatic || kind == "Constructor" ? "" : "self,") + string.Join(",", used.Select(ScriptType));
                list.Add(new OverloadModel(call, m.IsStatic || kind == "Constructor", new EquatableArray<ValueModel>(used), result, n + ":" + sig));
            }
        }

        private static string EscapeName(string n) => SyntaxFacts(n) ? "@" + n : n;
        private static bool SyntaxFacts(string n) => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(n) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;

        /// <summary>The script-side type that overload choice can see.</summary>
        private static string ScriptType(ValueModel v) => v.Kind switch
        {
            "num" or "int64" or "uint64" or "enum" => "number",
            "bool" => "boolean",
            "string" or "bytes" => "string",
            "v2" or "v3" or "v4" or "quat" or "color" => "table",
            "func" or "delegate" => "function",
            "array" or "list" => "sequence",
            "obj" => "userdata:" + v.Type,
            _ => "any",
        };

        public static ValueModel? Classify(ITypeSymbol t)
        {
            string name = t.ToDisplayString(Full);
            switch (t.SpecialType)
            {
                case SpecialType.System_Double: case SpecialType.System_Single: case SpecialType.System_Int32:
                case SpecialType.System_Int16: case SpecialType.System_Byte: case SpecialType.System_SByte:
                case SpecialType.System_UInt16: case SpecialType.System_UInt32: case SpecialType.System_Decimal:
                case SpecialType.System_Char:
                    return new ValueModel("num", name, "");
                case SpecialType.System_Int64: return new ValueModel("int64", name, "");
                case SpecialType.System_UInt64: return new ValueModel("uint64", name, "");
                case SpecialType.System_Boolean: return new ValueModel("bool", name, "");
                case SpecialType.System_String: return new ValueModel("string", "string", "");
                case SpecialType.System_Object: return new ValueModel("any", "object", "");
            }
            if (t is IArrayTypeSymbol arr)
            {
                if (arr.Rank != 1) return null;
                if (arr.ElementType.SpecialType == SpecialType.System_Byte) return new ValueModel("bytes", "byte[]", "");
                return Classify(arr.ElementType) == null ? null : new ValueModel("array", name, arr.ElementType.ToDisplayString(Full));
            }
            string plain = t.OriginalDefinition.ToDisplayString();
            switch (t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString())
            {
                case "System.Numerics.Vector2": return new ValueModel("v2", name, "");
                case "System.Numerics.Vector3": return new ValueModel("v3", name, "");
                case "System.Numerics.Vector4": return new ValueModel("v4", name, "");
                case "System.Numerics.Quaternion": return new ValueModel("quat", name, "");
                case "Orchard.Engine.Color": return new ValueModel("color", name, "");
                case "Orchard.Lua.LuaFunction": return new ValueModel("func", name, "");
            }
            if (t.TypeKind == TypeKind.Enum) return new ValueModel("enum", name, "");
            if (t.TypeKind == TypeKind.Delegate) return new ValueModel("delegate", name, "");
            if (t is INamedTypeSymbol nt && nt.IsGenericType && plain == "System.Collections.Generic.List<T>")
                return Classify(nt.TypeArguments[0]) == null ? null : new ValueModel("list", name, nt.TypeArguments[0].ToDisplayString(Full));
            if (t.IsReferenceType && t.TypeKind is TypeKind.Class or TypeKind.Interface) return new ValueModel("obj", name.TrimEnd('?'), "");
            return null;
        }

        private static string Sanitize(string s)
        {
            var chars = s.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray();
            return new string(chars);
        }
    }
}
