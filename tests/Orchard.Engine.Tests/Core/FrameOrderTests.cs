using System.Collections;

namespace Orchard.Engine.Tests.Core;

/// <summary>The frame runs its steps in order: what is drawn is submitted before end-of-frame work, and destroyed only after.</summary>
public sealed class FrameOrderTests
{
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
