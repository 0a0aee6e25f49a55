// Zip writing for the packaged archive and content packs. Deterministic: entries in ordinal
// order, each directory before its content, compression level 9, every time stamp 0.
using ICSharpCode.SharpZipLib.Zip;

namespace Orchard.Pack;

internal static class Archive
{
    /// <summary>Zips the tree under <paramref name="directory"/> into <paramref name="zipPath"/>; returns the total uncompressed size.</summary>
    public static long WriteZip(string directory, string zipPath)
    {
        long total = 0;
        using var file = new FileStream(zipPath, FileMode.Create, FileAccess.Write);
        using var zip = new ZipOutputStream(file) { UseZip64 = UseZip64.Off, IsStreamOwner = false };
        zip.SetLevel(9);
        void Add(string dir, string prefix)
        {
            foreach (var f in Directory.GetFiles(dir).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(f);
                zip.PutNextEntry(new ZipEntry(prefix + Path.GetFileName(f)) { DosTime = 0, Size = bytes.Length });
                zip.Write(bytes);
                zip.CloseEntry();
                total += bytes.Length;
            }
            foreach (var d in Directory.GetDirectories(dir).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal))
            {
                var name = prefix + Path.GetFileName(d) + "/";
                zip.PutNextEntry(new ZipEntry(name) { DosTime = 0, Size = 0 });
                zip.CloseEntry();
                Add(d, name);
            }
        }
        Add(directory, "");
        zip.Finish();
        return total;
    }
}
