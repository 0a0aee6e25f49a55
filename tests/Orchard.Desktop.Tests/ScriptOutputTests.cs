// What `script` prints, as a content developer reads it: print lines on standard output, errors on
// standard error, in the order they happened (both streams merged here by the shell), each error
// once with the script's own lines in its traceback, and print lines in the log file too.
using System.Diagnostics;

namespace Orchard.Desktop.Tests;

public sealed class ScriptOutputTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private (int Code, string[] Stdout, string Merged) Run(string script)
    {
        string file = _dir.Write("probe/test.lua", script);
        Directory.CreateDirectory(_dir["no-content"]);
        string[] args = { Program_.DesktopDll, "script", file, "--fast", "--content", _dir["no-content"], "--data-dir", _dir["data"], "--frames", "20" };
        string Quote(string a) => "'" + a.Replace("'", "'\\''") + "'";
        // Once with the two streams apart, once merged as a terminal shows them.
        var apart = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) apart.ArgumentList.Add(a);
        string stdout;
        int code;
        using (var p = Process.Start(apart)!)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            _ = stderr.Result;
            code = p.ExitCode;
        }
        var merged = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        merged.ArgumentList.Add("-c");
        merged.ArgumentList.Add("exec dotnet " + string.Join(' ', args.Select(Quote)) + " 2>&1");
        var both = Program_.Run(merged);
        Assert.Equal(code, both.ExitCode);
        return (code, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), both.Output);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        {
            "routine",
            "print('one')\nStartCoroutine(function()\n  WaitForFrames(1)\n  print('two')\n  error('routine broke')\nend)\n",
            "routine broke"
        },
        {
            "update beat",
            "print('one')\nlocal n = 0\nUpdateBeat:Add(function()\n  n = n + 1\n  if n == 2 then print('two') error('beat broke') end\nend)\n",
            "beat broke"
        },
        {
            "the file itself",
            "print('one')\nprint('two')\nlocal t = nil\nlocal x = t.field\n",
            "attempt to index"
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Prints_reach_stdout_in_order_and_the_error_once_on_stderr_with_the_scripts_lines(string where, string script, string error)
    {
        var (code, stdout, merged) = Run(script);
        Assert.True(code == 1, where + ": " + merged);
        Assert.Equal(new[] { "one", "two" }, stdout);
        var lines = merged.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int two = Array.IndexOf(lines, "two");
        int err = Array.FindIndex(lines, l => l.Contains(error));
        Assert.True(two >= 0 && two < err, merged);
        Assert.Single(lines, l => l.Contains(error));
        // A traceback frame in the script itself, not only the message's own position.
        Assert.Matches(@"test\.lua:\d+: in ", string.Join('\n', lines[err..]));
        string log = File.ReadAllText(_dir["data/logs/orchard.log"]);
        Assert.Contains("print: one", log);
        Assert.Contains("print: two", log);
    }
}
