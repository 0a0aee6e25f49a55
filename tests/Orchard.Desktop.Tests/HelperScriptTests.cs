// The helper fixtures of tests/scripts, each run through the script verb on the packed sample:
// the first scene's managers, layer cameras and widget root are there, as content tests see them.
// A fixture that needs more than the usual 30 frames (timed effects) says so in a line of its
// own near its top: "-- frames: 240".
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orchard.Desktop.Tests;

public sealed class HelperScriptTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public HelperScriptTests(PackedSample sample) => _sample = sample;

    private static string ScriptsDir => Path.Combine(PackedSample.RepoRoot(), "tests", "scripts");

    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ScriptsDir, "*.lua").Order(StringComparer.Ordinal))
            if (Path.GetFileName(f) != "check.lua") data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    public const int DefaultFrames = 30;

    /// <summary>The frames a fixture declares ("-- frames: N" among its first comment lines), or the default.</summary>
    public static int FramesOf(string name)
    {
        foreach (var line in File.ReadLines(Path.Combine(ScriptsDir, name + ".lua")).Take(10))
        {
            var m = Regex.Match(line, @"^--\s*frames:\s*(\d+)\s*$");
            if (m.Success) return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return DefaultFrames;
    }

    [Theory, MemberData(nameof(Fixtures))]
    public void The_fixture_passes(string name)
    {
        var output = new StringWriter();
        string data = _sample.NewDataDir();
        string report = Path.Combine(_sample.Root, name + "-" + Guid.NewGuid().ToString("N") + ".txt");
        int code = ScriptCommand.Run(new[]
        {
            Path.Combine(ScriptsDir, name + ".lua"), "--fast", "--content", _sample.Content, "--data-dir", data, "--frames", FramesOf(name).ToString(CultureInfo.InvariantCulture), "--", report,
        }, output);
        Assert.True(code == 0, output.ToString());
        Assert.True(File.Exists(report), "the fixture did not finish: " + output);
        Assert.Equal("fixture passed: " + name, File.ReadAllText(report).Trim());
    }
}
