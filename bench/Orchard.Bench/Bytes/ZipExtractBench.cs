// Extraction of one ~50 MB archive of 320 files, cold: every sample is a fresh process that runs
// the extraction once, as the product does on a first run. Ours: ZipFileUtility.Decompress (its
// first call in the process, JIT included). Peer: the system's `unzip -q`, one fresh process per
// sample, on the same archive into an empty folder.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Framework;

namespace Orchard.Bench.Bytes;

[SimpleJob(RunStrategy.ColdStart, launchCount: 9, warmupCount: 0, iterationCount: 1)]
[MedianColumn, MinColumn, MaxColumn]
public class ZipExtractBench
{
    // The archive is kept between runs (it takes longer to make than to extract) and is made
    // again when the generator below changes.
    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "orchard-bench-zip-v1");
    private static string Archive => Path.Combine(s_root, "content.zip");
    private string _out = "";

    [GlobalSetup]
    public void Setup()
    {
        if (!File.Exists(Archive)) MakeArchive();
        _out = Path.Combine(s_root, "out-" + Environment.ProcessId);
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
        // Starting a child process costs our side's JIT once; pay it here, not in the peer's sample.
        using (var warm = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!) warm.WaitForExit();
        Console.WriteLine($"// archive: {new FileInfo(Archive).Length / 1e6:F1} MB compressed, 320 files, {Environment.ProcessorCount} cores");
    }

    private static void MakeArchive()
    {
        string src = Path.Combine(s_root, "src");
        if (Directory.Exists(src)) Directory.Delete(src, true);
        var random = new Random(42);
        string[] words = { "reel", "spin", "wild", "scatter", "bonus", "jackpot", "orchard", "cherry", "lemon", "bell" };
        // 320 files of 240 KB: a noise part and a text-like part, so the archive is near 50 MB.
        for (int i = 0; i < 320; i++)
        {
            string dir = Path.Combine(src, "pack" + (i % 16), "sub" + (i % 3));
            Directory.CreateDirectory(dir);
            byte[] data = new byte[240 * 1024];
            random.NextBytes(data.AsSpan(0, data.Length / 2 + 40 * 1024));
            int p = data.Length / 2 + 40 * 1024;
            while (p < data.Length)
            {
                foreach (char c in words[random.Next(words.Length)] + " ")
                    if (p < data.Length) data[p++] = (byte)c;
            }
            File.WriteAllBytes(Path.Combine(dir, $"asset{i}.bin"), data);
        }
        string tmp = Archive + ".tmp";
        ZipFileUtility.Compress(src, tmp, null);
        File.Move(tmp, Archive, true);
        Directory.Delete(src, true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
    }

    [Benchmark(Baseline = true)]
    public int UnzipCommand()
    {
        var start = new ProcessStartInfo("unzip", new[] { "-q", "-o", Archive, "-d", _out }) { UseShellExecute = false };
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("unzip failed");
        return p.ExitCode;
    }

    [Benchmark]
    public bool Decompress()
    {
        if (!ZipFileUtility.Decompress(Archive, _out)) throw new InvalidOperationException("Decompress failed");
        return true;
    }

    // The same extraction with one reader: what the parallel readers add.
    [Benchmark]
    public bool DecompressOneReader()
    {
        long size = 0;
        if (!ZipFileUtility.DecompressSize(Archive, _out, ref size, 1)) throw new InvalidOperationException("Decompress failed");
        return true;
    }
}
