// The sample booted headless as a user would start it: first run, second run, a killed first run,
// a broken archive and a missing entry script.
using System.Diagnostics;
using Orchard.Engine;

namespace Orchard.Desktop.Tests;

public class BootRunTests : IClassFixture<PackedSample>
{
    private const string Extracting = "Extracting the files...Not consuming your network traffic.";
    private const string Extracted = "Extract the files successfully";
    private const string Failed = "Failed to load the game...";
    private readonly PackedSample _sample;

    public BootRunTests(PackedSample sample) { _sample = sample; }

    private static int StoredBuild(string data) => new Preferences(data).GetInt(Framework.AppConfig.PackageName + ".resver", -1);

    [Fact]
    public void First_run_extracts_and_reaches_the_lobby_and_the_second_run_starts_at_once()
    {
        string data = _sample.NewDataDir();
        var first = Program_.Run(Program_.Headless(_sample.Content, data));
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Equal(new[] { Extracting, Extracted }, first.Labels);
        Assert.True(File.Exists(Path.Combine(data, "Build", "project.manifest")));
        Assert.False(File.Exists(Path.Combine(data, "Build", "__TEMP")));
        Assert.Equal(Framework.BuildSettings.Current.VersionCode, StoredBuild(data));
        var lines = first.Lines;
        int launch = IndexOf(lines, "Version.OnLaunch"), awake = IndexOf(lines, "LobbyView.Awake"),
            start = IndexOf(lines, "LobbyView.Start"), destroy = IndexOf(lines, "LobbyView.OnDestroy"), game = IndexOf(lines, "Game.OnDestroy");
        Assert.True(launch >= 0 && launch < awake && awake < start && start < destroy && destroy < game, first.Output);

        var second = Program_.Run(Program_.Headless(_sample.Content, data, 120));
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Empty(second.Labels);
        Assert.Contains("LobbyView.Awake", second.Lines);
    }

    [Fact]
    public void A_run_killed_during_extraction_extracts_again_and_then_starts()
    {
        string content = _sample.CopyContent();
        string data = _sample.NewDataDir();
        // An earlier run had finished: its record says this build is unpacked.
        var earlier = Program_.Run(Program_.Headless(content, data));
        Assert.True(earlier.ExitCode == 0, earlier.Output);
        File.Delete(Path.Combine(data, "Build", "project.manifest"));

        var start = Program_.Start(Program_.Headless(content, data, 1_000_000));
        start.Environment[Framework.ZipFileUtility.PauseVariable] = "staged";
        using (var p = Process.Start(start)!)
        {
            // The extraction stops in the middle (every entry unpacked, none in place) and the run is killed there.
            _ = p.StandardOutput.ReadToEndAsync();
            while (p.StandardError.ReadLine() is { } line && line != Framework.ZipFileUtility.PausedLine) { }
            p.Kill(true);
            p.WaitForExit();
        }
        Assert.Equal(-1, StoredBuild(data));
        Assert.Contains(Directory.GetDirectories(data), d => Path.GetFileName(d).StartsWith(".Build.unzip-", StringComparison.Ordinal));

        var again = Program_.Run(Program_.Headless(content, data));
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Equal(new[] { Extracting, Extracted }, again.Labels);
        Assert.Contains("LobbyView.Awake", again.Lines);
        Assert.DoesNotContain(Directory.GetDirectories(data), d => Path.GetFileName(d).StartsWith(".Build.unzip-", StringComparison.Ordinal));
    }

    public static TheoryData<string> BrokenPackages => new() { "archive", "record" };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_broken_package_leaves_the_failure_label_and_never_starts_the_scripts(string broken)
    {
        string content = _sample.CopyContent();
        string file = Path.Combine(content, broken == "archive" ? "assetsbundle" : "assetsbundle.manifest");
        File.WriteAllText(file, "this is not what it should be");
        string data = _sample.NewDataDir();
        var run = Program_.Run(Program_.Headless(content, data));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(new[] { Extracting, Failed }, run.Labels);
        Assert.DoesNotContain("Version.OnLaunch", run.Lines);
        Assert.Equal(-1, StoredBuild(data));
        Assert.False(File.Exists(Path.Combine(data, "Build", "__TEMP")));
    }

    [Fact]
    public void A_missing_entry_script_stops_the_start_with_the_file_not_found_error()
    {
        string content = _sample.CopyContent();
        // Unpack once, then take the entry script away from the writable root.
        string data = _sample.NewDataDir();
        Assert.Equal(0, Program_.Run(Program_.Headless(content, data)).ExitCode);
        string version = Path.Combine(data, "Build", Extension.XUtils.MurmurHash3Path("Version.lua"));
        Assert.True(File.Exists(version));
        File.Delete(version);
        var run = Program_.Run(Program_.Headless(content, data, 120));
        Assert.Contains("cannot open Version: No such file or directory", run.Output);
        Assert.DoesNotContain("Version.OnLaunch", run.Lines);
        Assert.DoesNotContain("Game.OnDestroy", run.Lines);
    }

    private static int IndexOf(IReadOnlyList<string> lines, string text)
    {
        for (int i = 0; i < lines.Count; i++) if (lines[i] == text || lines[i].EndsWith(" " + text, StringComparison.Ordinal)) return i;
        return -1;
    }
}
