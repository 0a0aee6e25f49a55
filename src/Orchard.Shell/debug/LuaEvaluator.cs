// The console's script line: a line typed by a developer runs in the game's running script state,
// first as an expression, then as a statement. What it prints and returns, or its error with the
// traceback, becomes output lines. Lines wait for the next update, so a script never runs while a
// frame is being drawn.
using Orchard.Lua;

namespace Orchard.Shell.Debug;

public sealed class LuaEvaluator
{
    public const int MaxOutputLines = 1000;
    private const string LineGlobal = "__console_line";
    private const string EvalGlobal = "__console_eval";

    // Prints of the line are collected instead of going to the log; tables show up to 20 pairs.
    private const string EvalSource = """
        __console_eval = function(line)
          local function show(v)
            if type(v) ~= "table" then return tostring(v) end
            local parts, n = {}, 0
            for k, x in pairs(v) do
              n = n + 1
              if n > 20 then parts[#parts + 1] = "..." break end
              parts[#parts + 1] = tostring(k) .. " = " .. tostring(x)
            end
            return tostring(v) .. " { " .. table.concat(parts, ", ") .. " }"
          end
          local chunk, err = loadstring("return " .. line, "=console")
          if not chunk then chunk, err = loadstring(line, "=console") end
          if not chunk then return "!" .. tostring(err) end
          local out = {}
          local saved = print
          print = function(...)
            local t = {}
            for i = 1, select("#", ...) do t[#t + 1] = tostring((select(i, ...))) end
            out[#out + 1] = table.concat(t, "\t")
          end
          local res = { n = 0 }
          local function pack(ok, ...) res.n = select("#", ...) for i = 1, res.n do res[i] = (select(i, ...)) end return ok end
          local ok = pack(xpcall(chunk, debug.traceback))
          print = saved
          if not ok then
            out[#out + 1] = tostring(res[1])
            return "!" .. table.concat(out, "\n")
          end
          for i = 1, res.n do out[#out + 1] = show(res[i]) end
          return " " .. table.concat(out, "\n")
        end
        """;

    private readonly Queue<string> _pending = new();
    private readonly List<string> _history = new();
    private readonly List<(string Text, bool Error)> _output = new();
    private LuaState? _installedIn;
    // Where the field's history walk stands: an index into the history, or its count for the
    // line being typed, which is kept aside while older lines are shown.
    private int _recalled;
    private string _draft = "";

    public IReadOnlyList<string> History => _history;
    public IReadOnlyList<(string Text, bool Error)> Output => _output;
    public int Pending => _pending.Count;

    /// <summary>Queues <paramref name="line"/> for the next update.</summary>
    public void Submit(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        _pending.Enqueue(line);
        _history.Add(line);
        _recalled = _history.Count;
        _draft = "";
    }

    /// <summary>
    /// One step of the field's history walk from <paramref name="current"/>, the field's text:
    /// older (<paramref name="older"/>) or newer. Past the newest line the line that was being
    /// typed comes back. Null when there is nowhere to go (the field stays as it is).
    /// </summary>
    public string? Recall(bool older, string current)
    {
        if (_recalled > _history.Count) _recalled = _history.Count;
        if (older)
        {
            if (_recalled == 0) return null;
            if (_recalled == _history.Count) _draft = current;
            return _history[--_recalled];
        }
        if (_recalled >= _history.Count) return null;
        return ++_recalled == _history.Count ? _draft : _history[_recalled];
    }

    /// <summary>Runs the queued lines in <paramref name="state"/> (on the main thread, in an update).</summary>
    public void RunPending(LuaState? state)
    {
        while (_pending.TryDequeue(out var line))
        {
            Add("> " + line, false);
            if (state is null || state.IsClosed)
            {
                Add("no script state is running", true);
                continue;
            }
            try
            {
                if (!ReferenceEquals(_installedIn, state))
                {
                    state.DoString(EvalSource, "=console");
                    _installedIn = state;
                }
                state.SetGlobal(LineGlobal, line);
                string result = state.Eval<string>("return " + EvalGlobal + "(" + LineGlobal + ")") ?? " ";
                state.DoString(LineGlobal + " = nil", "=console");
                bool error = result.StartsWith('!');
                foreach (var part in result[1..].Split('\n')) Add(part, error);
            }
            catch (LuaException ex) { Add(ex.FullText, true); }
        }
    }

    public void Clear() => _output.Clear();

    private void Add(string text, bool error)
    {
        _output.Add((text, error));
        if (_output.Count > MaxOutputLines) _output.RemoveRange(0, _output.Count - MaxOutputLines);
    }
}
