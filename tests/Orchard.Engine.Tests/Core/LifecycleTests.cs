using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly TestScene _t = TestScene.Create();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Creation_runs_inside_AddComponent_and_first_frame_precedes_first_update()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Events);
        _t.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, r.Events);
        _t.Step();
        Assert.Equal(7, r.Events.Count);
        Assert.Equal("r.Update", r.Events[5]);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_it_first_becomes_active()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Events);
        Assert.False(child.ActiveInHierarchy);
        _t.Step();
        Assert.Empty(r.Events);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Events);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, r.Events);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_start_or_update_until_enabled()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.Enabled = false;
        _t.Step(2);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, r.Events);
        r.Enabled = true;
        _t.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, r.Events);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        var o = new SceneObject("a");
        var child = new SceneObject("b");
        child.Transform.SetParent(o.Transform);
        var r = child.AddComponent<Recorder>();
        _t.Step();
        r.Events.Clear();
        o.Destroy();
        Assert.False(o.IsDestroyed);
        Assert.True(child.ActiveInHierarchy);
        _t.Step();
        // The frame in which destruction was asked for still updates the object.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, r.Events);
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.False(EngineObject.IsAlive(r));
        Assert.DoesNotContain(o, _t.World.Scenes.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Immediate_destruction_and_component_removal()
    {
        var o = new SceneObject("a");
        var r1 = o.AddComponent<Recorder>();
        var r2 = o.AddComponent<Recorder>();
        r2.Destroy();
        _t.Step();
        Assert.True(r2.IsDestroyed);
        Assert.Same(r1, o.GetComponent<Recorder>());
        o.DestroyImmediate();
        Assert.True(o.IsDestroyed);
        Assert.Equal("r.OnDestroy", r1.Events[^1]);
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Recorder>());
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_on_the_next_frame()
    {
        var o = new SceneObject("a");
        Recorder? late = null;
        var spawner = o.AddComponent<Spawner>();
        spawner.OnFirstUpdate = () => late = o.AddComponent<Recorder>();
        _t.Step();
        Assert.NotNull(late);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, late!.Events);
        _t.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, late.Events);
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others()
    {
        var o = new SceneObject("a");
        o.AddComponent<Thrower>();
        var r = o.AddComponent<Recorder>();
        _t.Step();
        Assert.Contains("r.Update", r.Events);
    }

    [Fact]
    public void Pause_and_resume_reach_live_behaviours()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        _t.World.Application.SetPaused(true);
        _t.World.Application.SetPaused(true);
        _t.World.Application.SetPaused(false);
        Assert.Equal(new[] { "r.Pause:True", "r.Pause:False" }, r.Events.Where(e => e.Contains("Pause")));
    }

    [Fact]
    public void Component_lookup_by_type_base_and_interface_in_hierarchy_order()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a"); a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b"); b.Transform.SetParent(root.Transform);
        var a1 = new SceneObject("a1"); a1.Transform.SetParent(a.Transform);
        var ra1 = a1.AddComponent<Recorder>(); ra1.Label = "a1";
        var rb = b.AddComponent<Recorder>(); rb.Label = "b";
        var ra = a.AddComponent<Recorder>(); ra.Label = "a";
        b.SetActive(false);

        Assert.Equal(new[] { "a", "a1" }, root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        Assert.Equal(new[] { "a", "a1", "b" }, root.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.Label));
        Assert.Same(ra1, a1.GetComponentInParent<Recorder>());
        a1.DestroyImmediate();
        Assert.Same(ra, root.GetComponentInChildren<Recorder>());
        Assert.Same(ra, a.GetComponentInParent<Behaviour>());
        Assert.Same(ra, a.GetComponentInParent<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
        Assert.NotNull(a.GetComponent<Behaviour>());
        Assert.NotNull(a.GetComponent(typeof(Component)));
    }

    private sealed class Spawner : Behaviour
    {
        public Action? OnFirstUpdate;
        protected override void Update() { OnFirstUpdate?.Invoke(); OnFirstUpdate = null; }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
