// The modules as scripts written against them rely on, beyond their documented calls: one table
// per area, each case a Lua snippet on a state with the garden schemas (and the hand-made ones).
namespace Orchard.Lua.Protobuf.Tests;

/// <summary>
/// Runs small Lua scripts against the modules and checks results, error texts and state after
/// failures. A case goes through Run, which takes a fresh state from NewState and passes when the
/// script ends without raising; the refused-set test evaluates a boolean instead. Because states
/// are not shared, options, hooks, cleared types and replaced defaults cannot leak between cases.
/// NewState also serves the fuzz tests, so its globals and loaded schemas are a contract with them.
/// In raw C# strings a Lua escape has one backslash, in ordinary ones two, and its digits are
/// decimal: '\16' is the byte 0x10.
/// </summary>
public class ModuleBehaviourTests
{
    /// <summary>
    /// eq compares with Lua's own operator, so tables must be the same object and 1 differs from
    /// '1'. fails looks for its text as a plain substring, so punctuation in expected messages
    /// needs no escaping, but wording and spelling must match exactly. Level 2 in error points the
    /// report at the calling line of the snippet. The closing loads need the three schema globals
    /// to exist already.
    /// </summary>
    private const string Helpers = """
        pb, buffer, slice, conv, unsafe = require 'pb', require 'pb.buffer', require 'pb.slice', require 'pb.conv', require 'pb.unsafe'
        function eq(a, b, what) if a ~= b then error((what or '') .. ': ' .. tostring(a) .. ' ~= ' .. tostring(b), 2) end end
        function fails(f, text)
          local ok, e = pcall(f)
          if ok then error('no error, expected ' .. text, 2) end
          if not tostring(e):find(text, 1, true) then error('error "' .. tostring(e) .. '" lacks "' .. text .. '"', 2) end
        end
        assert(pb.load(garden3)) assert(pb.load(garden2)) assert(pb.load(hand))
        """;

    /// <summary>
    /// The caller owns the returned state and disposes it.
    /// </summary>
    internal static LuaState NewState()
    {
        var s = TestState.Create();
        s.SetGlobal("garden3", ProtoFixture.Compile(false, "garden3.proto").Bytes);
        s.SetGlobal("garden2", ProtoFixture.Compile(false, "garden2.proto").Bytes);
        // Set as a global but not loaded by Helpers; the placeholder case in Schemas clears the
        // state and loads it alone.
        s.SetGlobal("use_only", ProtoFixture.Compile(false, "garden_use.proto").Bytes);
        s.SetGlobal("hand", HandSchemas.Usable());
        // Must come after the globals, since Helpers loads garden3, garden2 and hand and asserts
        // that it worked.
        s.DoString(Helpers);
        return s;
    }

    private static void Run(string code)
    {
        using var s = NewState();
        s.DoString(code);
    }

    /// <summary>
    /// Calling a module acts like its constructor: buffer joins its arguments into an object with
    /// the same metatable as buffer.new gives, and slice takes a 1-based inclusive range, so 2 to 3
    /// of 'abcd' is 'bc'.
    /// </summary>
    [Theory]
    [InlineData("local b = buffer('ab', 'c') eq(b:result(), 'abc') eq(getmetatable(b), getmetatable(buffer.new()))")]
    [InlineData("local s = slice('abcd', 2, 3) eq(s:result(), 'bc') eq(slice('\\7'):unpack('v'), 7)")]
    public void CallingTheModules(string code) => Run(code);

