// Content may guard its globals with a raising __newindex (a strict mode). The host's own globals
// are set raw, so installing the script command's print over such content is no fault.
using Orchard.Desktop;

namespace Orchard.Desktop.Tests;

public class StrictGlobalsTests
{
    [Fact]
    public void The_script_print_installs_over_strict_globals_and_prints()
    {
        using var scene = TestScene.Create().WithLua();
        var state = scene.Lua.lua!;
        state.DoString("setmetatable(_G, { __newindex = function(_, k) error('undeclared global ' .. tostring(k), 2) end })");
        var lines = new List<string>();
        ScriptPrint.Install(state, (line, _) => lines.Add(line));
        state.DoString("print('still', 2)");
        Assert.Equal(new[] { "still\t2" }, lines);
        // The guard still stands for the content's own mistakes.
        var ex = Assert.Throws<Orchard.Lua.LuaException>(() => state.DoString("oops = 1"));
        Assert.Contains("undeclared global oops", ex.Message);
    }
}
