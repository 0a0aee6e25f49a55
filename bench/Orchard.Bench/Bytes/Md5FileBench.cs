// MD5 of a 200 MB file through the storage helper MD5file against the md5sum command on the same
// file, in the same run. Goal: at least 0.8x md5sum's speed.
//   peer - md5sum in its own process (its start is well under 1% of the 200 MB);
//   ours - XUtils.MD5file in this process, reading the same file.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Orchard.Bench.Bytes;

[MemoryDiagnoser]
public class Md5FileBench
{
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _file = Path.Combine(Path.GetTempPath(), "orchard-bench-md5-" + Environment.ProcessId + ".bin");
        var random = new Random(7);
        byte[] block = new byte[1 << 20];
        using var f = File.Create(_file);
        for (int i = 0; i < 200; i++) { random.NextBytes(block); f.Write(block); }
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark(Baseline = true)]
    public string Md5sumCommand()
    {
        var start = new ProcessStartInfo("md5sum", new[] { _file }) { UseShellExecute = false, RedirectStandardOutput = true };
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output[..32];
    }

    [Benchmark]
    public string Md5OfFile() => Extension.XUtils.MD5file(_file);
}