    /// <summary>
    /// Values are positional, n and then name for garden.Leaf, and argument numbers in errors count
    /// the type name as the first, so a wrong name is argument #3. When a buffer follows the type
    /// name, output is appended to it and the same buffer is returned. A plain string such as '12'
    /// is refused for a number; the accepted text form starts with '#'. The last case has a valid n
    /// beside a bad name, so bytes already written for n must not remain in the buffer.
    /// </summary>
    [Theory]
    [InlineData("local t = pb.decode('garden.Leaf', pb.pack('garden.Leaf', 7, 'x')) eq(t.n, 7) eq(t.name, 'x')")]
    [InlineData("local n, name = pb.unpack('garden.Leaf', pb.encode('garden.Leaf', { n = 7, name = 'x' })) eq(n, 7) eq(name, 'x')")]
    [InlineData("""
        local bytes = pb.encode('garden.Leaf', { n = 3 })
        eq(pb.unpack('garden.Leaf', buffer.new(bytes)), 3, 'a buffer') eq(pb.unpack('garden.Leaf', slice.new(bytes)), 3, 'a slice')
        """)]
    [InlineData("local b = buffer.new('!') eq(pb.pack('garden.Leaf', b, 5), b) eq(b:result(), '!' .. pb.encode('garden.Leaf', { n = 5 }))")]
    [InlineData("""fails(function() pb.pack('garden.Leaf', 1, 2) end, "bad argument #3 to 'pack' (string expected for field 'name', got number)")""")]
    [InlineData("""fails(function() pb.pack('garden.Leaf', 'x', {}) end, "bad argument #2 to 'pack' (number/'#number' expected for field 'n', got string)")""")]
    [InlineData("""fails(function() pb.encode('garden.Seed', { age = '12' }) end, "number/'#number' expected for field 'age', got string")""")]
    [InlineData("""
        local b = buffer.new('ab')
        fails(function() pb.encode('garden.Leaf', { n = 1, name = {} }, b) end, "field 'name'")
        eq(b:result(), 'ab', 'a failed encode leaves the buffer as it was')
        """)]
    public void PackAndUnpack(string code) => Run(code);

    /// <summary>
    /// Decoding empty input shows what absent fields become: empty tables for lists and maps, nil
    /// for a message, zero values for scalars and the zero name for an enum. pb.unpack differs for
    /// a message field: leaf, the fourteenth value, is a table of defaults. hand.Odd only names 1
    /// and 2, so an absent field reads as the number 0, while '\8\2' (field 1, varint 2) gives
    /// 'ODD_TWO'. With use_default_metatable the defaults are reached through __index, which is why
    /// rawget finds nothing.
    /// </summary>
    [Theory]
    [InlineData("""
        local t = pb.decode('garden.Seed', '')
        for _, k in ipairs { 'marks', 'counts', 'children', 'tags', 'leaves', 'shades', 'names' } do eq(type(t[k]), 'table', k) eq(next(t[k]), nil, k) end
        eq(t.parent, nil) eq(t.age, 0) eq(t.name, '') eq(t.shade, 'SHADE_NONE')
        """)]
    [InlineData("local t = pb.decode('garden.Seed', pb.encode('garden.Seed', { parent = { name = 'p' } })) eq(t.parent.name, 'p') eq(next(t.parent.marks), nil, 'nested too')")]
    [InlineData("local leaf = select(14, pb.unpack('garden.Seed', '')) eq(type(leaf), 'table') eq(leaf.n, 0) eq(leaf.name, '')")]
    [InlineData("eq(pb.decode('hand.Holder', '').odd, 0, 'no value 0: the number') eq(pb.decode('hand.Holder', '\\8\\2').odd, 'ODD_TWO')")]
    [InlineData("""
        pb.option 'use_default_metatable'
        local t, d = pb.decode('garden.Leaf', ''), pb.defaults('garden.Leaf')
        eq(getmetatable(t), d) eq(d.__index, d) eq(t.n, 0) eq(rawget(t, 'n'), nil)
        eq(next(pb.decode('garden.Seed', '').marks), nil, 'lists read as empty')
        """)]
    [InlineData("pb.option 'no_default_values' eq(next(pb.decode('garden.Seed', '')), nil)")]
    public void Proto3Defaults(string code) => Run(code);

