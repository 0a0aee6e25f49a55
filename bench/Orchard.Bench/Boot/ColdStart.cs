// Start-up as a user meets it: every sample is a fresh process on a fresh data directory.
//   peer  - `unzip -q` of the packaged archive into an empty directory, timed from process start
//           to its exit;
//   ours  - the program itself, `--headless` on a fresh data directory with the same archive
//           packaged, timed from process start to the line "Version.OnLaunch" that the sample's
//           launch function prints (the first-run extraction, then boot, lie between);
//   first frame - the program in a window (needs a display), timed from process start to the
//           statistics line that `--stats --frames 1 --screenshot` prints while presenting its
//           first frame (before the screenshot is encoded).
// Samples of all sides alternate, so a busy moment on the machine hits each side alike; the
// median of each is reported with its spread. Goals: ours at most 1.0x unzip, first frame 0.5 s.
// Last, one extraction inside this process reports the frame times while the worker unpacks
// (the loading bar must keep moving: goal 99th percentile at most 20 ms).
using System.Diagnostics;
using System.Globalization;
using Framework;
using Orchard.Desktop;
using Orchard.Engine;

namespace Orchard.Bench.Boot;

public static class ColdStart
{
    public const string Command = "cold-start";
    private const string LaunchMarker = "Version.OnLaunch";
    private const string FirstFrameMarker = "frame 1:";
    private static readonly TimeSpan SampleTimeout = TimeSpan.FromSeconds(120);

    /// <summary>One way of starting the program: a label, the executable or dll, and extra environment.</summary>
    private sealed record Variant(string Label, string Program, IReadOnlyList<KeyValuePair<string, string>> Environment);

