// The manager of the game-server connection: picks and owns the transport, queues the transport
// events that arrive on network threads and hands them to "SocketManager.OnEvent" on the main
// thread once per frame, sends the scripts' buffers and offers the frame cipher.
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

[LuaExport]
public class NetManager : Manager
{
    // Managers are made by the application system, never by scripts.
    [LuaHide] public NetManager() => mEvents = new(m_lockObject);

    /// <summary>The script function that receives every socket event.</summary>
    [LuaHide]
    public const string OnEventFunction = "SocketManager.OnEvent";

    // One manager per world: the queue belongs to it rather than to the class.
    private readonly object m_lockObject = new();
    private readonly MainThreadQueue<(int State, ByteBuffer Buffer)> mEvents;
    private ISocket? _socket;
    private string? _uri;
    private IFrameCipher? _cipher;

    /// <summary>The current transport, or null.</summary>
    [LuaHide]
    public ISocket? Socket => _socket;

    /// <summary>The frame cipher: the build's native library, or the managed stand-in.</summary>
    [LuaHide]
    public IFrameCipher Cipher
    {
        get => _cipher ??= CreateCipher(BuildSettings.Current.FrameCipherLibrary);
        set => _cipher = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Events taken out of the queue so far (to the script, or dropped without one).</summary>
    [LuaHide]
    public long DeliveredEvents { get; private set; }

    /// <summary>Open after a connect event, closed after an error or a disconnect (as delivered on the main thread).</summary>
    [LuaHide] public bool IsConnected { get; private set; }

    /// <summary>The address of the last connect request, or null.</summary>
    [LuaHide] public string? Address => _uri;

    /// <summary>Events queued and not yet delivered.</summary>
    [LuaHide]
    public int PendingEvents => mEvents.Count;

    /// <summary>The cipher for a library path; an empty path selects the managed stand-in.</summary>
    [LuaHide]
    public static IFrameCipher CreateCipher(string? libraryPath) =>
        string.IsNullOrWhiteSpace(libraryPath) ? new ManagedFrameCipher() : new NativeFrameCipher(libraryPath);

    protected override void Awake()
    {
        base.Awake();
        // Fail at start, naming the library, rather than at the first script call.
        _ = Cipher;
    }

    private void InitSocket(string uri)
    {
        if (uri == _uri) return;
        _uri = uri;
        bool web = uri.StartsWith("ws://", StringComparison.Ordinal) || uri.StartsWith("wss://", StringComparison.Ordinal);
        if (web ? _socket is WebSocket : _socket is TcpSocket) return;
        // The old transport would otherwise live on, unreachable, still feeding events to the script.
        _socket?.Close();
        _socket = web
            ? new WebSocket(OnSocketEvent, World.Scheduler, World.Logger)
            : new TcpSocket(OnSocketEvent, World.Scheduler, World.Logger);
    }

    /// <summary>Chooses the transport for <paramref name="uri"/> and (re)connects it.</summary>
    public void SendConnect(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        InitSocket(uri);
        _socket!.Connect(uri);
    }

    /// <summary>Sends the buffer's bytes and closes it; without a transport the buffer stays open.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (_socket is null) return;
        _socket.Send(buffer.ToBytes());
        buffer.Close();
    }

    public void CloseConnect() => _socket?.Close();

    public int GetSocketID() => _socket?.GetID() ?? 0;

    public int SetSecretKey(string key) => Cipher.ChangeSecretKey(key);

    /// <summary>Does nothing: keys are never written anywhere.</summary>
    public void PrintSecrecKey() { }

    public byte[]? Encode(byte[]? luabytes) => ApplyCipher(luabytes, encrypt: true);

    public byte[]? Decode(byte[]? luabytes) => ApplyCipher(luabytes, encrypt: false);

    private byte[]? ApplyCipher(byte[]? bytes, bool encrypt)
    {
        if (bytes is null) return null;
        if (bytes.Length == 0) return Array.Empty<byte>();
        var copy = (byte[])bytes.Clone();
        if (encrypt) Cipher.Encrypt(copy, 0);
        else Cipher.Decrypt(copy, 0);
        return copy;
    }

    /// <summary>The listener of every transport; any thread. Not for scripts: they only receive events.</summary>
    [LuaHide]
    public void OnSocketEvent(SocketState state, byte[]? bytes)
    {
        var buffer = bytes is null ? new ByteBuffer() : new ByteBuffer(bytes);
        mEvents.Enqueue(((int)state, buffer));
    }

    protected override void Update()
    {
        base.Update();
        Drain();
    }

    /// <summary>Delivers the queued events in order; a script error ends this frame's delivery.</summary>
    [LuaHide]
    public void Drain()
    {
        if (mEvents.Count == 0) return;
        var lua = GetComponent<LuaManager>() ?? luaMgr;
        LuaFunction? func = lua?.lua?.GetFunction(OnEventFunction);
        try
        {
            while (true)
            {
                if (!mEvents.TryDequeue(out var item)) return;
                DeliveredEvents++;
                if (item.State == (int)SocketState.Connect) IsConnected = true;
                else if (item.State is (int)SocketState.Exception or (int)SocketState.Disconnect) IsConnected = false;
                if (func is null)
                {
                    item.Buffer.Close();
                    continue;
                }
                try { func.Call(item.State, item.Buffer); }
                catch (LuaException ex)
                {
                    lua!.ReportScriptError(ex);
                    return;
                }
            }
        }
        finally { func?.Release(); }
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        if (paused) return;
        // Events that arrived while paused are dropped.
        mEvents.Clear(item => item.Buffer.Close());
    }

    protected override void OnDestroy()
    {
        CloseConnect();
        _socket = null;
        _uri = null;
        if (_cipher is IDisposable d) d.Dispose();
        _cipher = null;
        base.OnDestroy();
    }
}