    /// <summary>
    /// A default that does not parse for its type, such as 'abc' for an int32, is reported as nil,
    /// while the valid '12' becomes 12. Repeated calls return one table, so a script may compare it
    /// by identity. Passing a table as the second argument installs it and returns the previous
    /// one, and this works for '*array' as well as for message types.
    /// </summary>
    [Theory]
    [InlineData("local d = pb.defaults('garden2.Pot') eq(d.size, 3) eq(d.tint, 'HUE_BLUE') eq(d.hue, nil) eq(d.label, nil) eq(pb.defaults('garden2.Pot'), d, 'the same table')")]
    [InlineData("""
        for name, _, _, default in pb.fields('hand.Bad') do if name ~= 'good' then eq(default, nil, name) end end
        local d = pb.defaults('hand.Bad') eq(d.good, 12) eq(d.num, nil) eq(d.real, nil) eq(d.flag, nil) eq(d.whole, nil)
        pb.option 'use_default_values' eq(pb.decode('hand.Bad', '').good, 12)
        """)]
    [InlineData("eq(type(pb.defaults('*map')), 'table') eq(type(pb.defaults('*array')), 'table') eq(pb.defaults('*arr'), pb.defaults('*array'))")]
    [InlineData("""
        local a, m = pb.defaults('*array'), {}
        eq(pb.defaults('*array', m), a) eq(pb.defaults('*array'), m)
        local old, mine = pb.defaults('garden2.Pot'), { size = 9 }
        eq(pb.defaults('garden2.Pot', mine), old) eq(pb.defaults('garden2.Pot'), mine)
        """)]
    [InlineData("fails(function() pb.defaults('no.Such') end, 'type not found')")]
    public void Defaults(string code) => Run(code);

    /// <summary>
    /// Without an option, 64-bit values become Lua numbers and are rounded to doubles: 2^64 - 1
    /// reads as 2^64, and -(2^53 + 1) as -2^53. The string options keep them exact. An enum value
    /// of -1 is carried as 64 bits, so it reads back as '#18446744073709551615', and encoding that
    /// text must give the same bytes. Minus signs in a numeric string cancel in pairs: '---1' is
    /// -1, zigzag 1, and '--1' is 1, zigzag 2.
    /// </summary>
    [Theory]
    [InlineData("""
        local t = pb.decode('garden.Seed', pb.encode('garden.Seed', { big = '#9007199254740993', ubig = '#18446744073709551615', sbig = '#-9007199254740993', fbig = '#9223372036854775808' }))
        for _, k in ipairs { 'big', 'ubig', 'sbig', 'fbig' } do eq(type(t[k]), 'number', k) end
        eq(t.ubig, 2^64) eq(t.fbig, 2^63) eq(t.sbig, -2^53)
        """)]
    [InlineData("""
        eq(type(slice.new(buffer.pack('q', '#9223372036854775807')):unpack('q')), 'number') eq(type(conv.encode_double(1)), 'number')
        pb.option 'int64_as_string'
        eq(slice.new(buffer.pack('q', '#9223372036854775807')):unpack('q'), '#9223372036854775807') eq(conv.encode_double(1), '#4607182418800017408')
        """)]
    [InlineData("pb.option 'int64_as_string' eq(pb.decode('garden.Seed', pb.encode('garden.Seed', { ubig = -1 })).ubig, '#18446744073709551615')")]
    [InlineData("""
        pb.option 'int64_as_string' pb.option 'enum_as_value'
        local bytes = pb.encode('garden.Seed', { shade = -1 })
        local t = pb.decode('garden.Seed', bytes) eq(t.shade, '#18446744073709551615') eq(pb.encode('garden.Seed', { shade = t.shade }), bytes)
        """)]
    [InlineData("pb.option 'int64_as_hexstring' eq(pb.decode('garden.Seed', pb.encode('garden.Seed', { ubig = '#0x1234567890ABCDEF' })).ubig, '#0x1234567890ABCDEF')")]
    [InlineData("eq(conv.encode_sint32('---1'), 1) eq(conv.encode_sint32('--1'), 2)")]
    public void SixtyFourBitValues(string code) => Run(code);

