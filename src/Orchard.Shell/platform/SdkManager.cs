// The SDK dispatcher: scripts reach the outside services through it.
using Orchard.Lua;
using Sdk;

namespace Framework;

[LuaExport]
public class SdkManager : Manager
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public SdkManager() { }

    /// <summary>
    /// Accepts a scene-tracking note (a view opened, a game entered, the application paused or
    /// resumed). No tracking service takes these notes, so nothing is recorded.
    /// </summary>
    public static void TrackScene(SceneData key, string value)
    {
    }
}
