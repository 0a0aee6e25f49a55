// The manager of game scenes and screen orientation: a slot machine runs in its own additive copy
// of the game scene over the lobby, with the design size and orientation it asks for.
using System.Collections;
using System.Numerics;
using Extension;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;
using Sdk;

namespace Framework;

/// <summary>
/// Enters and leaves games (build index <see cref="GameSceneIndex"/>), creates screens under the
/// game scene's main camera, owns the orientation rules (landscape lobby, games that may run
/// upright) and hands scripts the object pools. Main thread only.
/// </summary>
[LuaExport]
public class GameManager : Manager
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public GameManager() { }

    /// <summary>The build index of the game scene.</summary>
    [LuaHide] public const int GameSceneIndex = 1;

    /// <summary>The tag of the game scene's camera; its transform is <see cref="gameRoot"/>.</summary>
    [LuaHide] public const string MainCameraTag = "MainCamera";

    private ScreenOrientation _lastOrientation = ScreenOrientation.LandscapeLeft;
    private Transform? _gameRoot;
    private int _width = 1280;
    private int _height = 720;

    /// <summary>The last orientation known to fit the requested mode (always 1 to 4).</summary>
    [LuaHide] public ScreenOrientation LastOrientation => _lastOrientation;

    /// <summary>
    /// The transform of the main camera of the oldest loaded game scene, looked up again once
    /// destroyed; null while no game scene is loaded.
    /// </summary>
    public Transform? gameRoot
    {
        get
        {
            if (_gameRoot is null || _gameRoot.IsDestroyed || _gameRoot.IsDestroyPending) _gameRoot = FindGameRoot();
            return _gameRoot;
        }
    }

    /// <summary>The parent of <see cref="gameRoot"/>: it carries the game scene's widget root.</summary>
    public Transform? gameScene => gameRoot?.Parent;

    private Transform? FindGameRoot()
    {
        foreach (var scene in World.Scenes.LoadedScenes)
        {
            if (scene.BuildIndex != GameSceneIndex || !scene.IsLoaded) continue;
            foreach (var root in scene.GetRootObjects())
                foreach (var camera in root.GetComponentsInChildren<Camera>())
                    if (camera.Tag == MainCameraTag && !camera.SceneObject.IsDestroyPending) return camera.Transform;
        }
        return null;
    }

    private Scene? OldestGameScene()
    {
        foreach (var scene in World.Scenes.LoadedScenes)
            if (scene.BuildIndex == GameSceneIndex && scene.IsLoaded) return scene;
        return null;
    }

    protected override void Start() => _lastOrientation = World.Screen.Orientation;

    protected override void OnDestroy()
    {
        StopAllRoutines();
        World.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        base.OnDestroy();
    }

    // ---- entering and leaving ----

    /// <summary>
    /// Loads another copy of the game scene, applies <paramref name="status"/> (1 portrait size,
    /// 2 landscape size, 3 portrait and turn upright, 4 landscape and turn sideways), creates the
    /// game's root screen from the template <paramref name="name"/> under <see cref="gameRoot"/>,
    /// calls <c>func(root)</c> and switches the lobby's view camera off. Without a template the
    /// scene stays loaded and nothing is called.
    /// </summary>
    public void EnterGame(string name, LuaFunction? func, int status)
    {
        SdkManager.TrackScene(SceneData.Game, name);
        World.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        StartRoutine(EnterRoutine(name, func, status));
        XUtils.ClearMemory();
    }

    private IEnumerator EnterRoutine(string name, LuaFunction? func, int status)
    {
        try
        {
            var load = World.Scenes.LoadAsync(GameSceneIndex, additive: true);
            yield return load;
            ApplyStatus(status);

            var prefab = ScreenParts.LoadTemplate(resMgr, name);
            if (prefab is null) yield break;

            yield return WaitForEndOfFrame.Instance;
            var parent = gameRoot ?? throw new InvalidOperationException($"Cannot enter '{name}': the game scene has no camera tagged \"{MainCameraTag}\".");
            if (prefab.IsDestroyed) yield break;
            var root = World.Instantiate(prefab, parent);
            root.Name = name;
            root.Transform.LocalScale = Vector3.One;
            root.Transform.LocalPosition = Vector3.Zero;
            if (root.GetComponent<LuaBehaviour>() is null) root.AddComponent<LuaBehaviour>();
            func?.Call(root);
            viewMgr?.SetViewActive(false);
        }
        finally
        {
            func?.Release();
        }
    }

    private void ApplyStatus(int status)
    {
        switch (status)
        {
            case 1: IsScreenLandscapeSize(false); break;
            case 2: IsScreenLandscapeSize(true); break;
            case 3: IsScreenLandscapeSize(false); RotateScreenOrientation(false, 0); break;
            case 4: IsScreenLandscapeSize(true); RotateScreenOrientation(true, 0); break;
        }
    }

    /// <summary>
    /// Switches the lobby's view camera back on, unloads the oldest game scene and then calls
    /// <c>func()</c>. With no game scene loaded it warns and calls <c>func()</c> at once.
    /// </summary>
    public void ExitGame(LuaFunction? func)
    {
        viewMgr?.SetViewActive(true);
        World.Screen.SleepTimeout = ScreenInfo.SystemSetting;
        var scene = OldestGameScene();
        // Without a game scene the callback still comes on the next frame, where an unload would
        // have finished, so scripts see one order either way.
        if (scene is null) Log.Warning("ExitGame: no game scene is loaded.");
        StartRoutine(ExitRoutine(scene, func));
        XUtils.ClearMemory();
    }

    private IEnumerator ExitRoutine(Scene? scene, LuaFunction? func)
    {
        try
        {
            if (scene is null) yield return null;
            else
            {
                yield return World.Scenes.UnloadAsync(scene);
                _gameRoot = null;
            }
            func?.Call();
        }
        finally
        {
            func?.Release();
        }
    }

    // ---- screens in the game scene ----

    /// <summary>
    /// Hands the direct child <paramref name="name"/> of <see cref="gameRoot"/> to <c>func</c> at
    /// once, or creates it from its template over frames and then calls <c>func(screen)</c>.
    /// </summary>
    public void CreateView(string name, LuaFunction? func)
    {
        SdkManager.TrackScene(SceneData.View, name);
        StartRoutine(CreateViewRoutine(name, func));
    }

    private IEnumerator CreateViewRoutine(string name, LuaFunction? func)
    {
        try
        {
            var parent = gameRoot;
            if (parent is null)
            {
                Log.Error("CreateView: no game scene is loaded for '" + name + "'.");
                yield break;
            }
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
            parent = gameRoot;
            if (parent is null)
            {
                Log.Error("CreateView: the game scene was unloaded before '" + name + "' was made.");
                yield break;
            }
            var screen = World.Instantiate(prefab, parent);
            screen.Name = name;
            screen.Transform.LocalScale = Vector3.One;
            screen.Transform.LocalPosition = Vector3.Zero;
            if (screen.GetComponent<LuaBehaviour>() is null) screen.AddComponent<LuaBehaviour>();

            yield return WaitForEndOfFrame.Instance;
            if (screen.IsDestroyed) yield break;
            func?.Call(screen);
            if (AppConfig.IsDebug) Log.Info("Create View:" + name);
        }
        finally
        {
            func?.Release();
        }
    }

    /// <summary>Destroys <paramref name="go"/> when <paramref name="isDestroy"/>, else deactivates it.</summary>
    public void CloseView(SceneObject? go, bool isDestroy) => ScreenParts.Close(go, isDestroy);

    // ---- design size and orientation ----

    /// <summary>Stores the landscape design size and applies it for the given orientation.</summary>
    public void SetSize(int width, int height, bool isLandscape)
    {
        _width = width;
        _height = height;
        IsScreenLandscapeSize(isLandscape);
    }

    /// <summary>Sets the game scene's widget root to the stored size, swapped for portrait; nothing without a game scene.</summary>
    public void IsScreenLandscapeSize(bool isLandscape)
    {
        var root = gameScene?.GetComponent<UiRoot>();
        if (root is null) return;
        ScreenParts.ApplySize(root, _width, _height, isLandscape);
    }

    /// <summary>
    /// Turns the screen to landscape or portrait (the last fitting orientation when there is one)
    /// and restricts automatic rotation to the requested sides; with a wait, automatic rotation
    /// is switched on after that many seconds of game time.
    /// </summary>
    public void RotateScreenOrientation(bool isLandscape, int waitAotoRotationTime)
    {
        if (AppConfig.IsDebug) Log.Info("RotateScreenOrientation   " + (isLandscape ? "True" : "False"));
        var screen = World.Screen;
        var current = screen.Orientation;
        if (isLandscape ? IsLandscape(current) : IsPortrait(current))
        {
            _lastOrientation = current;
            return;
        }
        screen.Orientation = isLandscape
            ? (IsLandscape(_lastOrientation) ? _lastOrientation : ScreenOrientation.LandscapeLeft)
            : (IsPortrait(_lastOrientation) ? _lastOrientation : ScreenOrientation.Portrait);
        screen.AutorotateToLandscapeLeft = isLandscape;
        screen.AutorotateToLandscapeRight = isLandscape;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        if (waitAotoRotationTime != 0) StartRoutine(AutoRotateLater(waitAotoRotationTime));
    }

    private IEnumerator AutoRotateLater(int seconds)
    {
        yield return new WaitSeconds(seconds);
        World.Screen.Orientation = ScreenOrientation.AutoRotation;
    }

    private static bool IsLandscape(ScreenOrientation o) => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
    private static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    // ---- pools ----

    /// <summary>Makes the pool <paramref name="poolName"/> of copies of the template <paramref name="assetName"/> (loaded afresh, not from the template cache).</summary>
    public void CreatePool(string poolName, int initSize, int maxSize, string assetName)
    {
        var res = resMgr ?? throw new InvalidOperationException("CreatePool needs the ResManager.");
        var pools = poolMgr ?? throw new InvalidOperationException("CreatePool needs the PoolManager.");
        var prefab = res.LoadAsset<SceneObject>(assetName)
            ?? throw new InvalidOperationException($"Cannot create pool '{poolName}': there is no template '{assetName}'.");
        pools.CreatePool(poolName, initSize, maxSize, prefab);
    }

    /// <summary>An object of the pool, placed under <paramref name="parent"/> at the origin with scale 1 and no rotation, active.</summary>
    public SceneObject GetPool(string poolName, SceneObject? parent)
    {
        var pools = poolMgr ?? throw new InvalidOperationException("GetPool needs the PoolManager.");
        var go = pools.Get(poolName);
        if (go is null)
            throw new InvalidOperationException(pools.GetPool(poolName) is null
                ? "Invalid pool name: " + poolName
                : "No object available in pool: " + poolName);
        var t = go.Transform;
        t.SetParent(EngineObject.IsAlive(parent) ? parent.Transform : null, false);
        // Each placement write marks the whole copy changed; an object that comes back unmoved needs none.
        if (t.LocalPosition != Vector3.Zero) t.LocalPosition = Vector3.Zero;
        if (t.LocalScale != Vector3.One) t.LocalScale = Vector3.One;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        go.SetActive(true);
        return go;
    }

    /// <summary>Stops the object's tweens without completing them and gives it back to the pool.</summary>
    public void ReleasePool(string poolName, SceneObject? go)
    {
        if (EngineObject.IsAlive(go) && World.Services.TryGet<TweenEngine>(out var tweens))
            tweens.KillByTarget(go.Transform, complete: false);
        (poolMgr ?? throw new InvalidOperationException("ReleasePool needs the PoolManager.")).Release(poolName, go);
    }
}
