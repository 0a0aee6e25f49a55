// The client side of the sample protocol for tests, built on the shell's own transports, buffer
// and frame cipher, so the server (written apart) checks them.
using Framework;
using Orchard.DevServer;
using Orchard.Engine;
using Orchard.Shell.Tests.Net;

namespace Orchard.DevServer.Tests;

public sealed record Reply(int Command, int Sequence, byte[] Body)
{
    public ByteBuffer Reader() => new(Body);
}

public sealed class GameClient : IDisposable
{
    private ManagedFrameCipher? _cipher;

    public GameClient(bool tcp = false)
    {
        Socket = tcp ? new TcpSocket(Events.OnEvent, Scheduler, Log.Logger) : new Framework.WebSocket(Events.OnEvent, Scheduler, Log.Logger);
    }

    public ManualScheduler Scheduler { get; } = new();
    public SocketEvents Events { get; } = new();
    public TestLog Log { get; } = new();
    public ISocket Socket { get; }

    public void Open(string uri)
    {
        Socket.Connect(uri);
        Scheduler.RunPending();
        Assert.Equal(SocketState.Connect, Events.NextState());
    }

    public static byte[] Frame(int command, int sequence, byte[] body)
    {
        var b = new ByteBuffer();
        b.WriteInt(8 + body.Length);
        b.WriteInt(command);
        b.WriteInt(sequence);
        b.WriteBytes(body, false);
        return b.ToBytes();
    }

    public byte[] Request(int command, int sequence, Action<ByteBuffer>? write = null)
    {
        var body = new ByteBuffer();
        write?.Invoke(body);
        var bytes = body.ToBytes();
        _cipher?.Encrypt(bytes, 0);
        return Frame(command, sequence, bytes);
    }

    public void Send(int command, int sequence, Action<ByteBuffer>? write = null) => Socket.Send(Request(command, sequence, write));

    public Reply Receive()
    {
        var frame = Events.NextFrame();
        var r = new ByteBuffer(frame);
        int length = r.ReadInt();
        Assert.Equal(frame.Length - 4, length);
        int command = r.ReadInt(), sequence = r.ReadInt();
        var body = r.ReadBytes(length - 8);
        _cipher?.Decrypt(body, 0);
        return new Reply(command, sequence, body);
    }

    /// <summary>Logs in; returns (session key, balance, nickname) and keys the cipher. The welcome push is read too.</summary>
    public (string Key, long Balance, string Nickname) Login(string user)
    {
        _cipher = null;
        Send(1001, 1, b => { b.WriteString(user); b.WriteString("secret"); });
        var reply = Receive();
        Assert.Equal((1002, 1), (reply.Command, reply.Sequence));
        var r = reply.Reader();
        Assert.Equal(0, r.ReadInt());
        string key = r.ReadString();
        long balance = r.ReadLong();
        string nick = r.ReadString();
        _cipher = new ManagedFrameCipher();
        _cipher.ChangeSecretKey(key);
        var push = Receive();
        Assert.Equal(9001, push.Command);
        Assert.StartsWith("Welcome", push.Reader().ReadString());
        return (key, balance, nick);
    }

    public void Dispose() => Socket.Close();
}

/// <summary>A dev server on free ports for one test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public DevServerHost Host { get; private set; } = null!;
    public string ContentDir { get; } = Path.Combine(Path.GetTempPath(), "orchard-devserver-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(ContentDir, "packs"));
        Directory.CreateDirectory(Path.Combine(ContentDir, "pictures"));
        File.WriteAllBytes(Path.Combine(ContentDir, "packs", "lobby_1.0123abcd"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        File.WriteAllBytes(Path.Combine(ContentDir, "pictures", "sun.png"), "not really a picture"u8.ToArray());
        Host = await Start(ContentDir);
    }

    /// <summary>A server of its own, for tests that set faults.</summary>
    public static Task<DevServerHost> Start(string? contentDir = null, params string[] faults) => StartWith(_ => { }, contentDir, faults);

    /// <summary>A server of its own with some options changed.</summary>
    public static Task<DevServerHost> StartWith(Action<DevServerOptions> change, string? contentDir = null, params string[] faults)
    {
        var options = new DevServerOptions
        {
            Faults = faults.ToList(),
            Port = 0,
            TcpPort = 0,
            Seed = 42,
            ContentDir = contentDir,
            DevPrivateKeyFile = Path.Combine(AppContext.BaseDirectory, "rsa-dev-private.pem"),
            LoginSecret = "Xk29vLq0TmZ7aP1c",
            SessionAesKey = "m4QzR8tWc2Lp0VnY6sHk1JdF9bXe3GuA",
            SessionAesVec = "Ty5oNw8Kq2ZrLc7E",
        };
        change(options);
        return DevServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(ContentDir, true); } catch (IOException) { }
    }
}
