// Routines written in script: coroutines resumed by the engine's routine runner on LuaManager.
using System.Collections;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

/// <summary>
/// The bridge behind the script globals StartCoroutine, StopCoroutine, WaitForSeconds,
/// WaitForFrames, WaitForEndOfFrame and WaitUntil. Each script routine is stepped by a closure
/// that resumes its coroutine and answers what it waits for: nil when it ended, -1 for the next
/// frame, -2 for the end of the frame, a number of seconds, or a condition function.
/// </summary>
[LuaExport(Module = "Lua", Name = "Routines")]
public static class LuaRoutines
{
    internal const string Script = """
local Routines, create, resume, status, yield = Lua.Routines, coroutine.create, coroutine.resume, coroutine.status, coroutine.yield
local error, type, select, unpack, traceback = error, type, select, unpack, debug.traceback

function StartCoroutine(fn, ...)
  local co = create(fn)
  local args, n = { ... }, select("#", ...)
  local first = true
  local function step()
    local ok, wait
    if first then first = false ok, wait = resume(co, unpack(args, 1, n)) else ok, wait = resume(co) end
    -- the coroutine's own stack names the script lines at fault; the resuming stack would not
    if not ok then error(type(wait) == "string" and traceback(co, wait) or wait, 0) end
    if status(co) == "dead" then return nil end
    if wait == nil then return -1 end
    return wait
  end
  return Routines.Start(step)
end

function StopCoroutine(r) if r ~= nil then Routines.Stop(r) end end
function WaitForSeconds(s) yield(s) end
function WaitForFrames(n) for i = 1, (n or 1) do yield(-1) end end
function WaitForEndOfFrame() yield(-2) end
function WaitUntil(fn) if type(fn) ~= "function" then error("WaitUntil needs a function", 2) end yield(fn) end
""";

    /// <summary>Starts a routine stepped by <paramref name="step"/> on its state's script host; the handle is released when it ends.</summary>
    public static Routine? Start(LuaFunction step)
    {
        var owner = step.State.Services.TryGet<ShellContext>(out var shell) ? shell.Script : null;
        if (owner is null || owner.IsDestroyed)
        {
            step.Release();
            throw new InvalidOperationException("No script routine owner: start the script runtime first.");
        }
        return owner.StartRoutine(Run(owner, step));
    }

    public static void Stop(Routine routine)
    {
        if (routine.Owner is LuaManager owner) owner.StopRoutine(routine);
    }

    // A script error ends the routine; it is reported like a frame event error.
    private static bool TryStep(LuaManager owner, LuaFunction step, out object? wait)
    {
        try
        {
            wait = step.Invoke<object>();
            return true;
        }
        catch (LuaException ex)
        {
            wait = null;
            owner.ReportScriptError(ex);
            return false;
        }
    }

    private static IEnumerator Run(LuaManager owner, LuaFunction step)
    {
        LuaFunction? condition = null;
        try
        {
            while (true)
            {
                condition?.Release();
                condition = null;
                if (!TryStep(owner, step, out object? wait)) yield break;
                switch (wait)
                {
                    case null: yield break;
                    case double d when d == -1: yield return null; break;
                    case double d when d == -2: yield return WaitForEndOfFrame.Instance; break;
                    case double d: yield return new WaitSeconds((float)d); break;
                    case LuaFunction f:
                        condition = f;
                        yield return new WaitUntil(() => f.IsAlive && f.Invoke<bool>());
                        break;
                    default: yield return null; break;
                }
            }
        }
        finally
        {
            condition?.Release();
            step.Release();
        }
    }
}
