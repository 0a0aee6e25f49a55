// Components attach behaviour and data to scene objects.
using System.Collections;

namespace Orchard.Engine;

/// <summary>Marks a private field as part of the component's saved state: templates set it and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeAttribute : Attribute { }

/// <summary>Keeps a public field out of the saved state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute { }

/// <summary>
/// A part of a scene object. <see cref="Awake"/> runs when the component is added to an active
/// object (before AddComponent returns), or when its inactive object first becomes active;
/// <see cref="OnDestroy"/> runs when it or its object is destroyed, if it had awoken.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _object;
    internal bool Awoken;

    public SceneObject SceneObject => _object ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;

    public override string Name { get => _object?.Name ?? string.Empty; set => SceneObject.Name = value; }
    public string Tag => SceneObject.Tag;

    internal void AttachTo(SceneObject o) => _object = o;

    /// <summary>Creation hook.</summary>
    protected virtual void Awake() { }

    /// <summary>Destruction hook.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called on the copy after instantiation has copied the saved fields and before its creation hook.</summary>
    protected virtual void OnCloned(Component source, CloneMap map) { }

    internal void RunAwake() => Awake();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnCloned(Component source, CloneMap map) => OnCloned(source, map);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);
}

/// <summary>
/// A component with an enabled flag and per-frame hooks. Hooks that a type does not override cost
/// nothing per frame: the world only lists behaviours whose type overrides them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Live;          // OnEnable has run and OnDisable has not
    internal bool Started;
    internal bool InStartQueue;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal BehaviourHooks Hooks;
    internal List<Routine>? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            World.Lifecycle.RefreshEnabled(this);
        }
    }

    internal bool EnabledRaw { set => _enabled = value; }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    /// <summary>Runs once, before the first update.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void RunOnEnable() => OnEnable();
    internal void RunOnDisable() => OnDisable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnApplicationQuit() => OnApplicationQuit();

    // ---- routines ----

    /// <summary>Starts a routine; it runs up to its first yield before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time; 0 means the next frame.</summary>
    public void CallLater(string name, float delaySeconds, Action action) => World.Delayed.Schedule(this, name, delaySeconds, action);

    /// <summary>Cancels every pending call of this behaviour with that name.</summary>
    public void CancelCall(string name) => World.Delayed.Cancel(this, name);

    public void CancelAllCalls() => World.Delayed.CancelAll(this);

    public bool IsCallPending(string name) => World.Delayed.IsPending(this, name);
}

[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Pause = 8,
    Quit = 16,
}
