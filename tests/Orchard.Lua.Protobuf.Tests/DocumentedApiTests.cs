// The module functions as their documentation gives them, one table of cases per function group,
// each case a Lua snippet that checks results or error texts on the real state.
namespace Orchard.Lua.Protobuf.Tests;

/// <summary>
/// The fixture is shared by the class, but a snippet runs in a state of its own, so options, hooks
/// and cleared types do not reach the next case. The snippets use pb and schema without defining
/// them: both come with the state from fx.NewState. The tests that build on TestState.Create have
/// to require pb and load a schema themselves.
/// </summary>
public class DocumentedApiTests(ProtoFixture fx) : IClassFixture<ProtoFixture>
{
    /// <summary>
    /// The last two functions are the assertions of the snippets. eq compares with Lua's own
    /// inequality, so two tables are equal only when they are the same table. Its error level 2
    /// blames the calling line and not the helper. fails searches for the text with pattern
    /// matching off, because the expected messages contain brackets and other characters that are
    /// special in Lua patterns.
    /// </summary>
    private const string Helpers = """
        buffer, slice, conv, unsafe = require 'pb.buffer', require 'pb.slice', require 'pb.conv', require 'pb.unsafe'
        function eq(a, b, what) if a ~= b then error((what or '') .. ': ' .. tostring(a) .. ' ~= ' .. tostring(b), 2) end end
        function fails(f, text)
          local ok, e = pcall(f)
          if ok then error('no error, expected ' .. text, 2) end
          if not tostring(e):find(text, 1, true) then error('error "' .. tostring(e) .. '" lacks "' .. text .. '"', 2) end
        end
        """;

    /// <summary>
    /// A Lua error, including one raised by eq or fails, is what makes a case fail; a snippet that
    /// runs to its end passes. The line break keeps the last end of the helpers apart from the
    /// first word of the snippet.
    /// </summary>
    private void Run(string code)
    {
        using var s = fx.NewState();
        s.DoString(Helpers + "\n" + code);
    }

    /// <summary>
    /// Calling pb.state with nil and calling it without an argument are different: the first puts
    /// an empty state in place, the second only reads. In the first case shop.Item is cleared from
    /// the second state so that the two can be told apart: the one has the message, the other just
    /// the enum. The registry case runs its work once before counting, so one-time entries belong
    /// to the baseline. It allows 5 extra entries, while a single leaked value per round would add
    /// 30. Collecting twice lets objects whose finalizers ran in the first pass be freed in the
    /// second.
    /// </summary>
    [Theory]
    // discard, load into the fresh state, restore the first, swap the second back in
    [InlineData("""
        local old = pb.state(nil)
        assert(tostring(old):find('^pb.State'), tostring(old))
        eq(pb.type('shop.Item'), nil, 'a discarded state leaves an empty one')
        assert(pb.load(schema)) pb.clear('shop.Item')
        local second = pb.state(old)
        eq(select(3, pb.type('shop.Item')), 'message', 'restored')
        pb.state(second)
        eq(pb.type('shop.Item'), nil) eq(select(3, pb.type('shop.Colour')), 'enum')
        """)]
    // pb.state() hands out the current state without changing it; nil after a discard
    [InlineData("""
        local cur = pb.state()
        eq(select(3, pb.type('shop.Item')), 'message')
        pb.state(nil) local empty = pb.state(nil) eq(type(empty), 'userdata', 'an empty state was in place') eq(type(empty.setdefault), 'function')
        pb.state(cur) eq(pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n' })).name, 'n')
        """)]
    [InlineData("fails(function() pb.state({}) end, \"bad argument #1 to 'state' (pb.State expected, got table)\")")]
    // states a script lets go of give back the Lua values their types held
    [InlineData("""
        local function held() local n = 0 for _, v in pairs(debug.getregistry()) do if type(v) == 'string' or type(v) == 'table' then n = n + 1 end end return n end
        local function use() return pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n', colour = 'RED', tag = { label = 'x' } })) end
        use() collectgarbage() collectgarbage()
        local base = held()
        for i = 1, 30 do
          local old = pb.state(nil)
          assert(pb.load(schema)) use()
          pb.state(old)
        end
        collectgarbage() collectgarbage()
        local now = held()
        if now > base + 5 then error('registry grew from ' .. base .. ' to ' .. now) end
        """)]
    public void States(string code) => Run(code);

