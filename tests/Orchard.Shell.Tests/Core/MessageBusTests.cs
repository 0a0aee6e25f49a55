using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Core;

public class MessageBusTests : IDisposable
{
    private readonly World _world = new(Path.Combine(Path.GetTempPath(), "orchard-tests", Guid.NewGuid().ToString("N")));
    private readonly ShellContext _shell;

    public MessageBusTests()
    {
        _shell = ShellContext.Create(_world, Array.Empty<Type>());
        AppSystem.Start(new SceneObject("root"));
    }

    public void Dispose()
    {
        _shell.Dispose();
        _world.Dispose();
    }

    private sealed class Listener : View, IMessage
    {
        public readonly List<string> Seen = new();
        public Action<IEventData<string>>? OnEach;
        public void OnMessage(IEventData<string> data) { Seen.Add(data.eventKey); OnEach?.Invoke(data); }
    }

    private sealed class TestManager : Manager { }

    [Fact]
    public void Listeners_receive_in_registration_order_and_leave_when_destroyed()
    {
        var order = new List<string>();
        var a = new SceneObject("a").AddComponent<Listener>();
        var b = new SceneObject("b").AddComponent<Listener>();
        a.OnEach = _ => order.Add("a");
        b.OnEach = _ => order.Add("b");
        AppSystem.app!.messager.Broadcast(AppEvent.HideLoadingBar);
        Assert.Equal(new[] { "a", "b" }, order);

        // Destroyed because of a message: it stays in the list until the end of the frame.
        a.OnEach = _ => { order.Add("a"); a.SceneObject.Destroy(); };
        order.Clear();
        AppSystem.app.messager.Broadcast(AppEvent.DestroyLoadingBar);
        AppSystem.app.messager.Broadcast(AppEvent.DestroyLoadingBar);
        Assert.Equal(new[] { "a", "b", "a", "b" }, order);
        _world.Step(1 / 60.0);
        order.Clear();
        AppSystem.app.messager.Broadcast(AppEvent.DestroyLoadingBar);
        Assert.Equal(new[] { "b" }, order);
    }

    [Fact]
    public void A_listener_removed_during_delivery_never_makes_it_read_past_the_end()
    {
        var a = new SceneObject("a").AddComponent<Listener>();
        var b = new SceneObject("b").AddComponent<Listener>();
        var c = new SceneObject("c").AddComponent<Listener>();
        a.OnEach = _ => { AppSystem.app!.RemoveListener(a); AppSystem.app.RemoveListener(b); AppSystem.app.RemoveListener(c); };
        AppSystem.app!.messager.Broadcast("key");
        Assert.Single(a.Seen);
        Assert.Empty(c.Seen);
    }

    [Fact]
    public void Records_carry_their_shape_and_other_shapes_read_as_nothing()
    {
        var l = new SceneObject("l").AddComponent<Listener>();
        EventData<string, string, float>? got = null;
        EventData<string, float, float, float>? wrong = null;
        l.OnEach = d => { got = d.GetMessage<EventData<string, string, float>>(); wrong = d.GetMessage<EventData<string, float, float, float>>(); };
        AppSystem.app!.messager.Broadcast(AppEvent.ShowLoadingBar, "Loading", 0.5f);
        Assert.Equal((AppEvent.ShowLoadingBar, "Loading", 0.5f), (got!.eventKey, got.eventData1, got.eventData2));
        Assert.Null(wrong);
        AppSystem.app.messager.Broadcast("nobody-handles-this");
    }

    [Fact]
    public void A_second_start_keeps_the_first_application()
    {
        var first = AppSystem.app;
        var m = first!.Add<TestManager>();
        AppSystem.Start(new SceneObject("other"));
        Assert.Same(first, AppSystem.app);
        Assert.Same(m, AppSystem.app!.Get<TestManager>());
        Assert.Null(AppSystem.app.Get<NeverAdded>());
        m.SceneObject.DestroyImmediate();
        Assert.Null(AppSystem.app.Get<TestManager>());
    }

    private sealed class NeverAdded : Manager { }
}
