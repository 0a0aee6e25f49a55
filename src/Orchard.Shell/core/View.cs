// Base of screen components: joins the bus's listener list while it lives.
using Orchard.Lua;

namespace Framework;

[LuaExport]
public abstract class View : Base
{
    protected override void Awake()
    {
        if (this is IMessage m) Shell.App?.AddListener(m);
    }

    protected override void OnDestroy()
    {
        if (this is IMessage m) Shell.App?.RemoveListener(m);
    }

    /// <summary>Destroys the view's scene object after <paramref name="delay"/> seconds.</summary>
    public void Close(float delay)
    {
        if (delay <= 0) { SceneObject.Destroy(); return; }
        CallLater("Close", delay, () => SceneObject.Destroy());
    }
}
