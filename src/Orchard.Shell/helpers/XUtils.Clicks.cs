// The global click hook of scripts: every click on any object, through the toolkit's event system.
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

public static partial class XUtils
{
    /// <summary>
    /// Calls func(clicked object) on every click. Adding the same function twice calls it twice.
    /// A handler's script error is logged with its traceback; the other handlers still run.
    /// </summary>
    public static void AddCameraClick(LuaFunction? func)
    {
        if (func is null) return;
        var world = World.Current;
        var state = HelperState.Of(world);
        Action<SceneObject> handler = go =>
        {
            try { func.Call(go); }
            catch (LuaException ex) { Log.Error("AddCameraClick handler failed: " + ex.FullText); }
        };
        state.CameraClicks.Add((func, handler));
        UiSystem.Of(world).Events.AnyClick += handler;
    }

    /// <summary>Removes and releases the earliest hook added for that function.</summary>
    public static void RemoveCameraClick(LuaFunction? func)
    {
        if (func is null) return;
        var world = World.Current;
        var clicks = HelperState.Of(world).CameraClicks;
        try
        {
            int i = clicks.FindIndex(c => ReferenceEquals(c.Function, func));
            if (i < 0) return;
            var (kept, handler) = clicks[i];
            clicks.RemoveAt(i);
            UiSystem.Of(world).Events.AnyClick -= handler;
            kept.Release();
        }
        finally { func.Release(); }
    }
}