    /// <summary>
    /// Setting a hook and enabling hooks are separate steps, and decode and encode hooks have their
    /// own option and their own table. The SKY case shows the order on the encode side: the name is
    /// not in the enum, so it fails while hooks are off and becomes BLUE once the hook runs before
    /// the lookup. A message hook may return a table or nothing when encoding, so 5 is refused,
    /// while a decode hook may return another type, such as a string. An error inside a hook
    /// reaches the caller of pb.decode.
    /// </summary>
    [Theory]
    // off until enabled; a nil result keeps the table the hook changed
    [InlineData("""
        pb.hook('shop.Item.Tag', function(t) t.label = t.label:upper() end)
        local bytes = pb.encode('shop.Item', { name = 'n', tag = { label = 'fresh' } })
        eq(pb.decode('shop.Item', bytes).tag.label, 'fresh', 'hooks are off by default')
        pb.option 'enable_hooks'
        eq(pb.decode('shop.Item', bytes).tag.label, 'FRESH')
        pb.option 'disable_hooks'
        eq(pb.decode('shop.Item', bytes).tag.label, 'fresh')
        """)]
    // a result replaces the decoded message, also at the top level
    [InlineData("""
        pb.option 'enable_hooks'
        pb.hook('shop.Item.Tag', function(t) return '<' .. t.label .. '>' end)
        pb.hook('shop.Item', function(t) t.seen = true end)
        local r = pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n', tag = { label = 'a' } }))
        eq(r.tag, '<a>') eq(r.seen, true)
        pb.hook('shop.Item', function(t) return 'whole' end)
        eq(pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n' })), 'whole')
        """)]
    // get, set and remove each return the hook in place before
    [InlineData("""
        local f, g = function() end, function() end
        eq(pb.hook('shop.Item', f), nil) eq(pb.hook('shop.Item'), f) eq(pb.hook('shop.Item', g), f)
        eq(pb.hook('shop.Item', nil), g) eq(pb.hook('shop.Item'), nil)
        eq(pb.encode_hook('shop.Item', f), nil) eq(pb.encode_hook('shop.Item'), f) eq(pb.hook('shop.Item'), nil, 'separate from decode hooks')
        """)]
    // encode hooks run before messages and enum values are written, and may hand back another value
    [InlineData("""
        pb.encode_hook('shop.Item.Tag', function(t) return { label = t.label .. '!' } end)
        pb.encode_hook('shop.Colour', function(v) if v == 'SKY' then return 'BLUE' end end)
        fails(function() pb.encode('shop.Item', { name = 'n', colour = 'SKY' }) end, "can not encode unknown enum 'SKY'")
        pb.option 'enable_enchooks'
        local r = pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n', colour = 'SKY', tag = { label = 'x' } }))
        eq(r.colour, 'BLUE') eq(r.tag.label, 'x!')
        pb.encode_hook('shop.Item', function(t) return { name = t.name .. '2' } end)
        eq(pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n' })).name, 'n2')
        pb.option 'disable_enchooks'
        eq(pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n' })).name, 'n')
        """)]
    [InlineData("""
        pb.option 'enable_hooks' pb.hook('shop.Item.Tag', function() error('boom', 0) end)
        fails(function() pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n', tag = {} })) end, 'boom')
        pb.option 'enable_enchooks' pb.encode_hook('shop.Item', function() return 5 end)
        fails(function() pb.encode('shop.Item', { name = 'n' }) end, "table expected from the encode hook of '.shop.Item', got number")
        fails(function() pb.hook('shop.Item', 5) end, "bad argument #2 to 'hook' (function expected, got number)")
        fails(function() pb.hook('shop.None', print) end, "type not found")
        """)]
    public void Hooks(string code) => Run(code);

