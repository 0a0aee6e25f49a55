// A content pack of 300 seeded files (half noise, half text; 100 MB before compression, the
// archive's own size is printed) served from 127.0.0.1: the background transfer, verification
// and install, against `curl -s -o`, `md5sum` and `unzip -q` of the same archive from the same
// server; and a resume after a cut at 50%, whose second request must serve exactly the remainder.
//
// Not a BenchmarkDotNet class: its runner measures one side after the other, so a busy moment on
// the shared machine lands on one side only. Here samples alternate (tools, ours, resume), each on
// a fresh data directory that is deleted after the sample, so the page cache's writeback of one
// sample's 150 MB does not land in the next. The main thread is stepped without a pause, its game
// clock following the real one, so most frames are empty; frame times go into a fixed histogram (nothing grows in
// the timed loop) and only the slow frames are reported. Goals: at most 1.2x the tools, no frame
// over 20 ms, the resume at most 0.6x a full run. With --throttle the pack comes from the dev
// server at that link speed (its throttle fault) to every side, where the transfer, not the unpack,
// is what a resume saves; --unpacked-mb makes the pack smaller so such a run stays short.
using System.Diagnostics;
using System.Globalization;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.TestSupport;

namespace Orchard.Bench.Downloads;

public static class PackDownloadBench
{
    public const string Command = "downloads";

    public static int Run(string[] args)
    {
        int samples = 5, throttle = 0, unpackedMb = 100;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--samples" && i + 1 < args.Length && int.TryParse(args[i + 1], out samples) && samples > 0) { i++; continue; }
            if (args[i] == "--throttle" && i + 1 < args.Length && int.TryParse(args[i + 1], out throttle) && throttle > 0) { i++; continue; }
            if (args[i] == "--unpacked-mb" && i + 1 < args.Length && int.TryParse(args[i + 1], out unpackedMb) && unpackedMb > 0) { i++; continue; }
            Console.Error.WriteLine($"usage: Orchard.Bench {Command} [--samples N] [--throttle BYTES_PER_SECOND] [--unpacked-mb N]");
            Console.Error.WriteLine("  default 5 samples per side, alternating, 100 MB unpacked from a loopback server; --throttle serves");
            Console.Error.WriteLine("  the pack from the dev server at that link speed (its throttle fault), to both sides");
            return 2;
        }
        using var pack = new Pack(unpackedMb, throttle);
        string link = throttle > 0 ? string.Create(CultureInfo.InvariantCulture, $"served by the dev server at {throttle / 1e6:0.0} MB/s") : "served from loopback at full speed";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// archive {pack.ArchiveBytes / 1e6:0.0} MB ({pack.ArchiveBytes} bytes) of {pack.Files} files, {unpackedMb} MB unpacked; {samples} samples per side, alternating; {link}"));
        pack.Sample(Side.Tools); // untimed: fills the page cache and the runtime's code
        pack.Sample(Side.Ours);
        pack.Frames.Clear();
        var times = new Dictionary<Side, List<double>> { [Side.Tools] = new(), [Side.Ours] = new(), [Side.Resume] = new() };
        for (int k = 0; k < samples; k++)
            foreach (var side in new[] { Side.Tools, Side.Ours, Side.Resume })
                times[side].Add(pack.Sample(side));
        double peer = Median(times[Side.Tools]), full = Median(times[Side.Ours]);
        Console.WriteLine("| Side | Median s | Min s | Max s | Ratio |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine(Row("curl + md5sum + unzip -q (peer)", times[Side.Tools], peer));
        Console.WriteLine(Row("background transfer, verify, install", times[Side.Ours], peer));
        Console.WriteLine(Row(string.Create(CultureInfo.InvariantCulture, $"resume after a cut at 50% ({Median(times[Side.Resume]) / full:0.00}x a full run)"), times[Side.Resume], peer));
        Console.WriteLine(pack.Frames.Describe());
        if (throttle == 0) Console.WriteLine($"// resumed runs served {string.Join(", ", pack.ResumeServed.Distinct())} bytes each; the remainder is {pack.ArchiveBytes - pack.ArchiveBytes / 2}");
        return 0;
    }

    private enum Side { Tools, Ours, Resume }

    private sealed class Pack : IDisposable
    {
        private readonly string _root, _name, _url, _path;
        private readonly byte[] _archive;
        private readonly ContentServer _server;
        public readonly FrameHistogram Frames = new();
        public readonly List<long> ResumeServed = new();

        public long ArchiveBytes => _archive.Length;

        private readonly Orchard.DevServer.DevServerHost? _devServer;
        public readonly int Files;

