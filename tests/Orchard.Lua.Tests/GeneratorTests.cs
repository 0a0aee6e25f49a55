// The binding generator run on source text: output, the ambiguity error and caching.
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orchard.Lua.Generator;

namespace Orchard.Lua.Tests;

public class GeneratorTests
{
    private static CSharpCompilation Compile(string source)
    {
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(LuaExportAttribute).Assembly.Location));
        return CSharpCompilation.Create("T", [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
    }

    private static (GeneratorDriver Driver, GeneratorDriverRunResult Result) Run(CSharpCompilation c, GeneratorDriver? driver = null)
    {
        driver ??= CSharpGeneratorDriver.Create([new LuaBindingGenerator().AsSourceGenerator()],
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        driver = driver.RunGeneratorsAndUpdateCompilation(c, out var output, out _);
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(errors.Count == 0 || errors.All(e => e.Id == "ORL001"), string.Join("\n", errors));
        return (driver, driver.GetRunResult());
    }

    private const string Good = """
        using Orchard.Lua;
        namespace Framework
        {
            [LuaExport]
            public class Shop
            {
                public int Coins { get; private set; }
                public void Buy(int n) { Coins += n; }
                public void Buy(string sku) { }
                public static Shop Make() => new Shop();
            }
        }
        """;

    [Fact]
    public void WritesWrappersAndRegistration()
    {
        var (_, result) = Run(Compile(Good));
        Assert.Empty(result.Diagnostics);
        var text = result.GeneratedTrees.Single().ToString();
        Assert.Contains("UnmanagedCallersOnly", text);
        Assert.Contains("\"Framework\", \"Shop\"", text);
        Assert.Contains("LuaRuntime.InvalidArguments(L, \"Framework.Shop.Buy\")", text);
        Assert.Contains("LuaMemberKind.Getter", text);
        Assert.DoesNotContain("LuaMemberKind.Setter", text);
    }

    [Theory]
    [InlineData("public void Set(int a) {} public void Set(float a) {}", true)]
    [InlineData("public void Set(string a) {} public void Set(byte[] a) {}", true)]
    [InlineData("public void Set(int a) {} public void Set(string a) {}", false)]
    [InlineData("public void Set(int a) {} public void Set(int a, int b) {}", false)]
    [InlineData("public void Set(int a) {} public void Set(float a) {} [LuaResolver(\"Set\")] internal static int R(nint L) => 0;", false)]
    public void SameScriptTypesNeedAResolver(string members, bool expectError)
    {
        var src = "using Orchard.Lua; namespace Extension { [LuaExport] public class X { " + members + " } }";
        var (_, result) = Run(Compile(src));
        var diags = result.Diagnostics.Where(d => d.Id == "ORL001").ToList();
        Assert.Equal(expectError, diags.Count == 1);
        if (expectError) Assert.Contains("Extension.X.Set", diags[0].GetMessage());
    }

    // Fixed-arity wrappers spread value types into numbers; varargs ones and positions where
    // overloads disagree on the value type pass the table as it is.
    [Theory]
    [InlineData("public void Go(Vector3 v) {}", ".3")]
    [InlineData("public static void Go(Vector2 a, int b) {}", "2.")]
    [InlineData("public static void Go(Vector4 a, Quaternion b) {}", "44")]
    [InlineData("public static void Go(Vector3 a, int b) {} public static void Go(int a, Vector3 b) {}", "33")]
    [InlineData("public Quaternion Rot { get; set; }", ".4")]
    [InlineData("public void Go(Vector3 v) {} public void Go(Vector3 v, int k) {}", null)]
    [InlineData("public void Go(Vector2 a, int b) {} public void Go(Vector3 a, string b) {}", null)]
    [InlineData("public void Go(int a, string b) {}", null)]
    public void ValueTypesAreSpreadWhereTheLayoutIsFixed(string members, string? layout)
    {
        var src = "using Orchard.Lua; using System.Numerics; namespace Extension { [LuaExport] public class X { " + members + " } }";
        var (_, result) = Run(Compile(src));
        Assert.Empty(result.Diagnostics);
        var text = result.GeneratedTrees.Single().ToString();
        if (layout == null) Assert.DoesNotContain("Unpack =", text);
        else Assert.Contains("{ Unpack = \"" + layout + "\" }", text);
    }

    [Fact]
    public void SecondRunIsCached()
    {
        var c = Compile(Good);
        var (driver, _) = Run(c);
        var c2 = c.AddSyntaxTrees(CSharpSyntaxTree.ParseText("class Unrelated { }"));
        var (_, second) = Run(c2, driver);
        var outputs = second.Results[0].TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(v => v.Outputs);
        Assert.All(outputs, o => Assert.True(o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, o.Reason.ToString()));
    }
}