    /// <summary>
    /// These work on plain strings without a buffer or slice object. In the pack format v writes a
    /// varint, s a string behind its length, and brackets put the length of the group in front. 300
    /// is 2 x 128 + 44, so its bytes are 44 + 128 = 172 and then 2, and the group gets length 2.
    /// The single byte 128 asks for a following byte that is not there, so reading it fails at
    /// offset 1.
    /// </summary>
    [Theory]
    [InlineData("eq(buffer.pack('vs', 1, 'ab'), '\\1\\2ab') eq(buffer.pack('(v)', 300), '\\2\\172\\2')")]
    [InlineData("eq(buffer.tohex('\\1\\255'), '01 FF') eq(buffer.result('abc', 2), 'bc') eq(buffer.len('abc'), 3)")]
    [InlineData("local a, b = slice.unpack('\\8\\1', 'vv') eq(a, 8) eq(b, 1) eq(slice.tohex('ab'), '61 62') eq(slice.result('abcd', 2, 3), 'bc') eq(slice.len('xy'), 2)")]
    [InlineData("fails(function() buffer.pack('vz', 1, 2) end, \"invalid formater: 'z'\") fails(function() slice.unpack('\\128', 'v') end, 'invalid varint value at offset 1')")]
    public void ModuleLevelStringFunctions(string code) => Run(code);

    /// <summary>
    /// In the first case the buffer holds 08 01 02 when the prefix is placed at offset 2: two bytes
    /// follow, so a 2 goes in between. In the second, 200 takes two varint bytes, which with 200
    /// letters makes 202 from offset 2. That needs a two-byte length, 202 and 1, and the total
    /// becomes 1 + 2 + 202 = 205. When a later item of the same pack call fails, the prefix
    /// inserted before it has to be taken out again. An offset beyond the data is an error.
    /// </summary>
    [Theory]
    // '#' puts the length of everything from its offset on in front of it
    [InlineData("local b = buffer.new('\\8') b:pack('vv#', 1, 2, 2) eq(b:tohex(), '08 02 01 02') eq(pb.pack('s#', 'ab', 1), '\\3\\2ab')")]
    [InlineData("""
        local b = buffer.new('k') b:pack('v', 200)
        eq(#b:pack('c#', ('x'):rep(200), 2), 205, 'a two-byte length moves the rest')
        eq(b:result(2, 3), '\202\1')
        local keep = b:result()
        fails(function() b:pack('#v', 1, {}) end, 'number/string expected') eq(b:result(), keep, 'a failed pack undoes the insert')
        fails(function() b:pack("#", 999) end, "encode bytes failed")
        """)]
    public void LengthPrefixes(string code) => Run(code);

    /// <summary>
    /// The slice starts with a stray zero byte, and unpacking one character moves past it, so the
    /// decode sees just the message and leaves the slice empty. In the broken set, bytes 1 and 2
    /// are an empty first entry, byte 3 starts another, and byte 4 is a length that asks for more
    /// bytes than there are, hence position 4. pb.load reports this with false and a position where
    /// pb.decode raises an error.
    /// </summary>
    [Theory]
    // data arguments may be strings, slices (their unread view) or buffers
    [InlineData("""
        local bytes = pb.encode('shop3.Scalars', { f_int32 = 7 })
        eq(pb.decode('shop3.Scalars', buffer.new(bytes)).f_int32, 7)
        local s = slice.new('\0' .. bytes) s:unpack('c', 1)
        eq(pb.decode('shop3.Scalars', s).f_int32, 7) eq(#s, 0)
        eq(pb.unpack('shop3.Scalars', buffer.new(bytes), 'f_int32'), 7) eq(pb.unpack(buffer.new('\5'), 'v'), 5)
        pb.clear() eq(pb.load(buffer.new(schema)), true) eq(select(3, pb.type('shop.Item')), 'message')
        """)]
    // a bad set reports where reading stopped and leaves the schema as it was
    [InlineData("""
        local ok, pos = pb.load('\10\0\10\255') eq(ok, false) eq(pos, 4)
        eq(select(3, pb.type('shop.Item')), 'message')
        fails(function() pb.decode('shop3.Scalars', {}) end, "bad argument #2 to 'decode' (string expected, got table)")
        """)]
    public void DataArguments(string code) => Run(code);

