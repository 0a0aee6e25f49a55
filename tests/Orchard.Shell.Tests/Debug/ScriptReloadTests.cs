// Reloading a script in place: state kept, code replaced, handles re-pointed, broken edits refused.
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Shell.Debug;

namespace Orchard.Shell.Tests.Debug;

internal static class ScriptReloadTestsSources
{
    public const string Version1 = """
        Counter = {}
        Counter.n = 0
        local clicks = 0
        function Counter.Click()
          clicks = clicks + 1
          Counter.n = Counter.n + 1
          return "v1:" .. clicks .. ":" .. Counter.n
        end
        """;

    public const string Version2 = """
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
}

public class ScriptReloadTests
{
    private const string Version1 = ScriptReloadTestsSources.Version1;
    private const string Version2 = ScriptReloadTestsSources.Version2;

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

public class ScriptWatcherTests
{
    private static void Save(string path, string text, int secondsLater)
    {
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc).AddSeconds(secondsLater));
    }

    [Fact]
    public void A_saved_script_is_reloaded_once_it_settles_and_a_broken_save_keeps_the_old_code()
    {
        using var s = TestScene.Create().WithLua();
        var state = s.Lua.lua!;
        string dir = Path.Combine(s.DataDir, "scripts");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "Counter.lua");
        Save(file, ScriptReloadTestsSources.Version1, 0);
        state.DoString(File.ReadAllText(file), "@Counter.lua");
        var handler = state.GetFunction("Counter.Click")!;
        Assert.Equal("v1:1:1", handler.Invoke<string>());

        using var watcher = new ScriptWatcher(s.World, dir);
        watcher.Start();
        Assert.Contains("script watcher", s.Scheduler.ThreadNames);
        // The test looks at the sources itself: the watcher's own thread stops at once.
        watcher.Dispose();

        Save(file, ScriptReloadTestsSources.Version2, 1);
        watcher.Scan();                 // seen changing
        s.Step();
        Assert.Equal(0, watcher.Reloads);
        watcher.Scan();                 // unchanged since: reload
        s.Step();
        Assert.Equal(1, watcher.Reloads);
        Assert.Equal("v2:11:2", handler.Invoke<string>());
        Assert.Contains("Reloaded Counter.lua", s.Log.Messages);
        string packed = Extension.XUtils.GetResFullPath("Counter.lua");
        Assert.Equal(ScriptReloadTestsSources.Version2, File.ReadAllText(packed));

        Save(file, "function Counter.Click( return 1 end", 2);
        watcher.Scan();
        watcher.Scan();
        s.Step();
        Assert.Equal(1, watcher.Reloads);
        Assert.Contains(s.Log.Errors, l => l.Contains("Counter.lua:1:", StringComparison.Ordinal) && l.Contains("old code stays", StringComparison.Ordinal));
        Assert.Equal("v2:21:3", handler.Invoke<string>());
        Assert.Equal(ScriptReloadTestsSources.Version2, File.ReadAllText(packed));
        handler.Release();
    }

    [Fact]
    public void A_packs_script_reloads_only_once_its_module_has_run()
    {
        using var s = TestScene.Create().WithLua();
        var state = s.Lua.lua!;
        string main = Path.Combine(s.DataDir, "scripts"), pack = Path.Combine(s.DataDir, "packs", "machine_1", "scripts");
        Directory.CreateDirectory(main);
        Directory.CreateDirectory(pack);
        string file = Path.Combine(pack, "Reel.lua");
        Save(file, "Reel = { speed = 1 }\nreturn Reel", 0);

        using var watcher = new ScriptWatcher(s.World, main, [pack]);
        watcher.Dispose();
        watcher.Start();

        // Not required yet: an edit does not start the pack behind the game's back.
        Save(file, "Reel = { speed = 2 }\nreturn Reel", 1);
        watcher.Scan();
        watcher.Scan();
        s.Step();
        Assert.Equal(0, watcher.Reloads);
        Assert.Null(state.Eval<object>("return Reel"));

        state.DoString("package.loaded.Reel = (function() Reel = { speed = 2 } return Reel end)()", "@Reel.lua");
        Save(file, "Reel = Reel or {}\nReel.speed = 3\nreturn Reel", 2);
        watcher.Scan();
        watcher.Scan();
        s.Step();
        Assert.Equal(1, watcher.Reloads);
        Assert.Equal(3, state.Eval<int>("return Reel.speed"));
        Assert.Equal(3, state.Eval<int>("return require('Reel').speed"));
    }
}
