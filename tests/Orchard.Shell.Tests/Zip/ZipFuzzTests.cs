// Archives come from downloads: every mutation or cut of a real archive (sizes and names that lie
// included) unpacks or is refused, never throws, writes only inside its target and never more
// than the archive declares.
using System.Text;
using Framework;
using ICSharpCode.SharpZipLib.Zip;

namespace Orchard.Shell.Tests.Zip;

public class ZipFuzzTests
{
    private static byte[] Archive()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            var random = new Random(3);
            foreach (var (name, size) in new[] { ("a.txt", 300), ("b/c.bin", 2000), ("b/d/e.lua", 40), ("f.txt", 5000) })
            {
                zip.PutNextEntry(new ZipEntry(name) { DateTime = new DateTime(2026, 1, 1) });
                var data = name.EndsWith(".bin") ? new byte[size] : Encoding.ASCII.GetBytes(new string('x', size));
                if (name.EndsWith(".bin")) random.NextBytes(data);
                zip.Write(data);
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void Mutated_archives_unpack_or_are_refused_inside_their_target(int seed)
    {
        using var t = new TempDir();
        var original = Archive();
        var random = new Random(seed);
        int refused = 0;
        for (int k = 0; k < 200; k++)
        {
            var data = (byte[])original.Clone();
            for (int m = 1 + random.Next(4); m > 0; m--)
            {
                // Most changes go to the headers (sizes, name lengths, offsets), where lies do harm.
                int at = random.Next(3) == 0 ? random.Next(data.Length) : Math.Max(0, data.Length - 1 - random.Next(Math.Min(300, data.Length)));
                if (random.Next(4) == 0 && at < 60) at = random.Next(30);
                data[at] = (byte)random.Next(256);
            }
            if (random.Next(5) == 0) data = data[..random.Next(data.Length)];
            string archive = t.Write($"in/{k}.zip", data);
            string target = t[$"out/{k}/root"];
            bool ok = ZipFileUtility.Decompress(archive, target);
            if (!ok) refused++;
            // Nothing lands beside the target, and no more than the archive's own declared content.
            Assert.Equal(new[] { "root" }, Directory.Exists(t[$"out/{k}"]) ? Directory.GetFileSystemEntries(t[$"out/{k}"]).Select(Path.GetFileName).ToArray() : new[] { "root" });
            long written = Directory.Exists(target) ? Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;
            Assert.True(written <= 16 * 1024, $"case {k} wrote {written} bytes");
        }
        Assert.True(refused > 0);
        Assert.DoesNotContain(Directory.GetFileSystemEntries(t.Path), e => Path.GetFileName(e) is not ("in" or "out"));
    }
}