    /// <summary>
    /// Pairs of a Lua expression and the text tostring gives for its result. Zigzag coding maps n
    /// to 2n, or to -2n - 1 when n is negative, so -300 becomes 599 and the smallest 32-bit value
    /// becomes 4294967295. Numbers past 32 bits wrap, so 2^32 + 7 gives 7. The text forms starting
    /// with # carry 64-bit values that a double would round. The rows with pb.option rely on that
    /// call returning nothing true, so that the conversion after the or is evaluated with the
    /// option already set.
    /// </summary>
    public static TheoryData<string, string> Conversions => new()
    {
        { "conv.encode_int32(-1)", "-1" },
        { "conv.encode_int32('#-1')", "-1" },
        { "conv.encode_int32(2^32 + 7)", "7" },
        { "conv.decode_int32(4294967295)", "-1" },
        { "conv.encode_uint32(-1)", "4294967295" },
        { "conv.decode_uint32('0xFFFFFFFF')", "4294967295" },
        { "conv.encode_sint32(-2147483648)", "4294967295" },
        { "conv.decode_sint32(4294967295)", "-2147483648" },
        { "conv.encode_sint64(-300)", "599" },
        { "conv.decode_sint64('#599')", "-300" },
        { "conv.decode_sint64(-1LL)", "-9.2233720368548e+18" },
        { "conv.encode_float(-2)", "3221225472" },
        { "conv.decode_float(0x3FC00000)", "1.5" },
        { "(pb.option 'int64_as_string' or conv.decode_double(conv.encode_double(-0.1)))", "-0.1" },
        { "conv.encode_double(1)", "4.6071824188e+18" },
        { "(pb.option 'int64_as_string' or conv.encode_double(1))", "#4607182418800017408" },
        { "(pb.option 'int64_as_string' or conv.encode_sint64('#-9223372036854775808'))", "#18446744073709551615" },
        { "(pb.option 'int64_as_string' or conv.decode_sint64('#18446744073709551615'))", "#-9223372036854775808" },
        { "(pb.option 'int64_as_hexstring' or conv.encode_sint64('#-9223372036854775808'))", "#0xFFFFFFFFFFFFFFFF" },
        { "(pb.option 'int64_as_hex' or conv.encode_sint64(-2))", "3" },
    };

    /// <summary>
    /// Runs without the Run helper because it needs the value back. The result is turned into text
    /// inside Lua, so number formatting is part of the check: a large plain number shows 14 digits,
    /// as in 4.6071824188e+18.
    /// </summary>
    [Theory, MemberData(nameof(Conversions))]
    public void ConvertsEveryNumberForm(string call, string expected)
    {
        using var s = fx.NewState();
        s.DoString(Helpers);
        Assert.Equal(expected, s.Eval<string>($"return tostring({call})"));
    }

