using System.Collections;

namespace Orchard.Engine.Tests.Core;

/// <summary>The frame runs its slots in the order of one table: what is drawn is submitted before end-of-frame work, and destroyed only after.</summary>
public sealed class FrameOrderTests
{
    [Fact]
    public void The_table_orders_every_slot_of_the_nine_steps()
    {
        var expected = new (FrameSlot Slot, FrameStep Step, bool TakesSystems)[]
        {
            (FrameSlot.FrameStart, FrameStep.Input, false),
            (FrameSlot.Audio, FrameStep.Input, true),
            (FrameSlot.EventSystem, FrameStep.Input, true),
            (FrameSlot.Deliveries, FrameStep.Input, true),
            (FrameSlot.RequestDeadlines, FrameStep.Input, true),
            (FrameSlot.Starts, FrameStep.Input, false),
            (FrameSlot.FixedBehaviours, FrameStep.FixedSteps, false),
            (FrameSlot.Physics, FrameStep.FixedSteps, true),
            (FrameSlot.Behaviours, FrameStep.Update, false),
            (FrameSlot.Scenes, FrameStep.Routines, false),
            (FrameSlot.Routines, FrameStep.Routines, false),
            (FrameSlot.Tweens, FrameStep.Tweens, true),
            (FrameSlot.LateBehaviours, FrameStep.LateUpdate, false),
            (FrameSlot.DrawLists, FrameStep.Render, true),
            (FrameSlot.ConsoleGui, FrameStep.Render, true),
            (FrameSlot.Presentation, FrameStep.Render, false),
            (FrameSlot.EndOfFrame, FrameStep.EndOfFrame, false),
            (FrameSlot.Destruction, FrameStep.Destruction, false),
        };
        Assert.Equal(expected, FrameOrder.Table.Select(r => (r.Slot, r.Step, r.TakesSystems)).ToArray());
        // Every slot has one row, and the steps never go back.
        Assert.Equal(Enum.GetValues<FrameSlot>().Order(), FrameOrder.Table.Select(r => r.Slot).Order());
        Assert.True(FrameOrder.Table.Zip(FrameOrder.Table.Skip(1)).All(p => p.First.Step <= p.Second.Step));
    }

    [Fact]
    public void The_engine_systems_take_their_slots()
    {
        using var t = TestScene.Create();
        var audio = AudioSystem.Of(t.World);
        var tweens = Orchard.Engine.Tweens.TweenEngine.Of(t.World);
        var deadlines = RequestDeadlines.Of(t.World);
        Assert.Same(audio, Assert.Single(t.World.SystemsAt(FrameSlot.Audio)));
        Assert.Same(tweens, Assert.Single(t.World.SystemsAt(FrameSlot.Tweens)));
        Assert.Same(deadlines, Assert.Single(t.World.SystemsAt(FrameSlot.RequestDeadlines)));
    }

    private sealed class SlotRecorder(List<string> log, string name) : IFrameSystem
    {
        public void Step(World world) => log.Add(name);
    }

    private sealed class Observer : Behaviour
    {
        public List<string> Log = null!;
        protected override void Start() => Log.Add(nameof(FrameSlot.Starts));
        protected override void FixedUpdate() => Log.Add(nameof(FrameSlot.FixedBehaviours));
        protected override void Update() { Log.Add(nameof(FrameSlot.Behaviours)); World.Destroy(SceneObject); }
        protected override void LateUpdate() => Log.Add(nameof(FrameSlot.LateBehaviours));
        protected override void OnDestroy() => Log.Add(nameof(FrameSlot.Destruction));
    }

    private sealed class SubmitRecorder(List<string> log) : IFramePresenter
    {
        public void Submit(World world) => log.Add(nameof(FrameSlot.Presentation));
        public void EndOfFrame(World world) => log.Add("presenter end of frame");
    }

    [Fact]
    public void A_frame_runs_the_slots_in_table_order_whoever_registered_first()
    {
        using var t = TestScene.Create();
        var log = new List<string>();
        var systemSlots = FrameOrder.Table.Where(r => r.TakesSystems).Select(r => r.Slot).ToList();
        // Registered last slot first: the table decides, not the order of registration.
        foreach (var slot in Enumerable.Reverse(systemSlots)) t.World.AddSystem(slot, new SlotRecorder(log, slot.ToString()));
        t.World.Presenter = new SubmitRecorder(log);
        new SceneObject(t.World, "observer").AddComponent<Observer>().Log = log;
        IEnumerator Routine()
        {
            yield return null;
            log.Add(nameof(FrameSlot.Routines));
            yield return WaitForEndOfFrame.Instance;
            log.Add(nameof(FrameSlot.EndOfFrame));
        }
        t.World.StartRoutine(Routine());
        t.World.Dispatcher.Post(() => log.Add(nameof(FrameSlot.FrameStart)));

        t.Step(1, t.World.Time.FixedDeltaTime);

        var expected = FrameOrder.Table.Select(r => r.Slot.ToString()).Where(s => s != nameof(FrameSlot.Scenes)).ToList();
        expected.Insert(expected.IndexOf(nameof(FrameSlot.EndOfFrame)) + 1, "presenter end of frame");
        Assert.Equal(expected, log);
    }

    [Theory]
    [InlineData(FramePhase.FixedStep, FrameSlot.Physics)]
    [InlineData(FramePhase.Render, FrameSlot.DrawLists)]
    [InlineData(FramePhase.Tweens, FrameSlot.Tweens)]
    [InlineData(FramePhase.Input, FrameSlot.Deliveries)]
    public void An_older_phase_name_registers_at_its_slot(FramePhase phase, FrameSlot slot)
    {
        using var t = TestScene.Create();
        var system = new SlotRecorder(new List<string>(), "s");
        t.World.AddSystem(phase, system);
        Assert.Same(system, Assert.Single(t.World.SystemsAt(slot)));
    }

    [Fact]
    public void The_worlds_own_slots_take_no_systems()
    {
        using var t = TestScene.Create();
        foreach (var row in FrameOrder.Table.Where(r => !r.TakesSystems))
            Assert.Throws<ArgumentException>(() => t.World.AddSystem(row.Slot, new SlotRecorder(new List<string>(), "s")));
    }

    private sealed class Presenter(List<string> log, SceneObject watched) : IFramePresenter
    {
        public void Submit(World world) => log.Add("submit" + (watched.IsDestroyed ? " (gone)" : " (alive)"));
        public void EndOfFrame(World world) => log.Add("presenter end of frame");
    }

    private sealed class Doomed : Behaviour
    {
        public List<string> Log = null!;
        public bool Armed;
        protected override void Update() { if (!Armed) return; Log.Add("update"); World.Destroy(SceneObject); }
        protected override void LateUpdate() => Log.Add("late update");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void Submission_is_part_of_render_and_destruction_comes_after_the_end_of_frame()
    {
        using var t = TestScene.Create();
        var log = new List<string>();
        var doomed = new SceneObject(t.World, "doomed");
        var behaviour = doomed.AddComponent<Doomed>();
        behaviour.Log = log;
        t.World.Presenter = new Presenter(log, doomed);
        IEnumerator WaitForFrameEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("end-of-frame routine" + (doomed.IsDestroyed ? " (gone)" : " (alive)"));
        }
        t.Step(); // past the first frame's start-up
        log.Clear();
        behaviour.Armed = true;
        t.World.StartRoutine(WaitForFrameEnd());
        t.Step();
        Assert.Equal(new[]
        {
            "update", "late update", "submit (alive)", "end-of-frame routine (alive)", "presenter end of frame", "destroy",
        }, log);
    }
}
