// Puts a verified pack archive into the writable root so that a kill at any moment leaves either
// the old state or, once the journal is written, a state the next start completes: the archive is
// unpacked into a staging tree under the download root, the list of moves is written as a journal
// (the commit point), the files are renamed into place with the manifest last, and the journal and
// the tree are removed. At start, a journal left behind is replayed and a tree without one removed.
using System.Runtime.InteropServices;
using System.Text;
using Orchard.Engine;

namespace Framework;

internal static class PackInstaller
{
    /// <summary>Test only: the install step name at which an install holds for good (see <see cref="PausedLine"/>).</summary>
    public const string PauseVariable = "ORCHARD_TEST_PAUSE_INSTALL";

    /// <summary>Written to standard error when an install holds at a pause step; the step's name follows.</summary>
    public const string PausedLine = "install paused: ";

    /// <summary>The steps a test can hold an install at.</summary>
    public static readonly string[] PauseSteps = { "verified", "extracted", "committed", "moving", "manifest", "moved" };

    private const string StagingFolder = ".install";
    private const string JournalHead = "orchard-install 1";
    private const string ArchiveKey = "archive";

    /// <summary>The folder under the download root that holds staging trees and journals.</summary>
    public static string StagingRoot(string downloadRoot) => Path.Combine(downloadRoot, StagingFolder);

    /// <summary>
    /// Holds the calling thread for good when the test pause setting names <paramref name="step"/>,
    /// after saying so on standard error; the test then kills the process.
    /// </summary>
    public static void PauseIfAsked(string step) => TestPausePoint.At(PauseVariable, step, PausedLine + step);

    /// <summary>
    /// Installs the verified archive <paramref name="archive"/> named <paramref name="uriname"/>:
    /// its base name + ".manifest" must lie at its root and ends up at <paramref name="writableRoot"/>
    /// joined with <paramref name="uriname"/>. Returns false, with the reason logged, when anything
    /// fails before the commit point; then nothing of the archive is in the writable root.
    /// </summary>
    public static bool Install(string archive, string uriname, string writableRoot, string downloadRoot, Logger log)
    {
        string stagingRoot = StagingRoot(downloadRoot);
        string tree = Path.Combine(stagingRoot, uriname);
        string journal = tree + ".journal";
        string baseName = uriname.Split('.')[0];
        try
        {
            Directory.CreateDirectory(writableRoot);
            if (Directory.Exists(tree)) Directory.Delete(tree, true);
            Directory.CreateDirectory(tree);
            string files = Path.Combine(tree, "files");
            if (!ZipFileUtility.Decompress(archive, files))
            {
                log.Write(LogType.Error, "Subpack install failed, the archive does not unpack: " + uriname);
                RemoveTree(tree);
                return false;
            }
            PauseIfAsked("extracted");
            string manifest = Path.Combine(files, baseName + ".manifest");
            if (!File.Exists(manifest))
            {
                log.Write(LogType.Error, "Subpack install failed, no " + baseName + ".manifest at the archive's root: " + uriname);
                RemoveTree(tree);
                return false;
            }

            // The moves, manifest last; every target is checked to lie under the writable root.
            var moves = new List<(string From, string To)>();
            foreach (string file in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (file == manifest) continue;
                string rel = Path.GetRelativePath(files, file);
                DownloadNames.Under(writableRoot, rel);
                if (IsForeignManifest(rel))
                {
                    log.Write(LogType.Error, "Subpack install failed, " + rel + " would replace a manifest that is not the pack's own: " + uriname);
                    RemoveTree(tree);
                    return false;
                }
                moves.Add((rel, rel));
            }
            moves.Add((baseName + ".manifest", uriname));
            WriteJournal(journal, Path.GetRelativePath(downloadRoot, archive), moves);
            PauseIfAsked("committed");
        }
        catch (Exception ex)
        {
            log.Write(LogType.Error, "Subpack install failed: " + uriname + ": " + ex.Message);
            RemoveTree(tree);
            try { File.Delete(journal + ".tmp"); } catch (IOException) { }
            return false;
        }
        // Past the commit point the install is finished, now or at the next start.
        Replay(journal, writableRoot, downloadRoot);
        return true;
    }

    /// <summary>
    /// Whether an archive entry at <paramref name="relativePath"/> would land on a manifest: the
    /// base content's "project.manifest" or another pack's (top-level names ending in ".manifest",
    /// or in "." and 32 hex digits). A pack may write only its own manifest, which is taken apart
    /// from the other entries.
    /// </summary>
    public static bool IsForeignManifest(string relativePath)
    {
        string rel = relativePath.Replace('\\', '/');
        if (rel.Contains('/')) return false;
        if (rel.EndsWith(".manifest", StringComparison.OrdinalIgnoreCase)) return true;
        int dot = rel.LastIndexOf('.');
        return dot >= 0 && rel.Length - dot == 33 && rel.AsSpan(dot + 1).IndexOfAnyExcept("0123456789abcdefABCDEF") < 0;
    }