    /// <summary>
    /// The call is pasted into a function body and the message into a double-quoted Lua string, so
    /// a message may hold single quotes but no double ones. Integer conversions accept numbers and
    /// numeric text, which is why their errors speak of a format or of number/string, whereas
    /// encode_float wants a number and refuses text outright.
    /// </summary>
    [Theory]
    [InlineData("conv.encode_int32('abc')", "bad argument #1 to 'encode_int32' (integer format error: 'abc')")]
    [InlineData("conv.decode_sint64('#12x')", "bad argument #1 to 'decode_sint64' (integer format error: '#12x')")]
    [InlineData("conv.decode_sint32({})", "bad argument #1 to 'decode_sint32' (number/string expected, got table)")]
    [InlineData("conv.encode_float('x')", "bad argument #1 to 'encode_float' (number expected, got string)")]
    [InlineData("pb.encode('shop3.Scalars', { f_int64 = '#0xZZ' })", "integer format error: '#0xZZ'")]
    [InlineData("pb.encode('shop3.Scalars', { f_int64 = true })", "number/'#number' expected for field 'f_int64', got boolean")]
    public void ConversionErrors(string call, string message)
        => Run($"fails(function() {call} end, \"{message}\")");

    /// <summary>
    /// Looking up an unknown enum value gives nil, and clearing an unknown field or type is no
    /// error. After note and count are cleared, encoding a table that still has them skips both, as
    /// it does for keys the type does not know. Setting a container metatable hands back the one
    /// before it, and setting nil removes it, so containers decoded later have none. The type texts
    /// for pb.typefmt come straight from pb.field, and an unknown type gives an exclamation mark.
    /// </summary>
    [Theory]
    // an enumeration's fields are its values
    [InlineData("""
        local name, number, kind = pb.field('shop.Colour', 'GREEN') eq(name, 'GREEN') eq(number, 2) eq(kind, 'enum')
        eq(pb.field('shop.Colour', 3), 'BLUE') eq(pb.field('shop.Colour', 9), nil)
        local seen = {} for n, v in pb.fields('shop.Colour') do seen[#seen + 1] = n .. v end eq(table.concat(seen, ','), 'RED1,GREEN2,BLUE3')
        """)]
    // clearing one field, by name or number, leaves the rest of the type
    [InlineData("""
        pb.clear('shop.Item', 'note') pb.clear('shop.Item', 2)
        eq(pb.field('shop.Item', 'note'), nil) eq(pb.field('shop.Item', 'count'), nil) eq(pb.field('shop.Item', 1), 'name')
        local r = pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n', note = 'x', count = 4 }))
        eq(r.name, 'n') eq(r.note, nil) eq(r.count, nil)
        eq(pb.defaults('shop.Item').note, nil, 'defaults follow the removal')
        pb.clear('shop.Item', 'nothing') pb.clear('shop.None')
        """)]
    // "*array" and "*map" set the metatables of decoded containers
    [InlineData("""
        local am, mm = { __index = { kind = 'array' } }, { __index = { kind = 'map' } }
        pb.defaults('*array', am) pb.defaults('*map', mm) eq(pb.defaults('*array'), am) eq(pb.defaults('*map'), mm)
        local b = pb.decode('shop3.Basket', pb.encode('shop3.Basket', { counts = { 1 }, stock = { a = 1 } }))
        eq(b.counts.kind, 'array') eq(b.stock.kind, 'map') eq(b.stock.a, 1)
        eq(pb.defaults('*array', nil), am, 'setting returns the previous table') eq(pb.defaults('*array'), nil)
        eq(getmetatable(pb.decode('shop3.Basket', pb.encode('shop3.Basket', { counts = { 1 } })).counts), nil)
        """)]
    // pb.typefmt takes the type pb.field reports
    [InlineData("eq(pb.typefmt(select(3, pb.field('shop.Item', 'tag'))), 'message') eq(pb.typefmt(select(3, pb.field('shop.Item', 'colour'))), 'v') eq(pb.typefmt('sint64'), 'J') eq(pb.typefmt('.no.Such'), '!')")]
    public void TypeQueriesAndClearing(string code) => Run(code);