        public Pack(int unpackedMb, int throttle)
        {
            _root = Path.Combine(Path.GetTempPath(), "orchard-bench-downloads-" + Guid.NewGuid().ToString("N"));
            string tree = Path.Combine(_root, "tree");
            var rng = new Random(17);
            // Files of a third of a megabyte, as many as the size asks for.
            int files = Files = Math.Max(2, unpackedMb * 3);
            int each = unpackedMb * 1024 * 1024 / files;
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
            Directory.Delete(tree, true);
            _archive = File.ReadAllBytes(zip);
            _name = "bigslot_1." + XUtils.MD5file(_archive);
            _server = new ContentServer();
            _path = "/packs/" + _name;
            _url = _server.Add(_path, _archive);
            if (throttle > 0)
            {
                string served = Path.Combine(_root, "served");
                Directory.CreateDirectory(Path.Combine(served, "packs"));
                File.WriteAllBytes(Path.Combine(served, "packs", _name), _archive);
                var options = Orchard.DevServer.DevServerOptions.Load(new[]
                {
                    "--port", "0", "--tcp-port", "-1", "--content", served,
                    "--fault", string.Create(CultureInfo.InvariantCulture, $"{_path}:ThrottleBytesPerSecond={throttle}"),
                });
                _devServer = Orchard.DevServer.DevServerHost.StartAsync(options).GetAwaiter().GetResult();
                _url = _devServer.BaseUrl + "packs/" + _name;
            }
        }

        /// <summary>The dev server's count of body bytes sent for the pack, or the loopback server's.</summary>
        private long Served() => _server.BytesServed(_path);

        /// <summary>One timed sample on a fresh data directory, deleted afterwards (untimed).</summary>
        public double Sample(Side side)
        {
            string data = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                if (side == Side.Resume)
                {
                    string partial = Path.Combine(data, "Download", "bigslot", _name);
                    Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
                    File.WriteAllBytes(partial, _archive[..(_archive.Length / 2)]);
                }
                long before = Served();
                var sw = Stopwatch.StartNew();
                if (side == Side.Tools) Tools(data); else Download(data, side == Side.Ours ? Frames : null);
                double s = sw.Elapsed.TotalSeconds;
                if (side == Side.Resume && _devServer is null) ResumeServed.Add(Served() - before);
                return s;
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        private void Tools(string data)
        {
            string file = Path.Combine(data, _name);
            Run("curl", $"-s -o \"{file}\" {_url}");
            Run("md5sum", $"\"{file}\"");
            Run("unzip", $"-q -o \"{file}\" -d \"{Path.Combine(data, "unzip")}\"");
        }

        private void Download(string data, FrameHistogram? frames)
        {
            var world = new World(data);
            using var log = new LogCapture(world);
            var shell = ShellContext.Create(world, new[] { typeof(LoadManager) });
            var root = new SceneObject(world, "AppSystem");
            AppSystem.Start(root);
            var loads = shell.App!.Get<LoadManager>()!;
            loads.AddHttpWebLoadTask(_url, null, false);
            string manifest = Path.Combine(data, "Build", _name);
            long last = Stopwatch.GetTimestamp();
            while (loads.RegisteredCount > 0 || loads.RunningCount > 0)
            {
                // The game clock follows the real one: the transfer's idle limit counts game
                // seconds, and unpaced 1/60 s frames would race past it while a request starts.
                world.Step(Math.Max(1e-4, (Stopwatch.GetTimestamp() - last) / (double)Stopwatch.Frequency));
                long now = Stopwatch.GetTimestamp();
                frames?.Add(now - last);
                last = now;
            }
            if (!File.Exists(manifest))
                throw new InvalidOperationException("the pack was not installed:\n" + string.Join("\n", log.Lines.TakeLast(10).Select(l => l.Message)));
            root.DestroyImmediate();
            shell.Dispose();
            world.Dispose();
        }

        public void Dispose()
        {
            _devServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _server.Dispose();
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }

    /// <summary>Frame times in 1 ms buckets up to 100 ms (a last bucket above): fixed size, so adding never allocates.</summary>
    private sealed class FrameHistogram
    {
        private readonly long[] _buckets = new long[101];
        private long _count, _maxTicks;

        public void Add(long ticks)
        {
            double ms = ticks * 1000.0 / Stopwatch.Frequency;
            _buckets[Math.Min(100, (int)ms)]++;
            _count++;
            if (ticks > _maxTicks) _maxTicks = ticks;
        }

        public void Clear()
        {
            Array.Clear(_buckets);
            _count = _maxTicks = 0;
        }

        public string Describe()
        {
            long over8 = 0, over16 = 0, over20 = 0;
            for (int b = 0; b < _buckets.Length; b++)
            {
                if (b >= 8) over8 += _buckets[b];
                if (b >= 16) over16 += _buckets[b];
                if (b >= 20) over20 += _buckets[b];
            }
            return string.Create(CultureInfo.InvariantCulture,
                $"// main-thread frames while downloading (unpaced, mostly empty): {_count}; at or over 8 ms: {over8}, 16 ms: {over16}, 20 ms: {over20} (goal 0); longest {_maxTicks * 1000.0 / Stopwatch.Frequency:0.00} ms");
        }
    }

    private static void Run(string tool, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { UseShellExecute = false, RedirectStandardOutput = true })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(tool + " failed");
    }

    private static string Row(string label, List<double> s, double peer) => string.Create(CultureInfo.InvariantCulture,
        $"| {label} | {Median(s):0.000} | {s.Min():0.000} | {s.Max():0.000} | {Median(s) / peer:0.00}x |");

    private static double Median(List<double> s)
    {
        var sorted = s.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
