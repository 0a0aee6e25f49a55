// The program's command line and environment as a user meets them: each mistake is one line on
// standard error naming the option, path or setting, with status 2, before anything is written.
namespace Orchard.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    public void Help_prints_every_command_and_option_and_exits_0(string word)
    {
        var run = Program_.Run(word);
        Assert.True(run.ExitCode == 0, run.Output);
        foreach (var name in new[] { "script", "api", "--headless", "--fast", "--frames", "--screenshot", "--data-dir", "--content",
                     "--size", "--pause-on-focus-loss", "--pause-at", "--debug", "--stats", "--mute", "--deeplink", "--pictures", "--help",
                     "--seed", "--fixed-dt", "--safe-area", "--network", "--language" })
            Assert.Contains(name, run.Output);
    }

    public static TheoryData<string[], string> Mistakes => new()
    {
        { new[] { "--headless", "lobby" }, "unexpected word \"lobby\"" },
        { new[] { "--headles" }, "unknown option --headles" },
        { new[] { "-x" }, "unknown option -x" },
        { new[] { "--frames", "ten" }, "--frames needs a whole number" },
        { new[] { "--frames" }, "--frames needs a value" },
        { new[] { "--size", "big" }, "--size needs WIDTHxHEIGHT" },
        { new[] { "--headless", "--content", "/nonexistent/orchard-content" }, "--content: no such folder /nonexistent/orchard-content" },
        { new[] { "script", "/nonexistent/test.lua" }, "no such file: /nonexistent/test.lua" },
        { new[] { "script", "t.lua", "--frames", "x" }, "--frames needs a whole number" },
        { new[] { "script", "t.lua", "--data-dir" }, "--data-dir needs a value" },
        { new[] { "script", "t.lua", "--bogus" }, "unknown option --bogus" },
        { new[] { "script", "t.lua", "--screenshot", "a.png" }, "--screenshot does not apply to a script run" },
        { new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window (a headless run draws no pixels)" },
        { new[] { "--seed", "x" }, "--seed needs a whole number" },
        { new[] { "--fixed-dt", "0" }, "--fixed-dt needs the seconds of one frame" },
        { new[] { "script", "t.lua", "--fixed-dt", "-1" }, "--fixed-dt needs the seconds of one frame" },
        { new[] { "--headless", "--until", "Lobby.Start" }, "--until needs --frames N" },
        { new[] { "script", "t.lua", "--until", "x" }, "--until does not apply to a script run" },
        { new[] { "--safe-area", "0,0,100" }, "--safe-area needs X,Y,WIDTH,HEIGHT" },
        { new[] { "--safe-area", "0,0,1281,720" }, "--safe-area 0,0,1281,720 reaches outside the 1280x720 screen" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_command_line_mistake_names_the_option_and_exits_2(string[] args, string error)
    {
        var run = Program_.Run(args);
        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("error: " + error, run.Output);
        Assert.DoesNotContain("Orchard Reels starting", run.Output);
    }

    public static TheoryData<string, string> UnusableDataDirs => new()
    {
        { "/proc/orchard-data", "the data directory /proc/orchard-data cannot be used" },
        { "file", "is a file; pass --data-dir with a folder" },
        { "file/below", "the data directory" },
    };

    [Theory]
    [MemberData(nameof(UnusableDataDirs))]
    public void An_unusable_data_directory_is_one_line_and_status_2(string dataDir, string error)
    {
        string content = _dir.Write("content/FirstScene/readme.txt", "");
        File.WriteAllText(_dir["file"], "not a folder");
        string path = dataDir.StartsWith('/') ? dataDir : _dir[dataDir];
        var run = Program_.Run("--headless", "--fast", "--frames", "5", "--content", Path.GetDirectoryName(Path.GetDirectoryName(content))!, "--data-dir", path);
        Assert.True(run.ExitCode == 2, run.Output);
        var line = Assert.Single(run.Lines);
        Assert.StartsWith("error: ", line);
        Assert.Contains(error, line);
        Assert.Equal("not a folder", File.ReadAllText(_dir["file"]));
    }

    public static TheoryData<string, string> UnwritableScreenshots => new()
    {
        { "/nonexistent-orchard-shots/a.png", "--screenshot /nonexistent-orchard-shots/a.png: no folder /nonexistent-orchard-shots; make it first" },
        { "/proc/orchard-shot.png", "--screenshot /proc/orchard-shot.png cannot be written" },
        { "shots", "that is a folder; name a .png file" },
        // Inside the data directory a missing folder is made; the run then stops for want of a display.
        { "data/new/a.png", "no display; use --headless" },
    };

    [Theory]
    [MemberData(nameof(UnwritableScreenshots))]
    public void A_screenshot_that_cannot_be_written_is_one_line_and_status_2_before_the_window_opens(string path, string error)
    {
        Directory.CreateDirectory(_dir["shots"]);
        string full = path.StartsWith('/') ? path : _dir[path];
        var psi = Program_.Start("--frames", "1", "--data-dir", _dir["data"], "--screenshot", full);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var run = Program_.Run(psi);
        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains(error, Assert.Single(run.Lines));
        Assert.False(Directory.Exists("/nonexistent-orchard-shots"));
        Assert.Equal(path.StartsWith("data/"), Directory.Exists(_dir["data/new"]));
        Assert.False(File.Exists(full) && !Directory.Exists(full));
    }

    [Fact]
    public void A_window_size_the_display_refuses_names_the_setting()
    {
        var run = Program_.RunInWindow("--frames", "3", "--size", "4000x3000", "--data-dir", _dir["data"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("error: --size 4000x3000: the display is 1280x720; pass a smaller --size.", Assert.Single(run.Lines));
    }

    [Fact]
    public void A_window_without_a_display_says_how_to_run_instead_of_crashing()
    {
        var psi = Program_.Start("--frames", "1", "--data-dir", _dir["data"]);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var run = Program_.Run(psi);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("error: no display; use --headless or run under xvfb-run", Assert.Single(run.Lines));
    }
}
