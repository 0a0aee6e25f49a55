// The server's command line run as a child process: every mistake is one line naming it and
// status 2 before anything listens, never a stack trace; --help prints the usage.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orchard.DevServer.Tests;

/// <summary>
/// The assertions rest on exit status and on which stream the text went to, so each case starts the
/// built server as a process of its own.
/// </summary>
public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        // Both streams are redirected, so stderr is read in the background while stdout is
        // drained. Reading one to its end first could leave the child blocked on a full pipe of
        // the other.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orchard.DevServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the server did not end"); }
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// Each row pairs the arguments with a fragment the error line must contain. 70000 is refused
    /// because ports end at 65535, and a bad --fault is named down to the fault or value at fault.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--port", "abc"], "--port needs a port number" },
        { ["--port", "70000"], "--port needs a port number" },
        { ["--tcp-port", "-5"], "--tcp-port needs a port number" },
        { ["--seed", "x"], "--seed needs a whole number" },
        { ["--port"], "--port needs a value" },
        { ["--data"], "--data needs a value" },
        { ["--fault", "bogus"], "--fault 'bogus'" },
        { ["--fault", "/game:noSuchFault=1"], "unknown fault 'noSuchFault'" },
        { ["--fault", "/game:delayMs=soon"], "fault 'delayMs' needs a whole number, not 'soon'" },
        { ["--colour"], "unknown option --colour" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_naming_it_and_status_2(string[] args, string named)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        // Single fails on a second non-empty line, so a stack trace after the message would be
        // caught.
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("devserver: ", line);
        Assert.Contains(named, line);
    }

    [Fact]
    public void A_port_in_use_is_one_line_and_status_2()
    {
        // Port 0 lets the system pick a free port. The holder listens until the method ends, so
        // the child finds that port taken.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        // Unlike the -5 in Mistakes, -1 is accepted for --tcp-port, which leaves the busy port as
        // the only error.
        var (code, _, err) = Run("--port", port.ToString(), "--tcp-port", "-1");
        Assert.Equal(2, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("in use", line);
        Assert.Contains(":" + port, line);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_starts_nothing(string flag)
    {
        var (code, output, err) = Run(flag);
        Assert.Equal(0, code);
        Assert.StartsWith("usage: ", output);
        Assert.Contains("--fault", output);
        // The usage goes to stdout with status 0, and stderr stays empty.
        Assert.Equal("", err);
    }
}