    public static int Run(string[] args)
    {
        int samples = 7;
        int archiveMb = 50;
        bool framesOnly = false;
        bool firstFrame = false;
        var variants = new List<Variant>();
        string repo = RepoRoot();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--samples" when i + 1 < args.Length && int.TryParse(args[i + 1], out samples) && samples > 0: i++; break;
                case "--first-frame": firstFrame = true; break;
                case "--archive-mb": archiveMb = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames-only": framesOnly = true; break;
                case "--variant" when i + 1 < args.Length:
                    try { variants.Add(ParseVariant(args[++i])); }
                    catch (ArgumentException ex) { Console.Error.WriteLine("error: " + ex.Message); return 2; }
                    break;
                default:
                    Console.Error.WriteLine($"""
                        usage: Orchard.Bench {Command} [--samples N] [--archive-mb 11|50|203] [--frames-only] [--first-frame] [--variant "LABEL;PROGRAM[;NAME=VALUE...]"]...
                          PROGRAM is the program's dll (run with dotnet) or executable; by default the program that
                          ./orchard run publishes (.orchard/app) and the Release build output of src/Orchard.Desktop.
                          NAME=VALUE pairs go into its environment (DOTNET_TieredPGO=0, say).
                          --first-frame also times the first window frame (needs a display: xvfb-run).
                          --archive-mb picks the fixture's archive size; --frames-only runs only the in-process frame times.
                        """);
                    return 2;
            }
        }
        if (variants.Count == 0)
        {
            // What `./orchard run` starts, and the plain build output beside it to show what precompiling gives.
            string published = Path.Combine(repo, ".orchard", "app", OperatingSystem.IsWindows() ? "Orchard.Desktop.exe" : "Orchard.Desktop");
            if (File.Exists(published)) variants.Add(new Variant("published (ReadyToRun)", published, []));
            variants.Add(new Variant("build output (JIT)", Path.Combine(repo, "src", "Orchard.Desktop", "bin", "Release", "net10.0", "Orchard.Desktop.dll"), []));
        }
        foreach (var v in variants)
            if (!File.Exists(v.Program)) { Console.Error.WriteLine($"error: {v.Program} does not exist; build it first (./orchard bench builds Release)."); return 1; }
        if (firstFrame && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("error: --first-frame needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 1;
        }

        var fixture = ColdStartFixture.BuildOrReuse(repo, s => Console.WriteLine("// " + s), archiveMb);
        Console.WriteLine($"// archive: {fixture.ArchiveBytes / 1e6:0.0} MB compressed, {fixture.UnpackedBytes / 1e6:0.0} MB in {fixture.Entries} files ({fixture.ArchivePath})");
        Console.WriteLine($"// {samples} samples per side, each a fresh process; {Environment.ProcessorCount} cores");

        string work = Path.Combine(Path.GetTempPath(), "orchard-bench-coldstart-run-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        if (framesOnly)
        {
            try { for (int r = 0; r < 3; r++) ReportExtractionFrames(fixture.ContentDir, Path.Combine(work, "in-process-" + r)); }
            finally { DeleteQuietly(work); }
            return 0;
        }
        try
        {
            var unzip = new List<double>();
            var ours = variants.Select(_ => new List<double>()).ToArray();
            var frames = variants.Select(_ => new List<double>()).ToArray();
            // One untimed round first: it brings the archive and both programs into the page cache,
            // which every later sample then finds alike.
            for (int round = -1; round < samples; round++)
            {
                bool timed = round >= 0;
                // Rotate who goes first in each round.
                var order = Enumerable.Range(0, variants.Count + 1).Select(k => (k + Math.Max(round, 0)) % (variants.Count + 1)).ToList();
                foreach (int side in order)
                {
                    string data = Path.Combine(work, $"r{round + 1}-s{side}");
                    if (side == variants.Count)
                    {
                        double s = TimeUnzip(fixture.ArchivePath, Path.Combine(data, "unzip"));
                        if (timed) unzip.Add(s);
                        if (round == -1) VerifySameTree(Path.Combine(data, "unzip"), Path.Combine(work, "r0-s0", "Build"));
                    }
                    else
                    {
                        double s = TimeToMarker(variants[side], ["--headless", "--content", fixture.ContentDir, "--data-dir", data], LaunchMarker);
                        if (timed) ours[side].Add(s);
                        if (firstFrame)
                        {
                            double f = TimeToMarker(variants[side], ["--stats", "--frames", "1", "--screenshot", Path.Combine(data + "-window", "first.png"), "--content", fixture.ContentDir, "--data-dir", data + "-window"], FirstFrameMarker);
                            if (timed) frames[side].Add(f);
                        }
                    }
                    if (timed) DeleteQuietly(data);
                }
                if (!timed) foreach (var d in Directory.GetDirectories(work)) DeleteQuietly(d);
                Console.WriteLine(timed ? $"// round {round + 1}/{samples} done" : "// warm-up round done; output checked against unzip");
            }

            double peer = Median(unzip);
            Console.WriteLine();
            Console.WriteLine($"| side | median s | min s | max s | spread (max-min)/median | ratio to unzip |");
            Console.WriteLine($"|---|---|---|---|---|---|");
            Console.WriteLine(Row("unzip -q (peer)", unzip, peer));
            for (int v = 0; v < variants.Count; v++)
            {
                Console.WriteLine(Row($"{variants[v].Label}: start to {LaunchMarker}", ours[v], peer));
                if (firstFrame) Console.WriteLine(Row($"{variants[v].Label}: start to first window frame", frames[v], double.NaN));
            }
            ReportExtractionFrames(fixture.ContentDir, Path.Combine(work, "in-process"));
            return 0;
        }
        finally { DeleteQuietly(work); }
    }

    /// <summary>Steps the shell's first scene in this process through one first-run extraction and prints the frame times seen meanwhile.</summary>
    private static void ReportExtractionFrames(string content, string data)
    {
        Directory.CreateDirectory(data);
        var world = new World(data);
        world.Application.PackagedDataPath = content;
        var shell = ShellContext.Of(world);
        GameHost.Prepare(world, new DesktopOptions { Headless = true }, data);
        FirstScene.Register(world);
        // The scene load runs the managers' creation hooks, the boot's choice to unpack among them,
        // before any frame: the window shows nothing while it runs.
        var load = Stopwatch.StartNew();
        world.Scenes.LoadNow(0);
        double loadMs = load.Elapsed.TotalMilliseconds;
        var app = shell.App?.Get<AppManager>() ?? throw new InvalidOperationException("the first scene made no AppManager");
        var frameMs = new List<double>();
        double startFrameMs = double.NaN;
        var sw = new Stopwatch();
        bool extracting = false;
        int frames = 0;
        while (!app.IsInitialized)
        {
            if (++frames > 1_000_000) throw new InvalidOperationException("the in-process extraction never reached Version.OnLaunch");
            sw.Restart();
            world.Step(1 / 60.0);
            double ms = sw.Elapsed.TotalMilliseconds;
            // The frame that starts the worker also copies the archive and runs the first-frame
            // hooks; it is reported on its own, the frames after it are the ones the worker shares.
            if (!extracting && app.Worker is { IsCompleted: false }) { extracting = true; startFrameMs = ms; }
            else if (extracting && !app.IsInitialized) frameMs.Add(ms);
            // Paced at the window's 60 frames per second: unpaced, thousands of empty frames
            // would bury the slow ones below the percentile.
            var rest = TimeSpan.FromSeconds(1 / 60.0) - sw.Elapsed;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        world.Shutdown();
        shell.Dispose();
        world.Dispose();
        // What the start frame did before the archive was read in place: a copy of it on this thread.
        string archive = Path.Combine(content, Framework.ConstMap.DataName), copy = Path.Combine(data, "copy-of-archive");
        var copyTime = Stopwatch.StartNew();
        File.Copy(archive, copy, true);
        double copyMs = copyTime.Elapsed.TotalMilliseconds;
        File.Delete(copy);
        // And what the scene load did before the archive was hashed off the main thread.
        var hashTime = Stopwatch.StartNew();
        using (var stream = new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            System.Security.Cryptography.SHA256.HashData(stream);
        double hashMs = hashTime.Elapsed.TotalMilliseconds;
        if (frameMs.Count == 0) { Console.WriteLine("// in-process extraction: no frame ran while the worker unpacked"); return; }
        frameMs.Sort();
        double p99 = frameMs[(int)Math.Min(frameMs.Count - 1, Math.Ceiling(frameMs.Count * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// in-process extraction (60 frames per second): the frame that starts the worker {startFrameMs:0.0} ms; then {frameMs.Count} frames while unpacking, p99 frame time {p99:0.000} ms, max {frameMs[^1]:0.000} ms; longest frame of the first run, the start frame counted, {Math.Max(startFrameMs, frameMs[^1]):0.0} ms (goal 20 ms); the former copy on that frame would add {copyMs:0.0} ms ({startFrameMs + copyMs:0.0} ms); scene load before the first frame {loadMs:0.0} ms, the former hash of the archive in it would add {hashMs:0.0} ms ({loadMs + hashMs:0.0} ms)"));
    }

    private static string Row(string label, List<double> s, double peer)
    {
        double m = Median(s);
        string ratio = double.IsNaN(peer) ? "-" : (m / peer).ToString("0.00", CultureInfo.InvariantCulture) + "x";
        return string.Create(CultureInfo.InvariantCulture,
            $"| {label} | {m:0.000} | {s.Min():0.000} | {s.Max():0.000} | {100 * (s.Max() - s.Min()) / m:0}% | {ratio} |");
    }

    private static double Median(List<double> s)
    {
        var sorted = s.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static Variant ParseVariant(string text)
    {
        var parts = text.Split(';');
        if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0)
            throw new ArgumentException($"--variant wants \"LABEL;PROGRAM[;NAME=VALUE...]\", not \"{text}\"");
        var env = new List<KeyValuePair<string, string>>();
        foreach (var p in parts.Skip(2))
        {
            int eq = p.IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"--variant: \"{p}\" is not NAME=VALUE");
            env.Add(new(p[..eq], p[(eq + 1)..]));
        }
        return new Variant(parts[0], Path.GetFullPath(parts[1]), env);
    }

    private static double TimeUnzip(string archive, string target)
    {
        Directory.CreateDirectory(target);
        var start = new ProcessStartInfo("unzip") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-q", "-o", archive, "-d", target }) start.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start) ?? throw new InvalidOperationException("unzip did not start");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        double s = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"unzip failed ({p.ExitCode}): {err}");
        return s;
    }

    /// <summary>Seconds from starting the program until it prints a line starting with <paramref name="marker"/>; the program is then ended.</summary>
    private static double TimeToMarker(Variant v, string[] args, string marker)
    {
        bool isDll = v.Program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(isDll ? "dotnet" : v.Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (isDll) start.ArgumentList.Add(v.Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["NO_COLOR"] = "1";
        foreach (var (k, val) in v.Environment) start.Environment[k] = val;

        var output = new System.Text.StringBuilder();
        double seconds = -1;
        using var seen = new ManualResetEventSlim();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = start };
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data is null) { seen.Set(); return; } // the stream closed: the program ended
            if (e.Data.StartsWith(marker, StringComparison.Ordinal) && !seen.IsSet)
            {
                Volatile.Write(ref seconds, sw.Elapsed.TotalSeconds);
                seen.Set();
            }
            lock (output) output.AppendLine(e.Data);
        };
        p.OutputDataReceived += onLine;
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        if (!p.Start()) throw new InvalidOperationException($"{v.Program} did not start");
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        seen.Wait(SampleTimeout);
        if (!p.HasExited) { p.Kill(entireProcessTree: true); }
        p.WaitForExit();
        if (Volatile.Read(ref seconds) < 0)
        {
            string text; lock (output) text = output.ToString();
            throw new InvalidOperationException($"{v.Label} never printed \"{marker}\" (exit {p.ExitCode}).\n{text}");
        }
        return seconds;
    }

    /// <summary>Fails the run when the program's first-run extraction differs from unzip's, file for file and byte for byte.</summary>
    private static void VerifySameTree(string expected, string actual)
    {
        if (!Directory.Exists(actual)) throw new InvalidOperationException($"the program left no writable root at {actual}");
        foreach (var f in Directory.EnumerateFiles(expected, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(expected, f);
            string other = Path.Combine(actual, rel);
            if (!File.Exists(other)) throw new InvalidOperationException($"the program did not unpack {rel}");
            if (!File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(other)))
                throw new InvalidOperationException($"the program unpacked {rel} differently from unzip");
        }
    }

    private static void DeleteQuietly(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string RepoRoot()
    {
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Orchard.sln")))
            repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("run the benchmarks from inside the repository");
        return repo;
    }
}
