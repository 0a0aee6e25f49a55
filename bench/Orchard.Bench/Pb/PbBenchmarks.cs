// pb.encode/pb.decode of a forty-field message from a Lua loop, against the reference runtime's
// generated code encoding and parsing the same message from C#. Per-message times come from
// OperationsPerInvoke; the allocation column shows the managed bytes per message.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Google.Protobuf;
using Orchard.Bench.Pb.Messages;
using Orchard.Lua;

namespace Orchard.Bench.Pb;

[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PbBenchmarks
{
    private const int N = 100_000;

    private const string LuaMessage = """
        msg = {
          round = 12, bet = 500, lines = 25, session = 2^40 + 7, delta = -3, drift = -123456789,
          seed32 = 4000000000, seed64 = 2^50, offset32 = -77, offset64 = -2^40, scale = 1.5, balance = 10234.75,
          turbo = true, player = 'player-0042', token = '\1\2\3\4\5\6\7\8', suit = 'SUIT_SPADE',
          first_reel = { index = 1, symbol = 'cherry', stops = { 1, 2, 3, 4, 5 }, weight = 0.25 },
          best_line = { id = 7, payout = 1500, active = true, reels = {
            { index = 1, symbol = 'bell', stops = { 3, 4 }, weight = 0.5 },
            { index = 2, symbol = 'seven', stops = { 9 }, weight = 0.125 } } },
          stops = { 3, 1, 4, 1, 5, 9, 2, 6 }, symbols = { 'cherry', 'bell', 'seven', 'bar', 'lemon' },
          reels = { { index = 1, symbol = 'a', stops = { 1, 2 }, weight = 1 }, { index = 2, symbol = 'b', stops = { 3, 4 }, weight = 2 },
            { index = 3, symbol = 'c', stops = { 5, 6 }, weight = 3 } },
          lines_won = { { id = 1, payout = 20, active = true, reels = { { index = 4, symbol = 'd', stops = { 7 }, weight = 4 } } },
            { id = 2, payout = 40 } },
          counters = { spins = 100, wins = 37, losses = 63 },
          reel_by_id = { [1] = { index = 1, symbol = 'x', stops = { 1 }, weight = 0.1 }, [2] = { index = 2, symbol = 'y', stops = { 2 }, weight = 0.2 } },
          odds = { 0.1, 0.2, 0.3, 0.4 }, suits = { 'SUIT_HEART', 'SUIT_SPADE', 'SUIT_HEART' },
          currency = 'EUR', level = 42, xp = 987654321, streak = 5, bonus = true, multiplier = 2.5, locale = 'en-GB',
          history = { 100, 200, 300, 400, 500, 600 }, tags = { theme = 'orchard', mode = 'fast' },
          last_reel = { index = 5, symbol = 'plum', stops = { 8, 9 }, weight = 0.75 },
          jackpot = 2^40, mood = -1, region = 'eu-west', rtp = 96.5,
        }
        local pb = require 'pb'
        local encode, decode = pb.encode, pb.decode
        function encode_loop(n) for i = 1, n do encode('bench.Spin', msg) end end
        function decode_loop(n, bytes) for i = 1, n do decode('bench.Spin', bytes) end end
        """;

    private static Reel R(int index, string symbol, double weight, params int[] stops)
    {
        var r = new Reel { Index = index, Symbol = symbol, Weight = weight };
        r.Stops.Add(stops);
        return r;
    }

    /// <summary>The same message as <see cref="LuaMessage"/>.</summary>
    public static Spin Message()
    {
        var m = new Spin
        {
            Round = 12, Bet = 500, Lines = 25, Session = (1UL << 40) + 7, Delta = -3, Drift = -123456789,
            Seed32 = 4000000000, Seed64 = 1UL << 50, Offset32 = -77, Offset64 = -(1L << 40), Scale = 1.5f, Balance = 10234.75,
            Turbo = true, Player = "player-0042", Token = ByteString.CopyFrom(1, 2, 3, 4, 5, 6, 7, 8), Suit = Suit.Spade,
            FirstReel = R(1, "cherry", 0.25, 1, 2, 3, 4, 5),
            BestLine = new Payline { Id = 7, Payout = 1500, Active = true, Reels = { R(1, "bell", 0.5, 3, 4), R(2, "seven", 0.125, 9) } },
            Currency = "EUR", Level = 42, Xp = 987654321, Streak = 5, Bonus = true, Multiplier = 2.5f, Locale = "en-GB",
            LastReel = R(5, "plum", 0.75, 8, 9), Jackpot = 1UL << 40, Mood = -1, Region = "eu-west", Rtp = 96.5,
        };
        m.Stops.Add([3, 1, 4, 1, 5, 9, 2, 6]);
        m.Symbols.Add(["cherry", "bell", "seven", "bar", "lemon"]);
        m.Reels.Add([R(1, "a", 1, 1, 2), R(2, "b", 2, 3, 4), R(3, "c", 3, 5, 6)]);
        m.LinesWon.Add(new Payline { Id = 1, Payout = 20, Active = true, Reels = { R(4, "d", 4, 7) } });
        m.LinesWon.Add(new Payline { Id = 2, Payout = 40 });
        m.Counters.Add(new Dictionary<string, int> { ["spins"] = 100, ["wins"] = 37, ["losses"] = 63 });
        m.ReelById.Add(1, R(1, "x", 0.1, 1));
        m.ReelById.Add(2, R(2, "y", 0.2, 2));
        m.Odds.Add([0.1, 0.2, 0.3, 0.4]);
        m.Suits.Add([Suit.Heart, Suit.Spade, Suit.Heart]);
        m.History.Add([100, 200, 300, 400, 500, 600]);
        m.Tags.Add(new Dictionary<string, string> { ["theme"] = "orchard", ["mode"] = "fast" });
        return m;
    }

    /// <summary>The descriptor set of the benchmark schema, as pb.load takes it.</summary>
    public static byte[] DescriptorSet()
    {
        var file = SpinReflection.Descriptor.SerializedData.ToByteArray();
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(file));
        o.Flush();
        return ms.ToArray();
    }

    private LuaState? _state;
    private LuaFunction? _encodeLoop, _decodeLoop;
    private Spin _message = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _message = Message();
        _bytes = _message.ToByteArray();
        _state = new LuaState();
        Orchard.Lua.Protobuf.PbModules.Open(_state);
        LuaModules.OpenAll(_state, openSocket: false);
        _state.SetGlobal("set", DescriptorSet());
        _state.DoString("assert(require('pb').load(set))");
        _state.DoString(LuaMessage);
        _state.SetGlobal("bytes", _bytes);
        // both sides must carry the same message, or the comparison means nothing
        var fromLua = Spin.Parser.ParseFrom(_state.Eval<byte[]>("return require('pb').encode('bench.Spin', msg)")!);
        if (!fromLua.Equals(_message)) throw new InvalidOperationException("the Lua message differs from the C# one");
        if (!_state.Eval<bool>("local t = require('pb').decode('bench.Spin', bytes) return t.reel_by_id[2].symbol == 'y' and t.history[6] == 600"))
            throw new InvalidOperationException("the Lua decode lost fields");
        _encodeLoop = _state.GetFunction("encode_loop");
        _decodeLoop = _state.GetFunction("decode_loop");
        // the Lua heap's growth per call, collector stopped: what a call leaves for the collector
        Console.WriteLine("// Lua heap per call: " + _state.Eval<string>(LuaHeapPerCall));
    }

    private const string LuaHeapPerCall = """
        local function per_call(f, ...)
          collectgarbage() collectgarbage() collectgarbage('stop')
          f(100, ...)
          local before = collectgarbage('count')
          f(1000, ...)
          local grown = (collectgarbage('count') - before) * 1024 / 1000
          collectgarbage('restart') collectgarbage()
          return grown
        end
        return string.format('encode %.0f B (the returned string), decode %.0f B (the returned tables)', per_call(encode_loop), per_call(decode_loop, bytes))
        """;

    [GlobalCleanup]
    public void Cleanup() => _state?.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public void LuaEncode() => _encodeLoop!.Call(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void ReferenceEncode()
    {
        for (int i = 0; i < N; i++) _message.ToByteArray();
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void LuaDecode() => _decodeLoop!.Call(N, _bytes);

    [Benchmark(OperationsPerInvoke = N)]
    public void ReferenceDecode()
    {
        for (int i = 0; i < N; i++) Spin.Parser.ParseFrom(_bytes);
    }
}
