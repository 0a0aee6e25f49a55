// The sample's two text tables against each other and against the scripts: the same keys in
// English and Chinese, none empty, and every key a base script asks for is in both.
using System.Text;
using System.Text.RegularExpressions;

namespace Orchard.Shell.Tests.Sample;

public class SampleTextsTests
{
    // Key and text lines as the resource manager reads them: split at CR LF, in pairs.
    private static Dictionary<string, string> Table(string language)
    {
        string text = File.ReadAllText(Path.Combine(SampleContent.Source, "texts", language + ".txt"), Encoding.UTF8);
        var pieces = text.Split("\r\n");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < pieces.Length; i += 2)
            Assert.True(table.TryAdd(pieces[i], pieces[i + 1]), $"{language}: the key {pieces[i]} comes twice");
        Assert.True(pieces.Length % 2 == 0, $"{language}: a key without its text at the end");
        return table;
    }

    [Fact]
    public void Both_languages_hold_every_key_the_scripts_ask_for()
    {
        var en = Table("en");
        var zh = Table("zh_tw");
        Assert.Equal(en.Keys.Order(StringComparer.Ordinal), zh.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(en.Concat(zh), p => p.Value.Trim().Length == 0);
        // Chinese texts are translated, not copied.
        Assert.All(new[] { "title", "retry", "connecting", "login_failed" }, k => Assert.NotEqual(en[k], zh[k]));

        var asked = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(SampleContent.Source, "scripts"), "*.lua"))
        {
            string code = File.ReadAllText(file);
            foreach (Match m in Regex.Matches(code, @"\b(?:Version\.)?[TF]\(\s*""(\w+)"""))
                asked.Add(m.Groups[1].Value);
            // Keys chosen at run time sit in tables of texts by code.
            foreach (Match m in Regex.Matches(code, @"=\s*""(download_\w+)"""))
                asked.Add(m.Groups[1].Value);
        }
        Assert.Contains("download_progress", asked);
        Assert.DoesNotContain(asked, k => !en.ContainsKey(k));
    }
}
