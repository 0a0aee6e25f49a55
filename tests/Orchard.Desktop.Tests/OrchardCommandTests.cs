// The repository's ./orchard script as a new user meets it: a mistake on its command line is
// named with status 2, and asking for the usage builds nothing. A stand-in for dotnet, first on
// the PATH, notes every call it gets and passes it on.
using System.Diagnostics;

namespace Orchard.Desktop.Tests;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OrchardCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orchard-cmd-").FullName;
    private string CallLog => Path.Combine(_dir, "dotnet-calls");

    public OrchardCommandTests()
    {
        string shim = Path.Combine(_dir, "dotnet");
        File.WriteAllText(shim, $"#!/bin/sh\necho \"$*\" >>'{CallLog}'\nexec '{_dir}/dotnet-real' \"$@\"\n");
        File.SetUnixFileMode(shim, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string real = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, "dotnet")).First(File.Exists);
        File.CreateSymbolicLink(Path.Combine(_dir, "dotnet-real"), real);
    }

    private (int Code, string Out, string Err) Orchard(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(PackedSample.RepoRoot(), "orchard"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = _dir + ":" + psi.Environment["PATH"];
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("./orchard did not end"); }
        return (p.ExitCode, output, err.Result);
    }

    private string[] DotnetCalls => File.Exists(CallLog) ? File.ReadAllLines(CallLog) : [];

    [Theory]
    [InlineData("bogus", "unknown command 'bogus'")]
    [InlineData("--runn", "unknown command '--runn'")]
    public void An_unknown_command_is_named_with_status_2(string command, string named)
    {
        var (code, _, err) = Orchard(command);
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        Assert.Contains("./orchard run [options]", err);
        Assert.Empty(DotnetCalls);
    }

    [Theory]
    [InlineData("run", "--help", "--headless")]
    [InlineData("run", "-h", "--headless")]
    [InlineData("server", "--help", "--fault")]
    public void Asking_for_the_usage_restores_builds_and_publishes_nothing(string command, string flag, string option)
    {
        var (code, output, err) = Orchard(command, flag);
        Assert.True(code == 0, err);
        Assert.Contains(option, output);
        Assert.DoesNotContain(DotnetCalls, c => c.StartsWith("build", StringComparison.Ordinal)
            || c.StartsWith("restore", StringComparison.Ordinal) || c.StartsWith("publish", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
