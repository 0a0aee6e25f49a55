// The frame driver: raises the scripts' frame events and releases dropped function handles.
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

/// <summary>
/// Lives on the manager root. Update raises "UpdateBeat"(deltaTime, unscaledDeltaTime) and then
/// frees released handles; LateUpdate raises "LateUpdateBeat" and runs a collection step of the
/// script heap; each physics step raises "FixedUpdateBeat"(fixedDeltaTime). A script error in a
/// handler is logged and the next frame carries on.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    public static readonly string[] EventTables = ["UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat"];

    private LuaState? _state;
    private LuaFunction? _update, _late, _fixed;

    /// <summary>Gives the driver its state; removes the driver when an event table is missing.</summary>
    public bool Init(LuaState state)
    {
        foreach (var name in EventTables)
        {
            if (!state.IsTable(name))
            {
                Log.Error(string.Format("Lua table {0} not exists", name));
                World.DestroyImmediate(this);
                return false;
            }
        }
        _state = state;
        _update = EventFire(state, "UpdateBeat");
        _late = EventFire(state, "LateUpdateBeat");
        _fixed = EventFire(state, "FixedUpdateBeat");
        return true;
    }

    private static LuaFunction? EventFire(LuaState state, string name)
    {
        // Bind the table's call so each frame is one protected call with no lookup.
        state.DoString($"local e = {name}; __orchard_fire_{name} = function(...) return e(...) end", "=[looper]");
        var f = state.GetFunction("__orchard_fire_" + name);
        state.SetGlobal<object?>("__orchard_fire_" + name, null);
        return f;
    }

    public LuaState? State => _state;

    protected override void Update()
    {
        if (_state is null || _state.IsClosed) return;
        Raise(_update, World.Time.DeltaTime, World.Time.UnscaledDeltaTime);
        _state.FlushReleased();
    }

    protected override void LateUpdate()
    {
        if (_state is null || _state.IsClosed) return;
        Raise(_late);
        _state.CollectStep();
    }

    protected override void FixedUpdate()
    {
        if (_state is null || _state.IsClosed) return;
        Raise(_fixed, World.Time.FixedDeltaTime);
    }

    private void Raise(LuaFunction? f, float? a = null, float? b = null)
    {
        if (f is null) return;
        try
        {
            if (b is not null) f.Call(a!.Value, b.Value);
            else if (a is not null) f.Call(a.Value);
            else f.Call();
        }
        catch (LuaException ex)
        {
            var mgr = GetComponent<LuaManager>();
            if (mgr is not null) mgr.ReportScriptError(ex); else Log.Error(ex.FullText);
        }
    }

    protected override void OnDestroy()
    {
        _update?.Release();
        _late?.Release();
        _fixed?.Release();
        _update = _late = _fixed = null;
        _state = null;
    }
}
