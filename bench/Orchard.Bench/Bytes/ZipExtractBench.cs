// Extraction of one ~50 MB archive of a few hundred files: ZipFileUtility.Decompress against the
// system's unzip command on the same archive, in the same run.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Framework;

namespace Orchard.Bench.Bytes;

[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class ZipExtractBench
{
    private string _root = "";
    private string _archive = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "orchard-bench-zip-" + Environment.ProcessId);
        string src = Path.Combine(_root, "src");
        var random = new Random(42);
        string[] words = { "reel", "spin", "wild", "scatter", "bonus", "jackpot", "orchard", "cherry", "lemon", "bell" };
        // 320 files of 240 KB: half text-like, half noise, so the archive is near 50 MB.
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
        _archive = Path.Combine(_root, "content.zip");
        ZipFileUtility.Compress(src, _archive, null);
        Console.WriteLine($"// archive: {new FileInfo(_archive).Length / 1e6:F1} MB, 320 files");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true)]
    public int UnzipCommand()
    {
        var start = new ProcessStartInfo("unzip", new[] { "-q", "-o", _archive, "-d", Path.Combine(_root, "out-unzip") })
        { UseShellExecute = false };
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("unzip failed");
        return p.ExitCode;
    }

    [Benchmark]
    public bool Decompress()
    {
        if (!ZipFileUtility.Decompress(_archive, Path.Combine(_root, "out-ours"))) throw new InvalidOperationException("Decompress failed");
        return true;
    }
}
