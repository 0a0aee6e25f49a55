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
        Assert.True(errors.All(e => e.Id.StartsWith("ORL")), string.Join("\n", errors));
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
    [InlineData("public void Set(int a) {} public void Set(float a) {}", false)]   // a whole number and a fraction differ
    [InlineData("public void Set(int a) {} public void Set(short a) {}", true)]
    [InlineData("public void Set(float a) {} public void Set(double a) {}", true)]
    [InlineData("public void Set(string a) {} public void Set(byte[] a) {}", true)]
    [InlineData("public void Set(int a) {} public void Set(string a) {}", false)]
    [InlineData("public void Set(int a) {} public void Set(int a, int b) {}", false)]
    [InlineData("public void Set(float a) {} public void Set(double a) {} [LuaResolver(\"Set\")] internal static int R(nint L) => 0;", false)]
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

    // A public member left out of the script surface is named, at its own line, unless hidden.
    [Theory]
    [InlineData("public void Take(ref int a) {}", "X.Take", "ref and out")]
    [InlineData("public T Make<T>() => default!;", "X.Make", "generic")]
    [InlineData("public System.Numerics.Matrix4x4 M { get; set; }", "X.M", "Matrix4x4")]
    [InlineData("public System.Span<int> S() => default;", "X.S", "result")]
    [InlineData("public void P(System.IntPtr p) {}", "X.P", "parameter p")]
    [InlineData("public int this[int i] => i;", "X.this[]", "indexers")]
    public void AMemberThatCannotBeBoundIsReportedAtItsLine(string member, string name, string why)
    {
        var src = "using Orchard.Lua;\nnamespace Extension {\n[LuaExport] public class X {\npublic void Fine() {}\n" + member + "\n} }";
        var (_, result) = Run(Compile(src));
        var d = Assert.Single(result.Diagnostics);
        Assert.Equal("ORL002", d.Id);
        Assert.Equal(DiagnosticSeverity.Warning, d.Severity);
        Assert.Contains("Extension." + name, d.GetMessage());
        Assert.Contains(why, d.GetMessage());
        Assert.Equal(4, d.Location.GetLineSpan().StartLinePosition.Line);
    }

    [Theory]
    [InlineData("public void Go() {} [LuaHide] public void Take(ref int a) {}")]
    [InlineData("public void Go() {} public void Go<T>(T t) {}")] // the name is bound by another overload
    [InlineData("public void Go() {} internal void Take(ref int a) {}")]
    public void HiddenOrCoveredMembersAreNotReported(string members)
    {
        var src = "using Orchard.Lua; namespace Extension { [LuaExport] public class X { " + members + " } }";
        var (_, result) = Run(Compile(src));
        Assert.Empty(result.Diagnostics);
    }

    [Fact]
    public void AnExcludeNameThatIsNoMemberIsAnErrorAtTheAttribute()
    {
        var src = """
            using Orchard.Lua;
            namespace Extension
            {
                public class Target { public void Go() {} public void Take(ref int a) {} }
                [LuaExportType(typeof(Target), Exclude = ["Take", "Gone"])]
                internal static partial class Holder { }
            }
            """;
        var (_, result) = Run(Compile(src));
        var d = Assert.Single(result.Diagnostics);
        Assert.Equal("ORL003", d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains("Gone", d.GetMessage());
        Assert.Equal(4, d.Location.GetLineSpan().StartLinePosition.Line);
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
