// A first run that meets a full disk says so, with the space it needs, and leaves no partial
// archive copy to keep the disk full at the next start.
using Framework;
using Orchard.TestSupport;

namespace Orchard.Shell.Tests.Boot;

public class FullDiskTests
{
    [Fact]
    public void A_full_disk_is_named_with_the_space_needed_and_other_faults_are_not()
    {
        using var dir = new TempDir();
        string archive = dir.Write("assetsbundle", new byte[3 * 1024 * 1024]);
        var noSpace = new IOException("No space left on device", 28);
        string? full = AppManager.DiskFullReason(dir.Path, archive, 5L * 1024 * 1024, noSpace);
        Assert.NotNull(full);
        Assert.Contains("is full", full);
        Assert.Contains("8", full); // 3 MB of copy and 5 MB unpacked
        Assert.DoesNotContain("Repack", full);
        // A plain read error on a disk with room is some other fault.
        Assert.Null(AppManager.DiskFullReason(dir.Path, archive, 1024, new IOException("Input/output error", 5)));
        // Content larger than the free space is a full disk whatever the exception says.
        Assert.NotNull(AppManager.DiskFullReason(dir.Path, archive, long.MaxValue / 4, null));
    }

    [Fact]
    public void The_leftover_archive_copy_of_a_killed_first_run_is_removed_and_nothing_else()
    {
        using var dir = new TempDir();
        string copy = dir.Write("Build/__TEMP", new byte[1024]);
        string kept = dir.Write("Build/project.manifest", "{}");
        AppManager.RemoveLeftoverArchiveCopy(dir.Path);
        Assert.False(File.Exists(copy));
        Assert.True(File.Exists(kept));
        AppManager.RemoveLeftoverArchiveCopy(dir["nowhere"]); // no writable root yet: nothing to do
    }
}