    /// <summary>
    /// A tag is the field number times 8 plus the wire type, so '\16' is field 2 as a varint, which
    /// clashes with the string name. Offsets count from 1 and point past the tag. Data cut inside a
    /// trailing tag or an unknown field is accepted and earlier fields are kept: '\200\1' is field
    /// 25 with no value at all. A known bytes field that is cut raises an error. In the counts
    /// case, '\34\7' opens a 7-byte entry whose first pair, '\24\9', belongs to neither key nor
    /// value and is skipped.
    /// </summary>
    [Theory]
    [InlineData("""fails(function() pb.decode('garden.Leaf', '\16\1') end, "type mismatch for field 'name' at offset 2, bytes expected for type string, got varint")""")]
    [InlineData("""fails(function() pb.decode('garden.Seed', '\32\1') end, "type mismatch for repeated field 'counts' at offset 2, bytes expected for type message, got varint")""")]
    [InlineData("""fails(function() pb.decode('garden.Seed', '\25\1') end, "type mismatch for repeated field 'marks' at offset 2, varint expected for type int32, got 64bit")""")]
    [InlineData("fails(function() pb.decode('garden.Leaf', ('\\255'):rep(12) .. '\\1') end, 'invalid tag at offset 1')")]
    [InlineData("eq(pb.decode('garden.Leaf', '\\8\\7\\128').n, 7, 'a cut tag') eq(pb.decode('garden.Leaf', '\\8\\7\\200\\1').n, 7, 'an unknown varint') eq(pb.decode('garden.Leaf', '\\8\\7\\209\\1\\1\\2').n, 7, 'an unknown fixed64')")]
    [InlineData("""fails(function() pb.decode('garden.Leaf', '\18') end, "invalid bytes length: 0 (at offset 2)") fails(function() pb.decode('garden.Leaf', '\18\10a') end, "unfinished bytes (len 10 at offset 3)")""")]
    [InlineData("eq(pb.decode('garden.Seed', '\\34\\7\\24\\9\\10\\1a\\16\\5').counts.a, 5, 'a stray field before the key')")]
    [InlineData("""fails(function() pb.encode('garden.Seed', { counts = { [1] = 2 } }) end, "string expected for field 'key', got number")""")]
    [InlineData("""fails(function() pb.encode('garden.Seed', { shade = true }) end, "at enum field 'shade'")""")]
    [InlineData("eq(pb.decode('garden2.Pot', '\\32\\1').twin, 'TWIN_B', 'the last alias')")]
    public void Decoding(string code) => Run(code);

    /// <summary>
    /// An empty packed list is still written, as tag 42 (field 5, bytes) and length 0, so the
    /// reader gets an empty table back. The second case checks that the list and map fields of
    /// garden.Seed also survive a round trip as tables rather than nil.
    /// </summary>
    [Theory]
    [InlineData("local b = pb.encode('garden2.Pot', { packed = {} }) eq(b, '\\42\\0') local t = pb.decode('garden2.Pot', b) eq(type(t.packed), 'table') eq(#t.packed, 0)")]
    [InlineData("""
        local t = pb.decode('garden.Seed', pb.encode('garden.Seed', { marks = {}, tags = {}, children = {}, counts = {}, shades = {}, leaves = {}, names = {} }))
        for _, k in ipairs { 'marks', 'tags', 'children', 'counts', 'shades', 'leaves', 'names' } do eq(type(t[k]), 'table', k) eq(next(t[k]), nil, k) end
        """)]
    public void EmptyLists(string code) => Run(code);

