// A content developer's loop: edit a sample script, repack, run again on the same data directory.
// The repack counts as an app update, so the new script is unpacked; unchanged content is not.
using Framework;
using Orchard.Pack;

namespace Orchard.Desktop.Tests;

public sealed class ContentUpdateTests : IDisposable
{
    private const string Extracting = "Extracting the files...Not consuming your network traffic.";
    private const string Extracted = "Extract the files successfully";
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private void CopySample(string target)
    {
        string source = Path.Combine(PackedSample.RepoRoot(), "content", "sample");
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    private void Pack(string source, string output)
        => new Packer(new PackOptions { Source = source, Output = output, Settings = BuildSettings.Current }).Run();

    [Fact]
    public void An_edited_script_shows_up_after_a_repack_and_unchanged_content_is_not_unpacked_again()
    {
        string source = _dir["source"], content = _dir["content"], data = _dir["data"];
        CopySample(source);
        Pack(source, content);
        var first = Program_.Run(Program_.Headless(content, data));
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Equal(new[] { Extracting, Extracted }, first.Labels);
        Assert.Contains("LobbyView.Awake", first.Lines);

        string script = Path.Combine(source, "scripts", "LobbyView.lua");
        File.WriteAllText(script, File.ReadAllText(script).Replace("log(\"LobbyView.Awake\")", "log(\"LobbyView.Awake, edited\")"));
        Pack(source, content);
        var edited = Program_.Run(Program_.Headless(content, data));
        Assert.True(edited.ExitCode == 0, edited.Output);
        Assert.Equal(new[] { Extracting, Extracted }, edited.Labels);
        Assert.Contains("LobbyView.Awake, edited", edited.Lines);

        var again = Program_.Run(Program_.Headless(content, data));
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Empty(again.Labels);
        Assert.Contains("LobbyView.Awake, edited", again.Lines);
    }
}
