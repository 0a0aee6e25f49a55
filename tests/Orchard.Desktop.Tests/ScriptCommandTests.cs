// The script verb in process, without packaged content: the file runs in a bare script host.
namespace Orchard.Desktop.Tests;

public sealed class ScriptCommandTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // The script reports through a file beside it: print writes to the process's own output.
    private string Report => _dir["probe/report.txt"];

    private (int Code, string Output) Run(string script, params string[] extra)
    {
        string file = _dir.Write("probe/test.lua", script);
        var output = new StringWriter();
        Directory.CreateDirectory(_dir["no-content"]);
        var args = new List<string> { file, "--fast", "--content", _dir["no-content"], "--data-dir", _dir["data"], "--frames", "2" };
        args.AddRange(extra);
        int code = ScriptCommand.Run(args, output);
        return (code, output.ToString());
    }

    [Theory]
    [InlineData(new string[0], "n=0 first=nil")]
    [InlineData(new[] { "--" }, "n=0 first=nil")]
    [InlineData(new[] { "--", "one", "two words", "--frames" }, "n=3 first=one 1=one 2=two words 3=--frames")]
    public void The_script_gets_arg_and_its_arguments_as_the_standalone_interpreter_gives_them(string[] extra, string expected)
    {
        var (code, output) = Run("""
            local parts = { "n=" .. select('#', ...), "first=" .. tostring((...)) }
            for i = 1, #arg do parts[#parts + 1] = i .. "=" .. arg[i] end
            local f = assert(io.open(arg[0]:gsub("test%.lua$", "report.txt"), "w"))
            f:write(table.concat(parts, " "), "\n")
            f:write("script=", arg[0], "\n")
            f:write("program set=", tostring(type(arg[-1]) == "string" and #arg[-1] > 0), "\n")
            f:close()
            """, extra);
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(Report);
        Assert.Equal(new[] { expected, "script=" + _dir["probe/test.lua"], "program set=true" }, lines);
    }

    [Fact]
    public void An_option_after_the_file_is_still_an_option_and_an_unknown_one_is_a_usage_error()
    {
        var (code, output) = Run("io.open(arg[0]:gsub('test%.lua$', 'report.txt'), 'w'):close()", "--bogus");
        Assert.Equal(2, code);
        Assert.Contains("unknown option --bogus", output);
        Assert.False(File.Exists(Report));
    }
}
