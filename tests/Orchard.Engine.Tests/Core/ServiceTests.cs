using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class ServiceTests
{
    private sealed class Thing { }

    [Fact]
    public void Services_are_found_by_type_and_added_once()
    {
        var r = new ServiceRegistry();
        var t = r.Add(new Thing());
        Assert.Same(t, r.Get<Thing>());
        Assert.Throws<InvalidOperationException>(() => r.Add(new Thing()));
        Assert.False(r.TryGet<string>(out _));
        var e = Assert.Throws<InvalidOperationException>(() => r.Get<string>());
        Assert.Contains("String", e.Message);
    }

    [Fact]
    public void The_manual_scheduler_runs_work_only_when_told_including_work_queued_by_work()
    {
        var s = new ManualScheduler();
        var order = new List<string>();
        var first = s.Run(() => { order.Add("a"); s.Run(() => order.Add("c")); });
        var thread = s.StartThread("worker", () => order.Add("b"));
        Assert.Empty(order);
        Assert.False(first.IsCompleted);
        s.RunUntilIdle();
        Assert.Equal(new[] { "a", "b", "c" }, order);
        Assert.True(first.IsCompletedSuccessfully && thread.IsCompletedSuccessfully);
        Assert.Equal(new[] { "worker" }, s.ThreadNames);
    }

    [Fact]
    public async Task The_manual_scheduler_waits_for_asynchronous_work_and_reports_its_failure()
    {
        var s = new ManualScheduler();
        var done = false;
        var ok = s.Run(async () => { await Task.Yield(); done = true; });
        var bad = s.Run(() => throw new InvalidDataException("broken"));
        s.RunUntilIdle();
        Assert.True(done);
        await ok;
        await Assert.ThrowsAsync<InvalidDataException>(() => bad);
    }
}
