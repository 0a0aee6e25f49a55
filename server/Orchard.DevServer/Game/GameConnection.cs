// One game connection: frames in, answers out, with the socket faults of its path played on the
// way out. The carrier (WebSocket or TCP) only moves messages.
using Orchard.DevServer.Faults;
using Orchard.DevServer.Wire;

namespace Orchard.DevServer.Game;

/// <summary>What a game connection needs of its carrier.</summary>
public interface IGameLink
{
    /// <summary>Sends one message (a WebSocket message, or one write on a stream).</summary>
    Task SendAsync(ReadOnlyMemory<byte> message);

    /// <summary>Ends the connection, with the carrier's close handshake or by cutting it.</summary>
    Task DropAsync(bool handshake);
}

public sealed class GameConnection
{
    private readonly GameSession _session;
    private readonly FaultSet? _faults;
    private readonly IGameLink _link;
    private readonly Stats _stats;
    private readonly string _path;
    private readonly Random _random;
    private readonly FrameAssembler _in = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private int _framesOut;
    private int _dropped;

    public GameConnection(GameWorld world, FaultSet? faults, IGameLink link, Stats stats, string path, int connectionNumber)
    {
        _session = new GameSession(world);
        _faults = faults;
        _link = link;
        _stats = stats;
        _path = path;
        _random = new Random(unchecked(world.Options.Seed * 1009 + connectionNumber));
    }

    public bool Dropped => Volatile.Read(ref _dropped) != 0;

    /// <summary>Starts the timed drop, when the faults ask for one.</summary>
    public void Start(CancellationToken closed)
    {
        if (_faults?.DropEverySeconds is double every && every > 0)
            _ = DropLaterAsync(TimeSpan.FromSeconds(every), closed);
    }

    private async Task DropLaterAsync(TimeSpan after, CancellationToken closed)
    {
        try { await Task.Delay(after, closed); }
        catch (OperationCanceledException) { return; }
        await _sending.WaitAsync();
        try { await DropAsync(); }
        finally { _sending.Release(); }
    }

    /// <summary>Takes received bytes; answers every whole frame. A bad frame is answered with an error and ends the connection.</summary>
    public async Task ReceiveAsync(ReadOnlyMemory<byte> bytes)
    {
        if (Dropped) return;
        if (DropDue)
        {
            await _sending.WaitAsync();
            try { await DropAsync(); }
            finally { _sending.Release(); }
            return;
        }
        _in.Append(bytes.Span);
        var answers = new List<byte[]>();
        bool bad = false;
        try
        {
            while (_in.Next() is { } raw)
            {
                _stats.FrameIn(_path);
                answers.AddRange(_session.Handle(raw));
            }
        }
        catch (WireException ex)
        {
            answers.Add(new GameFrame(Commands.Error, 0, new BodyWriter().Int(1).Text(ex.Message).ToArray()).ToBytes());
            bad = true;
        }
        await SendAsync(answers);
        if (bad) await _link.DropAsync(handshake: true);
    }

    // The drop comes with the next frame after the Nth, so the Nth has surely reached the client
    // (cutting a connection right after a write may lose what was still on its way).
    private bool DropDue => _faults?.DropAfterFrames is int n && _framesOut >= n;

    /// <summary>Sends frames with the faults applied.</summary>
    public async Task SendAsync(IReadOnlyList<byte[]> frames)
    {
        if (frames.Count == 0) return;
        await _sending.WaitAsync();
        try
        {
            var messages = new List<byte[]>();
            foreach (var f in frames)
            {
                if (Dropped) return;
                if (DropDue) break;
                var frame = f;
                if (_faults?.BadLengthAfterFrames is int bad && _framesOut == bad)
                {
                    frame = (byte[])f.Clone();
                    BitConverter.TryWriteBytes(frame.AsSpan(0, 4), -1);
                }
                _framesOut++;
                _stats.FrameOut(_path);
                messages.Add(frame);
            }
            if (messages.Count > 0)
                await WriteAsync(_faults?.Join == true ? [messages.SelectMany(m => m).ToArray()] : messages);
            if (DropDue && messages.Count < frames.Count) await DropAsync();
        }
        finally { _sending.Release(); }
    }

    private async Task WriteAsync(List<byte[]> messages)
    {
        foreach (var m in messages)
        {
            if (_faults?.Split == true)
            {
                int at = 0;
                while (at < m.Length)
                {
                    int n = Math.Min(m.Length - at, 1 + _random.Next(Math.Max(1, _faults.SplitMax)));
                    await Pace();
                    await _link.SendAsync(m.AsMemory(at, n));
                    at += n;
                }
            }
            else
            {
                await Pace();
                await _link.SendAsync(m);
            }
        }
    }

    private Task Pace() => _faults is { DelayMs: > 0 } f ? Task.Delay(f.DelayMs) : Task.CompletedTask;

    private async Task DropAsync()
    {
        if (Interlocked.Exchange(ref _dropped, 1) != 0) return;
        _stats.Drop();
        await _link.DropAsync(_faults?.DropHandshake == true);
    }
}
