// Reloading one script file into the running state without restarting the game. The new chunk
// runs in an environment that reads the globals and keeps its own writes; each table it wrote
// that exists already takes the new functions (their upvalues joined by name to the old ones, so
// counters and caches live on), keeps its other values and gains the new keys. Handles the shell
// holds on a replaced function are pointed at the new one, and Module.OnReload runs when defined.
// A file that does not compile or fails while running changes nothing.
using Orchard.Engine;
using Orchard.Lua;

namespace Orchard.Shell.Debug;

public static class ScriptReload
{
    private const string ReloadGlobal = "__console_reload";
    private const string SourceGlobal = "__console_reload_source";
    private const string NameGlobal = "__console_reload_name";

    private const string ReloadSource = """
        __console_reload = function(source, name, module)
          local chunk, err = loadstring(source, "@" .. name)
          if not chunk then return tostring(err) end
          local env = setmetatable({}, { __index = _G })
          setfenv(chunk, env)
          local ok, result = xpcall(chunk, debug.traceback)
          if not ok then return tostring(result) end

          local replaced, touched, fenced = {}, {}, {}
          local function carry(old, new)
            local names = {}
            local i = 1
            while true do
              local n = debug.getupvalue(old, i)
              if n == nil then break end
              names[n] = i
              i = i + 1
            end
            i = 1
            while true do
              local n = debug.getupvalue(new, i)
              if n == nil then break end
              local j = names[n]
              if j then debug.upvaluejoin(new, i, old, j) end
              i = i + 1
            end
            replaced[old] = new
          end
          -- New functions were made in the capturing environment; they live on in the globals.
          local function home(v, seen)
            if type(v) == "function" then
              if not fenced[v] then fenced[v] = true; setfenv(v, _G) end
            elseif type(v) == "table" and not seen[v] then
              seen[v] = true
              for _, x in pairs(v) do home(x, seen) end
            end
          end
          local function merge(old, new, seen)
            if old == new or seen[new] then return end
            seen[new] = true
            for k, v in pairs(new) do
              local o = rawget(old, k)
              if type(v) == "function" then
                if type(o) == "function" then carry(o, v) end
                rawset(old, k, v)
              elseif o == nil then
                rawset(old, k, v)
              elseif type(o) == "table" and type(v) == "table" then
                merge(o, v, seen)
              end
            end
          end
          local homeSeen = {}
          for k, v in pairs(env) do home(v, homeSeen) end
          if type(result) == "table" then home(result, homeSeen) end
          for k, v in pairs(env) do
            local existing = rawget(_G, k)
            if type(existing) == "table" and type(v) == "table" then
              merge(existing, v, {})
              touched[#touched + 1] = existing
            elseif type(existing) == "function" and type(v) == "function" then
              carry(existing, v)
              rawset(_G, k, v)
            else
              rawset(_G, k, v)
            end
          end
          if module ~= nil and type(result) == "table" then
            local loaded = package.loaded[module]
            if type(loaded) == "table" then
              merge(loaded, result, {})
              touched[#touched + 1] = loaded
            else
              package.loaded[module] = result
            end
          end
          -- The shell's handles are registry references.
          local registry = debug.getregistry()
          for k, v in pairs(registry) do
            if type(v) == "function" and replaced[v] then registry[k] = replaced[v] end
          end
          for _, t in ipairs(touched) do
            local hook = rawget(t, "OnReload")
            if type(hook) == "function" then
              local hooked, failure = xpcall(hook, debug.traceback)
              if not hooked then return tostring(failure) end
            end
          end
          return nil
        end
        """;

    /// <summary>
    /// Reloads <paramref name="source"/> (named <paramref name="name"/> in errors) into
    /// <paramref name="state"/>. <paramref name="module"/> is its name in <c>package.loaded</c>,
    /// when it was required. Returns null, or the error with file and line (nothing changed then).
    /// Main thread only.
    /// </summary>
    public static string? Reload(LuaState state, string name, string source, string? module = null)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Eval<bool>("return type(" + ReloadGlobal + ") == 'function'") is false)
            state.DoString(ReloadSource, "=reload");
        state.SetGlobal(SourceGlobal, source);
        state.SetGlobal(NameGlobal, name);
        try
        {
            string call = module is null
                ? "return " + ReloadGlobal + "(" + SourceGlobal + ", " + NameGlobal + ")"
                : "return " + ReloadGlobal + "(" + SourceGlobal + ", " + NameGlobal + ", " + Quote(module) + ")";
            return state.Eval<string>(call);
        }
        finally { state.DoString(SourceGlobal + " = nil " + NameGlobal + " = nil", "=reload"); }
    }

    /// <summary>Reloads and logs the outcome on the world's logger: an error names the file and line.</summary>
    public static bool ReloadAndLog(World world, LuaState state, string name, string source, string? module = null)
    {
        string? error;
        try { error = Reload(state, name, source, module); }
        catch (LuaException ex) { error = ex.FullText; }
        if (error is null)
        {
            world.Logger.Write(LogType.Log, "Reloaded " + name, string.Empty);
            return true;
        }
        world.Logger.Write(LogType.Error, "Reload of " + name + " failed, the old code stays: " + error);
        return false;
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