    /// <summary>
    /// Hooks run only after their option is enabled. What an enum hook returns replaces the value,
    /// and a message hook that returns nothing leaves the decoded table in place. In the counting
    /// case a decode hook adds 1 and an encode hook adds 10, so 11 means one run of each on the
    /// nested leaf, and 0 shows that the type named in the call itself is not hooked. Unknown types
    /// give a different message from the hook functions than from the coding functions.
    /// </summary>
    [Theory]
    [InlineData("""
        pb.option 'enable_hooks'
        local seen = {}
        pb.hook('garden.Shade', function(name) seen[#seen + 1] = name return name:lower() end)
        pb.hook('garden.Seed', function() seen[#seen + 1] = 'seed' end)
        local t = pb.decode('garden.Seed', pb.encode('garden.Seed', { shade = 'SHADE_DARK', shades = { 'SHADE_DARK' } }))
        eq(t.shade, 'shade_dark') eq(t.shades[1], 'shade_dark') eq(seen[1], 'SHADE_DARK') eq(seen[#seen], 'seed', 'the message after its enums')
        """)]
    [InlineData("""
        pb.option 'enable_enchooks'
        pb.encode_hook('garden.Leaf', function(v) if type(v) == 'string' then return { name = v } end end)
        eq(pb.decode('garden.Seed', pb.encode('garden.Seed', { leaf = 'x' })).leaf.name, 'x')
        """)]
    [InlineData("""
        pb.option 'enable_hooks' pb.option 'enable_enchooks'
        local calls = 0
        pb.hook('garden.Leaf', function() calls = calls + 1 end) pb.encode_hook('garden.Leaf', function() calls = calls + 10 end)
        pb.unpack('garden.Leaf', pb.pack('garden.Leaf', 1, 'a')) eq(calls, 0, 'not on the top-level type')
        pb.unpack('garden.Seed', pb.pack('garden.Seed', nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, { n = 1 })) eq(calls, 11, 'on nested ones')
        """)]
    [InlineData("""
        fails(function() pb.hook('no.Such') end, 'type not found') fails(function() pb.encode_hook('no.Such') end, 'type not found')
        fails(function() pb.encode('no.Such', {}) end, "type 'no.Such' does not exists") fails(function() pb.decode('no.Such', '') end, "type 'no.Such' does not exists")
        fails(function() pb.unpack('no.Such', '\8\1') end, "type 'no.Such' does not exists")
        """)]
    public void Hooks(string code) => Run(code);

    /// <summary>
    /// pb.typefmt maps in both directions and letter case matters: F is double, f is float. The '#'
    /// format turns the bytes from a given offset onward into a length-prefixed run, so 'ab' with
    /// offset 0 becomes '\2ab', while offset 9 lies beyond the buffer and is refused. One enter on
    /// a slice makes two levels, hence the limit quoted for leave(3).
    /// </summary>
    [Theory]
    [InlineData("""
        for k, v in pairs { F = 'double', f = 'float', I = 'int64', U = 'uint64', i = 'int32', X = 'fixed64', x = 'fixed32', b = 'bool', t = 'string', g = 'group',
          S = 'message', s = 'bytes', u = 'uint32', v = 'enum', y = 'sfixed32', Y = 'sfixed64', j = 'sint32', J = 'sint64' } do eq(pb.typefmt(k), v, k) end
        for k, v in pairs { varint = 'v', ['64bit'] = 'q', ['32bit'] = 'd', bytes = 's', gstart = '!', gend = '!', string = 't', group = 'g' } do eq(pb.typefmt(k), v, k) end
        eq(pb.typefmt('garden.Leaf'), 'message') eq(slice.new('\2ab'):unpack('t'), 'ab')
        """)]
    [InlineData("""
        fails(function() buffer.new():pack('(v', 1) end, "unmatch '(' in format") fails(function() buffer.new():pack('v)', 1) end, "unexpected ')' in format")
        fails(function() buffer.new():pack('v!', {}) end, "invalid formater: '!'") fails(function() buffer.new():pack('v', 1e308) end, 'number has no integer representation')
        fails(function() buffer.new('ab'):pack('#', 9) end, 'encode bytes failed')
        local b = buffer.new('ab') b:pack('#', 0) eq(b:result(), '\2ab', 'offset 0 acts as 1')
        """)]
    [InlineData("""
        local s = slice.new('\2ab') s:enter() fails(function() s:leave(3) end, 'level (3) exceed max level 2')
        fails(function() slice.new('\128'):enter() end, 'bytes wireformat expected at offset 1')
        fails(function() slice.new('\5a'):unpack('s') end, 'invalid bytes value at offset 1') fails(function() slice.new('a'):unpack('c', 5) end, 'invalid sub string at offset 1')
        fails(function() slice.new(true) end, 'string/buffer/slice expected, got boolean') eq(slice.new(buffer.new('\7')):unpack('v'), 7)
        """)]
    public void Formats(string code) => Run(code);

