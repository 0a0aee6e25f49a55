// The definition file of the exported surface: it is valid Lua whose annotations an editor can
// read, and it names every registered member with its parameters, result and overloads.
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Orchard.Lua.Generator;

namespace Orchard.Lua.Tests;

public class DefinitionTests
{
    // The annotation forms the file uses; anything else starting with ---@ is a fault.
    private static readonly Regex Annotation = new(
        @"^---@(meta|class [\w.]+( : [\w.]+)?|enum [\w.]+|field \w+ [\w.?\[\]]+( # .+)?|param (\w+|\.\.\.) [\w.?\[\]]+|return [\w.?\[\]]+|overload fun\(((\w+: [\w.?\[\]]+)(, \w+: [\w.?\[\]]+)*)?\)(: [\w.?\[\]]+)?)$");

    private static string Generated(string source, string property)
    {
        var refs = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location));
        var c = CSharpCompilation.Create("T", [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var driver = CSharpGeneratorDriver.Create(new LuaBindingGenerator()).RunGenerators(c);
        var tree = driver.GetRunResult().GeneratedTrees.Single();
        var init = tree.GetRoot().DescendantNodes().OfType<AssignmentExpressionSyntax>()
            .Single(a => a.Left is IdentifierNameSyntax { Identifier.ValueText: var n } && n == property);
        return ((LiteralExpressionSyntax)init.Right).Token.ValueText;
    }

    /// <summary>Loads the text in LuaJIT and runs it in an empty environment: nil when it parses and runs, else the error.</summary>
    private static string? RunInSandbox(LuaState s, string text, string check = "")
    {
        s.SetGlobal("definition_text", text);
        return s.Eval<string>("""
            local f, err = loadstring(definition_text, "=definitions")
            if not f then return err end
            local env = {}
            setfenv(f, env)
            local ok, e = pcall(f)
            if not ok then return e end
            definition_env = env
            return nil
            """ + check);
    }

    private const string Source = """
        using Orchard.Lua;
        namespace Extension
        {
            [LuaExport]
            public class Shop
            {
                public int Coins { get; private set; }
                public string? Note { get; set; }
                public void Buy(int n) { }
                public string Buy(string sku, int count = 1) => sku;
                public static Shop Make(double[] prices) => new Shop();
                public static int Range(int start, int end) => end - start;
            }
        }
        """;

    [Fact]
    public void TheGeneratorsAnnotationsParseAndDescribeEachOverload()
    {
        string text = Generated(Source, "Definition");
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines.Where(l => l.StartsWith("---")), l => Assert.Matches(Annotation, l));
        Assert.Contains("---@class Extension.Shop", lines);
        Assert.Contains("---@field Coins integer # read-only", lines);
        Assert.Contains("---@field Note string?", lines);
        // the longest overload is the function, the others are overloads of it
        Assert.Contains("---@param sku string", lines);
        Assert.Contains("---@param count integer", lines);
        Assert.Contains("---@return string", lines);
        Assert.Contains("---@overload fun(self: Extension.Shop, n: integer)", lines);
        Assert.Contains("---@overload fun(self: Extension.Shop, sku: string): string", lines);
        Assert.Contains("function Extension.Shop:Buy(sku, count) end", lines);
        Assert.Contains("---@param prices number[]", lines);
        Assert.Contains("---@return Extension.Shop", lines);
        Assert.Contains("function Extension.Shop.Range(start, end_) end", lines); // a Lua keyword as a parameter
        Assert.Contains("function Extension.Shop.New() end", lines);

        using var s = TestState.Create();
        Assert.Null(RunInSandbox(s, "Extension = {}\n" + text));
        Assert.Contains("## Extension.Shop", Generated(Source, "Reference"));
    }

    [Fact]
    public void TheWrittenFileNamesEveryRegisteredMember()
    {
        var classes = LuaClassRegistry.Snapshot().Where(c => c.Module == "Test").ToList();
        Assert.Contains(classes, c => c.Name == "Counter");
        string text = LuaApiWriter.Definitions(classes);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines.Where(l => l.StartsWith("---")), l => Assert.Matches(Annotation, l));

        // a class exported through a holder is named once the whole surface is known
        Assert.Contains("---@param basket Test.Basket", lines);

        using var s = TestState.Create();
        Assert.Null(RunInSandbox(s, text));
        foreach (var c in classes)
        {
            if (c.EnumValues is { } values)
            {
                foreach (var (name, value) in values)
                    Assert.Equal(value, s.Eval<double>($"return definition_env.Test.{c.Name}.{name}"));
                continue;
            }
            // the fields listed under this class's heading, up to the next class
            int head = Array.IndexOf(lines, lines.First(l => l.StartsWith("---@class " + c.FullName + " ") || l == "---@class " + c.FullName));
            var fields = lines.Skip(head + 1).TakeWhile(l => l.StartsWith("---@field ")).Select(l => l.Split(' ')[1]).ToHashSet();
            foreach (var m in c.Members)
            {
                switch (m.Kind)
                {
                    case LuaMemberKind.Method or LuaMemberKind.StaticMethod or LuaMemberKind.Constructor:
                        string name = m.Kind == LuaMemberKind.Constructor ? "New" : m.Name;
                        Assert.True(s.Eval<bool>($"return type(definition_env.Test.{c.Name}.{name}) == 'function'"), c.FullName + "." + name);
                        break;
                    default:
                        Assert.Contains(m.Name, fields);
                        break;
                }
            }
        }
    }

    [Fact]
    public void TheApiCommandWritesTheFileAndOnePagePerModule()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orchard-api-" + Guid.NewGuid().ToString("N"));
        try
        {
            var classes = LuaClassRegistry.Snapshot().Where(c => c.Module is "Test").ToList();
            var files = LuaApiWriter.Write(dir, classes).Select(Path.GetFileName).ToList();
            Assert.Equal(["orchard-api.lua", ".luacheckrc", "Test.md", "README.md"], files);
            string page = File.ReadAllText(Path.Combine(dir, "Test.md"));
            foreach (var c in classes) Assert.Contains("## " + c.FullName + "\n", page);
            Assert.Contains("`Test.Calc.Pick(x: number, y: number): string`", page);
            Assert.Contains("[Test](Test.md)", File.ReadAllText(Path.Combine(dir, "README.md")));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }
}
