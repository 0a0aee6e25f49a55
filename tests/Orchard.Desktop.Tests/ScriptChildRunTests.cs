// Scripts run as under the standalone interpreter: arg[-1] is a command that runs another Lua
// file the same way (the program's launcher, given a .lua path first), so a script can start
// another through io.popen; and standard output holds only the scripts' own print lines, while the
// sample content's prints ("Version.OnLaunch", ...) go to the log.
using System.Diagnostics;

namespace Orchard.Desktop.Tests;

public sealed class ScriptChildRunTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public ScriptChildRunTests(PackedSample sample) => _sample = sample;

    // Once in a folder of its own, once in a folder that also holds the data directory (as /tmp
    // may), whose unpacked content scripts must still count as the content's.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_starts_another_through_arg_minus_1_and_only_script_prints_reach_stdout(bool dataBelowScript)
    {
        string dir = Path.Combine(_sample.Root, "scripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string data = dataBelowScript ? Path.Combine(dir, "data") : _sample.NewDataDir();
        File.WriteAllText(Path.Combine(dir, "helper.lua"), "return { greet = function(who) print('helper greets ' .. who) end }\n");
        File.WriteAllText(Path.Combine(dir, "child.lua"), """
            require("helper").greet(arg[1])
            print("child args " .. select('#', ...) .. " " .. table.concat({ ... }, "+"))
            print("child content " .. tostring(Extension.XUtils.GetAppManager() ~= nil))
            Engine.Application:Quit()
            """);
        string parent = Path.Combine(dir, "parent.lua");
        File.WriteAllText(parent, """
            local dir = arg[0]:match("^(.*)/[^/]*$")
            assert(not arg[-1]:match("%.dll$"), "arg[-1] is an assembly: " .. arg[-1])
            local p = assert(io.popen(arg[-1] .. " " .. dir .. "/child.lua one two"))
            local out = p:read("*a")
            p:close()
            for line in out:gmatch("[^\n]+") do print("from child: " .. line) end
            Engine.Application:Quit()
            """);
        var psi = Program_.Start("script", parent, "--fast", "--debug", "--content", _sample.Content, "--data-dir", data, "--frames", "600");
        var (code, stdout, stderr) = RunApart(psi);
        Assert.True(code == 0, $"status {code}\n{stdout}\n{stderr}");
        Assert.Equal(new[] { "from child: helper greets one", "from child: child args 2 one+two", "from child: child content true" },
            stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The content's own lines went to the log (shown with --debug; the child's log is filtered, and its stdout held none of them).
        Assert.Contains("print: Version.OnLaunch", stderr);
    }

    private static (int Code, string Stdout, string Stderr) RunApart(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the script did not end"); }
        return (p.ExitCode, stdout, err.Result);
    }
}
