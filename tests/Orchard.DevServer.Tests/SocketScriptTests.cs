// The sample's socket module in the real script runtime, with a stand-in for the shell's network
// manager and the test playing the server: login, requests held until online and sent again after
// a reconnect, the back-off, the heartbeat, listeners and the old screens' reading of bodies.
using Framework;
using Orchard.DevServer.Wire;
using Orchard.TestSupport;

namespace Orchard.DevServer.Tests;

public sealed class SocketScriptTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithLua();

    public SocketScriptTests()
    {
        string scripts = Path.Combine(SampleContent.Source, "scripts");
        // A frame starts with three ints: length, command and sequence. The length counts the last
        // two, so the body is length - 8 bytes; a body holding one int has length 12. show sorts
        // the keys, numbers first, so a body prints the same way every time, for instance
        // {bet=100,cheat="win",slot=1}. taken empties the list, so a frame is reported once.
        _s.Run("""
            LOG, STATES = {}, {}
            Version = { log = function(text) LOG[#LOG + 1] = text end }
            ServerConfig = { gameUrl = "ws://test/game", user = "ann", password = "pw", reconnectDelay = 1, reconnectMaxDelay = 4, heartbeat = 5 }
            WALL = 100
            -- The network manager's stand-in: sent frames are kept as "command seq body", the body read back.
            NET = { sent = {}, connects = 0, closes = 0 }
            function NET:SendConnect(url) self.connects = self.connects + 1 self.url = url end
            function NET:CloseConnect() self.closes = self.closes + 1 end
            function NET:SetSecretKey(key) self.key = key return 0 end
            function NET:Encode(bytes) return bytes end
            function NET:Decode(bytes) return bytes end
            function NET:SendMessage(frame)
              local r = Framework.ByteBuffer.New(frame:ToBytes())
              local length, command, seq = r:ReadInt(), r:ReadInt(), r:ReadInt()
              local body = Framework.ByteBuffer.New(r:ReadBuffer(length - 8))
              self.sent[#self.sent + 1] = command .. " " .. seq .. " " .. show(Protocol.decode[command](body))
            end
            function show(v)
              if type(v) ~= "table" then return type(v) == "string" and string.format("%q", v) or tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) if type(a) == type(b) then return a < b end return type(a) == "number" end)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = (type(k) == "number" and "" or k .. "=") .. show(v[k]) end
              return "{" .. table.concat(parts, ",") .. "}"
            end
            function taken()
              local s = table.concat(NET.sent, "\n")
              NET.sent = {}
              return s
            end
            """);
        _s.State.DoString(File.ReadAllText(Path.Combine(scripts, "protocol.lua")), "@protocol.lua");
        // Registers the table under its module name, so that a require of "protocol" returns it
        // instead of searching for a file.
        _s.Run("package.loaded.protocol = Protocol");
        _s.State.DoString(File.ReadAllText(Path.Combine(scripts, "SocketManager.lua")), "@SocketManager.lua");
        // The module now sends through NET and reads WALL as its clock, so the tests decide when
        // time passes. State changes are collected as text, the state followed by its details.
        _s.Run("""
            SocketManager.net = NET
            SocketManager.wallClock = function() return WALL end
            SocketManager.OnState(function(state, info) STATES[#STATES + 1] = state .. " " .. show(info) end)
            """);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Plays the server: event 20 hands the module a complete frame. The writer must put the fields
    /// in the order the protocol's decoder reads them, and since NET's Decode returns its input, no
    /// ciphering is needed here.
    /// </summary>
    private void Deliver(int command, int seq, Action<BodyWriter> write)
    {
        var w = new BodyWriter();
        write(w);
        _s.SetGlobal("FRAME", new ByteBuffer(new GameFrame(command, seq, w.ToArray()).ToBytes()));
        _s.Run("SocketManager.OnEvent(20, FRAME)");
    }

    /// <summary>
    /// Connection events without a message. In these tests 17 makes the module send its login, and
    /// 18 and 19 report a failed or lost connection.
    /// </summary>
    private void Event(int code) => _s.Run($"SocketManager.OnEvent({code}, Framework.ByteBuffer.New())");

    /// <summary>
    /// Gives the module the same time step for both of its arguments; no real time passes.
    /// </summary>
    private void Tick(double seconds) => _s.Run($"SocketManager.Tick({seconds}, {seconds})");

    private string[] Log() => _s.Eval<string>("return table.concat(LOG, '\\n')")!.Split('\n');

    private string Sent() => _s.Eval<string>("return taken()")!;

    /// <summary>
    /// Clears the list as it reads, so a result holds what changed since the previous call. Some
    /// tests call it just to drop the states they are not interested in.
    /// </summary>
    private List<string> States()
    {
        var list = (_s.Eval<string>("local s = table.concat(STATES, '\\n') STATES = {} return s") ?? "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        return list;
    }

    /// <summary>
    /// Takes the sent frames and expects the login to be what was sent, then returns its sequence,
    /// the second word of "1001 seq body". The answer has to carry that number.
    /// </summary>
    private int LoginSeq()
    {
        string login = Sent();
        Assert.StartsWith("1001 ", login);
        Assert.EndsWith(" {password=\"pw\",user=\"ann\"}", login);
        return int.Parse(login.Split(' ')[1]);
    }

    /// <summary>
    /// A complete successful login: connected, login read, answer with result 0, key, balance and
    /// nickname. The key contains the sequence, so a test can tell which login it came from. Frames
    /// sent after the answer are left for the caller to read.
    /// </summary>
    private void LogIn(long balance = 5000)
    {
        Event(17);
        int seq = LoginSeq();
        Deliver(1002, seq, w => w.Int(0).Text("key-" + seq).Long(balance).Text("Ann"));
    }

    [Fact]
    public void Requests_wait_for_the_login_and_answers_reach_their_listeners()
    {
        _s.Run("""
            GOT = {}
            function onSpin(msg, seq) GOT[#GOT + 1] = seq .. " " .. msg.win .. " " .. #msg.lines end
            SocketManager.On(Protocol.SPIN_ANSWER, onSpin)
            SocketManager.On(Protocol.SPIN_ANSWER, onSpin) -- once is enough
            SPIN = SocketManager.Request(Protocol.SPIN, { slot = 1, bet = 100, cheat = "win" })
            """);
        int spin = _s.Global<int>("SPIN");
        // The request has its sequence already but must not leave before a login has succeeded.
        Assert.Equal("", Sent());
        _s.Run("SocketManager.Connect()");
        Assert.Equal((1, "ws://test/game"), (_s.Eval<int>("return NET.connects"), _s.Eval<string>("return NET.url")));
        LogIn();
        // The waiting request took its number first, so the login got the next one.
        Assert.Equal("key-" + (spin + 1), _s.Eval<string>("return NET.key"));
        Assert.Equal(["online {balance=5000,nickname=\"Ann\"}"], States());
        // The held request goes out after the login under its old number, although that is lower
        // than the login's; the answer is matched to the number the caller was given.
        Assert.Equal($"3001 {spin} {{bet=100,cheat=\"win\",slot=1}}", Sent());
        Assert.Contains("Net: logged in as Ann, balance 5000", Log());

        // Result 0, an empty grid of 0 by 0, win 40, balance 4940 (5000 - 100 + 40), one line with
        // three of symbol 0 for 40, no wheel. The function was registered twice, yet GOT must hold
        // one entry.
        Deliver(3002, spin, w => w.Int(0).Int(0).Int(0).Long(40).Long(4940).Int(1).Int(1).Int(0).Int(3).Long(40).Int(0));
        Assert.Equal($"{spin} 40 1", _s.Eval<string>("return table.concat(GOT, ';')"));
        _s.Run("SocketManager.Off(Protocol.SPIN_ANSWER, onSpin)");
        Deliver(3002, spin, w => w.Int(0).Int(0).Int(0).Long(0).Long(4940).Int(0).Int(0));
        Assert.Equal(1, _s.Eval<int>("return #GOT"));

        // Answered, so a reconnect sends nothing again; an unanswered one goes again with its sequence.
        int wheel = _s.Eval<int>("return SocketManager.Request(Protocol.WHEEL, { slot = 1 })");
        Assert.Equal($"3003 {wheel} {{slot=1}}", Sent());
        // Losing the connection and waiting out the delay of 1 second leads to a new login. LogIn
        // reads that login's frame itself, so what is left to check is the wheel request alone;
        // the answered spin must not be there.
        Event(19);
        Tick(1);
        LogIn();
        Assert.Equal($"3003 {wheel} {{slot=1}}", Sent());
    }

    [Fact]
    public void A_lost_connection_is_retried_with_a_doubling_delay_reset_by_a_login()
    {
        _s.Run("SocketManager.Connect()");
        LogIn();
        States();
        Event(19);
        Assert.Equal(["offline {event=19}", "reconnecting {attempt=1,delay=1}"], States());
        // 0.9 seconds is short of the delay of 1; the further 0.2 brings the sum to 1.1 and starts
        // the second connect.
        Tick(0.9);
        Assert.Equal(1, _s.Eval<int>("return NET.connects"));
        Tick(0.2);
        Assert.Equal(2, _s.Eval<int>("return NET.connects"));
        Event(18);
        Event(19); // one failure may come as both events: still one attempt
        Assert.Equal(["reconnecting {attempt=2,delay=2}"], States());
        Tick(1.9);
        Assert.Equal(2, _s.Eval<int>("return NET.connects"));
        Tick(0.2);
        // The delay runs 1, 2, 4 and would go on to 8, but reconnectMaxDelay holds it at 4, so
        // attempts 3 and 4 both wait 4 seconds.
        Event(18);
        Tick(4);
        Event(18);
        Assert.Equal(["reconnecting {attempt=3,delay=4}", "reconnecting {attempt=4,delay=4}"], States());
        Tick(4);
        // The first connect plus four retries.
        Assert.Equal(5, _s.Eval<int>("return NET.connects"));
        LogIn(4800);
        Assert.Equal(["online {balance=4800,nickname=\"Ann\"}"], States());
        // After the successful login the count starts over: attempt 1 with delay 1, not attempt 5
        // with 4.
        Event(19);
        Assert.Equal(["offline {event=19}", "reconnecting {attempt=1,delay=1}"], States());
        Assert.Contains("Net: connection lost (19), reconnecting", Log());

        // Closed on purpose: a later event starts nothing.
        _s.Run("SocketManager.Close()");
        Event(19);
        Tick(10);
        Assert.Equal(5, _s.Eval<int>("return NET.connects"));
        Assert.Equal("offline", _s.Eval<string>("return SocketManager.State()"));
    }

    [Fact]
    public void The_heartbeat_pings_on_the_wall_clock_and_three_missing_pongs_reconnect()
    {
        _s.Run("SocketManager.Connect()");
        LogIn();
        Sent();
        // Frames may run ahead of real time: the frame clock alone sends no ping.
        Tick(30);
        Assert.Equal("", Sent());
        // Five seconds after the login at 100, which is the configured heartbeat, so the first
        // ping is due even though the frame clock moves by just 0.01.
        _s.Run("WALL = 105");
        Tick(0.01);
        string ping = Sent();
        Assert.Matches("^1003 \\d+ \\{text=\"1\"\\}$", ping);
        // Answering the first ping matters: the three that follow must be the missing ones,
        // counted from zero.
        Deliver(1004, int.Parse(ping.Split(' ')[1]), w => w.Text("1"));
        foreach (int wall in new[] { 110, 115, 120 })
        {
            _s.Run($"WALL = {wall}");
            Tick(0.01);
            Assert.StartsWith("1003 ", Sent());
        }
        States();
        // The pings of 110, 115 and 120 are unanswered, so when the next is due at 125 the module
        // closes the connection and reports it like event 19.
        _s.Run("WALL = 125");
        Tick(0.01);
        Assert.Equal(1, _s.Eval<int>("return NET.closes"));
        Assert.Equal(["offline {event=19}", "reconnecting {attempt=1,delay=1}"], States());
        Assert.Contains("Net: no heartbeat answer, reconnecting", Log());
        // While offline no ping may go out, however far the wall clock moves. The tick is kept
        // small so that the retry after 1 second does not start here.
        _s.Run("WALL = 200");
        Tick(0.01);
        Assert.Equal("", Sent());
    }

    [Fact]
    public void A_refused_login_stays_offline()
    {
        _s.Run("SocketManager.Connect()");
        Event(17);
        Deliver(1002, LoginSeq(), w => w.Int(1).Text("").Long(0).Text(""));
        Assert.Equal(["offline {result=1}"], States());
        // After a refusal the dropped connection is expected and must not schedule a retry; the
        // connect count stays at 1 through 20 seconds.
        Event(19);
        Tick(20);
        Assert.Equal(1, _s.Eval<int>("return NET.connects"));
        Assert.Contains("Net: login refused (1)", Log());
    }

    [Fact]
    public void Screens_that_read_bodies_themselves_still_can()
    {
        // Listeners registered under SocketManager's own constants get the body as a reader,
        // whereas those under Protocol's constants get the decoded table. Both ways have to keep
        // working side by side.
        _s.Run("""
            SocketManager.On(SocketManager.BALANCE_ANSWER, function(r) OLD = r:ReadLong() end)
            SocketManager.On(SocketManager.SPIN_ANSWER, function(r, seq)
              OLDSPIN = seq .. ":" .. r:ReadInt() .. "," .. r:ReadInt() .. "," .. r:ReadInt() .. "," .. r:ReadInt()
            end)
            SocketManager.Connect()
            """);
        LogIn();
        Sent();
        int seq = _s.Eval<int>("return SocketManager.Send(SocketManager.BALANCE)");
        Assert.Equal($"2001 {seq} {{}}", Sent());
        Deliver(2002, seq, w => w.Long(123456));
        Assert.Equal(123456, _s.Global<long>("OLD"));
        // A grid of 5 by 3 with 15 symbols alternating between 7 and 6. The listener reads four
        // ints, giving 0, 5, 3 and the first symbol 7, and leaves the rest unread. Sequence 1001
        // belongs to no request made here, and the answer must still be delivered.
        Deliver(3002, 1001, w =>
        {
            w.Int(0).Int(5).Int(3);
            for (int i = 0; i < 15; i++) w.Int(7 - i % 2);
            w.Long(0).Long(4900).Int(0).Int(0);
        });
        Assert.Equal("1001:0,5,3,7", _s.Global<string>("OLDSPIN"));
    }
}