    /// <summary>
    /// A nil in the argument list still takes up its field's place, so the final 42 lands in shelf.
    /// The option is needed for the large number: 9007199254740993 is 2^53 + 1, which a double
    /// cannot hold, and the comparison with pb.encode would otherwise see other bytes. pb.unpack
    /// returns the fields in the order they are asked for, by name or number. Without names it
    /// returns the fields of the type, with nil for one that is not in the data.
    /// </summary>
    [Theory]
    // values in field-number order, extensions included
    [InlineData("""
        pb.option 'int64_as_string'
        local bytes = pb.pack('shop.Item', 'n', 3, nil, nil, nil, nil, { 4, 5 }, nil, { label = 'l' }, nil, '#9007199254740993', 42)
        local r = pb.decode('shop.Item', bytes)
        eq(r.name, 'n') eq(r.count, 3) eq(r.sizes[2], 5) eq(r.tag.label, 'l') eq(r.shelf, 42) eq(r.big, '#9007199254740993')
        eq(bytes, pb.encode('shop.Item', r))
        local name, shelf, count = pb.unpack('shop.Item', bytes, 'name', 'shelf', 2)
        eq(name, 'n') eq(shelf, 42) eq(count, 3)
        local first, second = pb.unpack('shop.Item.Tag', slice.new(pb.pack('shop.Item.Tag', 'q'))) eq(first, 'q') eq(second, nil)
        """)]
    [InlineData("fails(function() pb.unpack('shop.Item', '', 'nope') end, \"bad argument #3 to 'unpack' (field 'nope' does not exists in '.shop.Item')\")")]
    public void PackAndUnpackByType(string code) => Run(code);

    /// <summary>
    /// The message starts with the bytes 40 and 5, the tag and value of f_int32, so a length of 2
    /// ends cleanly before the string. A length of 4 adds the string's tag and its length of 3 but
    /// none of its text, which gives the unfinished bytes error. With length 0 the table passed in
    /// comes back as it was. The local that holds the bytes matters, because Lua may free a string
    /// nobody refers to while the pointer still points into it.
    /// </summary>
    [Theory]
    // reads exactly the given length from the pointer
    [InlineData("""
        local bytes = pb.encode('shop3.Scalars', { f_int32 = 5, f_string = 'abc' })
        local p = unsafe.touserdata(bytes)
        eq(type(p), 'userdata')
        eq(unsafe.decode('shop3.Scalars', p, #bytes).f_string, 'abc')
        local head = unsafe.decode('shop3.Scalars', p, 2) eq(head.f_int32, 5) eq(head.f_string, '', 'nothing past the length')
        local into = {} eq(unsafe.decode('shop3.Scalars', p, 0, into), into)
        local s = unsafe.slice(p, 2) eq(#s, 2) eq(s:unpack('v'), 40)
        fails(function() unsafe.decode('shop3.Scalars', p, 4) end, 'unfinished bytes (len 3')
        """)]
    [InlineData("""
        local p = unsafe.touserdata('xy')
        fails(function() unsafe.decode('shop3.Scalars', p, -1) end, "bad argument #3 to 'decode' (invalid length -1)")
        fails(function() unsafe.decode('shop3.Scalars', 'xy', 1) end, "bad argument #2 to 'decode' (userdata expected, got string)")
        fails(function() unsafe.slice(p) end, "bad argument #2 to 'slice' (number expected, got no value)")
        """)]
    public void RawPointers(string code) => Run(code);