    /// <summary>
    /// A field whose message type is not loaded loses its contents, so pot decodes as an empty
    /// table until garden2 is loaded; the link is then made without reloading the type that uses
    /// it. Clearing garden.Leaf likewise drops leaf but keeps name. The hand.NoType inputs run
    /// through the wire types of field 1, with '\14' being the undefined type 6. A failed load
    /// returns false and the position of the value it could not read: in the first set that is byte
    /// 8, a length of 3 with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("""
        pb.clear() assert(pb.load(use_only))
        local t = pb.decode('gardenuse.Shelf', pb.encode('gardenuse.Shelf', { pot = { size = 4 }, row = 2 }))
        eq(t.row, 2) eq(type(t.pot), 'table') eq(next(t.pot), nil, 'a placeholder is empty')
        assert(pb.load(garden2))
        eq(pb.decode('gardenuse.Shelf', pb.encode('gardenuse.Shelf', { pot = { size = 4 } })).pot.size, 4)
        """)]
    [InlineData("""
        pb.clear('garden.Leaf')
        local t = pb.decode('garden.Seed', pb.encode('garden.Seed', { leaf = { n = 1 }, name = 'x' })) eq(t.leaf, nil) eq(t.name, 'x')
        assert(pb.load(garden3)) eq(pb.decode('garden.Seed', pb.encode('garden.Seed', { leaf = { n = 1 } })).leaf.n, 1)
        """)]
    [InlineData("""
        fails(function() pb.encode('hand.NoType', { f = 1 }) end, 'unknown type <unknown>')
        fails(function() pb.decode('hand.NoType', '\8\1') end, "type mismatch for field 'f' at offset 2, <unknown> expected for type <unknown>, got varint")
        for data, got in pairs { ['\9' .. ('\0'):rep(8)] = '64bit', ['\10\0'] = 'bytes', ['\11\12'] = 'gstart', ['\12'] = 'gend', ['\13\0\0\0\0'] = '32bit',
          ['\14'] = 'unknown type <unknown> (0)' } do
          fails(function() pb.decode('hand.NoType', data) end, "<unknown> expected for type <unknown>, got " .. got)
        end
        """)]
    [InlineData("""
        local ok, pos = pb.load('\16\255\255\1\10\2\18\3') eq(ok, false) eq(pos, 8)
        ok, pos = pb.load('\10\9\34\7\50\5\24\255\255\255\255') eq(ok, false) eq(pos, 8)
        eq(select(3, pb.type('garden.Leaf')), 'message', 'a failed load changes nothing')
        """)]
    [InlineData("local st = pb.state(nil) eq(type(st.setdefault), 'function') st:setdefault() eq(select(3, pb.type('garden.Leaf')), 'message')")]
    [InlineData("local ok, e = pb.loadfile('/no/such/dir/set.pb') eq(ok, nil) eq(e, '/no/such/dir/set.pb: No such file or directory')")]
    [InlineData("local it = pb.types() eq(it(nil, 'no.Such.Type'), nil) local n = 0 for name in pb.types() do n = n + 1 end assert(n > 3, n)")]
    public void Schemas(string code) => Run(code);

    [Theory]
    [MemberData(nameof(RefusedSets))]
    public void LoadRefusesWhatItCannotUse(string which)
    {
        using var s = NewState();
        // The default arm serves the 50,000-level case, so a new name in RefusedSets without its
        // own arm would quietly test nesting again.
        s.SetGlobal("set", which switch
        {
            "number 0" => HandSchemas.FieldNumbered(0),
            "number -1" => HandSchemas.FieldNumbered(-1),
            "no name" => HandSchemas.FieldWithoutName(),
            "no type name" => HandSchemas.MessageFieldWithoutTypeName(),
            _ => HandSchemas.NestedTypes(50_000),
        });
        // Refusal means returning false and a position, not raising, and garden.Leaf must still be
        // known afterwards.
        Assert.True(s.Eval<bool>("local ok, pos = pb.load(set) return ok == false and type(pos) == 'number' and select(3, pb.type('garden.Leaf')) == 'message'"));
    }

    /// <summary>
    /// The first four strings must match the switch arms above exactly; being plain strings, they
    /// also name the cases in test results.
    /// </summary>
    public static TheoryData<string> RefusedSets => new() { "number 0", "number -1", "no name", "no type name", "50,000 nested types" };

    /// <summary>
    /// touserdata returns a pointer and a byte count, and both go to unsafe.load; a count of 0 is a
    /// valid empty set that ends at position 1. In the decode case the type is unknown too, yet the
    /// error is about the pointer, so that argument is checked first. A number converts to a
    /// userdata with length 0, which unsafe.slice then refuses with the literal text 'userdata
    /// expected, got userdata'.
    /// </summary>
    [Theory]
    [InlineData("eq(unsafe.use('global'), true) eq(unsafe.use('local'), true)")]
    [InlineData("""
        local p = unsafe.touserdata('') local ok, pos = unsafe.load(p, 0) eq(ok, true) eq(pos, 1)
        pb.clear() local q, n = unsafe.touserdata(garden3) eq(n, #garden3) assert(unsafe.load(q, n)) eq(select(3, pb.type('garden.Leaf')), 'message')
        """)]
    [InlineData("fails(function() unsafe.decode('no.Such', true, 1) end, 'userdata expected, got boolean')")]
    [InlineData("local p, n = unsafe.touserdata(5) eq(type(p), 'userdata') eq(n, 0) fails(function() unsafe.slice(p, 1) end, 'userdata expected, got userdata')")]
    public void RawPointers(string code) => Run(code);

    /// <summary>
    /// These scripts must end in an ordinary Lua error instead of bringing down the process. In the
    /// hook case, adding 64 new keys after the removals is what makes the current key unknown to
    /// next; Lua permits clearing entries alone during a traversal. The nested groups are balanced,
    /// with as many end tags as starts, so only their depth can be at fault. A table that is its
    /// own parent has no end, so the depth limit is what stops the encoder.
    /// </summary>
    [Theory]
    // a very long format is an error, not an overflow of the stack
    [InlineData("local ok, e = pcall(pb.unpack, 'x', string.rep('@', 100000)) eq(ok, false) eq(type(e), 'string')")]
    // an encode hook that empties and refills the map being encoded
    [InlineData("""
        pb.option 'enable_enchooks'
        local m = {} for i = 1, 8 do m['k' .. i] = { n = i } end
        local round = 0
        pb.encode_hook('garden.Leaf', function(v)
          round = round + 1
          for k in pairs(m) do m[k] = nil end
          for i = 1, 64 do m['r' .. round .. '_' .. i] = { n = i } end
          return v
        end)
        fails(function() pb.encode('garden.Seed', { leaves = m }) end, "invalid key to 'next'")
        pb.encode_hook('garden.Leaf', nil) eq(pb.decode('garden.Leaf', pb.encode('garden.Leaf', { n = 1 })).n, 1)
        """)]
    // groups nested thousands deep, of a known type and of an unknown field
    [InlineData("fails(function() pb.decode('hand.G', ('\\11'):rep(4500) .. ('\\12'):rep(4500)) end, 'nested too deeply')")]
    [InlineData("fails(function() pb.decode('garden.Leaf', ('\\27'):rep(5000) .. ('\\28'):rep(5000)) end, 'nested too deeply')")]
    [InlineData("local t = {} t.parent = t fails(function() pb.encode('garden.Seed', t) end, 'nested too deeply')")]
    public void HostileCallsAreScriptErrors(string code) => Run(code);
}
