// Seeded mutations of real messages and schemas: every case ends in a result or in one of the
// module's own errors, and the state still works afterwards.
namespace Orchard.Lua.Protobuf.Tests;

/// <summary>
/// Feeds damaged protobuf data to the Lua module and checks that any failure surfaces as an
/// acceptable string error. One test mutates encoded messages and runs them through decode_all; the
/// other mutates descriptor sets, loads them and exercises whatever types result. Both draw cases
/// from a Random with a fixed seed, so a case number means the same input only while the order and
/// number of draws stay unchanged. Bad outcomes are gathered in a list that must end up empty, and
/// both tests also check that good data still decodes.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// verdict takes the results of pcall and returns nil for an acceptable outcome, otherwise a
    /// text describing the bad one. A refusal is acceptable; only a non-string error or one
    /// containing a listed phrase counts. decode_all decodes a second time to get hold of the
    /// table, because verdict discards it, then encodes that table again. It returns nothing when
    /// no type misbehaves.
    /// </summary>
    private const string Check = """
        function verdict(ok, e)
          if ok then return nil end
          if type(e) ~= 'string' then return 'a ' .. type(e) .. ' error' end
          -- the runtime's own words (or our fallback for a fault of ours) must never reach a script
          for _, bad in ipairs { 'Exception', 'System.', 'outside the bounds', 'Object reference', 'protocol buffer operation failed', 'PANIC' } do
            if e:find(bad, 1, true) then return e end
          end
          return nil
        end
        types = { 'garden.Seed', 'garden.Leaf', 'garden2.Pot', 'hand.G', 'hand.Holder', 'hand.NoType', 'hand.Bad' }
        function decode_all(data)
          for _, t in ipairs(types) do
            local bad = verdict(pcall(pb.decode, t, data)) if bad then return t .. ': ' .. bad end
            bad = verdict(pcall(pb.unpack, t, data)) if bad then return t .. ' (unpack): ' .. bad end
            local ok, r = pcall(pb.decode, t, data)
            if ok then
              bad = verdict(pcall(pb.encode, t, r)) if bad then return t .. ' (again): ' .. bad end
            end
          end
        end
        """;

    /// <summary>
    /// The chunk must return four strings with the garden.Seed named 'root' first: the message test
    /// reads indexes 1 to 4 and finally decodes samples[1]. The 64-bit values are '#' strings
    /// because a double cannot hold, for example, 9007199254740993, which is 2^53 + 1.
    /// </summary>
    private const string Samples = """
        local kids = {}
        for i = 1, 4 do kids[i] = { name = 'k' .. i, marks = { i, -i, 2^40 }, counts = { ['c' .. i] = i } } end
        return {
          pb.encode('garden.Seed', { name = 'root', age = -3, marks = { 1, 2, 300 }, counts = { a = 1, b = 2 }, shade = 'SHADE_DARK',
            children = kids, parent = { name = 'p', parent = { name = 'pp', leaf = { n = 9 } } }, big = '#-9007199254740993',
            ubig = '#18446744073709551615', sbig = -5, fbig = 7, tags = { 'x', 'y' }, leaves = { l = { n = 1, name = 'leaf' } },
            shades = { 'SHADE_NONE', 'SHADE_DARK' }, names = { [3] = 'three' } }),
          pb.encode('garden2.Pot', { hue = 'HUE_BLUE', size = 5, label = 'pot', twin = 'TWIN_C', packed = { 1, 2, 3 }, layer = { depth = 4 } }),
          pb.encode('hand.G', { n = 1, g = { n = 2, g = { n = 3, g = {} } } }),
          pb.encode('garden.Leaf', { n = 1, name = 'plain' }),
        }
        """;

    private static byte[] Mutate(Random rnd, byte[] data, IReadOnlyList<byte[]> others)
    {
        // Works on a copy, so the shared samples stay intact for later cases.
        var b = new List<byte>(data);
        int steps = 1 + rnd.Next(3);
        for (int k = 0; k < steps; k++)
        {
            // The position is that of an existing byte, or 0 when an earlier step cut everything
            // away. The cases that index b therefore test Count first, while the range operations
            // accept 0 on an empty list.
            int at = b.Count == 0 ? 0 : rnd.Next(b.Count);
            switch (rnd.Next(7))
            {
                case 0: if (b.Count > 0) b[at] = (byte)rnd.Next(256); break;
                case 1: if (b.Count > 0) b[at] ^= (byte)(1 << rnd.Next(8)); break;
                case 2: b.RemoveRange(at, b.Count - at); break;
                case 3: b.InsertRange(at, Enumerable.Range(0, 1 + rnd.Next(6)).Select(_ => (byte)rnd.Next(256))); break;
                case 4:
                {
                    // Repeats a run of up to 16 bytes in place, clipped at the end: with bytes 1 2
                    // 3, at = 1 and a draw of 5, len is 2 and the result is 1 2 3 2 3.
                    int len = Math.Min(b.Count - at, 1 + rnd.Next(16));
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                }
                case 5: if (b.Count > 0) b[at] = new byte[] { 0x0B, 0x0C, 0x80, 0xFF, 0x00, 0x7F, 0x0F }[rnd.Next(7)]; break;
                default: b.InsertRange(at, others[rnd.Next(others.Count)]); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>Group starts nested at random depths, some closed, some not.</summary>
    private static byte[] NestedGroups(Random rnd)
    {
        int depth = 1 + rnd.Next(3000);
        // These are start-group tags, field number times 8 plus 3, for fields 1, 3 and 7. The
        // matching end-group tag has wire type 4, hence open + 1 below.
        byte open = new byte[] { 0x0B, 0x1B, 0x3B }[rnd.Next(3)];
        var b = new List<byte>(Enumerable.Repeat(open, depth));
        // Half the time the groups balance; otherwise anything from no end tag to a full set is
        // written.
        int close = rnd.Next(2) == 0 ? depth : rnd.Next(depth + 1);
        b.AddRange(Enumerable.Repeat((byte)(open + 1), close));
        return b.ToArray();
    }

    [Fact]
    public void MutatedMessagesDecodeOrFailCleanly()
    {
        using var s = ModuleBehaviourTests.NewState();
        s.DoString(Check);
        var samples = new List<byte[]>();
        // The samples chunk has locals and a return, so it is wrapped in a function call whose
        // result becomes a global that the last assertion can still reach.
        s.DoString("samples = (function() " + Samples + " end)()");
        for (int i = 1; i <= 4; i++) samples.Add(s.Eval<byte[]>($"return samples[{i}]")!);
        var rnd = new Random(20270101);
        var failures = new List<string>();
        for (int n = 0; n < 300; n++)
        {
            // Every tenth case is nested groups, 30 of the 300; the others are mutated samples.
            byte[] data = n % 10 == 9 ? NestedGroups(rnd) : Mutate(rnd, samples[rnd.Next(samples.Count)], samples);
            s.SetGlobal("data", data);
            // A nil from decode_all arrives as null and fails the pattern, so only bad verdicts
            // are recorded, with at most the first 40 bytes in hex.
            if (s.Eval<string>("return decode_all(data)") is { } bad) failures.Add($"case {n} ({Convert.ToHexString(data.AsSpan(0, Math.Min(data.Length, 40)))}): {bad}");
        }
        Assert.Empty(failures);
        Assert.Equal("root", s.Eval<string>("return pb.decode('garden.Seed', samples[1]).name"));
    }

    [Fact]
    public void MutatedSchemasLoadOrFailCleanly()
    {
        var sets = new[]
        {
            ProtoFixture.Compile(false, "garden3.proto").Bytes,
            ProtoFixture.Compile(false, "garden2.proto").Bytes,
            HandSchemas.Usable(),
        };
        var rnd = new Random(4242);
        var failures = new List<string>();
        for (int batch = 0; batch < 4; batch++)
        {
            // One state serves the 50 loads of a batch, so definitions pile up and a failure may
            // depend on earlier cases in that batch.
            using var s = ModuleBehaviourTests.NewState();
            s.DoString(Check);
            // Encoded before any mutated set is loaded, while the garden.Seed definition is still
            // the good one.
            s.DoString("sample = pb.encode('garden.Seed', { name = 'n', children = { { age = 1 } }, counts = { a = 1 } })");
            for (int n = 0; n < 50; n++)
            {
                byte[] set = n % 10 == 9 ? HandSchemas.NestedTypes(1 + rnd.Next(400)) : Mutate(rnd, sets[rnd.Next(sets.Length)], sets);
                s.SetGlobal("set", set);
                // pcall puts its own flag first, so a and b are the two results of pb.load: a
                // boolean and a position. A false result is fine here. The loaded types are then
                // tried on the sample and on the schema bytes themselves, which serve as arbitrary
                // input.
                string? bad = s.Eval<string>("""
                    local ok, a, b = pcall(pb.load, set)
                    local v = verdict(ok, a) if v then return 'load: ' .. v end
                    if ok and type(a) ~= 'boolean' then return 'load gave ' .. tostring(a) end
                    if ok and type(b) ~= 'number' then return 'load gave no position' end
                    for name in pb.types() do
                      for _, data in ipairs { sample, set } do
                        v = verdict(pcall(pb.decode, name, data)) if v then return name .. ': ' .. v end
                        local okd, r = pcall(pb.decode, name, data)
                        if okd and type(r) == 'table' then v = verdict(pcall(pb.encode, name, r)) if v then return name .. ' (again): ' .. v end end
                      end
                      v = verdict(pcall(pb.defaults, name)) if v then return name .. ' (defaults): ' .. v end
                      v = verdict(pcall(function() for _ in pb.fields(name) do end end)) if v then return name .. ' (fields): ' .. v end
                    end
                    """);
                if (bad is not null) failures.Add($"batch {batch} case {n}: {bad}");
            }
            // the state still loads and codes as before
            Assert.True(s.Eval<bool>("pb.clear() assert(pb.load(garden3)) return pb.decode('garden.Seed', sample).children[1].age == 1"));
        }
        Assert.Empty(failures);
    }
}