    /// <summary>
    /// Encoded messages can be joined as plain strings, and the decoder then meets the same field
    /// several times. Here main gets its name from the first part and its kind from the third, and
    /// counts grows to three entries. The table passed to pb.decode follows the same rules, as if
    /// its contents had been read before. In the error case 18 is the tag and 128, 1 the length
    /// 128; nothing follows the three bytes, so the text is missing from offset 4 on.
    /// </summary>
    [Theory]
    // parts of one message sent apart: message fields merge, repeated and map fields collect
    [InlineData("""
        local e = function(t) return pb.encode('shop3.Basket', t) end
        local b = pb.decode('shop3.Basket', e { main = { name = 'a' }, counts = { 1, 2 }, extras = { { name = 'x' } }, stock = { k = 1 } }
          .. e { owner = 'o' } .. e { main = { kind = 'KIND_TOOL' }, counts = { 3 }, extras = { { name = 'y' } }, stock = { j = 2 } })
        eq(b.main.name, 'a') eq(b.main.kind, 'KIND_TOOL') eq(#b.counts, 3) eq(b.counts[3], 3) eq(#b.extras, 2) eq(b.extras[2].name, 'y')
        eq(b.stock.k, 1) eq(b.stock.j, 2) eq(b.owner, 'o')
        """)]
    // decoding into a table keeps what it holds and adds to its arrays
    [InlineData("""
        local into = { counts = { 9 }, main = { name = 'kept' } }
        pb.decode('shop3.Basket', pb.encode('shop3.Basket', { counts = { 1 }, main = { kind = 'KIND_FRUIT' } }), into)
        eq(#into.counts, 2) eq(into.counts[2], 1) eq(into.main.name, 'kept') eq(into.main.kind, 'KIND_FRUIT')
        """)]
    [InlineData("fails(function() pb.decode('shop3.Basket', '\\18\\128\\1') end, 'unfinished bytes (len 128 at offset 4)')")]
    public void MessagesInParts(string code) => Run(code);

    /// <summary>Types spread over two descriptor sets, the dependent one loaded first.</summary>
    [Fact]
    public void DependenciesAcrossLoadedFiles()
    {
        // Starts from TestState.Create because the order of loading is the subject, and pb.load is
        // called by the snippet itself.
        using var s = TestState.Create();
        s.SetGlobal("deps", ProtoFixture.Compile(false, "shop_deps.proto").Bytes);
        s.SetGlobal("base", ProtoFixture.Compile(false, "shop2.proto").Bytes);
        // The snippet begins with an empty line so that the closing end of the helpers does not
        // run into its first word. The item field already reports .shop.Item before that type is
        // loaded; the reference is filled once the base set comes in. Without the string option
        // the 64-bit mark comes back as a double, so -9007199254740993 is rounded to
        // -9007199254740992.
        s.DoString(Helpers + """

            pb = require 'pb'
            assert(pb.load(deps))
            eq(select(3, pb.field('deps.Order', 'item')), '.shop.Item')
            assert(pb.load(base))
            local order = { item = { name = 'n', aisle = 'a7', marks = { -1, '#-9007199254740993' } }, colour = 'BLUE', tags = { { label = 't' } } }
            local r = pb.decode('deps.Order', pb.encode('deps.Order', order))
            eq(r.item.name, 'n') eq(r.item.aisle, 'a7') eq(r.item.marks[1], -1) eq(r.item.marks[2], -9007199254740992, 'a plain number')
            eq(r.colour, 'BLUE') eq(r.tags[1].label, 't')
            -- loading the base file again replaces its types; the extensions and references follow
            assert(pb.load(base))
            eq(pb.decode('shop.Item', pb.encode('shop.Item', { name = 'm', aisle = 'b' })).aisle, 'b')
            eq(pb.decode('deps.Order', pb.encode('deps.Order', { item = { name = 'k', count = 1 } })).item.count, 1)
            """);
    }

    /// <summary>protoc's own descriptor sets, decoded with protoc's descriptor schema and encoded again, come back byte for byte.</summary>
    [Fact]
    public void ProtocDescriptorSetsRoundTripByteForByte()
    {
        using var s = TestState.Create();
        // The descriptor schema is the one loaded into pb; the other sets are only data to be
        // decoded with it.
        s.SetGlobal("descriptor", ProtoFixture.Compile(false, "google/protobuf/descriptor.proto").Bytes);
        s.SetGlobal("shop", fx.Set);
        s.SetGlobal("deps", ProtoFixture.Compile(false, "shop_deps.proto").Bytes);
        s.SetGlobal("both", ProtoFixture.Compile(true, "plain.proto", "google/protobuf/descriptor.proto").Bytes);
        // The bytes are compared as hex text, so a mismatch can be read in the error, and the name
        // tells which set it was. The check on the file count rules out an empty set, which would
        // match itself without proving anything. Equality needs the encoder to write fields in
        // protoc's order and to keep what was present.
        s.DoString(Helpers + """

            pb = require 'pb'
            assert(pb.load(descriptor))
            for name, bytes in pairs { shop = shop, deps = deps, both = both } do
              local t = pb.decode('.google.protobuf.FileDescriptorSet', bytes)
              assert(#t.file > 0, name)
              eq(pb.tohex(pb.encode('.google.protobuf.FileDescriptorSet', t)), pb.tohex(bytes), name)
            end
            """);
    }

