// The four screen layers, screen creation over frames, and the widget root's design size.
using System.Collections;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;
using Sdk;

namespace Framework;

/// <summary>
/// Finds the layer roots by tag, creates named screens under them from object templates and
/// hands each to a script callback, closes screens, sets the design size of the widget root for
/// landscape or portrait, and can block input on the view layer for a moment. Main thread only.
/// </summary>
[LuaExport]
public class ViewManager : Manager
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public ViewManager() { }

    /// <summary>The only layer that receives input on the view layer camera.</summary>
    [LuaHide] public const int ViewEventMask = 1 << 5;

    /// <summary>How long <see cref="SetViewEvent"/>(false) blocks input, in seconds of game time.</summary>
    [LuaHide] public const float ViewEventBlockSeconds = 2.5f;

    private Transform? _frameRoot, _viewRoot, _boxRoot, _portraitRoot;
    private int _width = 1280;
    private int _height = 720;

    public Transform? frame => Layer(ref _frameRoot, "CameraFrame");
    public Transform? view => Layer(ref _viewRoot, "CameraScene");
    public Transform? box => Layer(ref _boxRoot, "CameraTips");
    public Transform? portrait => Layer(ref _portraitRoot, "CameraPortrait");

    private Transform? Layer(ref Transform? cache, string tag)
    {
        if (cache is null || cache.IsDestroyed || cache.SceneObject.IsDestroyed)
            cache = World.Scenes.FindWithTag(tag)?.Transform;
        return cache;
    }

    // ---- screen creation ----

    public void CreateFrame(string name, LuaFunction? func) => CreateUnder(frame, "CameraFrame", name, func);
    public void CreateView(string name, LuaFunction? func) => CreateUnder(view, "CameraScene", name, func);
    public void CreateBox(string name, LuaFunction? func) => CreateUnder(box, "CameraTips", name, func);
    public void CreatePortrait(string name, LuaFunction? func) => CreateUnder(portrait, "CameraPortrait", name, func);

    /// <summary>Creates (or reuses) the screen <paramref name="name"/> under <paramref name="parent"/> and calls <c>func(screen)</c>.</summary>
    public void CreatePrefabAynsc(string name, SceneObject? parent, LuaFunction? func)
    {
        SdkManager.TrackScene(SceneData.Game, name);
        StartRoutine(CreateRoutine(EngineObject.IsAlive(parent) ? parent.Transform : null, "the given parent", name, func));
    }

    private void CreateUnder(Transform? root, string tag, string name, LuaFunction? func)
    {
        SdkManager.TrackScene(SceneData.View, name);
        StartRoutine(CreateRoutine(root, "the layer tagged \"" + tag + "\"", name, func));
    }

    // Each step waits for the end of a frame. The copy is made in an end-of-frame pass, so the
    // callback that follows it runs at the end of the creation frame: the screen's script sees
    // "Awake", then the callback, then "Start" on the next frame.
    private IEnumerator CreateRoutine(Transform? parent, string where, string name, LuaFunction? func)
    {
        try
        {
            yield return WaitForEndOfFrame.Instance;
            if (parent is null || parent.IsDestroyed)
                throw new InvalidOperationException($"Cannot create '{name}': {where} does not exist.");

            var existing = ScreenParts.LiveChild(parent, name);
            if (existing is not null)
            {
                func?.Call(existing.SceneObject);
                yield break;
            }

            yield return WaitForEndOfFrame.Instance;
            var prefab = ScreenParts.LoadTemplate(resMgr, name);

            yield return WaitForEndOfFrame.Instance;
            if (prefab is null || prefab.IsDestroyed) yield break;
            if (parent.IsDestroyed)
                throw new InvalidOperationException($"Cannot create '{name}': {where} was destroyed.");

            var screen = World.Instantiate(prefab, parent);
            screen.Name = name;
            screen.Transform.LocalScale = System.Numerics.Vector3.One;
            screen.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            if (screen.Layer != parent.SceneObject.Layer) screen.Layer = parent.SceneObject.Layer;
            if (screen.GetComponent<LuaBehaviour>() is null) screen.AddComponent<LuaBehaviour>();

            func?.Call(screen);
        }
        finally
        {
            func?.Release();
        }
    }

    /// <summary>Creates the template <paramref name="name"/> under <paramref name="parent"/> at once, without a script component; null on failure.</summary>
    public SceneObject? CreatePrefab(string name, SceneObject? parent)
    {
        SdkManager.TrackScene(SceneData.View, name);
        try
        {
            if (!EngineObject.IsAlive(parent)) throw new ArgumentNullException(nameof(parent), "The parent object is missing.");
            var prefab = (resMgr ?? throw new InvalidOperationException("The resource manager is missing.")).LoadPrefab(name)
                ?? throw new InvalidOperationException("The template does not exist.");
            var go = World.Instantiate(prefab, parent.Transform);
            go.Name = name;
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            go.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
            return go;
        }
        catch (Exception ex)
        {
            ScreenParts.CannotLoad(name, ex);
            return null;
        }
    }

    /// <summary>Destroys <paramref name="go"/> when <paramref name="isDestroy"/>, else deactivates it (a later creation of the same name reuses it).</summary>
    public void CloseView(SceneObject? go, bool isDestroy) => ScreenParts.Close(go, isDestroy);

    // ---- design size ----

    /// <summary>Stores the landscape design size and applies it for the given orientation.</summary>
    public void SetSize(int width, int height, bool isLandscape)
    {
        _width = width;
        _height = height;
        IsScreenLandscapeSize(isLandscape);
    }

    /// <summary>Sets the widget root's design size to the stored size, swapped for portrait.</summary>
    public void IsScreenLandscapeSize(bool isLandscape)
    {
        var root = box?.Parent?.GetComponent<UiRoot>()
            ?? throw new InvalidOperationException("No widget root on the parent of the layer tagged \"CameraTips\".");
        ScreenParts.ApplySize(root, _width, _height, isLandscape);
    }

    // ---- view layer camera ----

    /// <summary>Enables or disables the camera of the view layer.</summary>
    public void SetViewActive(bool active)
    {
        var camera = view?.GetComponent<Camera>();
        if (camera is not null) camera.Enabled = active;
    }

    /// <summary>Lets the view layer receive input, or blocks it for <see cref="ViewEventBlockSeconds"/>.</summary>
    public void SetViewEvent(bool active)
    {
        var events = view?.GetComponent<UiCamera>();
        if (events is null) return;
        if (active)
        {
            events.EventReceiverMask = ViewEventMask;
            return;
        }
        events.EventReceiverMask = 0;
        StartRoutine(RestoreViewEvent(events));
    }

    private static IEnumerator RestoreViewEvent(UiCamera events)
    {
        yield return new WaitSeconds(ViewEventBlockSeconds);
        if (!events.IsDestroyed) events.EventReceiverMask = ViewEventMask;
    }
}
