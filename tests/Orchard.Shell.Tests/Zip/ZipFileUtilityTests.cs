using System.Text;
using Framework;
using ICSharpCode.SharpZipLib.Zip;
using Orchard.Shell.Tests.Net;

namespace Orchard.Shell.Tests.Zip;

public class ZipCompressTests
{
    private static void MakeTree(TempDir t, string root, bool reversed = false)
    {
        var files = new (string Path, string Text)[]
        {
            ("a.txt", "alpha"), ("b/c.lua", "return 1"), ("b/d.meta", "meta"), ("b/e/f.bin", "deep"),
            ("only-meta/x.meta", "filtered"), ("ünï/名.txt", "unicode"), ("empty/", ""),
        };
        if (reversed) Array.Reverse(files);
        foreach (var (path, text) in files)
        {
            if (path.EndsWith('/')) Directory.CreateDirectory(Path.Combine(t.Path, root, path));
            else t.Write(Path.Combine(root, path), text);
        }
    }

    private static List<ZipEntry> Entries(string zip)
    {
        using var file = new ZipFile(zip);
        return file.Cast<ZipEntry>().ToList();
    }

    [Fact]
    public void The_same_tree_always_gives_the_same_bytes()
    {
        using var t = new TempDir();
        MakeTree(t, "one");
        MakeTree(t, "two", reversed: true);
        ZipFileUtility.Compress(t["one"], t["1.zip"], null);
        ZipFileUtility.Compress(t["one"], t["1b.zip"], null);
        ZipFileUtility.Compress(t["two"], t["2.zip"], null);
        byte[] first = File.ReadAllBytes(t["1.zip"]);
        Assert.Equal(first, File.ReadAllBytes(t["1b.zip"]));
        Assert.Equal(first, File.ReadAllBytes(t["2.zip"]));
    }

    [Fact]
    public void Entries_list_directories_first_with_a_slash_and_one_fixed_time_stamp()
    {
        using var t = new TempDir();
        MakeTree(t, "src");
        ZipFileUtility.Compress(t["src"], t["out.zip"], Array.Empty<string>());
        var entries = Entries(t["out.zip"]);
        Assert.Equal(new[]
        {
            "a.txt", "b/", "b/c.lua", "b/d.meta", "b/e/", "b/e/f.bin", "empty/", "only-meta/", "only-meta/x.meta",
            "ünï/", "ünï/名.txt",
        }, entries.Select(e => e.Name));
        // Stamp 0 is stored as the DOS epoch, 1980-01-01 00:00 (the earliest DOS date-time).
        Assert.All(entries, e => Assert.Equal(0x00210000L, e.DosTime));
        Assert.Equal(5L, entries.Single(e => e.Name == "a.txt").Size);
        Assert.True(entries.Single(e => e.Name == "b/").IsDirectory);
    }

    [Fact]
    public void A_filtered_extension_is_left_out_but_its_directories_stay()
    {
        using var t = new TempDir();
        MakeTree(t, "src");
        ZipFileUtility.Compress(t["src"], t["out.zip"], new[] { ".meta" });
        var names = Entries(t["out.zip"]).Select(e => e.Name).ToList();
        Assert.DoesNotContain("b/d.meta", names);
        Assert.DoesNotContain("only-meta/x.meta", names);
        Assert.Contains("only-meta/", names);
        Assert.Contains("b/c.lua", names);
    }

    [Theory]
    [InlineData("x.meta", null, true)]
    [InlineData("x.meta", new string[0], true)]
    [InlineData("x.meta", new[] { ".meta" }, false)]
    [InlineData("x.meta", new[] { "meta" }, true)]
    [InlineData("x.lua", new[] { ".meta", ".bak" }, true)]
    [InlineData("noext", new[] { "" }, false)]
    public void IsValid_tests_the_dotted_extension(string file, string[]? filter, bool expected)
    {
        Assert.Equal(expected, ZipFileUtility.IsValid(file, filter));
    }