    /// <summary>
    /// Schema text loaded through a small compiler written in Lua (it encodes a descriptor set with
    /// pb.encode and loads it with pb.load) describes the same types as protoc's set of that text.
    /// </summary>
    [Fact]
    public void TextSchemaThroughALuaCompilerMatchesProtoc()
    {
        // Turns the loaded plain types into text, one line per type and one per field. Sorting
        // removes the order in which the types are iterated, which may differ between two states.
        // The optional values go through tostring because table.concat refuses nil and booleans.
        const string Listing = """
            local out = {}
            for name, _, kind in pb.types() do
              if name:find('^%.plain') then
                out[#out + 1] = name .. ' ' .. kind
                for f, n, t, d, l, o, oi in pb.fields(name) do out[#out + 1] = table.concat({ f, n, t, tostring(d), tostring(l), tostring(o), tostring(oi) }, ' ') end
              end
            end
            table.sort(out)
            return table.concat(out, '\n')
            """;
        // An expression without return, so that it can be put behind one for both states. It mixes
        // what a wrong schema would encode differently: nested and map fields, enum values by name
        // and by number, a 64-bit number past double precision and an explicit zero. The map has a
        // single key, so its bytes do not depend on iteration order.
        const string Sample = "pb.tohex(pb.encode('plain.Player', { name = 'p', level = 3, scores = { 1, '#9007199254740993' }, badges = { b = { title = 't', moods = { 'MOOD_GLAD', 0 } } }, mood = 'MOOD_GLAD', item = 'sword', ratio = 0 }))";
        string text = File.ReadAllText(Path.Combine(ProtoFixture.ProtoDir, "plain.proto"));
        // The path goes into a quoted Lua string, where a backslash would start an escape, so
        // forward slashes are used.
        string compiler = Path.Combine(AppContext.BaseDirectory, "Fixtures", "mini_protoc.lua").Replace("\\", "/");

        using var viaLua = TestState.Create();
        viaLua.SetGlobal("descriptor", ProtoFixture.Compile(false, "google/protobuf/descriptor.proto").Bytes);
        viaLua.SetGlobal("text", text);
        // The descriptor schema has to be loaded before the compiler runs, since the compiler
        // encodes its set with those types. On failure the second result becomes the assert's
        // message.
        viaLua.DoString($"pb = require 'pb' assert(pb.load(descriptor)) local c = dofile('{compiler}') local ok, pos = c.load(text, 'plain.proto') assert(ok, pos)");

        // A second state keeps the two schemas apart, so a type missing from one cannot be covered
        // by the other.
        using var viaProtoc = TestState.Create();
        viaProtoc.SetGlobal("set", ProtoFixture.Compile(false, "plain.proto").Bytes);
        viaProtoc.DoString("pb = require 'pb' assert(pb.load(set))");

        string expected = viaProtoc.Eval<string>(Listing)!;
        // Proves that the listing has content, map entry types included, because two empty
        // listings would also be equal.
        Assert.Contains(".plain.Player.BadgesEntry map", expected);
        Assert.Equal(expected, viaLua.Eval<string>(Listing));
        // Beyond the listing, both schemas have to encode the same table to the same bytes.
        Assert.Equal(viaProtoc.Eval<string>("return " + Sample), viaLua.Eval<string>("return " + Sample));
    }
}
