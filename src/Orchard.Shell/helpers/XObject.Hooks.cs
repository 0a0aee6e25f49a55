// XObject: script functions hooked onto touch events and input fields, and the handles they hold.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

/// <summary>
/// One script function installed as a handler. It holds one reference on the function, given back
/// when the hook is removed, replaced or its object destroyed. A failing call is logged, so one
/// broken handler does not stop the event.
/// </summary>
public sealed class ScriptHook
{
    private ScriptHooks? _owner;

    private ScriptHook(LuaFunction function, ScriptHooks owner)
    {
        Function = function;
        _owner = owner;
    }

    public LuaFunction Function { get; }

    public bool IsReleased => _owner is null;

    /// <summary>A hook for func owned by go: go's destruction releases it.</summary>
    public static ScriptHook Track(SceneObject go, LuaFunction func)
    {
        var owner = go.GetComponent<ScriptHooks>() ?? go.AddComponent<ScriptHooks>();
        var hook = new ScriptHook(func, owner);
        owner.Live.Add(hook);
        return hook;
    }

    /// <summary>Releases the hook behind a handler made here; any other delegate is left alone.</summary>
    public static void Release(Delegate? handler)
    {
        if (handler?.Target is ScriptHook h) h.Release();
        else if (handler?.Target is IScriptHookHolder holder) holder.Hook.Release();
    }

    public void Release()
    {
        if (_owner is null) return;
        _owner.Live.Remove(this);
        _owner = null;
        Function.Release();
    }

    internal void Detach() { _owner = null; Function.Release(); }

    private bool Live => _owner is not null && Function.IsAlive;

    private static void Report(LuaException ex) => Log.Error("script handler failed: " + ex.FullText);

    public void Call()
    {
        if (!Live) return;
        try { Function.Call(); } catch (LuaException ex) { Report(ex); }
    }

    public void Call(SceneObject go)
    {
        if (!Live) return;
        try { Function.Call(go); } catch (LuaException ex) { Report(ex); }
    }

    public void Call(SceneObject go, Vector2 delta)
    {
        if (!Live) return;
        try { Function.Call(go, delta); } catch (LuaException ex) { Report(ex); }
    }

    public void Call(SceneObject go, bool state)
    {
        if (!Live) return;
        try { Function.Call(go, state); } catch (LuaException ex) { Report(ex); }
    }
}

/// <summary>A handler object that wraps one hook, so replacing the handler releases it.</summary>
internal interface IScriptHookHolder
{
    ScriptHook Hook { get; }
}

/// <summary>The script hooks installed on an object; they are released when it is destroyed.</summary>
public sealed class ScriptHooks : Component
{
    internal readonly List<ScriptHook> Live = new();

    /// <summary>How many hooks on this object still hold their function.</summary>
    public int LiveCount => Live.Count;

    protected override void OnDestroy()
    {
        foreach (var h in Live.ToArray()) h.Detach();
        Live.Clear();
    }
}

public static partial class XObject
{
    private static EventListener Listener(SceneObject? go, string member) => EventListener.Get(HelperErrors.Alive(go, member));

    /// <summary>Releases every hook in a handler list, then empties it.</summary>
    private static void ClearHooks<TD>(List<TD> handlers) where TD : Delegate
    {
        foreach (var d in handlers) ScriptHook.Release(d);
        handlers.Clear();
    }

    private static ScriptHook? Hook(SceneObject go, LuaFunction? func) => func is null ? null : ScriptHook.Track(go, func);

    private static void ReleaseOnFail(LuaFunction? func, Action body)
    {
        try { body(); }
        catch { func?.Release(); throw; }
    }

    public static void AddDragOver(SceneObject go, LuaFunction? func) => ReleaseOnFail(func, () =>
    {
        var l = Listener(go, "XObject.AddDragOver");
        if (Hook(go, func) is { } h) l.AddDragOver(h.Call);
    });

    public static void RemoveDragOver(SceneObject go) => ClearHooks(Listener(go, "XObject.RemoveDragOver").DragOverHandlers);

    public static void AddDrag(SceneObject go, LuaFunction? func) => ReleaseOnFail(func, () =>
    {
        var l = Listener(go, "XObject.AddDrag");
        if (Hook(go, func) is { } h) l.AddDrag(h.Call);
    });

    public static void RemoveDrag(SceneObject go) => ClearHooks(Listener(go, "XObject.RemoveDrag").DragHandlers);

    public static void AddPress(SceneObject go, LuaFunction? func) => ReleaseOnFail(func, () =>
    {
        var l = Listener(go, "XObject.AddPress");
        if (Hook(go, func) is { } h) l.AddPress(h.Call);
    });

    public static void ClearPress(SceneObject go) => ClearHooks(Listener(go, "XObject.ClearPress").PressHandlers);

    public static void AddOnSelect(SceneObject go, LuaFunction? func) => ReleaseOnFail(func, () =>
    {
        var l = Listener(go, "XObject.AddOnSelect");
        if (Hook(go, func) is { } h) l.AddSelect(h.Call);
    });

    /// <summary>Removes every select handler; func is only released.</summary>
    public static void RemoveOnSelect(SceneObject go, LuaFunction? func)
    {
        try { ClearHooks(Listener(go, "XObject.RemoveOnSelect").SelectHandlers); }
        finally { func?.Release(); }
    }

    /// <summary>The single-slot form: the new hook replaces the old, which is released.</summary>
    private static Action? Replace(Action? old, SceneObject owner, LuaFunction? func)
    {
        ScriptHook.Release(old);
        return Hook(owner, func) is { } h ? h.Call : null;
    }
}
