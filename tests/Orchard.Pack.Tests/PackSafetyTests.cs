using System.Diagnostics;

namespace Orchard.Pack.Tests;

/// <summary>The packer as a child process: what a kill or a bad output path leaves behind.</summary>
public class PackOutputSafetyTests : IDisposable
{
    // The sample itself: the packer in a child process knows only the real component types.
    private readonly PackFixture _f = new(copySample: false);
    public void Dispose() => _f.Dispose();

    public PackOutputSafetyTests() => PackFixture.Copy(PackFixture.Sample, _f.Source);

    private string Out => Path.Combine(_f.Dir, "out");

    private static ProcessStartInfo PackerStart(string source, string output, string? pauseAt)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Orchard.Pack.dll"), "--source", source, "--out", output,
                     "--settings", Path.Combine(SampleDigestTests.Repo, "settings", "build.json") })
            start.ArgumentList.Add(a);
        start.Environment.Remove(ContentWriter.PauseVariable);
        if (pauseAt is not null) start.Environment[ContentWriter.PauseVariable] = pauseAt;
        return start;
    }

    private static (int Code, string Err) RunPacker(string source, string output)
    {
        using var p = Process.Start(PackerStart(source, output, null))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        return (p.ExitCode, err);
    }

    /// <summary>Starts the packer, waits until it reports the pause point and kills it there with SIGKILL.</summary>
    private void PackAndKillAt(string point)
    {
        using var p = Process.Start(PackerStart(_f.Source, Out, point))!;
        string? line;
        var seen = new List<string>();
        while ((line = p.StandardError.ReadLine()) is not null && line != "pack paused at " + point) seen.Add(line);
        if (line is null)
        {
            p.WaitForExit();
            Assert.Fail($"the packer ended (exit {p.ExitCode}) without pausing at {point}:\n{string.Join("\n", seen)}");
        }
        p.Kill();
        p.WaitForExit();
    }

    // Packs in this process: only the pack under test needs to be a child that can be killed.
    private void PackHere() => new Packer(new PackOptions
    {
        Source = _f.Source,
        Output = Out,
        Settings = Framework.BuildSettings.Parse(File.ReadAllText(Path.Combine(SampleDigestTests.Repo, "settings", "build.json")), "build.json"),
    }).Run();

    private string[] Leftovers() => Directory.GetFileSystemEntries(_f.Dir).Select(Path.GetFileName).Where(n => n!.StartsWith(".out", StringComparison.Ordinal)).ToArray()!;

    public static TheoryData<string, bool> KillPoints => new()
    {
        { "staging", false }, // part of the new output written aside
        { "staged", false },  // all of it written aside, nothing replaced
        { "swapped", true },  // the new output in place, the old one not yet removed
    };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_pack_killed_at_any_point_leaves_a_whole_output(string point, bool newOutputInPlace)
    {
        PackHere();
        string before = SampleDigestTests.Digest(Out);
        _f.Write("scripts/Version.lua", "Version = { changed = true }\n");

        PackAndKillAt(point);

        string now = SampleDigestTests.Digest(Out);
        if (newOutputInPlace) Assert.NotEqual(before, now);
        else Assert.Equal(before, now);
        PackHere();
        Assert.NotEqual(before, SampleDigestTests.Digest(Out));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_first_pack_killed_before_the_swap_leaves_no_output()
    {
        PackAndKillAt("staged");
        Assert.False(Directory.Exists(Out));
        PackHere();
        Assert.True(File.Exists(Path.Combine(Out, "assetsbundle")));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void An_output_path_ending_in_a_separator_names_the_folder_itself()
    {
        PackHere();
        string before = SampleDigestTests.Digest(Out);
        new Packer(new PackOptions { Source = _f.Source, Output = Out + "/", Settings = Framework.BuildSettings.Parse(File.ReadAllText(Path.Combine(SampleDigestTests.Repo, "settings", "build.json")), "build.json") }).Run();
        Assert.Equal(before, SampleDigestTests.Digest(Out));
        Assert.Empty(Leftovers());
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Out), e => Path.GetFileName(e).StartsWith('.'));
    }

    [Fact]
    public void An_output_path_that_is_a_file_is_one_line_and_status_2()
    {
        File.WriteAllText(Out, "mine");
        var (code, err) = RunPacker(_f.Source, Out);
        Assert.Equal(2, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('[')).ToList();
        Assert.Equal($"error: {Out}: the output path is a file; --out names a folder", Assert.Single(lines));
        Assert.Equal("mine", File.ReadAllText(Out));
    }

    [Fact]
    public void An_option_without_its_value_is_one_line_and_status_2()
    {
        var start = PackerStart(_f.Source, Out, null);
        start.ArgumentList.Add("--out");
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        Assert.Equal("error: --out needs a value\n", err);
    }

    [Theory]
    [InlineData("--bogus", "error: unknown option --bogus")]
    [InlineData("stray", "error: unexpected argument 'stray'")]
    public void A_command_line_mistake_is_named_before_the_usage(string arg, string named)
    {
        var start = PackerStart(_f.Source, Out, null);
        start.ArgumentList.Add(arg);
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        Assert.Equal(named + "\nusage: orchard pack [--source DIR] [--out DIR] [--settings FILE]\n", err);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_folder_holding_other_files_is_not_replaced()
    {
        Directory.CreateDirectory(Out);
        File.WriteAllText(Path.Combine(Out, "notes.txt"), "mine");
        var (code, err) = RunPacker(_f.Source, Out);
        Assert.Equal(2, code);
        Assert.Contains(Out + ": the folder holds files that are not pack output (notes.txt)", err);
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFileSystemEntries(Out).Select(Path.GetFileName));
    }
}

