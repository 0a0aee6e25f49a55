// Zip archives and gzip blocks: packing a directory tree reproducibly, unpacking packaged and
// downloaded archives into the writable root, and gzip of byte blocks for payloads.
// Archive entry names come from outside; an entry is only ever written below the output directory.
using ICSharpCode.SharpZipLib.GZip;
using ICSharpCode.SharpZipLib.Zip;
using Orchard.Engine;

namespace Framework;

public static class ZipFileUtility
{
    /// <summary>Prefix of every extraction error in the log.</summary>
    public const string DecompressErrorPrefix = "FileUtility.Decompress: ";

    private const int CopyBlock = 1024;

    // ---- packing ----

    /// <summary>Packs the tree of <paramref name="inputPath"/> into a new archive without a password.</summary>
    public static void Compress(string inputPath, string outputPath, string[]? filter) =>
        Compress(inputPath, outputPath, null, filter);

    /// <summary>
    /// Replaces <paramref name="outputPath"/> with an archive of the tree of <paramref name="inputPath"/>
    /// at the strongest level, encrypted with <paramref name="pwd"/> when it is not empty. Files whose
    /// extension is in <paramref name="filter"/> are left out. Errors pass to the caller.
    /// </summary>
    public static void Compress(string inputPath, string outputPath, string? pwd, string[]? filter)
    {
        if (File.Exists(outputPath)) File.Delete(outputPath);
        using var file = new FileStream(outputPath, FileMode.CreateNew, FileAccess.Write);
        using var zip = new ZipOutputStream(file);
        zip.SetLevel(9);
        if (!string.IsNullOrEmpty(pwd)) zip.Password = pwd;
        CreateZip(inputPath, zip, "", filter);
        zip.Finish();
        zip.Close();
    }

    /// <summary>
    /// Adds every entry of the directory <paramref name="inputPath"/> under the name prefix
    /// <paramref name="entryPath"/>: directories as "name/" followed by their content, files that pass
    /// <see cref="IsValid"/> whole. Every entry carries time stamp 0, so a tree always packs the same.
    /// </summary>
    public static void CreateZip(string inputPath, ZipOutputStream zipOutputStream, string entryPath, string[]? filter)
    {
        // Directory listing order differs between copies of the same tree (and between volumes),
        // so entries go in ordinal name order to keep archives byte-identical.
        var entries = Directory.GetFileSystemEntries(inputPath);
        Array.Sort(entries, StringComparer.Ordinal);
        foreach (string path in entries)
        {
            string name = entryPath + Path.GetFileName(path);
            if (Directory.Exists(path))
            {
                string dirName = name + "/";
                zipOutputStream.PutNextEntry(NewEntry(dirName, 0));
                zipOutputStream.CloseEntry();
                CreateZip(path, zipOutputStream, dirName, filter);
            }
            else if (IsValid(path, filter))
            {
                byte[] data = File.ReadAllBytes(path);
                zipOutputStream.PutNextEntry(NewEntry(name, data.Length));
                zipOutputStream.Write(data, 0, data.Length);
                zipOutputStream.CloseEntry();
            }
        }
    }

    /// <summary>True when there is no filter, or the file's extension (with its dot) is not in it.</summary>
    public static bool IsValid(string file, string[]? filter)
    {
        if (filter is null || filter.Length == 0) return true;
        return Array.IndexOf(filter, Path.GetExtension(file)) < 0;
    }

    private static ZipEntry NewEntry(string name, long size) => new(name)
    {
        DosTime = 0,
        Size = size,
        IsUnicodeText = true,
    };

    // ---- unpacking ----

    /// <summary>Unpacks an archive without a password; see <see cref="Decompress(string, string, string?)"/>.</summary>
    public static bool Decompress(string inputPath, string outputPath) => Decompress(inputPath, outputPath, null);

    /// <summary>
    /// Unpacks every entry of the archive below <paramref name="outputPath"/>, in archive order.
    /// Returns false, with the error logged, when anything fails; entries written before stay.
    /// Runs on the calling thread (usually a worker).
    /// </summary>
    public static bool Decompress(string inputPath, string outputPath, string? pwd)
    {
        long unused = 0;
        return Extract(inputPath, outputPath, pwd, ref unused);
    }

    /// <summary>
    /// <see cref="Decompress(string, string)"/>, adding each file entry's uncompressed size to
    /// <paramref name="size"/> just before writing it. The counter is updated atomically, so another
    /// thread may read it whole with <see cref="Interlocked.Read(ref long)"/>.
    /// </summary>
    public static bool DecompressSize(string inputPath, string outputPath, ref long size) =>
        Extract(inputPath, outputPath, null, ref size);

    private static bool Extract(string inputPath, string outputPath, string? pwd, ref long size)
    {
        try
        {
            Directory.CreateDirectory(outputPath);
            string root = Path.GetFullPath(outputPath);
            using var file = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var zip = new ZipInputStream(file);
            if (!string.IsNullOrEmpty(pwd)) zip.Password = pwd;
            byte[] block = new byte[CopyBlock];
            ZipEntry? entry;
            while ((entry = zip.GetNextEntry()) is not null)
            {
                string target = ResolveInside(root, entry.Name);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                if (!entry.IsFile) continue;
                bool sizeKnown = entry.Size >= 0;
                if (sizeKnown) Interlocked.Add(ref size, entry.Size);
                long written = 0;
                // Many tools write no directory entries at all; make the parents as they are needed.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    int n;
                    while ((n = zip.Read(block, 0, block.Length)) > 0)
                    {
                        output.Write(block, 0, n);
                        written += n;
                    }
                }
                // Streamed archives declare the size only after the data.
                if (!sizeKnown) Interlocked.Add(ref size, written);
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(DecompressErrorPrefix + ex);
            return false;
        }
    }

    /// <summary>The full path of an entry, refused when it is absolute or leaves <paramref name="root"/>.</summary>
    internal static string ResolveInside(string root, string entryName)
    {
        if (string.IsNullOrEmpty(entryName))
            throw new InvalidDataException("The archive holds an entry without a name.");
        if (Path.IsPathRooted(entryName) || entryName[0] is '/' or '\\' || (entryName.Length >= 2 && entryName[1] == ':'))
            throw new InvalidDataException($"The archive entry \"{entryName}\" has an absolute name.");
        string full = Path.GetFullPath(Path.Combine(root, entryName));
        string rootDir = Path.TrimEndingDirectorySeparator(root);
        string inside = Path.TrimEndingDirectorySeparator(full);
        if (inside != rootDir && !inside.StartsWith(rootDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"The archive entry \"{entryName}\" leads outside the output directory.");
        return full;
    }

    // ---- gzip ----

    /// <summary>The gzip encoding of <paramref name="data"/>; null, with the error logged, on failure.</summary>
    public static byte[]? CompressBytes(byte[] data)
    {
        try
        {
            using var memory = new MemoryStream();
            using (var gzip = new GZipOutputStream(memory) { IsStreamOwner = false })
            {
                gzip.Write(data, 0, data.Length);
                gzip.Finish();
            }
            return memory.ToArray();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>The gzip decoding of <paramref name="data"/>; null, with the error logged, on failure.</summary>
    public static byte[]? DecompressBytes(byte[] data)
    {
        try
        {
            using var input = new GZipInputStream(new MemoryStream(data, writable: false));
            using var output = new MemoryStream();
            byte[] block = new byte[CopyBlock];
            int n;
            while ((n = input.Read(block, 0, block.Length)) > 0) output.Write(block, 0, n);
            return output.ToArray();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return null;
        }
    }
}