    [Fact]
    public void Compress_replaces_an_existing_archive()
    {
        using var t = new TempDir();
        t.Write("src/a.txt", "a");
        t.Write("out.zip", new string('x', 10000));
        ZipFileUtility.Compress(t["src"], t["out.zip"], null);
        Assert.Single(Entries(t["out.zip"]));
    }

    [Fact]
    public void Compress_errors_pass_to_the_caller()
    {
        using var t = new TempDir();
        Assert.Throws<DirectoryNotFoundException>(() => ZipFileUtility.Compress(t["missing"], t["out.zip"], null));
    }
}

public class ZipDecompressTests
{
    private static void Roundtrip(TempDir t, string? pwd)
    {
        t.Write("src/a.txt", "alpha");
        t.Write("src/sub/b.bin", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        t.Write("src/名前/c.txt", "unicode");
        ZipFileUtility.Compress(t["src"], t["out.zip"], pwd, null);
    }

    private static void AssertSameTree(string expected, string actual)
    {
        var files = Directory.GetFiles(expected, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(expected, f)).Order().ToList();
        Assert.Equal(files, Directory.GetFiles(actual, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(actual, f)).Order());
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(expected, f)), File.ReadAllBytes(Path.Combine(actual, f)));
    }

    [Fact]
    public void Unpacks_what_Compress_packed()
    {
        using var t = new TempDir();
        Roundtrip(t, null);
        Assert.True(ZipFileUtility.Decompress(t["out.zip"], t["dest/new"]));
        AssertSameTree(t["src"], t["dest/new"]);
    }

    [Fact]
    public void Overwrites_existing_files()
    {
        using var t = new TempDir();
        Roundtrip(t, null);
        t.Write("dest/a.txt", new string('z', 100));
        Assert.True(ZipFileUtility.Decompress(t["out.zip"], t["dest"]));
        Assert.Equal("alpha", File.ReadAllText(t["dest/a.txt"]));
    }

    [Theory]
    [InlineData("s3cret", "s3cret", true)]
    [InlineData("s3cret", null, false)]
    [InlineData("s3cret", "wrong", false)]
    [InlineData(null, "ignored", true)]
    public void Password_round_trip(string? packPwd, string? unpackPwd, bool ok)
    {
        using var t = new TempDir();
        Roundtrip(t, packPwd);
        using var log = new LogCapture();
        Assert.Equal(ok, ZipFileUtility.Decompress(t["out.zip"], t["dest"], unpackPwd));
        if (ok) AssertSameTree(t["src"], t["dest"]);
        else Assert.Contains(log.Errors, e => e.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_directory_only_archive_creates_the_directory()
    {
        using var t = new TempDir();
        Directory.CreateDirectory(t["src/lonely"]);
        ZipFileUtility.Compress(t["src"], t["out.zip"], null);
        Assert.True(ZipFileUtility.Decompress(t["out.zip"], t["dest"]));
        Assert.True(Directory.Exists(t["dest/lonely"]));
    }

    [Fact]
    public void DecompressSize_adds_the_declared_sizes()
    {
        using var t = new TempDir();
        t.Write("src/ten", new byte[10]);
        t.Write("src/d/twenty", new byte[20]);
        t.Write("src/d/thirty", new byte[30]);
        ZipFileUtility.Compress(t["src"], t["out.zip"], null);
        long size = 0;
        Assert.True(ZipFileUtility.DecompressSize(t["out.zip"], t["dest"], ref size));
        Assert.Equal(60, Interlocked.Read(ref size));
    }

    [Fact]
    public void DecompressSize_counts_streamed_entries_without_declared_sizes()
    {
        using var t = new TempDir();
        using (var zip = new ZipOutputStream(File.Create(t["streamed.zip"])))
        {
            foreach (var (name, n) in new[] { ("a", 10), ("b", 32) })
            {
                zip.PutNextEntry(new ZipEntry(name)); // size unknown: written after the data
                zip.Write(new byte[n], 0, n);
            }
        }
        long size = 0;
        Assert.True(ZipFileUtility.DecompressSize(t["streamed.zip"], t["dest"], ref size));
        Assert.Equal(42, size);
    }

    // Entries are written raw (the writer's own name clean-up is off), so the archive holds exactly the names under test.
    private static void WriteRawArchive(string path, params (string Name, string Text)[] entries)
    {
        using var zip = new ZipOutputStream(File.Create(path)) { NameTransform = null };
        foreach (var (name, text) in entries)
        {
            byte[] data = Encoding.UTF8.GetBytes(text);
            zip.PutNextEntry(new ZipEntry(name) { Size = name.EndsWith('/') ? 0 : data.Length });
            if (!name.EndsWith('/')) zip.Write(data, 0, data.Length);
            zip.CloseEntry();
        }
    }

    public static TheoryData<string, string> HostileNames(string outside) => new()
    {
        { "dot-dot", "../evil.txt" },
        { "nested dot-dot", "inside/../../evil.txt" },
        { "deep dot-dot", "../../../../../../../../../tmp/evil-" + outside + ".txt" },
        { "absolute", "/tmp/evil-" + outside + ".txt" },
        { "dot-dot directory", "../evil-dir/" },
    };

    public static IEnumerable<object[]> Hostile => HostileNames("x").Select(r => new object[] { r[0], r[1] });

    [Theory]
    [MemberData(nameof(Hostile))]
    public void An_entry_leading_outside_is_refused_and_nothing_lands_outside(string kind, string name)
    {
        using var t = new TempDir();
        string marker = Guid.NewGuid().ToString("N");
        name = name.Replace("evil-x", "evil-" + marker);
        Directory.CreateDirectory(t["box/dest"]);
        WriteRawArchive(t["box/hostile.zip"], ("inside/", ""), ("inside/ok.txt", "fine"), (name, "pwned"));
        using var log = new LogCapture();

        Assert.False(ZipFileUtility.Decompress(t["box/hostile.zip"], t["box/dest"]), kind);

        Assert.Contains(log.Errors, e => e.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal));
        Assert.Equal(new[] { "dest", "hostile.zip" }, Directory.GetFileSystemEntries(t["box"]).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine("/tmp", "evil-" + marker + ".txt")));
        Assert.Equal("fine", File.ReadAllText(t["box/dest/inside/ok.txt"]));
    }

    [Fact]
    public void A_dot_dot_step_that_stays_inside_is_allowed()
    {
        using var t = new TempDir();
        WriteRawArchive(t["a.zip"], ("x/", ""), ("y/", ""), ("x/../y/z.txt", "ok"));
        Assert.True(ZipFileUtility.Decompress(t["a.zip"], t["dest"]));
        Assert.Equal("ok", File.ReadAllText(t["dest/y/z.txt"]));
    }

    [Fact]
    public void A_file_under_a_path_that_is_a_file_fails_like_a_write_error()
    {
        using var t = new TempDir();
        WriteRawArchive(t["a.zip"], ("first.txt", "1"), ("first.txt/inner.txt", "2"), ("z.txt", "3"));
        using var log = new LogCapture();
        Assert.False(ZipFileUtility.Decompress(t["a.zip"], t["dest"]));
        Assert.Contains(log.Errors, e => e.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal));
        Assert.Equal("1", File.ReadAllText(t["dest/first.txt"]));
    }

    // Archives as other tools write them: file entries only, no directory entries of their own.
    public static TheoryData<string, string, string[]> OtherTools => new()
    {
        { "python zipfile", "python3", new[] { "-c",
            "import os, sys, zipfile\n" +
            "with zipfile.ZipFile(sys.argv[2], 'w', zipfile.ZIP_DEFLATED) as z:\n" +
            "    for d, _, fs in sorted(os.walk(sys.argv[1])):\n" +
            "        for f in sorted(fs):\n" +
            "            p = os.path.join(d, f)\n" +
            "            z.write(p, os.path.relpath(p, sys.argv[1]))\n", "{src}", "{zip}" } },
        { "zip -D", "sh", new[] { "-c", "cd \"$0\" && zip -q -r -D \"$1\" .", "{src}", "{zip}" } },
    };

    [Theory]
    [MemberData(nameof(OtherTools))]
    public void An_archive_without_directory_entries_extracts_with_its_folders_made(string tool, string program, string[] args)
    {
        using var t = new TempDir();
        t.Write("src/top.txt", "top");
        t.Write("src/a/b/c/deep.bin", Enumerable.Range(0, 70_000).Select(i => (byte)(i * 13)).ToArray());
        t.Write("src/a/side.txt", "side");
        t.Write("src/名前/中.txt", "unicode");
        t.Write("src/a/b/empty.txt", "");
        var start = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a.Replace("{src}", t["src"]).Replace("{zip}", t["tool.zip"]));
        using (var p = System.Diagnostics.Process.Start(start)!)
        {
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{tool} failed: {err}");
        }
        using (var zip = new ZipFile(t["tool.zip"]))
            Assert.DoesNotContain(zip.Cast<ZipEntry>(), e => e.IsDirectory);

        long size = 0;
        Assert.True(ZipFileUtility.DecompressSize(t["tool.zip"], t["dest"], ref size), tool);
        AssertSameTree(t["src"], t["dest"]);
        Assert.Equal(Directory.GetFiles(t["src"], "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length), Interlocked.Read(ref size));
    }

    // Files of mixed sizes over a few folders, so several readers work on the archive at once.
    private static void ManyFiles(TempDir t, int count)
    {
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var data = new byte[random.Next(0, 3) == 0 ? random.Next(0, 64) : random.Next(1000, 200_000)];
            random.NextBytes(data.AsSpan(0, data.Length / 2));
            t.Write($"src/d{i % 5}/f{i:D3}.bin", data);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void Several_readers_give_the_same_tree_and_the_whole_count(int readers)
    {
        using var t = new TempDir();
        ManyFiles(t, 60);
        ZipFileUtility.Compress(t["src"], t["out.zip"], null);
        long size = 0;
        Assert.True(ZipFileUtility.DecompressSize(t["out.zip"], t["dest"], ref size, readers));
        AssertSameTree(t["src"], t["dest"]);
        Assert.Equal(Directory.GetFiles(t["src"], "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length), size);
        Assert.Equal(new[] { "dest", "out.zip", "src" }, Directory.GetFileSystemEntries(t.Path).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_damaged_entry_leaves_the_entries_before_it_and_none_after(int readers)
    {
        using var t = new TempDir();
        // Stored entries: a flipped byte is found only by the checksum.
        using (var zip = new ZipOutputStream(File.Create(t["a.zip"])))
            for (int i = 0; i < 30; i++)
            {
                byte[] data = Enumerable.Range(0, 5000).Select(j => (byte)(i + j)).ToArray();
                zip.PutNextEntry(new ZipEntry($"f{i:D2}.bin") { CompressionMethod = CompressionMethod.Stored, Size = data.Length });
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
        long header;
        using (var zip = new ZipFile(t["a.zip"])) header = zip.GetEntry("f15.bin").Offset;
        byte[] bytes = File.ReadAllBytes(t["a.zip"]);
        // The data follows the local header: 30 bytes, then the name and the extra field whose lengths it gives.
        long dataStart = header + 30 + BitConverter.ToUInt16(bytes, (int)header + 26) + BitConverter.ToUInt16(bytes, (int)header + 28);
        bytes[dataStart + 2500] ^= 0xFF;
        File.WriteAllBytes(t["a.zip"], bytes);

        using var log = new LogCapture();
        long size = 0;
        Assert.False(ZipFileUtility.DecompressSize(t["a.zip"], t["dest"], ref size, readers));
        Assert.Contains(log.Errors, e => e.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal) && e.Contains("f15.bin"));
        var left = Directory.GetFiles(t["dest"]).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(Enumerable.Range(0, 15).Select(i => $"f{i:D2}.bin"), left);
        Assert.Equal(new[] { "a.zip", "dest" }, Directory.GetFileSystemEntries(t.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_staging_folder_of_a_killed_extraction_is_removed_by_the_next()
    {
        using var t = new TempDir();
        Roundtrip(t, null);
        // A process id that is not running: far above any the system hands out.
        t.Write(".dest.unzip-2147483000-1/0", "left by a killed extraction");
        Directory.CreateDirectory(t[$".dest.unzip-{Environment.ProcessId}-999"]); // one of this process's own, still working
        Assert.True(ZipFileUtility.Decompress(t["out.zip"], t["dest"]));
        Assert.Equal(new[] { $".dest.unzip-{Environment.ProcessId}-999", "dest", "out.zip", "src" },
            Directory.GetFileSystemEntries(t.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // An entry whose directory record and local header claim far less than its data inflates to.
    private static void WriteLyingArchive(string path, int actual, uint declared)
    {
        using (var zip = new ZipOutputStream(File.Create(path)) { UseZip64 = UseZip64.Off })
        {
            zip.PutNextEntry(new ZipEntry("bomb.bin") { Size = actual });
            zip.Write(new byte[actual], 0, actual);
            zip.CloseEntry();
        }
        byte[] bytes = File.ReadAllBytes(path);
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(bytes, i);
            int at = sig == 0x04034b50 ? i + 22 : sig == 0x02014b50 ? i + 24 : -1;
            if (at >= 0) BitConverter.GetBytes(declared).CopyTo(bytes, at);
        }
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void An_entry_stops_being_written_once_it_passes_its_declared_size(int readers)
    {
        using var t = new TempDir();
        WriteLyingArchive(t["bomb.zip"], 8 << 20, 10);
        using var log = new LogCapture();
        long size = 0;
        Assert.False(ZipFileUtility.DecompressSize(t["bomb.zip"], t["dest"], ref size, readers));
        Assert.Contains(log.Errors, e => e.Contains("\"bomb.bin\" holds more than the 10 bytes it declares", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(t["dest"]));
        Assert.Equal(new[] { "bomb.zip", "dest" }, Directory.GetFileSystemEntries(t.Path).Select(Path.GetFileName).Order());
    }

    public static TheoryData<string> Damages => new() { "truncated", "corrupt", "empty", "missing", "not a zip" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_archive_returns_false_with_the_error_logged(string damage)
    {
        using var t = new TempDir();
        t.Write("src/big.bin", Enumerable.Range(0, 100_000).Select(i => (byte)(i % 251)).ToArray());
        t.Write("src/z.txt", "last");
        ZipFileUtility.Compress(t["src"], t["out.zip"], null);
        byte[] zip = File.ReadAllBytes(t["out.zip"]);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(t["out.zip"], zip[..(zip.Length / 2)]); break;
            case "corrupt":
                for (int i = 200; i < 260; i++) zip[i] ^= 0x5A;
                File.WriteAllBytes(t["out.zip"], zip);
                break;
            case "empty": File.WriteAllBytes(t["out.zip"], Array.Empty<byte>()); break;
            case "missing": File.Delete(t["out.zip"]); break;
            default: File.WriteAllText(t["out.zip"], "this is plain text, not an archive at all"); break;
        }
        using var log = new LogCapture();
        Assert.False(ZipFileUtility.Decompress(t["out.zip"], t["dest"]));
        Assert.Contains(log.Errors, e => e.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal) && e.Length > 30);
        Assert.False(File.Exists(t["dest/z.txt"]));
    }
}

public class GzipBytesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(100_000)]
    public void Gzip_round_trip(int length)
    {
        byte[] data = Enumerable.Range(0, length).Select(i => (byte)(i * 31 % 256)).ToArray();
        byte[] packed = ZipFileUtility.CompressBytes(data)!;
        Assert.Equal(new byte[] { 0x1F, 0x8B }, packed[..2]);
        Assert.Equal(data, ZipFileUtility.DecompressBytes(packed));
        using var other = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress)) gz.CopyTo(other);
        Assert.Equal(data, other.ToArray());
    }

    [Fact]
    public void Failures_are_logged_and_give_null()
    {
        using var log = new LogCapture();
        Assert.Null(ZipFileUtility.DecompressBytes(Encoding.ASCII.GetBytes("not gzip data")));
        Assert.Null(ZipFileUtility.CompressBytes(null!));
        Assert.Equal(2, log.Errors.Count());
    }
}
