// Every global and module field a script can reach once the shell has started is declared in the
// editor definitions and in the luacheck configuration that ./orchard api writes. The names the
// sample's own scripts define and Lua's standard library are left out; luacheck itself checks a
// file that touches every remaining name.
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orchard.Desktop.Tests;

public sealed partial class ScriptSurfaceTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public ScriptSurfaceTests(PackedSample sample) { _sample = sample; }

    private static readonly HashSet<string> LuaStandard = new(StringComparer.Ordinal)
    {
        "_G", "_VERSION", "arg", "assert", "bit", "collectgarbage", "coroutine", "debug", "dofile", "error", "gcinfo",
        "getfenv", "getmetatable", "io", "ipairs", "jit", "load", "loadfile", "loadstring", "math", "module", "newproxy",
        "next", "os", "package", "pairs", "pcall", "print", "rawequal", "rawget", "rawset", "require", "select", "setfenv",
        "setmetatable", "string", "table", "tonumber", "tostring", "type", "unpack", "xpcall",
    };

    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*) = ", RegexOptions.Multiline)]
    private static partial Regex TopLevelAssignment();

    // What the sample's scripts (and its content packs') put in the global table themselves.
    private static HashSet<string> ContentGlobals()
    {
        var names = new HashSet<string>(StringComparer.Ordinal) { "lpeg" }; // a module the shell loads for scripts when installed
        foreach (var f in Directory.EnumerateFiles(Path.Combine(PackedSample.RepoRoot(), "content", "sample"), "*.lua", SearchOption.AllDirectories))
            foreach (Match m in TopLevelAssignment().Matches(File.ReadAllText(f))) names.Add(m.Groups[1].Value);
        return names;
    }

    [Fact]
    public void Every_reachable_global_and_module_field_is_declared_for_editors_and_luacheck()
    {
        string fixture = Path.Combine(PackedSample.RepoRoot(), "tests", "Orchard.Desktop.Tests", "Fixtures", "surface.lua");
        var run = Program_.Run("script", fixture, "--content", _sample.Content, "--data-dir", _sample.NewDataDir());
        Assert.True(run.ExitCode == 0, run.Output);
        var content = ContentGlobals();
        var globals = run.Lines.Where(l => l.StartsWith("global ", StringComparison.Ordinal)).Select(l => l[7..])
            .Where(n => !LuaStandard.Contains(n) && !content.Contains(n)).ToList();
        var fields = run.Lines.Where(l => l.StartsWith("field ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
        Assert.Contains("StartCoroutine", globals);
        Assert.Contains("Engine.Application", fields);

        string dir = Path.Combine(_sample.Root, "api-" + Guid.NewGuid().ToString("N"));
        var api = Program_.Run("api", "--out", dir);
        Assert.True(api.ExitCode == 0, api.Output);
        string definitions = File.ReadAllText(Path.Combine(dir, "orchard-api.lua"));
        var declared = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in DeclaredName().Matches(definitions)) declared.Add(m.Groups[1].Value);
        var undeclared = globals.Concat(fields).Where(n => !declared.Contains(n)).ToList();
        Assert.True(undeclared.Count == 0, "not in the definitions: " + string.Join(", ", undeclared));

        // A pack load's function says what its reports are.
        int load = definitions.IndexOf("function Framework.LoadManager:LoadSubpack(", StringComparison.Ordinal);
        Assert.True(load > 0);
        string annotations = definitions[definitions.LastIndexOf("\n\n", load, StringComparison.Ordinal)..load];
        Assert.Contains("---@param luafunc fun(status: integer, a: string|number|nil, have: string?, total: string?) # ", annotations);
        Assert.Contains("(2, \"1\", have, total) downloaded and installed", annotations);

        // luacheck with the written configuration: a file that reads every name, and nothing else.
        string probe = Path.Combine(dir, "probe.lua");
        File.WriteAllLines(probe, globals.Concat(fields).Select(n => "local _ = " + n));
        var psi = new ProcessStartInfo("luacheck") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--config", Path.Combine(dir, ".luacheckrc"), "--only", "1", "--no-color", "--codes", probe })
            psi.ArgumentList.Add(a);
        var check = Program_.Run(psi);
        Assert.True(check.ExitCode == 0, check.Output);
    }

    // "Name = ...", "A.B = ..." and "function A.B(" at the start of a line of the definition file.
    [GeneratedRegex(@"^(?:function )?([A-Za-z_][A-Za-z0-9_.]*)(?: = |\()", RegexOptions.Multiline)]
    private static partial Regex DeclaredName();
}
