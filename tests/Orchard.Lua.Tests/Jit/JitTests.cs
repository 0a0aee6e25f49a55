// Scripts run compiled in every process: fresh processes open the runtime library, run a hot
// loop and report whether the trace compiler is on and compiled it. The walled-in runs put the
// library's natural spot between reservations, as a large process can; opened without
// placement there, nothing compiles and the state warns once.
using System.Diagnostics;

namespace Orchard.Lua.Tests.Jit;

public class JitTests
{
    [Theory]
    [InlineData("", 5, true)]
    [InlineData("crowded", 3, true)]
    [InlineData("crowded plain", 1, false)]
    public void HotLoopCompilesInEveryFreshProcess(string mode, int processes, bool compiles)
    {
        if (!OperatingSystem.IsLinux()) return;
        for (int i = 0; i < processes; i++)
        {
            string line = RunChild(mode);
            // "loop <jit on> <traces> <aborts> report <ok> warnings <count> <texts>"
            var f = line.Split(' ', 9);
            Assert.True(f.Length >= 8 && f[0] == "loop", line);
            Assert.Equal("true", f[1]);
            if (compiles)
            {
                Assert.True(int.Parse(f[2]) >= 1, line);
                Assert.Equal("True", f[5]);
                Assert.Equal("0", f[7]);
            }
            else
            {
                Assert.Equal("0", f[2]);
                Assert.Equal("False", f[5]);
                Assert.Equal("1", f[7]);
                Assert.Contains("Scripts run without the trace compiler (failed to allocate mcode memory", f[8]);
            }
        }
    }

    private static string RunChild(string mode)
    {
        string dll = typeof(JitChild).Assembly.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", dll, JitChild.Command }.Concat(mode.Split(' ', StringSplitOptions.RemoveEmptyEntries)))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"child exited {p.ExitCode}: {output}{err.Result}");
        return output.Split('\n').Last(l => l.StartsWith("loop ", StringComparison.Ordinal)).Trim();
    }
}
