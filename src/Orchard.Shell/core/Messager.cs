// The message bus and its event records.
namespace Framework;

/// <summary>A message record: a key and, in the concrete records, one to three data fields.</summary>
public interface IEventData<TKey>
{
    TKey eventKey { get; set; }

    /// <summary>This record viewed as <typeparamref name="U"/>, or null when it is not one.</summary>
    U? GetMessage<U>() where U : class;
}

public class EventData<TKey, A> : IEventData<TKey>
{
    public TKey eventKey { get; set; } = default!;
    public A eventData = default!;
    public U? GetMessage<U>() where U : class => this as U;
}

public class EventData<TKey, A, B> : IEventData<TKey>
{
    public TKey eventKey { get; set; } = default!;
    public A eventData1 = default!;
    public B eventData2 = default!;
    public U? GetMessage<U>() where U : class => this as U;
}

public class EventData<TKey, A, B, C> : IEventData<TKey>
{
    public TKey eventKey { get; set; } = default!;
    public A eventData1 = default!;
    public B eventData2 = default!;
    public C eventData3 = default!;
    public U? GetMessage<U>() where U : class => this as U;
}

/// <summary>A receiver of bus messages.</summary>
public interface IMessage
{
    void OnMessage(IEventData<string> data);
}

/// <summary>Synchronous message bus: a broadcast calls the handlers on the caller's thread before it returns.</summary>
public class Messager<TKey>
{
    public delegate void MessageHandler(IEventData<TKey> data);

    private MessageHandler? _handler;

    public void AddListener(MessageHandler handler) => _handler += handler;
    public void RemoveListener(MessageHandler handler) => _handler -= handler;

    public void Broadcast(IEventData<TKey> eventData) => _handler?.Invoke(eventData);

    public void Broadcast(TKey eventKey) => Broadcast(new EventData<TKey, object?> { eventKey = eventKey, eventData = null });

    public void Broadcast<A>(TKey eventKey, A data)
        => Broadcast(new EventData<TKey, A> { eventKey = eventKey, eventData = data });

    public void Broadcast<A, B>(TKey eventKey, A data1, B data2)
        => Broadcast(new EventData<TKey, A, B> { eventKey = eventKey, eventData1 = data1, eventData2 = data2 });

    public void Broadcast<A, B, C>(TKey eventKey, A data1, B data2, C data3)
        => Broadcast(new EventData<TKey, A, B, C> { eventKey = eventKey, eventData1 = data1, eventData2 = data2, eventData3 = data3 });
}
