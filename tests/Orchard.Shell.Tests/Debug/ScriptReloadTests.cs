// Reloading a script in place: state kept, code replaced, handles re-pointed, broken edits refused.
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Shell.Debug;

namespace Orchard.Shell.Tests.Debug;

public class ScriptReloadTests
{
    private const string Version1 = """
        Counter = {}
        Counter.n = 0
        local clicks = 0
        function Counter.Click()
          clicks = clicks + 1
          Counter.n = Counter.n + 1
          return "v1:" .. clicks .. ":" .. Counter.n
        end
        """;

    private const string Version2 = """
        Counter = {}
        Counter.n = 100
        Counter.added = "new"
        local clicks = 0
        function Counter.Click()
          clicks = clicks + 10
          Counter.n = Counter.n + 1
          return "v2:" .. clicks .. ":" .. Counter.n
        end
        function Counter.OnReload() reloaded = (reloaded or 0) + 1 end
        """;

    private static LuaState Started(string source)
    {
        var state = new LuaState();
        state.DoString(source, "@counter.lua");
        return state;
    }

    [Fact]
    public void An_edit_keeps_the_counter_and_upvalue_and_the_held_handler_runs_the_new_code()
    {
        using var state = Started(Version1);
        var handler = state.GetFunction("Counter.Click")!;
        Assert.Equal("v1:1:1", handler.Invoke<string>());
        Assert.Equal("v1:2:2", handler.Invoke<string>());

        Assert.Null(ScriptReload.Reload(state, "counter.lua", Version2));

        Assert.Equal("v2:12:3", handler.Invoke<string>());
        Assert.Equal("v2:22:4", state.Eval<string>("return Counter.Click()"));
        Assert.Equal("new", state.Eval<string>("return Counter.added"));
        Assert.Equal(1, state.Eval<int>("return reloaded"));
        // Globals the new code writes at run time land in the globals, not in the reload's capture.
        state.DoString("function Counter.Mark() marked = true end Counter.Mark()");
        Assert.True(state.Eval<bool>("return marked"));
        handler.Release();
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "syntax", "function Counter.Click( return 1 end" },
        { "runtime", "Counter = {}\nfunction Counter.Click() return 'v3' end\nlocal x = nil\nx.boom = 1" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_broken_edit_names_the_file_and_line_and_keeps_the_old_code(string _, string source)
    {
        using var state = Started(Version1);
        var handler = state.GetFunction("Counter.Click")!;
        Assert.Equal("v1:1:1", handler.Invoke<string>());
        var error = ScriptReload.Reload(state, "counter.lua", source);
        Assert.NotNull(error);
        Assert.Contains("counter.lua:", error);
        Assert.Equal("v1:2:2", handler.Invoke<string>());
        handler.Release();
    }

    [Fact]
    public void A_required_module_is_merged_into_its_loaded_table()
    {
        using var state = new LuaState();
        state.DoString("""
            package.preload["shop"] = function()
              local M = { price = 5 }
              function M.Cost() return M.price * 2 end
              return M
            end
            Shop = require("shop")
            """);
        state.DoString("Shop.price = 7");
        Assert.Null(ScriptReload.Reload(state, "shop.lua", """
            local M = { price = 1 }
            function M.Cost() return M.price * 3 end
            return M
            """, "shop"));
        Assert.Equal(21, state.Eval<int>("return Shop.Cost()"));
        Assert.Equal(21, state.Eval<int>("return require('shop').Cost()"));
    }
}
