// The world: every object, the frame loop and the platform services of one running game.
using System.Collections;

namespace Orchard.Engine;

/// <summary>A piece of the engine stepped by the world at a fixed point of every frame.</summary>
public interface IFrameSystem
{
    void Step(World world);
}

/// <summary>
/// One running game: scenes and objects, time, input, screen, application and preferences, and
/// the frame loop. A world belongs to the thread that created it; it is also that thread's
/// <see cref="Current"/> world, which parameterless object constructors use.
/// The frame runs the slots of <see cref="FrameOrder.Table"/> in order.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? t_current;

    private readonly List<IFrameSystem>[] _systems = new List<IFrameSystem>[Enum.GetValues<FrameSlot>().Length];
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<Camera> _cameras = new();
    private bool _camerasSorted = true;
    private Preferences? _preferences;
    private RepeatingError? _preferenceErrors;

    public World(string? persistentDataPath = null)
    {
        for (int i = 0; i < _systems.Length; i++) _systems[i] = new List<IFrameSystem>();
        ThreadId = Environment.CurrentManagedThreadId;
        Logger = Services.Add(new Logger { MainThreadId = ThreadId });
        Time = new GameTime();
        Input = new InputState();
        Screen = new ScreenInfo();
        Application = new AppInfo(this);
        if (persistentDataPath is not null) Application.PersistentDataPath = persistentDataPath;
        Dispatcher = new MainThreadDispatcher();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Delayed = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        t_current = this;
    }

    /// <summary>The world of the calling thread (the last one created or made current on it).</summary>
    public static World Current => t_current ?? throw new InvalidOperationException("No world is current on this thread.");
    public static World? CurrentOrNull => t_current;

    public void MakeCurrent() => t_current = this;

    /// <summary>
    /// Makes this world current on the calling thread until the scope ends, then restores the world
    /// that was current before (for code that runs on borrowed threads, such as pool threads).
    /// </summary>
    public CurrentScope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? _previous;
        internal CurrentScope(World? previous) => _previous = previous;
        public void Dispose() => t_current = _previous;
    }

    /// <summary>This world's services, one per type (see <see cref="ServiceRegistry"/>).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Where this world's background work runs: the thread pool unless a test set a manual one.</summary>
    public IBackgroundScheduler Scheduler => Services.GetOrAdd<IBackgroundScheduler>(() => new ThreadPoolScheduler());

    public int ThreadId { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public AppInfo Application { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public SceneManager Scenes { get; }
    internal Lifecycle Lifecycle { get; }

    private long _transformStamp;   // 64 bits: a busy program never wraps it

    /// <summary>A stamp newer than every one handed out before (transform change detection).</summary>
    internal long NextTransformStamp() => ++_transformStamp;
    internal RoutineRunner Routines { get; }
    internal DelayedCalls Delayed { get; }

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>This world's logger: the static <see cref="Log"/> writes here while this world is current.</summary>
    public Logger Logger { get; }

    /// <summary>Key-value preferences in the persistent data directory (opened on first use).</summary>
    public Preferences Preferences => _preferences ??= new Preferences(Application.PersistentDataPath);

    /// <summary>Raised after a transform changed its parent.</summary>
    public event Action<Transform>? ParentChanged;
    internal void RaiseParentChanged(Transform t) => ParentChanged?.Invoke(t);

    /// <summary>Draws each frame at the render step (the window host); none headless.</summary>
    public IFramePresenter? Presenter { get; set; }

    public int BehaviourCount => Lifecycle.LiveCount;
    public int RoutineCount => Routines.Count;

    [System.Diagnostics.Conditional("DEBUG")]
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ThreadId)
            throw new InvalidOperationException("Scene objects may only be changed on the main thread; post the work through the dispatcher.");
    }

    /// <summary>
    /// Registers <paramref name="system"/> to run at <paramref name="slot"/> of every frame (a slot
    /// that takes systems; see <see cref="FrameOrder.Table"/>). Systems of one slot run in the
    /// order they were registered.
    /// </summary>
    public void AddSystem(FrameSlot slot, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!FrameOrder.Of(slot).TakesSystems)
            throw new ArgumentException($"The frame slot {slot} is the world's own work and takes no systems.", nameof(slot));
        _systems[(int)slot].Add(system);
    }

    /// <summary>Takes <paramref name="system"/> out of <paramref name="slot"/>; false when it was not there.</summary>
    public bool RemoveSystem(FrameSlot slot, IFrameSystem system) => _systems[(int)slot].Remove(system);

    /// <summary>Registers a system under an older phase name (<see cref="FrameOrder.SlotOf"/>).</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system) => AddSystem(FrameOrder.SlotOf(phase), system);

    /// <summary>The systems registered at <paramref name="slot"/>, in running order.</summary>
    public IReadOnlyList<IFrameSystem> SystemsAt(FrameSlot slot) => _systems[(int)slot];

    private void RunSystems(FrameSlot slot)
    {
        var list = _systems[(int)slot];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Step(this); }
            catch (Exception ex) { Logger.Exception(ex); }
        }
    }

    // ---- the frame ----

    private static readonly FrameOrderRow[] s_rows = FrameOrder.Table.ToArray();

    /// <summary>Runs one frame in which <paramref name="realDeltaSeconds"/> of real time passed.</summary>
    public void Step(double realDeltaSeconds)
    {
        CheckThread();
        t_current = this;
        int fixedSteps = Time.BeginFrame(realDeltaSeconds);
        var rows = s_rows;
        int i = 0;
        while (i < rows.Length)
        {
            var step = rows[i].Step;
            int end = i + 1;
            while (end < rows.Length && rows[end].Step == step) end++;
            if (step == FrameStep.FixedSteps)
            {
                for (int k = 0; k < fixedSteps; k++)
                {
                    Time.InFixedStep = true;
                    for (int j = i; j < end; j++) RunSlot(rows[j].Slot);
                    Time.InFixedStep = false;
                }
            }
            else
            {
                for (int j = i; j < end; j++) RunSlot(rows[j].Slot);
            }
            i = end;
        }
    }

    // The world's own work of a slot, then the systems registered there.
    private void RunSlot(FrameSlot slot)
    {
        switch (slot)
        {
            case FrameSlot.FrameStart:
                Screen.ApplyOrientation();
                Input.BeginFrame();
                Logger.Pump();
                Dispatcher.Drain();
                break;
            case FrameSlot.Starts: Lifecycle.RunStarts(); break;
            case FrameSlot.FixedBehaviours: Lifecycle.RunFixedUpdate(); break;
            case FrameSlot.Behaviours:
                Lifecycle.RunStarts();
                Lifecycle.RunUpdate();
                break;
            case FrameSlot.Scenes: Scenes.Step(); break;
            case FrameSlot.Routines:
                Routines.Step();
                Delayed.Step();
                break;
            case FrameSlot.LateBehaviours: Lifecycle.RunLateUpdate(); break;
            case FrameSlot.DrawLists: SortCameras(); break;
            case FrameSlot.Presentation: Submit(); break;
            case FrameSlot.EndOfFrame:
                Routines.StepEndOfFrame();
                FinishFrame();
                break;
            case FrameSlot.Destruction:
                FlushDestroyed();
                Lifecycle.Compact();
                if (_preferences is { AutoSave: true }) SavePreferencesQuietly();
                break;
        }
        if (_systems[(int)slot].Count > 0) RunSystems(slot);
    }

    /// <summary>Draws again without advancing the game (a paused host keeps its window alive).</summary>
    public void RenderWithoutStep()
    {
        foreach (var row in s_rows)
            if (row.Step == FrameStep.Render) RunSlot(row.Slot);
        FinishFrame();
    }

    private void Submit()
    {
        try { Presenter?.Submit(this); }
        catch (Exception ex) { Logger.Exception(ex); }
    }

    private void FinishFrame()
    {
        try { Presenter?.EndOfFrame(this); }
        catch (Exception ex) { Logger.Exception(ex); }
    }

    private void SavePreferencesQuietly()
    {
        // Saving is tried every frame while something is unsaved: a lasting fault is one line and a count.
        _preferenceErrors ??= new RepeatingError(Logger);
        try { _preferences!.Save(); _preferenceErrors.Succeeded(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _preferenceErrors.Fail("Preferences could not be saved: " + ex.Message); }
    }

    /// <summary>Tells every live behaviour that the application is quitting and saves preferences.</summary>
    public void Shutdown()
    {
        Application.Quit();
        Lifecycle.BroadcastQuit();
        foreach (var s in Scenes.AllScenes().ToArray())
            foreach (var root in s.Roots.ToArray()) DestroyImmediate(root);
        if (_preferences is not null) SavePreferencesQuietly();
        _preferenceErrors?.Flush();
    }

    private bool _disposed;

    /// <summary>
    /// Raised once, by the first <see cref="Dispose"/>, before the bundles close: a service that
    /// holds native resources for this world lets them go here.
    /// </summary>
    public event Action<World>? Disposing;

    /// <summary>
    /// Tells the <see cref="Disposing"/> handlers (the first time), closes the bundles still open
    /// in this world and stops being the thread's current world.
    /// </summary>
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            var handlers = Disposing;
            Disposing = null;
            if (handlers is not null)
                foreach (var h in handlers.GetInvocationList())
                {
                    try { ((Action<World>)h)(this); }
                    catch (Exception ex) { Logger.Exception(ex); }
                }
        }
        foreach (var b in AssetBundle.GetAllLoaded(this))
        {
            try { b.Unload(false); }
            catch (Exception ex) { Logger.Exception(ex); }
        }
        if (t_current == this) t_current = null;
    }

    // ---- routines without an owner ----

    /// <summary>Starts a routine owned by no behaviour (it ends only by itself or when stopped).</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(null, body);
    public void StopRoutine(Routine r) => Routines.Stop(r);

    // ---- cameras ----

    internal void RegisterCamera(Camera c) { _cameras.Add(c); _camerasSorted = false; }
    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Enabled cameras on active objects, by ascending depth (stable for equal depths).</summary>
    public IReadOnlyList<Camera> Cameras { get { SortCameras(); return _cameras; } }

    private void SortCameras()
    {
        if (_camerasSorted && IsSortedByDepth()) return;
        var ordered = _cameras.OrderBy(c => c.Depth).ToList();
        _cameras.Clear();
        _cameras.AddRange(ordered);
        _camerasSorted = true;
    }

    private bool IsSortedByDepth()
    {
        for (int i = 1; i < _cameras.Count; i++) if (_cameras[i - 1].Depth > _cameras[i].Depth) return false;
        return true;
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    // ---- destruction ----

    /// <summary>Destroys an object (with its subtree) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed || o.IsDestroyPending) return;
        if (o is Transform) throw new InvalidOperationException("A transform cannot be removed from its object; destroy the object instead.");
        o.IsDestroyPending = true;
        _destroyQueue.Add(o);
    }

    public void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        CheckThread();
        switch (o)
        {
            case Transform: throw new InvalidOperationException("A transform cannot be removed from its object; destroy the object instead.");
            case SceneObject so: DestroyObject(so); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.ActiveInHierarchyCached) Lifecycle.RefreshActive(o, false);
        TeardownTree(o);
        o.Transform.DetachFromParentForDestroy();
        MarkDestroyed(o);
    }

    private void TeardownTree(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) Lifecycle.Teardown(comps[i]);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) TeardownTree(children[i].SceneObject);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        o.IsDestroyPending = false;
        foreach (var c in o.ComponentList) { c.IsDestroyed = true; c.IsDestroyPending = false; }
        foreach (var child in o.Transform.ChildList) MarkDestroyed(child.SceneObject);
    }

    private void DestroyComponent(Component c)
    {
        Lifecycle.Teardown(c);
        if (!c.IsDestroyed) c.SceneObject.ComponentList.Remove(c);
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
    }

    // ---- instantiation ----

    /// <summary>
    /// Copies an object tree with its components. With a parent, the copy keeps the original's
    /// local placement unless <paramref name="worldPositionStays"/>. Creation hooks run on the copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        CheckThread();
        if (original.IsDestroyed) throw new InvalidOperationException("Cannot copy a destroyed object.");
        // The map and pair list of the last copy are kept for the next: a copy of a large tree then
        // allocates only its own objects. A copy started from a clone hook makes its own.
        var map = _spareCloneMap ?? new CloneMap();
        var pairs = _spareClonePairs ?? new List<(Component, Component)>();
        _spareCloneMap = null;
        _spareClonePairs = null;
        SceneObject copy;
        try
        {
            copy = CopyTree(original, map);
            CollectPairs(original, map, pairs);
            foreach (var (src, dst) in pairs) if (src is not Transform) FieldCopier.Copy(src, dst, map);
            foreach (var (src, dst) in pairs)
            {
                try { dst.RunOnCloned(src, map); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            map.Map.Clear();
            pairs.Clear();
            _spareCloneMap = map;
            _spareClonePairs = pairs;
        }

        if (parent is not null)
        {
            parent.AttachChildRaw(copy.Transform);
            if (worldPositionStays)
            {
                var t = copy.Transform;
                var (p, r) = (original.Transform.Position, original.Transform.Rotation);
                t.Rotation = r;
                t.Position = p;
            }
        }
        else
        {
            Scenes.AdoptRoot(copy, null);
        }
        bool parentActive = parent?.SceneObject.ActiveInHierarchyCached ?? true;
        Lifecycle.RefreshActive(copy, parentActive && copy.ActiveSelf);
        return copy;
    }

    private CloneMap? _spareCloneMap;
    private List<(Component, Component)>? _spareClonePairs;

    private SceneObject CopyTree(SceneObject src, CloneMap map)
    {
        var o = new SceneObject(this, src.Name, src.ActiveSelf) { Tag = src.Tag, Layer = src.Layer };
        map.Map[src] = o;
        map.Map[src.Transform] = o.Transform;
        o.Transform.CopyPlacementFrom(src.Transform);
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var dst = o.AddComponentUnawakened(c.GetType());
            if (c is Behaviour sb) ((Behaviour)dst).EnabledRaw = sb.Enabled;
            map.Map[c] = dst;
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var cc = CopyTree(child.SceneObject, map);
            o.Transform.AttachChildRaw(cc.Transform);
        }
        return o;
    }

    private static void CollectPairs(SceneObject src, CloneMap map, List<(Component, Component)> into)
    {
        foreach (var c in src.ComponentList)
            if (!c.IsDestroyed && map.Map.TryGetValue(c, out var d)) into.Add((c, (Component)d));
        foreach (var child in src.Transform.ChildList)
            if (!child.SceneObject.IsDestroyed) CollectPairs(child.SceneObject, map, into);
    }

    /// <summary>Creates an inactive object outside every scene: the root of a template.</summary>
    public SceneObject CreateDetached(string name, bool active = true) => new(this, name, active);
}
