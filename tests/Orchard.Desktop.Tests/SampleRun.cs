// End-to-end runs of the sample: the content packed once into a temporary folder, the program run
// as a child process against it, headless, with its own data directory per run.
using System.Diagnostics;

namespace Orchard.Desktop.Tests;

/// <summary>
/// The packed sample (packed once per test run by the test scene's sample piece) and a folder of
/// this fixture's own for copies of it and for data directories.
/// </summary>
public sealed class PackedSample : IDisposable
{
    public PackedSample()
    {
        Root = Path.Combine(Path.GetTempPath(), "orchard-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The packed content; runs read it, a test that changes content uses <see cref="CopyContent"/>.</summary>
    public string Content => SampleContent.Packed;

    /// <summary>A copy of the packed content that a test may change.</summary>
    public string CopyContent()
    {
        string dir = Path.Combine(Root, "content-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir, Path.GetRelativePath(Content, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return dir;
    }

    public string NewDataDir() => Path.Combine(Root, "data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Copies the sample's sources into <paramref name="source"/> with the given server's addresses
    /// in its config; <paramref name="change"/> may alter the copy before <paramref name="content"/> is packed from it.
    /// </summary>
    public static string PackForServer(string source, string content, string baseUrl, string gameUrl, Action<string>? change = null)
    {
        string sample = Path.Combine(RepoRoot(), "content", "sample");
        foreach (var f in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(source, Path.GetRelativePath(sample, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        string config = Path.Combine(source, "scripts", "ServerConfig.lua");
        File.WriteAllText(config, File.ReadAllText(config)
            .Replace("ws://127.0.0.1:7780/game", gameUrl, StringComparison.Ordinal)
            .Replace("http://127.0.0.1:7780", baseUrl.TrimEnd('/'), StringComparison.Ordinal));
        change?.Invoke(source);
        new Orchard.Pack.Packer(new Orchard.Pack.PackOptions { Source = source, Output = content, Settings = Framework.BuildSettings.Current }).Run();
        return content;
    }

    public static string RepoRoot() => SampleContent.RepoRoot;

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed record RunResult(int ExitCode, string Output)
{
    public IReadOnlyList<string> Lines => Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    public IReadOnlyList<string> Labels => Lines.Where(l => l.Contains("Loading label: ")).Select(l => l[(l.IndexOf("Loading label: ", StringComparison.Ordinal) + 15)..]).ToList();
}

public static class Program_
{
    public static string DesktopDll => typeof(GameHost).Assembly.Location;

    public static ProcessStartInfo Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the program to its end and returns its exit code and everything it printed.</summary>
    public static RunResult Run(params string[] args) => Run(Start(args));

    public static RunResult Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return new RunResult(p.ExitCode, output + err.Result);
    }

    /// <summary>
    /// Runs the program in a window on a virtual display. The program's own exit status is read
    /// from a line the wrapper prints, because the display wrapper may replace it with its own when
    /// its clean-up trips over another one running at the same time.
    /// </summary>
    public static RunResult RunInWindow(params string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "dotnet \"$@\"; echo \"program exit status $?\"", "sh", DesktopDll })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var run = Run(psi);
        const string marker = "program exit status ";
        var line = run.Lines.LastOrDefault(l => l.StartsWith(marker, StringComparison.Ordinal));
        if (line is null) return run;
        string rest = string.Join('\n', run.Lines.Where(l => !l.StartsWith(marker, StringComparison.Ordinal)));
        return new RunResult(int.Parse(line[marker.Length..], System.Globalization.CultureInfo.InvariantCulture), rest);
    }

    public static string[] Headless(string content, string data, int frames = 20000)
        => new[] { "--headless", "--fast", "--debug", "--frames", frames.ToString(), "--content", content, "--data-dir", data };
}
