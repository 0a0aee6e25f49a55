using Framework;
using Orchard.DevServer.Game;
using Orchard.DevServer.Wire;

namespace Orchard.DevServer.Tests;

public sealed class GameProtocolTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private readonly DevServerHost _host = server.Host;

    /// <summary>A spin answer, read field by field in wire order; nothing may follow.</summary>
    public sealed record SpinAnswer(int Result, int[] Symbols, long Win, long Balance, LineWin[] Lines, bool Wheel);

    public static SpinAnswer ReadSpin(Reply reply)
    {
        Assert.Equal(3002, reply.Command);
        var r = reply.Reader();
        int result = r.ReadInt(), reels = r.ReadInt(), rows = r.ReadInt();
        var symbols = Enumerable.Range(0, reels * rows).Select(_ => r.ReadInt()).ToArray();
        long win = r.ReadLong(), balance = r.ReadLong();
        var lines = Enumerable.Range(0, r.ReadInt()).Select(_ => new LineWin(r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadLong())).ToArray();
        int wheel = r.ReadInt();
        Assert.True(r.IsReadEnd());
        Assert.Equal(win, lines.Sum(l => l.Win));
        Assert.InRange(wheel, 0, 1);
        return new SpinAnswer(result, symbols, win, balance, lines, wheel == 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Logs_in_and_spins_the_seeded_sequence(bool tcp)
    {
        string user = "ann" + (tcp ? "tcp" : "ws");
        using var c = new GameClient(tcp);
        c.Open(tcp ? _host.TcpAddress : _host.GameUrl);
        var (key, balance, nick) = c.Login(user);
        Assert.Equal(10000, balance);
        Assert.Equal(char.ToUpperInvariant(user[0]) + user[1..], nick);
        Assert.NotEmpty(key);
        var machine = new SpinMachine(42);
        long expected = balance;
        for (int i = 0; i < 5; i++)
        {
            c.Send(3001, 100 + i, b => { b.WriteInt(1); b.WriteLong(50); });
            var spin = ReadSpin(c.Receive());
            var want = machine.Spin(i, 50);
            expected += want.Win - 50;
            Assert.Equal(want.Symbols, spin.Symbols);
            Assert.Equal(want.Lines, spin.Lines);
            Assert.Equal((0, want.Win, expected, want.Wheel), (spin.Result, spin.Win, spin.Balance, spin.Wheel));
        }
        // A repeated request (a retry after a drop) gets the same answer, not a new spin.
        c.Send(3001, 104, b => { b.WriteInt(1); b.WriteLong(50); });
        Assert.Equal(expected, ReadSpin(c.Receive()).Balance);
        c.Send(2001, 9);
        var reply = c.Receive();
        Assert.Equal((2002, 9, expected), (reply.Command, reply.Sequence, reply.Reader().ReadLong()));
    }

    [Theory]
    [InlineData(1, 30, 1)]      // not one of the bets
    [InlineData(1, 0, 1)]
    [InlineData(77, 10, 2)]     // no such slot
    [InlineData(2, 10, 2)]      // a locked machine
    public void Refused_spins_carry_the_balance_and_nothing_else(int slot, long bet, int result)
    {
        using var c = new GameClient();
        c.Open(_host.GameUrl);
        c.Login("bob" + slot + "x" + bet);
        c.Send(3001, 1, b => { b.WriteInt(slot); b.WriteLong(bet); b.WriteString(""); });
        var spin = ReadSpin(c.Receive());
        Assert.Equal((result, 0, 0L, 10000L, 0, false), (spin.Result, spin.Symbols.Length, spin.Win, spin.Balance, spin.Lines.Length, spin.Wheel));
    }

    [Fact]
    public async Task A_bet_above_the_balance_is_refused()
    {
        await using var host = await ServerFixture.StartWith(o => o.StartBalance = 150);
        using var c = new GameClient();
        c.Open(host.GameUrl);
        c.Login("poor");
        c.Send(3001, 1, b => { b.WriteInt(1); b.WriteLong(200); b.WriteString(""); });
        Assert.Equal((1, 150L), ReadSpin(c.Receive()) is var s ? (s.Result, s.Balance) : default);
        c.Send(3001, 2, b => { b.WriteInt(1); b.WriteLong(100); b.WriteString(""); });
        Assert.Equal(0, ReadSpin(c.Receive()).Result);
    }

    [Fact]
    public async Task A_forced_spin_shows_the_given_symbols()
    {
        await using var host = await ServerFixture.Start();
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
        // Bells along the top (line 2, five of a kind) and pears at the bottom's left (line 3, three).
        var symbols = new[] { 5, 5, 5, 5, 5, 0, 1, 2, 3, 4, 1, 1, 1, 0, 0 };
        (await http.PostAsync("/_dev/spin", new StringContent(System.Text.Json.JsonSerializer.Serialize(symbols)))).EnsureSuccessStatusCode();
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await http.PostAsync("/_dev/spin", new StringContent("[1,2]"))).StatusCode);
        using var c = new GameClient();
        c.Open(host.GameUrl);
        c.Login("cid");
        c.Send(3001, 1, b => { b.WriteInt(1); b.WriteLong(10); });
        var spin = ReadSpin(c.Receive());
        Assert.Equal(symbols, spin.Symbols);
        Assert.Equal(new[] { new LineWin(2, 5, 5, 30), new LineWin(3, 1, 3, 2) }, spin.Lines);
        Assert.Equal((32L, 10000L - 10 + 32), (spin.Win, spin.Balance));
    }

    [Fact]
    public void Errors_answer_requests_before_login_and_unknown_commands()
    {
        using var c = new GameClient();
        c.Open(_host.GameUrl);
        c.Send(2001, 3);
        var e = c.Receive();
        Assert.Equal((9999, 3, 3), (e.Command, e.Sequence, e.Reader().ReadInt()));
        c.Login("dee");
        c.Send(4242, 4);
        e = c.Receive();
        var r = e.Reader();
        Assert.Equal((9999, 4, 4, "unknown command 4242"), (e.Command, e.Sequence, r.ReadInt(), r.ReadString()));
    }

    [Fact]
    public void Bodies_after_login_are_enciphered_with_the_session_key()
    {
        // Read the wire without the client's cipher: the pong body must be the enciphered ping body.
        using var c = new GameClient();
        c.Open(_host.GameUrl);
        var (key, _, _) = c.Login("eve");
        var plain = new ByteBuffer();
        plain.WriteString("hello");
        var body = plain.ToBytes();
        var sent = (byte[])body.Clone();
        new SessionCipher(key).Encipher(sent).CopyTo(sent, 0);
        c.Socket.Send(GameClient.Frame(1003, 8, sent));
        var frame = c.Events.NextFrame();
        Assert.Equal(sent, frame[12..]);
        Assert.NotEqual(body, frame[12..]);
    }

    public static TheoryData<string, int> CipherCases()
    {
        var data = new TheoryData<string, int>();
        foreach (var key in new[] { "", "sessionkey", "ключ", new string('z', 256) })
            foreach (var n in new[] { 0, 1, 31, 32, 33, 10_000 })
                data.Add(key, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(CipherCases))]
    public void The_server_cipher_agrees_with_the_client(string key, int length)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray();
        var client = new ManagedFrameCipher();
        client.ChangeSecretKey(key);
        var mine = (byte[])plain.Clone();
        client.Encrypt(mine, 0);
        var server = new SessionCipher(key);
        Assert.Equal(server.Encipher(plain), mine);
        Assert.Equal(plain, server.Decipher(mine));
        Assert.Equal(server.Keystream(0, length), new SessionCipher(key).Keystream(0, length));
        var ks = server.Keystream(5, length);
        var zeros = new byte[length];
        client.Encrypt(zeros, 5);
        Assert.Equal(ks, zeros);
    }

    [Theory]
    [InlineData("/game:split,splitMax=3", false)]
    [InlineData("/game:split,splitMax=9", false)]
    [InlineData("tcp:split,splitMax=2", true)]
    [InlineData("/game:join", false)]
    [InlineData("tcp:join", true)]
    [InlineData("/game:join,split", false)]
    public async Task Splitting_and_joining_leave_the_frames_identical(string fault, bool tcp)
    {
        await using var plainHost = await ServerFixture.Start();
        await using var faultyHost = await ServerFixture.Start(null, fault);
        var frames = new List<List<string>>();
        foreach (var host in new[] { plainHost, faultyHost })
        {
            using var c = new GameClient(tcp);
            c.Open(tcp ? host.TcpAddress : host.GameUrl);
            c.Login("fay");
            // Three requests in one message: joined answers come back in one message too.
            c.Socket.Send(Enumerable.Range(1, 3).SelectMany(i => c.Request(3001, i, b => { b.WriteInt(1); b.WriteLong(10 * i); })).ToArray());
            c.Send(1003, 9, b => b.WriteString(new string('p', 300)));
            frames.Add(Enumerable.Range(0, 4).Select(_ => Convert.ToHexString(c.Events.NextFrame())).ToList());
            Assert.Empty(c.Events.Drain());
        }
        Assert.Equal(frames[0], frames[1]);
        var stats = System.Text.Json.JsonSerializer.Serialize(faultyHost.Stats.Snapshot());
        Assert.Contains(tcp ? "\"tcp\":6" : "\"/game\":6", stats);
    }
}
