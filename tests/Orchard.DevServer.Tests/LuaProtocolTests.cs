// The sample's protocol module (in the real script runtime) against the server's codec, written
// apart from it: every message kind written in script equals the server's bytes for the same
// fields and reads back from them, and the server's session understands what the script sends.
using Framework;
using Orchard.DevServer.Game;
using Orchard.DevServer.Wire;
using Orchard.TestSupport;

namespace Orchard.DevServer.Tests;

/// <summary>
/// xUnit makes an instance for each test, so each has its own script scene, and globals such as MSG
/// and BODY do not leak from one test to another.
/// </summary>
public sealed class LuaProtocolTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithLua();

    /// <summary>
    /// Loads the protocol module and then three script helpers. show puts number keys first and
    /// without a name, then the named keys in order, as pairs gives no fixed order: { b = 1, 7 }
    /// becomes {7,b=1}. decodeIt fails if bytes are left over, so a reader that misses a trailing
    /// field cannot pass.
    /// </summary>
    public LuaProtocolTests()
    {
        // The "@" is Lua's mark for a chunk that comes from a file, so script errors name
        // protocol.lua and the line.
        _s.State.DoString(File.ReadAllText(Path.Combine(SampleContent.Source, "scripts", "protocol.lua")), "@protocol.lua");
        // A message as text with its keys in order, so two messages compare as strings.
        _s.Run("""
            function show(v)
              if type(v) ~= "table" then return type(v) == "string" and string.format("%q", v) or tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b)
                if type(a) == type(b) then return a < b end
                return type(a) == "number"
              end)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = (type(k) == "number" and "" or k .. "=") .. show(v[k]) end
              return "{" .. table.concat(parts, ",") .. "}"
            end
            function encodeIt(command, msg)
              local b = Framework.ByteBuffer.New()
              Protocol.encode[command](b, msg)
              return b
            end
            function decodeIt(command, buffer)
              local m = Protocol.decode[command](buffer)
              assert(buffer:IsReadEnd(), "bytes left after reading command " .. command)
              return m
            end
            """);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Gives the server's bytes for a body alone, with no frame header and no cipher, which is what
    /// the script's encoders are compared with.
    /// </summary>
    private static byte[] Body(Action<BodyWriter> write)
    {
        var w = new BodyWriter();
        write(w);
        return w.ToArray();
    }

    // command, the message in script, the server's body for the same fields
    public static TheoryData<int, string, byte[]> Messages => new()
    {
        { 1001, """{ user = "3f1c-device", password = "pässword" }""", Body(w => w.Text("3f1c-device").Text("pässword")) },
        { 1002, """{ result = 0, key = "s00ff", balance = 123456789012, nickname = "Ann" }""", Body(w => w.Int(0).Text("s00ff").Long(123456789012).Text("Ann")) },
        { 1003, """{ text = "7" }""", Body(w => w.Text("7")) },
        { 1004, """{ text = "" }""", Body(w => w.Text("")) },
        { 2001, "{}", [] },
        { 2002, "{ balance = -250 }", Body(w => w.Long(-250)) },
        { 2003, "{}", [] },
        { 2004, """{ machines = { { id = 1, name = "Orchard Classic", jackpot = 1250000, pack = "orchard_machine", md5 = "0123456789abcdef0123456789abcdef", locked = 0 }, """ +
            """{ id = 24, name = "果园", jackpot = 5000000, pack = "orchard_machine", md5 = "", locked = 1 } } }""",
            Body(w => w.Int(2).Int(1).Text("Orchard Classic").Long(1250000).Text("orchard_machine").Text("0123456789abcdef0123456789abcdef").Int(0)
                       .Int(24).Text("果园").Long(5000000).Text("orchard_machine").Text("").Int(1)) },
        { 2004, "{ machines = {} }", Body(w => w.Int(0)) },
        { 3001, """{ slot = 1, bet = 500, cheat = "AAAAA BBBBB CCCCC" }""", Body(w => w.Int(1).Long(500).Text("AAAAA BBBBB CCCCC")) },
        { 3002, """{ result = 0, reels = 5, rows = 3, symbols = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 0, 0, 0, 0, 1 }, win = 1010, balance = 9910, """ +
            """lines = { { line = 1, symbol = 0, count = 5, win = 10 }, { line = 10, symbol = 7, count = 3, win = 1000 } }, wheel = 1 }""",
            Body(w =>
            {
                // Result, reels, rows. The 15 symbols that follow carry no count, since 5 * 3
                // gives it.
                w.Int(0).Int(5).Int(3);
                foreach (int s in new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 0, 0, 0, 0, 1 }) w.Int(s);
                // Win and balance, then the line count 2, four fields for each line and the wheel
                // flag. The win of 1010 is the sum of the two lines, 10 + 1000.
                w.Long(1010).Long(9910).Int(2).Int(1).Int(0).Int(5).Long(10).Int(10).Int(7).Int(3).Long(1000).Int(1);
            }) },
        { 3002, "{ result = 2, reels = 0, rows = 0, symbols = {}, win = 0, balance = 40, lines = {}, wheel = 0 }",
            Body(w => w.Int(2).Int(0).Int(0).Long(0).Long(40).Int(0).Int(0)) },
        { 3003, "{ slot = 1 }", Body(w => w.Int(1)) },
        { 3004, "{ result = 0, sector = 4, prize = 50, balance = 10050 }", Body(w => w.Int(0).Int(4).Long(50).Long(10050)) },
        { 9001, """{ text = "Welcome, Ann!" }""", Body(w => w.Text("Welcome, Ann!")) },
        { 9999, """{ code = 4, message = "unknown command 4242" }""", Body(w => w.Int(4).Text("unknown command 4242")) },
    };

    /// <summary>
    /// Checks each direction against the server's bytes, not against the script itself, so an error
    /// made alike in writer and reader cannot cancel out. The rows include empty lists and texts,
    /// non-ASCII text, a negative balance and one too large for 32 bits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_written_in_script_is_the_servers_body_and_reads_back(int command, string msg, byte[] body)
    {
        // The message is pasted in as script source and kept in a global, because it is needed
        // twice: for encoding and for the comparison after reading.
        _s.Run($"MSG = {msg}");
        var written = _s.Eval<ByteBuffer>($"return encodeIt({command}, MSG)")!;
        // Compared as hex, so that a failure shows the differing bytes in readable form.
        Assert.Equal(Convert.ToHexString(body), Convert.ToHexString(written.ToBytes()));
        _s.SetGlobal("BODY", new ByteBuffer(body));
        // Tables in Lua are equal only if they are the same table, so both sides are turned into
        // text by show first.
        Assert.Equal(_s.Eval<string>("return show(MSG)"), _s.Eval<string>($"return show(decodeIt({command}, BODY))"));
    }

    [Fact]
    public void Every_command_has_a_writer_and_a_reader_and_a_name()
    {
        // Collects the names that fail instead of stopping at the first, so one run lists them
        // all. The table of names is checked in reverse as well: the number has to lead back to
        // the same name.
        string missing = _s.Eval<string>("""
            local out = {}
            for _, name in ipairs({ "LOGIN", "LOGIN_ANSWER", "PING", "PONG", "BALANCE", "BALANCE_ANSWER", "MACHINES",
                                    "MACHINES_ANSWER", "SPIN", "SPIN_ANSWER", "WHEEL", "WHEEL_ANSWER", "PUSH", "ERROR" }) do
              local c = Protocol[name]
              if not (c and Protocol.encode[c] and Protocol.decode[c] and Protocol.names[c] == name) then out[#out + 1] = name end
            end
            return table.concat(out, ",")
            """)!;
        Assert.Equal("", missing);
        // The check above would still pass if the numbers were changed consistently in the script,
        // so the numbers themselves are pinned here.
        Assert.Equal("1001 1002 1003 1004 2001 2002 2003 2004 3001 3002 3003 3004 9001 9999", _s.Eval<string>("""
            return table.concat({ Protocol.LOGIN, Protocol.LOGIN_ANSWER, Protocol.PING, Protocol.PONG, Protocol.BALANCE,
              Protocol.BALANCE_ANSWER, Protocol.MACHINES, Protocol.MACHINES_ANSWER, Protocol.SPIN, Protocol.SPIN_ANSWER,
              Protocol.WHEEL, Protocol.WHEEL_ANSWER, Protocol.PUSH, Protocol.ERROR }, " ")
            """));
    }

    [Fact]
    public void The_session_reads_what_the_script_writes_and_the_script_reads_its_answers()
    {
        // Cheats must be allowed for the spin below to take its grid from the text. No content
        // directory is set, and the wheel request at the end relies on that.
        var world = new GameWorld(new DevServerOptions { Seed = 5, AllowCheats = true });
        // The session is called directly with bytes, so no socket or timing is involved.
        var session = new GameSession(world);
        // The local function Ask captures this variable, not its value: once it is set after the
        // login, later calls encipher and decipher.
        SessionCipher? cipher = null;
        int seq = 0;

        // Sends a script-written request through the session; returns its answers, bodies deciphered.
        List<(int Command, byte[] Body)> Ask(int command, string msg)
        {
            // The script writes the body, but the server's own classes encipher and frame it, so
            // only the script's codec is under test.
            var body = _s.Eval<ByteBuffer>($"return encodeIt({command}, {msg})")!.ToBytes();
            if (cipher is not null) body = cipher.Encipher(body);
            // Each request gets a new sequence number, since a repeated one could be answered with
            // the earlier result. A single request may bring several answers.
            var answers = session.Handle(new GameFrame(command, ++seq, body).ToBytes()).Select(FrameAssembler.Parse).ToList();
            // The login answer, 1002, is in plain even when a cipher is set. During the first
            // login there is no cipher yet, so the welcome comes back from here still enciphered.
            return answers.Select(a => (a.Command, cipher is null || a.Command == 1002 ? a.Body : cipher.Decipher(a.Body))).ToList();
        }
        // Puts the body into a fresh buffer, which is read from its start, and returns the
        // script's decoded message as text with sorted keys.
        string Read((int Command, byte[] Body) answer)
        {
            _s.SetGlobal("BODY", new ByteBuffer(answer.Body));
            return _s.Eval<string>($"return show(decodeIt({answer.Command}, BODY))")!;
        }

        var login = Ask(1001, """{ user = "lua-device", password = "x" }""");
        // The login answer must come before the welcome, because it carries the key the welcome is
        // read with.
        Assert.Equal([1002, 9001], login.Select(a => a.Command));
        string loginAnswer = Read(login[0]);
        // The key differs by session, so only the text before and after it is compared. The fields
        // stand in the order of their names, not in wire order.
        Assert.StartsWith("{balance=10000,key=", loginAnswer);
        Assert.EndsWith(",nickname=\"Lua-device\",result=0}", loginAnswer);
        var keyReader = new BodyReader(login[0].Body);
        // Steps over the result code; the key is the next field.
        keyReader.Int();
        cipher = new SessionCipher(keyReader.Text());
        // The welcome after the login answer is the first enciphered body.
        Assert.Equal("{text=\"Welcome, Lua-device!\"}", Read((login[1].Command, cipher.Decipher(login[1].Body))));

        // Assert.Single also checks that a ping brings exactly one answer and no push.
        Assert.Equal("{text=\"beat 1\"}", Read(Assert.Single(Ask(1003, """{ text = "beat 1" }"""))));
        Assert.Equal("{balance=10000}", Read(Assert.Single(Ask(2001, "{}"))));
        Assert.Contains("id=24,jackpot=5000000,locked=1,md5=\"\",name=\"Grand Orchard\",pack=\"orchard_machine\"}", Read(Assert.Single(Ask(2003, "{}"))));

        // The cheat text reaches the server: a grid with three scatters, a pear line and an apple line.
        string spin = Read(Assert.Single(Ask(3001, """{ slot = 1, bet = 100, cheat = "IAAAB AIAAB BBBBI" }""")));
        var want = world.Machine.Judge(Cheats.Letters(world.Machine.Data, "IAAAB AIAAB BBBBI")!, 100);
        // Guards the test's own data: with no win or no wheel, the comparison below would prove
        // much less.
        Assert.True(want.Wheel && want.Win > 0);
        // Doubled braces print as single ones. The fields are in alphabetical order, to match what
        // show returns.
        string lines = string.Join(",", want.Lines.Select(l => $"{{count={l.Count},line={l.Line},symbol={l.Symbol},win={l.Win}}}"));
        Assert.Equal($"{{balance={10000 - 100 + want.Win},lines={{{lines}}},reels=5,result=0,rows=3,symbols={{8,0,0,0,1,0,8,0,0,1,1,1,1,1,8}},wheel=1,win={want.Win}}}", spin);

        // No wheel configuration without content: the error comes back readable.
        Assert.Equal("{code=5,message=\"the server has no wheel configuration wheel1_3.json\"}", Read(Assert.Single(Ask(3003, "{ slot = 1 }"))));
    }
}
