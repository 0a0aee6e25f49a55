// A 100 MB content pack of a few hundred seeded files (half noise, half text) served from
// 127.0.0.1: the background transfer, verification and install, against `curl -s -o`, `md5sum`
// and `unzip -q` of the same archive from the same server; and a resume after a cut at 50%, whose
// second request must serve exactly the remainder. The 99th-percentile frame time of the main
// thread receiving the reports (stepped without a pause, at a 60 fps clock) is printed at the end,
// with the bytes the resumed runs were served. Goals: at most 1.2x the tools, p99 at most 20 ms,
// the resume at most 0.6x a full run.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.TestSupport;

namespace Orchard.Bench.Downloads;

[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5), MedianColumn, MinColumn, MaxColumn]
public class PackDownloadBench
{
    private string _root = "", _data = "", _name = "", _url = "", _path = "";
    private byte[] _archive = Array.Empty<byte>();
    private ContentServer? _server;
    private readonly List<double> _frameMs = new();
    private readonly List<long> _resumeServed = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "orchard-bench-downloads-" + Guid.NewGuid().ToString("N"));
        string tree = Path.Combine(_root, "tree");
        var rng = new Random(17);
        const int files = 300, each = 100 * 1024 * 1024 / files;
        for (int i = 0; i < files; i++)
        {
            var bytes = new byte[each];
            if (i % 2 == 0) rng.NextBytes(bytes);
            else for (int j = 0; j < bytes.Length; j++) bytes[j] = (byte)('a' + (j * 7 + i) % 26);
            string file = Path.Combine(tree, XUtils.MurmurHash3Path("bench/file" + i + ".ass"));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        File.WriteAllText(Path.Combine(tree, "bigslot_1.manifest"), "{\"pack\":\"bigslot_1\"}");
        string zip = Path.Combine(_root, "pack.zip");
        ZipFileUtility.Compress(tree, zip, null);
        _archive = File.ReadAllBytes(zip);
        _name = "bigslot_1." + XUtils.MD5file(_archive);
        _server = new ContentServer();
        _path = "/packs/" + _name;
        _url = _server.Add(_path, _archive);
    }

    [IterationSetup]
    public void FreshData()
    {
        _data = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
    }

    [IterationSetup(Target = nameof(ResumeAfterCut))]
    public void HalfDownloaded()
    {
        FreshData();
        string partial = Path.Combine(_data, "Download", "bigslot", _name);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, _archive[..(_archive.Length / 2)]);
    }

    [Benchmark(Baseline = true)]
    public void CurlMd5sumUnzip()
    {
        string file = Path.Combine(_data, _name);
        Run("curl", $"-s -o \"{file}\" {_url}");
        Run("md5sum", $"\"{file}\"");
        Run("unzip", $"-q -o \"{file}\" -d \"{Path.Combine(_data, "unzip")}\"");
    }

    [Benchmark]
    public void BackgroundTransfer() => Download(record: true);

    [Benchmark]
    public void ResumeAfterCut()
    {
        long before = _server!.BytesServed(_path);
        Download(record: false);
        _resumeServed.Add(_server.BytesServed(_path) - before);
    }

    private void Download(bool record)
    {
        var world = new World(_data);
        var shell = ShellContext.Create(world, new[] { typeof(LoadManager) });
        var root = new SceneObject(world, "AppSystem");
        AppSystem.Start(root);
        var loads = shell.App!.Get<LoadManager>()!;
        loads.AddHttpWebLoadTask(_url, null, false);
        var sw = new Stopwatch();
        string manifest = Path.Combine(_data, "Build", _name);
        while (loads.RegisteredCount > 0 || loads.RunningCount > 0)
        {
            sw.Restart();
            world.Step(1 / 60.0);
            if (record) _frameMs.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (!File.Exists(manifest)) throw new InvalidOperationException("the pack was not installed");
        root.DestroyImmediate();
        shell.Dispose();
        world.Dispose();
    }

    private static void Run(string tool, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { UseShellExecute = false, RedirectStandardOutput = true })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(tool + " failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frameMs.Count > 0)
        {
            var sorted = _frameMs.Order().ToArray();
            Console.WriteLine($"// main-thread frames while downloading: {sorted.Length}, p99 {sorted[(int)(sorted.Length * 0.99)]:0.00} ms (goal at most 20 ms), max {sorted[^1]:0.00} ms");
        }
        if (_resumeServed.Count > 0)
            Console.WriteLine($"// resumed runs served {string.Join(", ", _resumeServed.Distinct())} bytes each; the remainder is {_archive.Length - _archive.Length / 2}");
        _server?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
