// Every name the sample's scripts reach on the shell's exported classes (Framework., Extension.,
// the global classes, managers from the XUtils accessors, components by GetComponent("Name"),
// and local names given to any of these) exists in the registration table, read from the files
// without running them.
using System.Text.RegularExpressions;
using Orchard.Lua;

namespace Orchard.Shell.Tests.Sample;

/// <summary>
/// Scans Lua source as text with regular expressions and checks the names it finds against the live
/// class registry. Missing first blanks strings and comments, then learns which local names stand
/// for a class, collects class and member pairs in four passes, and yields the pairs the table
/// lacks. Table builds the lookup from LuaClassRegistry. One test runs the scan over the sample's
/// scripts, and the theory runs it over short snippets to show that the scan itself can tell a good
/// name from a bad one.
/// </summary>
public class SampleScriptApiTests
{
    /// <summary>The references in one script that the registration table lacks, as "Class.Member" (or "Class" for a missing class).</summary>
    internal static IEnumerable<string> Missing(string code, IReadOnlyDictionary<string, HashSet<string>> table, List<string>? seen = null)
    {
        // Components come by their name in a string: keep those names, then drop every string and comment.
        code = Regex.Replace(code, @"--\[(=*)\[.*?\]\1\]", "", RegexOptions.Singleline);
        var components = new Dictionary<string, string>();
        code = Regex.Replace(code, @"GetComponent\(\s*""(\w+)""\s*\)", m => "GetComponent(\u0001" + m.Groups[1].Value + "\u0001)");
        // Strings and line comments share one pattern so that whichever starts first wins: a --
        // inside a string goes with the string, and a quote inside a comment goes with the
        // comment.
        code = Regex.Replace(code, @"""(?:\\.|[^""\\])*""|'(?:\\.|[^'\\])*'|--[^\n]*", "\"\"");
        var globals = table.Keys.Where(k => !k.Contains('.')).ToHashSet();

        // Gives the class an expression stands for, or null. A Framework. or Extension. name is
        // returned without a look at the table, so an unregistered class is still reported later.
        string? ClassOf(string expression)
        {
            var e = expression.Trim();
            if (Regex.Match(e, @"^(Framework|Extension)\.(\w+)$") is { Success: true } direct) return e;
            if (globals.Contains(e)) return e;
            // The class name is taken from the accessor: Extension.XUtils.GetLoadManager() gives
            // Framework.LoadManager.
            if (Regex.Match(e, @"Get(\w+Manager)\(\)$") is { Success: true } manager) return "Framework." + manager.Groups[1].Value;
            if (Regex.Match(e, @"GetComponent\(\u0001(\w+)\u0001\)$") is { Success: true } component && table.ContainsKey(component.Groups[1].Value))
                return component.Groups[1].Value;
            return null;
        }

        var aliases = new Dictionary<string, string>();
        // The expression must end its line, so the result of GetLoadManager():LoadPack(url) is not
        // taken for the manager. Aliases hold for the whole script without regard to scope, and a
        // later assignment replaces an earlier one.
        foreach (Match m in Regex.Matches(code, @"\blocal\s+(\w+)\s*=\s*([\w.:]+(?:\(\s*(?:\u0001\w+\u0001)?\s*\))?)[ \t]*(?=\n|$)"))
            if (ClassOf(m.Groups[2].Value) is { } cls) aliases[m.Groups[1].Value] = cls;

        var refs = new List<(string Class, string? Member)>();
        // The member is optional: a class named alone is kept with a null member, and only its
        // existence is checked.
        foreach (Match m in Regex.Matches(code, @"\b(Framework|Extension)\.(\w+)(?:\s*[.:]\s*(\w+))?"))
            refs.Add((m.Groups[1].Value + "." + m.Groups[2].Value, m.Groups[3].Success ? m.Groups[3].Value : null));
        foreach (Match m in Regex.Matches(code, @"Get(\w+Manager)\(\)\s*[.:]\s*(\w+)"))
            refs.Add(("Framework." + m.Groups[1].Value, m.Groups[2].Value));
        // Components outside the table are passed over, not reported.
        foreach (Match m in Regex.Matches(code, @"GetComponent\(\u0001(\w+)\u0001\)\s*[.:]\s*(\w+)"))
            if (table.ContainsKey(m.Groups[1].Value)) refs.Add((m.Groups[1].Value, m.Groups[2].Value));
        // The lookbehind lets a name count only at the start of a chain: in a.X.y the X is not
        // looked up as an alias. Aliases go before globals, as a Lua local hides a global.
        foreach (Match m in Regex.Matches(code, @"(?<![\w.:])(\w+)\s*[.:]\s*(\w+)"))
        {
            string name = m.Groups[1].Value;
            if (aliases.TryGetValue(name, out var cls)) refs.Add((cls, m.Groups[2].Value));
            else if (globals.Contains(name)) refs.Add((name, m.Groups[2].Value));
        }

        foreach (var (cls, member) in refs)
        {
            // This is an iterator, so seen fills only while the caller enumerates, and it takes
            // found and missing references alike.
            seen?.Add(member is null ? cls : cls + "." + member);
            if (!table.TryGetValue(cls, out var members)) yield return cls;
            else if (member is not null && !members.Contains(member)) yield return cls + "." + member;
        }
    }

    private static Dictionary<string, HashSet<string>> Table()
    {
        using var host = TestScene.Create().WithLua();
        // Entries that share a full name are merged, overloads collapse to one name, and enum
        // constants count as members. Names compare case-sensitively, as in Lua.
        return LuaClassRegistry.Snapshot().GroupBy(c => c.FullName).ToDictionary(g => g.Key,
            g => g.SelectMany(c => c.Members.Select(m => m.Name).Concat(c.EnumValues?.Select(v => v.Name) ?? [])).ToHashSet(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_shell_name_the_sample_scripts_use_is_registered()
    {
        var table = Table();
        // Guards against an empty scan: if the patterns matched nothing, missing would be empty
        // too and the test would pass.
        var seen = new List<string>();
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(SampleContent.Source, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string shown = Path.GetRelativePath(SampleContent.RepoRoot, file);
            missing.AddRange(Missing(File.ReadAllText(file), table, seen).Distinct().Select(m => shown + ": " + m));
        }
        Assert.Empty(missing);
        // The scan reached each kind of reference the lobby makes.
        Assert.Contains("Extension.XObject.SetWrapScrollMaxIndex", seen);
        Assert.Contains("Framework.LoadManager.LoadSubpack", seen);
        Assert.Contains("LuaBehaviour.AddClick", seen);
        Assert.Contains("UIUniWebView.OpenWebView", seen);
        Assert.Contains("NativeCall.GetSchemeData", seen);
    }

    // The scan itself: each way a script names a member, with a name that exists and one that does not.
    public static TheoryData<string, string?> Snippets => new()
    {
        { "Extension.XObject.SetLabel(go, 'x')", null },
        { "Extension.XObject.SetLabelText(go, 'x')", "Extension.XObject.SetLabelText" },
        { "local X = Extension.XObject\nX.SetVisibleNow(go, true)", "Extension.XObject.SetVisibleNow" },
        { "Extension.XUtils.GetLoadManager():LoadPack(url)", "Framework.LoadManager.LoadPack" },
        { "local load = Extension.XUtils.GetLoadManager()\nload:ExistSubpack(u, false)", null },
        { "local load = Extension.XUtils.GetLoadManager()\nload:HasPack(u)", "Framework.LoadManager.HasPack" },
        { "go:GetComponent(\"LuaBehaviour\"):AddTap(b, f)", "LuaBehaviour.AddTap" },
        { "local web = go:GetComponent(\"UIUniWebView\")\nweb:OpenPage(u)", "UIUniWebView.OpenPage" },
        { "NativeCall.GetSchemeText()", "NativeCall.GetSchemeText" },
        { "Framework.NoSuchManager.Get()", "Framework.NoSuchManager" },
        { "-- Extension.XObject.Nothing(go)\nlocal s = \"Extension.XObject.Nothing\"", null },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void The_scan_reports_a_name_the_table_lacks(string code, string? reported)
    {
        // Duplicates are kept here, so a bad name must be reported exactly once.
        var found = Missing(code, Table()).ToList();
        if (reported is null) Assert.Empty(found);
        else Assert.Equal(new[] { reported }, found);
    }
}
