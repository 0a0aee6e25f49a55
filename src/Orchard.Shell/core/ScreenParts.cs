// The screen steps the lobby's and the game scene's managers take alike: loading a template,
// finding a screen that is still alive, closing one, and sizing a widget root for an orientation.
using Orchard.Engine;
using Orchard.Ui;

namespace Framework;

internal static class ScreenParts
{
    /// <summary>The template <paramref name="name"/>, or null when it cannot be loaded (logged in debug builds).</summary>
    public static SceneObject? LoadTemplate(ResManager? res, string name)
    {
        try { return res?.LoadPrefab(name); }
        catch (Exception ex)
        {
            CannotLoad(name, ex);
            return null;
        }
    }

    /// <summary>Logs, in debug builds, why the screen <paramref name="name"/> could not be made.</summary>
    public static void CannotLoad(string name, Exception ex)
    {
        if (AppConfig.IsDebug) Log.Info("Cannot load:" + name + ", msg:" + ex.Message);
    }

    // A child destroyed this frame is still listed until the frame ends; it is not handed out, so a
    // creation of the same name in that frame makes a new one.
    public static Transform? LiveChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            var go = child.SceneObject;
            if (go.Name == name && !go.IsDestroyed && !go.IsDestroyPending) return child;
        }
        return null;
    }

    /// <summary>Destroys <paramref name="go"/> when <paramref name="isDestroy"/>, else deactivates it.</summary>
    public static void Close(SceneObject? go, bool isDestroy)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (isDestroy) go.Destroy();
        else go.SetActive(false);
    }

    /// <summary>Gives the root the landscape design size, swapped for portrait.</summary>
    public static void ApplySize(UiRoot root, int width, int height, bool isLandscape)
    {
        root.ManualWidth = isLandscape ? width : height;
        root.ManualHeight = isLandscape ? height : width;
    }
}
