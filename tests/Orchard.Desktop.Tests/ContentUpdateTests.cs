// A content developer's loop: edit a sample script, repack, run again on the same data directory.
// The repack counts as an app update, so the new script is unpacked; unchanged content is not.
using Framework;
using Orchard.Engine;
using Orchard.Pack;
using Orchard.TestSupport;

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
        Assert.Contains("Lobby.Awake", first.Lines);

        string script = Path.Combine(source, "scripts", "Lobby.lua");
        File.WriteAllText(script, File.ReadAllText(script).Replace("log(\"Lobby.Awake\")", "log(\"Lobby.Awake, edited\")"));
        Pack(source, content);
        var edited = Program_.Run(Program_.Headless(content, data));
        Assert.True(edited.ExitCode == 0, edited.Output);
        Assert.Equal(new[] { Extracting, Extracted }, edited.Labels);
        Assert.Contains("Lobby.Awake, edited", edited.Lines);

        var again = Program_.Run(Program_.Headless(content, data));
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Empty(again.Labels);
        Assert.Contains("Lobby.Awake, edited", again.Lines);
    }

    // One start of the desktop side on the data directory: its content number, and the background work it queued.
    private (int Build, int Queued) Start(string content, string data, Action<TestFrames>? after = null)
    {
        var world = new World(data);
        var frames = new TestFrames(world);
        world.Application.PackagedDataPath = content;
        using var shell = ShellContext.Of(world);
        world.MakeCurrent();
        var activity = new Orchard.Desktop.Native.DesktopActivity(world, null, _dir["pictures"], _dir["outbox"]);
        int build = activity.ContentBuild();
        world.Step(1 / 60.0); // a plain frame: the frame host would run the queued work
        int queued = frames.Scheduler.Pending;
        after?.Invoke(frames);
        world.Dispose();
        return (build, queued);
    }

    [Fact]
    public void A_first_start_hashes_the_archive_off_the_main_thread_and_the_digest_still_tells_repacks_apart()
    {
        string content = _dir["content"], data = _dir["data"];
        Directory.CreateDirectory(content);
        string archive = Path.Combine(content, "assetsbundle");
        File.WriteAllBytes(archive, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
        string Digest() => new Preferences(data).GetString(Orchard.Desktop.Native.DesktopActivity.ContentDigestKey, "");

        var first = Start(content, data, frames =>
        {
            // Numbered before the hash ran: the first frame queued it as background work.
            Assert.Equal("", Digest());
            frames.Step(2);
        });
        Assert.Equal(1, first.Queued);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(archive))), Digest());

        // The same file, the same bytes with a new time, and new bytes.
        Assert.Equal((first.Build, 0), Start(content, data));
        File.SetLastWriteTimeUtc(archive, DateTime.UtcNow.AddMinutes(5));
        Assert.Equal((first.Build, 0), Start(content, data));
        File.WriteAllBytes(archive, Enumerable.Range(0, 8192).Select(i => (byte)(i * 3)).ToArray());
        var changed = Start(content, data);
        Assert.True(changed.Build > first.Build, $"new bytes got {changed.Build}, the first {first.Build}");
        Assert.Equal(0, changed.Queued);
    }
}
