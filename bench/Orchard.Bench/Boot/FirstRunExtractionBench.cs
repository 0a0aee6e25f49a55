// First-run extraction of a 50 MB packaged archive: from the first scene to the "Version.OnLaunch"
// call, against `unzip -q` of the same archive; and the 99th-percentile frame time while the
// worker unpacks (printed at the end, goal at most 20 ms).
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Extension;
using Framework;
using Orchard.Desktop;
using Orchard.Engine;
using Orchard.Pack;

namespace Orchard.Bench.Boot;

[ShortRunJob, MemoryDiagnoser]
public class FirstRunExtractionBench
{
    private string _root = "", _content = "", _data = "";
    private readonly List<double> _frameMs = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "orchard-bench-boot-" + Guid.NewGuid().ToString("N"));
        _content = Path.Combine(_root, "content");
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Orchard.sln"))) repo = Path.GetDirectoryName(repo)!;
        new Packer(new PackOptions { Source = Path.Combine(repo, "content", "sample"), Output = _content, Settings = BuildSettings.Current }).Run();
        // 50 MB more in the writable-root image: half noise, half text, like art and configuration.
        string image = Path.Combine(_content, "Build");
        var rng = new Random(1);
        for (int i = 0; i < 50; i++)
        {
            var bytes = new byte[1 << 20];
            if (i % 2 == 0) rng.NextBytes(bytes);
            else for (int j = 0; j < bytes.Length; j++) bytes[j] = (byte)('a' + (j * 7 + i) % 26);
            string dir = Path.Combine(image, "bulk", (i % 5).ToString());
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, $"blob{i:00}.bin"), bytes);
        }
        string archive = Path.Combine(_content, "assetsbundle");
        ZipFileUtility.Compress(image, archive, null);
        long size = Directory.EnumerateFiles(image, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        File.WriteAllText(Path.Combine(_content, "assetsbundle.manifest"),
            Encryption.AESEncrypt("{\"size\":" + size + "}", AppConfig.ResAesKey, AppConfig.ResAesVec));
    }

    [IterationSetup]
    public void FreshData()
    {
        _data = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
    }

    [Benchmark(Baseline = true)]
    public void UnzipTool()
    {
        using var p = Process.Start(new ProcessStartInfo("unzip", $"-q -o \"{Path.Combine(_content, "assetsbundle")}\" -d \"{Path.Combine(_data, "unzip")}\"") { UseShellExecute = false })!;
        p.WaitForExit();
    }

    [Benchmark]
    public void StartToOnLaunch()
    {
        var world = new World(_data);
        world.Application.PackagedDataPath = _content;
        GameHost.Prepare(world, new DesktopOptions { Headless = true }, _data);
        FirstScene.Register(world);
        world.Scenes.LoadNow(0);
        var app = AppSystem.app!.Get<AppManager>()!;
        var sw = new Stopwatch();
        bool extracting = false;
        while (!app.IsInitialized)
        {
            sw.Restart();
            world.Step(1 / 60.0);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (app.Worker is { IsCompleted: false }) { extracting = true; _frameMs.Add(ms); }
            else if (extracting && !app.IsInitialized) _frameMs.Add(ms);
        }
        world.Shutdown();
        world.Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frameMs.Count > 0)
        {
            _frameMs.Sort();
            double p99 = _frameMs[(int)Math.Min(_frameMs.Count - 1, Math.Ceiling(_frameMs.Count * 0.99) - 1)];
            Console.WriteLine($"// extraction frames: {_frameMs.Count}, p99 frame time {p99:0.000} ms, max {_frameMs[^1]:0.000} ms");
        }
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
