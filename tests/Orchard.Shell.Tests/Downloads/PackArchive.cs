// Pack archives built on the spot for the download tests.
using System.Text;
using Extension;
using ICSharpCode.SharpZipLib.Zip;

namespace Orchard.Shell.Tests.Downloads;

/// <summary>A pack archive: its name (base name, ".", MD5), bytes and files.</summary>
internal sealed record PackArchive(string Name, byte[] Bytes, IReadOnlyDictionary<string, byte[]> Files)
{
    public string BaseName => Name.Split('.')[0];

    /// <summary>
    /// Zips <paramref name="files"/> with <paramref name="baseName"/> + ".manifest" at the root
    /// (unless <paramref name="withManifest"/> is false), padded with an archive comment to
    /// <paramref name="size"/> bytes when given.
    /// </summary>
    public static PackArchive Build(string baseName, IDictionary<string, byte[]>? files = null, bool withManifest = true, int? size = null, int seed = 1)
    {
        var all = new Dictionary<string, byte[]>(files ?? SampleFiles(seed));
        if (withManifest) all[baseName + ".manifest"] = Encoding.UTF8.GetBytes("{\"pack\":\"" + baseName + "\"}");
        byte[] bytes = Zip(all, "");
        if (size is int want)
        {
            bytes = Zip(all, new string('x', want - bytes.Length));
            if (bytes.Length != want) throw new InvalidOperationException("the padding missed");
        }
        return new PackArchive(baseName + "." + XUtils.MD5file(bytes), bytes, all);
    }

    public static Dictionary<string, byte[]> SampleFiles(int seed)
    {
        var rng = new Random(seed);
        byte[] Bytes(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        return new Dictionary<string, byte[]>
        {
            ["a/" + seed.ToString("x") + "1b2c"] = Bytes(90),
            ["c/c" + seed.ToString("x") + "77"] = Bytes(120),
        };
    }

    private static byte[] Zip(Dictionary<string, byte[]> files, string comment)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.SetLevel(0);
            foreach (var (name, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                zip.PutNextEntry(new ZipEntry(name) { DateTime = new DateTime(2020, 1, 1), Size = data.Length });
                zip.Write(data);
                zip.CloseEntry();
            }
            zip.SetComment(comment);
        }
        return ms.ToArray();
    }
}