public class PackCheckTests : IDisposable
{
    private readonly PackFixture _f = new();
    public void Dispose() => _f.Dispose();

    public static TheoryData<string, string, int, string> BrokenScripts => new()
    {
        { "scripts/Game.lua", "Game = {}\nlocal x = = 1\n", 2, "unexpected symbol near '='" },
        { "scripts/Deep/Open.lua", "function f()\n  return 1\n", 3, "'end' expected (to close 'function' at line 1) near '<eof>'" },
        { "scripts/Quote.lua", "local a = 1\nlocal s = \"open\n", 2, "unfinished string" },
        { "packs/bonus_1/scripts/Bonus/Main.lua", "Bonus = {\n\n}}\n", 3, "unexpected symbol near '}'" },
    };

    [Theory]
    [MemberData(nameof(BrokenScripts))]
    public void A_script_that_does_not_compile_stops_the_pack_at_its_line(string relative, string code, int line, string message)
    {
        _f.Write(relative, code);
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.Equal("src/" + relative, ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Reason);
        Assert.False(Directory.Exists(Path.Combine(_f.Dir, "out")));
    }

    [Fact]
    public void Messages_name_files_relative_to_the_display_root()
    {
        _f.Write("scripts/Game.lua", "Game = {}\nlocal x = = 1\n");
        string root = Path.GetDirectoryName(_f.Dir)!;
        var ex = Assert.Throws<PackError>(() => new Packer(new PackOptions
        {
            Source = _f.Source, Output = Path.Combine(_f.Dir, "out"), Settings = Framework.BuildSettings.Current, DisplayRoot = root,
        }).Run());
        Assert.Equal(Path.GetFileName(_f.Dir) + "/src/scripts/Game.lua:2", ex.File + ":" + ex.Line);
    }

    [Fact]
    public void Scripts_are_compiled_but_not_run()
    {
        _f.Write("scripts/Boom.lua", "error('ran at pack time')\nos.exit(3)\n");
        _f.Pack();
        Assert.True(File.Exists(Path.Combine(_f.Dir, "out", "assetsbundle")));
    }

    [Theory]
    [InlineData("textures/lobbybg.draw.yaml", "src/textures/LobbyBg.draw.yaml", "src/textures/lobbybg.draw.yaml")]
    [InlineData("templates/LOBBYATLASTEXTURE.yaml", "src/atlases/LobbyAtlas", "src/templates/LOBBYATLASTEXTURE.yaml")]
    public void Asset_names_equal_but_for_case_are_an_error_naming_both(string relative, string first, string second)
    {
        _f.Write(relative, relative.EndsWith(".draw.yaml") ? "width: 4\nheight: 4\nshapes: []\n" : "name: X\n");
        var ex = Assert.Throws<PackError>(() => _f.Pack());
        Assert.Contains(first, ex.Message);
        Assert.Contains(second, ex.Message);
        Assert.Contains("differs only in letter case", ex.Message);
    }
}
