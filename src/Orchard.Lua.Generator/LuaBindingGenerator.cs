// Writes the script binding wrappers: one holder class per exported type with an unmanaged
// entry point per method group and property, and a registration record added at module load.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Orchard.Lua.Generator
{
    internal static class DiagnosticIds
    {
        public const string Ambiguous = "ORL001";
        public const string Unbindable = "ORL002";
        public const string UnknownExclude = "ORL003";
    }

    [Generator(LanguageNames.CSharp)]
    public sealed class LuaBindingGenerator : IIncrementalGenerator
    {
        internal const string ExportAttribute = "Orchard.Lua.LuaExportAttribute";
        internal const string ExportTypeAttribute = "Orchard.Lua.LuaExportTypeAttribute";

        private static readonly DiagnosticDescriptor Ambiguous = new DiagnosticDescriptor(
            DiagnosticIds.Ambiguous, "Ambiguous script overloads",
            "{0}", "ScriptBinding", DiagnosticSeverity.Error, true);

        private static readonly DiagnosticDescriptor Unbindable = new DiagnosticDescriptor(
            DiagnosticIds.Unbindable, "Public member not exported to scripts",
            "{0}", "ScriptBinding", DiagnosticSeverity.Warning, true);

        private static readonly DiagnosticDescriptor UnknownExclude = new DiagnosticDescriptor(
            DiagnosticIds.UnknownExclude, "Exclude names no member",
            "{0}", "ScriptBinding", DiagnosticSeverity.Error, true);

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var own = context.SyntaxProvider.ForAttributeWithMetadataName(ExportAttribute,
                static (node, _) => true,
                static (ctx, ct) => OwnModel(ctx, ct)).Where(static m => m != null).Select(static (m, _) => m!);

            var external = context.SyntaxProvider.ForAttributeWithMetadataName(ExportTypeAttribute,
                static (node, _) => true,
                static (ctx, ct) => ExternalModels(ctx, ct)).SelectMany(static (m, _) => m);

            context.RegisterSourceOutput(own, Emit);
            context.RegisterSourceOutput(external, Emit);
        }

        private static ClassModel? OwnModel(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
        {
            if (ctx.TargetSymbol is not INamedTypeSymbol type) return null;
            var attr = ctx.Attributes[0];
            string? module = Named(attr, "Module");
            string? name = Named(attr, "Name");
            return ModelBuilder.Build(type, type, module ?? type.ContainingNamespace?.ToDisplayString() ?? "", name ?? type.Name,
                new HashSet<string>(), exportSite: null, ct);
        }

        private static EquatableArray<ClassModel> ExternalModels(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
        {
            var list = new List<ClassModel>();
            if (ctx.TargetSymbol is not INamedTypeSymbol holder) return new EquatableArray<ClassModel>(list);
            foreach (var attr in ctx.Attributes)
            {
                if (attr.ConstructorArguments.Length != 1 || attr.ConstructorArguments[0].Value is not INamedTypeSymbol target) continue;
                string module = Named(attr, "Module") ?? target.ContainingNamespace?.ToDisplayString() ?? "";
                string name = Named(attr, "Name") ?? target.Name;
                var exclude = new HashSet<string>();
                foreach (var kv in attr.NamedArguments)
                    if (kv.Key == "Exclude" && !kv.Value.IsNull)
                        foreach (var v in kv.Value.Values) if (v.Value is string s) exclude.Add(s);
                var site = attr.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation();
                list.Add(ModelBuilder.Build(target, holder, module, name, exclude, site, ct));
            }
            return new EquatableArray<ClassModel>(list);
        }

        private static string? Named(AttributeData a, string key)
        {
            foreach (var kv in a.NamedArguments) if (kv.Key == key) return kv.Value.Value as string;
            return null;
        }

        private static void Emit(SourceProductionContext spc, ClassModel model)
        {
            foreach (var d in model.Diagnostics)
            {
                var loc = !d.Located ? Location.None
                    : Location.Create(d.File, new TextSpan(d.Start, d.Length), new LinePositionSpan(new LinePosition(d.Line, d.Column), new LinePosition(d.Line, d.Column)));
                var descriptor = d.Id switch
                {
                    DiagnosticIds.Ambiguous => Ambiguous,
                    DiagnosticIds.Unbindable => Unbindable,
                    DiagnosticIds.UnknownExclude => UnknownExclude,
                    _ => throw new InvalidOperationException("unknown diagnostic " + d.Id),
                };
                spc.ReportDiagnostic(Diagnostic.Create(descriptor, loc, d.Message));
            }
            spc.AddSource(model.HolderName + ".g.cs", SourceText.From(Emitter.Render(model), Encoding.UTF8));
        }
    }
}