    /// <summary>At start, before any script runs: completes every committed install and removes staging trees without a journal.</summary>
    public static void Recover(string writableRoot, string downloadRoot, Logger log)
    {
        string stagingRoot = StagingRoot(downloadRoot);
        if (!Directory.Exists(stagingRoot)) return;
        foreach (string journal in Directory.GetFiles(stagingRoot, "*.journal"))
        {
            try
            {
                log.Write(LogType.Log, "Subpack install resumed: " + Path.GetFileNameWithoutExtension(journal));
                Replay(journal, writableRoot, downloadRoot);
            }
            catch (Exception ex) { log.Write(LogType.Error, "Subpack install could not be resumed: " + journal + ": " + ex.Message); }
        }
        foreach (string tmp in Directory.GetFiles(stagingRoot, "*.journal.tmp"))
            try { File.Delete(tmp); } catch (IOException) { }
        foreach (string dir in Directory.GetDirectories(stagingRoot))
            if (!File.Exists(dir + ".journal")) RemoveTree(dir);
    }

    // The archive is named so that a replay can drop it: past the commit point it is not needed.
    private static void WriteJournal(string journal, string archive, List<(string From, string To)> moves)
    {
        var text = new StringBuilder(JournalHead).Append('\n').Append(ArchiveKey).Append('\t').Append(archive).Append('\n');
        foreach (var (from, to) in moves) text.Append(from).Append('\t').Append(to).Append('\n');
        text.Append("end\n");
        string tmp = journal + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(tmp, journal, true);
        FlushDirectory(Path.GetDirectoryName(journal)!);
    }

    // Moves what is still in the tree (a replay after a kill finds part of it moved already),
    // then forgets the journal and the tree.
    private static void Replay(string journal, string writableRoot, string downloadRoot)
    {
        string tree = journal[..^".journal".Length];
        string files = Path.Combine(tree, "files");
        string[] lines = File.ReadAllText(journal, Encoding.UTF8).Split('\n');
        if (lines.Length < 2 || lines[0] != JournalHead || Array.IndexOf(lines, "end") < 0)
            throw new InvalidDataException("The install journal " + journal + " is damaged.");
        int count = 0;
        // The second line always names the archive; the moves follow.
        if (lines.Length < 3 || !lines[1].StartsWith(ArchiveKey + "\t", StringComparison.Ordinal))
            throw new InvalidDataException("The install journal " + journal + " is damaged.");
        string archive = DownloadNames.Under(downloadRoot, lines[1][(ArchiveKey.Length + 1)..]);
        foreach (string line in lines.Skip(2))
        {
            if (line == "end") break;
            int tab = line.IndexOf('\t');
            if (tab <= 0) throw new InvalidDataException("The install journal " + journal + " is damaged.");
            string from = DownloadNames.Under(files, line[..tab]);
            string to = DownloadNames.Under(writableRoot, line[(tab + 1)..]);
            count++;
            if (count == 2) PauseIfAsked("moving");
            if (line[(tab + 1)..] == Path.GetFileName(journal)[..^".journal".Length]) PauseIfAsked("manifest");
            if (!File.Exists(from)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            MoveInto(from, to);
        }
        PauseIfAsked("moved");
        if (File.Exists(archive))
        {
            File.Delete(archive);
            string folder = Path.GetDirectoryName(archive)!;
            try { if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder); }
            catch (IOException) { }
        }
        File.Delete(journal);
        RemoveTree(tree);
    }

    /// <summary>
    /// Renames <paramref name="from"/> onto <paramref name="to"/>; across file systems the file is
    /// copied beside the target, flushed, then renamed, so the target is never half written.
    /// </summary>
    public static void MoveInto(string from, string to)
    {
        if (!OperatingSystem.IsWindows())
        {
            if (rename(from, to) == 0) return;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != ExdevErrno) throw new IOException($"Cannot move {from} to {to} (error {errno}).");
            string beside = to + ".orchard-copy";
            using (var src = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var dst = new FileStream(beside, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                src.CopyTo(dst, 1 << 16);
                dst.Flush(true);
            }
            File.Move(beside, to, true);
            File.Delete(from);
            return;
        }
        File.Move(from, to, true);
    }

    private const int ExdevErrno = 18;

    [DllImport("libc", SetLastError = true)]
    private static extern int rename(string oldpath, string newpath);

    // The rename of the journal must reach the disk before any move does.
    private static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(dir, 0);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);

    private static void RemoveTree(string tree)
    {
        try { if (Directory.Exists(tree)) Directory.Delete(tree, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
