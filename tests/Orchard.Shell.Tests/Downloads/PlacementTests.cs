// Moving a finished file into place, also from another file system, where a rename is not
// possible: the target is replaced whole (a reader of the old file keeps reading the old bytes).
using Framework;

namespace Orchard.Shell.Tests.Downloads;

public class PlacementTests
{
    public static TheoryData<string> SourceRoots => new() { Path.GetTempPath(), "/dev/shm" };

    [Theory]
    [MemberData(nameof(SourceRoots))]
    public void A_file_moved_into_place_replaces_the_old_one_whole(string sourceRoot)
    {
        if (!Directory.Exists(sourceRoot)) return;
        using var target = new TempDir("orchard-place");
        string from = Path.Combine(sourceRoot, "orchard-place-" + Guid.NewGuid().ToString("N"));
        var data = new byte[300_000];
        new Random(3).NextBytes(data);
        File.WriteAllBytes(from, data);
        string to = target.Write("a/file", "old");
        using var reader = new FileStream(to, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        PackInstaller.MoveInto(from, to);

        Assert.Equal(data, File.ReadAllBytes(to));
        Assert.False(File.Exists(from));
        Assert.Equal("old", new StreamReader(reader).ReadToEnd());
        Assert.Equal(new[] { "file" }, Directory.GetFiles(Path.GetDirectoryName(to)!).Select(Path.GetFileName));
    }
}
