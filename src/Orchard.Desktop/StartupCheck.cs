// Checks of the machine before anything is written: the data directory and the display. Each
// failure is one line naming the path or setting, and the program stops with status 2.
namespace Orchard.Desktop;

/// <summary>The environment cannot run the program as asked; the message says which path or setting.</summary>
public sealed class StartupException(string message) : Exception(message);

public static class StartupCheck
{
    public const string NoDisplay = "no display; use --headless or run under xvfb-run";

    // errno values the runtime reports in the low bits of an IOException's HResult.
    private const int NoSpace = 28, ReadOnlyFileSystem = 30;

    /// <summary>Creates <paramref name="dir"/> when needed and proves a file can be written there.</summary>
    public static void DataDir(string dir)
    {
        string probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId);
        try
        {
            if (File.Exists(dir)) throw new StartupException($"the data directory {dir} is a file; pass --data-dir with a folder.");
            Directory.CreateDirectory(dir);
            // A killed first run's archive copy would otherwise keep a nearly full disk full.
            Framework.AppManager.RemoveLeftoverArchiveCopy(dir);
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.Write(new byte[4096]);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException(Describe(dir, ex));
        }
    }

    /// <summary>One line for a write that failed in <paramref name="dir"/>.</summary>
    public static string Describe(string dir, Exception ex) => (ex.HResult & 0xFFFF) switch
    {
        NoSpace => $"the disk holding the data directory {dir} is full; free some space or pass another --data-dir.",
        ReadOnlyFileSystem => $"the data directory {dir} is on a read-only file system; pass another --data-dir.",
        _ when ex is UnauthorizedAccessException => $"the data directory {dir} cannot be written (permission denied); pass another --data-dir.",
        _ => $"the data directory {dir} cannot be used ({ex.Message}); pass another --data-dir.",
    };

    /// <summary>
    /// Proves the screenshot can be written before the run starts, writing nothing the run would
    /// not. A missing folder is made only inside the data directory or the repository; anywhere
    /// else it is an error, so a typing mistake never leaves new folders behind.
    /// </summary>
    public static void Screenshot(string path, string dataDir, string? repositoryRoot)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir is null || Directory.Exists(full))
            throw new StartupException($"--screenshot {full}: that is a folder; name a .png file.");
        if (!Directory.Exists(dir))
        {
            if (File.Exists(dir)) throw new StartupException($"--screenshot {full}: {dir} is a file, not a folder.");
            bool ours = IsInside(dir, dataDir) || (repositoryRoot is not null && IsInside(dir, repositoryRoot));
            if (!ours) throw new StartupException($"--screenshot {full}: no folder {dir}; make it first or name a file in an existing folder.");
            try { Directory.CreateDirectory(dir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"--screenshot {full}: the folder cannot be made ({ex.Message}).");
            }
        }
        try
        {
            // An existing file is opened without truncating it; a new one is removed again at once.
            if (File.Exists(full)) { using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); }
            else { using var _ = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string why = ex is UnauthorizedAccessException ? "permission denied" : ex.Message;
            throw new StartupException($"--screenshot {full} cannot be written ({why}).");
        }
    }

    /// <summary>The checkout this program was built from (the folder holding Orchard.sln above it), or null.</summary>
    public static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orchard.sln"))) return d.FullName;
        return null;
    }

    private static bool IsInside(string path, string root)
    {
        string rel = Path.GetRelativePath(Path.GetFullPath(root), Path.GetFullPath(path));
        return rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }

    /// <summary>A window needs a display server; without one the native library would crash.</summary>
    public static void Display()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new StartupException(NoDisplay);
    }
}
