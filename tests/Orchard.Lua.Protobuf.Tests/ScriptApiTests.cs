// The module's script API driven from Lua through the real state: each case asserts in Lua.
namespace Orchard.Lua.Protobuf.Tests;

/// <summary>
/// Drives the pb, pb.slice and pb.buffer modules from Lua source and checks decoded values,
/// options, schema queries and error texts. xUnit shares one ProtoFixture among the cases of this
/// class, and each case takes its own state from NewState, where pb, schema and schema_path are
/// already globals; cases can therefore set options, clear types or change defaults without
/// restoring them. Cases that assert in Lua go through Run, while the two tests about failures
/// evaluate their scripts directly and assert in C#.
/// </summary>
public class ScriptApiTests(ProtoFixture fx) : IClassFixture<ProtoFixture>
{
    private void Run(string code)
    {
        using var s = fx.NewState();
        s.DoString("local function eq(a, b, what) if a ~= b then error((what or '') .. ': ' .. tostring(a) .. ' ~= ' .. tostring(b), 2) end end\n" + code);
    }

    /// <summary>
    /// The big value is 2^53 + 1, passed as a '#' string to stay exact; it is decoded to a plain
    /// number and so rounds to 9007199254740992. Enums go in by name or number but come back by
    /// name: the 2 in kinds returns as 'KIND_TOOL'. In the buffer case \40 is a decimal Lua escape
    /// for the tag of field 5 as a varint (5 * 8 + 0), so the result is the byte already held, the
    /// tag, then the value 1.
    /// </summary>
    [Theory]
    // proto2 round trip: nested message, group, extension, 64-bit beyond 2^53, enums by name
    [InlineData("""
        local t = pb.decode('shop.Item', pb.encode('shop.Item', { name = 'apple', count = 3, colour = 'BLUE', tag = { label = 'fresh' },
          extra = { level = 4 }, shelf = 9, big = '#9007199254740993', sizes = { 1, 2 } }))
        eq(t.name, 'apple') eq(t.count, 3) eq(t.colour, 'BLUE') eq(t.tag.label, 'fresh') eq(t.extra.level, 4) eq(t.shelf, 9)
        eq(t.big, 9007199254740992, 'big') eq(t.sizes[2], 2)
        """)]
    // proto3 round trip: maps with message values, oneof, repeated messages and enums, optional presence
    [InlineData("""
        local b = pb.decode('shop3.Basket', pb.encode('shop3.Basket', { owner = 'o', stock = { a = 1, b = 2 },
          entries = { [5] = { name = 'five', kind = 'KIND_TOOL' } }, card = 'c', discount = 0, extras = { { name = 'x' } }, kinds = { 'KIND_FRUIT', 2 } }))
        eq(b.stock.a, 1) eq(b.stock.b, 2) eq(b.entries[5].name, 'five') eq(b.entries[5].kind, 'KIND_TOOL')
        eq(b.card, 'c') eq(b.payment, 'card') eq(b.discount, 0, 'optional zero is kept') eq(b.extras[1].name, 'x')
        eq(b.kinds[1], 'KIND_FRUIT') eq(b.kinds[2], 'KIND_TOOL')
        """)]
    // decoding into a given table, and a slice as the source
    [InlineData("""
        local into = { keep = true }
        local r = pb.decode('shop3.Scalars', pb.encode('shop3.Scalars', { f_int32 = 5 }), into)
        eq(r, into) eq(r.keep, true) eq(r.f_int32, 5)
        local s = require('pb.slice').new(pb.encode('shop3.Scalars', { f_string = 'z' }))
        eq(pb.decode('shop3.Scalars', s).f_string, 'z') eq(#s, 0)
        """)]
    // encoding into a buffer appends
    [InlineData("""
        local buf = require('pb.buffer').new('\1')
        eq(pb.encode('shop3.Scalars', { f_int32 = 1 }, buf), buf) eq(buf:result(), '\1\40\1')
        """)]
    public void RoundTrips(string code) => Run(code);

    /// <summary>
    /// Each option is set before the decode it has to influence. Under int64_as_string 2^40 comes
    /// back as '#1099511627776' while -5 stays a number, so one message can hold both kinds. Under
    /// use_default_metatable rawget finds nothing yet indexing gives 7, because the default is
    /// reached through the metatable and is not stored in the table.
    /// </summary>
    [Theory]
    [InlineData("pb.option 'enum_as_value' local t = pb.decode('shop.Item', pb.encode('shop.Item', { name = 'n', colour = 'RED' })) eq(t.colour, 1)")]
    [InlineData("pb.option 'int64_as_string' local t = pb.decode('shop3.Scalars', pb.encode('shop3.Scalars', { f_int64 = 2^40, f_sint64 = -5 })) eq(t.f_int64, '#1099511627776') eq(t.f_sint64, -5)")]
    [InlineData("pb.option 'int64_as_hex' local t = pb.decode('shop3.Scalars', pb.encode('shop3.Scalars', { f_uint64 = '#0x10000000000' })) eq(t.f_uint64, '#0x10000000000')")]
    // proto3 fills zero values by default; proto2 does not, until use_default_values
    [InlineData("""
        local t = pb.decode('shop3.Scalars', '') eq(t.f_int32, 0) eq(t.f_string, '') eq(t.f_bool, false) eq(t.f_enum, 'KIND_NONE')
        local b = pb.decode('shop3.Basket', '') eq(b.card, nil, 'oneof') eq(b.discount, nil, 'optional') eq(#b.counts, 0) eq(next(b.stock), nil) eq(b.main, nil)
        local i = pb.decode('shop.Item', '') eq(i.count, nil)
        pb.option 'use_default_values'
        i = pb.decode('shop.Item', '') eq(i.count, 7) eq(i.colour, 'GREEN') eq(i.price, 2.5) eq(i.gift, true) eq(i.note, 'none') eq(rawget(i, 'tag'), nil)
        """)]
    [InlineData("pb.option 'no_default_values' local t = pb.decode('shop3.Scalars', '') eq(next(t), nil)")]
    [InlineData("pb.option 'use_default_metatable' local i = pb.decode('shop.Item', '') eq(rawget(i, 'count'), nil) eq(i.count, 7)")]
    [InlineData("pb.option 'decode_default_array' pb.option 'decode_default_message' local b = pb.decode('shop3.Basket', '') eq(#b.counts, 0) eq(type(b.stock), 'table') eq(b.main.name, '')")]
    public void Options(string code) => Run(code);

    /// <summary>
    /// pb.field yields name, number, type, default, label, oneof name and oneof index, in that
    /// order, which is what the select positions count on; it accepts a field name or number. The
    /// position from loadfile is 1-based and one past the last byte, hence #schema + 1. The bad set
    /// is tag 10 (field 1, length-delimited) followed by 255, a length byte that announces a
    /// continuation which is not there; load answers false instead of raising.
    /// </summary>
    [Theory]
    [InlineData("local n, base, kind = pb.type('shop.Item') eq(n, '.shop.Item') eq(base, 'Item') eq(kind, 'message')")]
    [InlineData("eq(pb.type('shop.Missing'), nil) eq(select(3, pb.type('.shop3.Kind')), 'enum') eq(select(3, pb.type('shop3.Basket.StockEntry')), 'map')")]
    [InlineData("local seen = {} for name, base, kind in pb.types() do seen[name] = kind end eq(seen['.shop.Colour'], 'enum') eq(seen['.shop.Item.Tag'], 'message')")]
    [InlineData("""
        local name, number, type, default, label = pb.field('shop.Item', 'count')
        eq(name, 'count') eq(number, 2) eq(type, 'int32') eq(default, 7) eq(label, 'optional')
        eq(select(3, pb.field('shop.Item', 9)), '.shop.Item.Tag') eq(select(5, pb.field('shop.Item', 'packed_sizes')), 'packed')
        eq(select(5, pb.field('shop.Item', 'name')), 'required')
        local _, _, _, _, _, oneof, index = pb.field('shop3.Basket', 'coins') eq(oneof, 'payment') eq(index, 1)
        eq(pb.field('shop.Item', 'nothing'), nil)
        """)]
    [InlineData("local names = {} for name, number in pb.fields('shop3.Basket') do names[#names + 1] = name .. number end eq(table.concat(names, ','), 'owner1,counts2,labels3,stock4,entries5,card6,coins7,discount8,main9,extras10,kinds11')")]
    [InlineData("eq(pb.enum('shop.Colour', 'BLUE'), 3) eq(pb.enum('shop.Colour', 2), 'GREEN') eq(pb.enum('shop.Colour', 'PINK'), nil)")]
    [InlineData("local d = pb.defaults('shop.Item') eq(d.count, 7) eq(d.note, 'none') pb.defaults('shop.Item', { count = 99 }) pb.option 'use_default_values' eq(pb.decode('shop.Item', '').count, 99)")]
    [InlineData("pb.clear('shop.Item') eq(pb.type('shop.Item'), nil) eq(select(3, pb.type('shop.Colour')), 'enum') pb.clear() eq(pb.type('shop.Colour'), nil)")]
    [InlineData("pb.clear() local ok, pos = pb.loadfile(schema_path) eq(ok, true) eq(pos, #schema + 1) eq(pb.type('shop3.Scalars'), '.shop3.Scalars')")]
    [InlineData("eq(pb.load('\\10\\255'), false) eq(select(3, pb.type('shop.Item')), 'message', 'a bad set leaves the schema')")]
    public void SchemaQueries(string code) => Run(code);

    /// <summary>
    /// Offsets in the messages are 1-based. In '\42\5ab' byte 1 is the tag of field 5 with wire
    /// type 2 (5 * 8 + 2), so the mismatch with a varint field is reported at byte 2, even though
    /// the length 5 also exceeds the two bytes left. In '\40\255' the wire type fits, but 255 asks
    /// for another varint byte and the input ends.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('shop.Nope', {})", "type 'shop.Nope' does not exists")]
    [InlineData("pb.encode('shop3.Scalars', { f_int32 = 'abc' })", "number/'#number' expected for field 'f_int32', got string")]
    [InlineData("pb.encode('shop3.Scalars', { f_string = {} })", "string expected for field 'f_string', got table")]
    [InlineData("pb.encode('shop3.Scalars', { f_enum = 'KIND_PINK' })", "can not encode unknown enum 'KIND_PINK' at field 'f_enum'")]
    [InlineData("pb.encode('shop3.Basket', { counts = 5 })", "table expected at field 'counts', got number")]
    [InlineData("pb.decode('shop3.Scalars', '\\42\\5ab')", "type mismatch for field 'f_int32' at offset 2, varint expected for type int32, got bytes")]
    [InlineData("pb.decode('shop3.Scalars', '\\40\\255')", "invalid varint value at offset 2")]
    [InlineData("pb.option 'shiny'", "invalid option 'shiny'")]
    [InlineData("pb.pack('vz', 1, 2)", "invalid formater: 'z'")]
    [InlineData("require('pb.buffer').pack({}, 'v', 1)", "pb.Buffer expected")]
    public void ErrorsReachTheScriptAtItsLine(string call, string message)
    {
        using var s = fx.NewState();
        string err = s.Eval<string>($"local ok, e = pcall(function() {call} end) assert(not ok) return e")!;
        Assert.StartsWith("[eval]:1: ", err);
        Assert.Contains(message, err);
    }

    /// <summary>
    /// The input is the tag of a varint field with no value after it, so each decode raises inside
    /// pcall. The loop must count all 10000 failures, and the same state must then still complete a
    /// normal round trip.
    /// </summary>
    [Fact]
    public void ManyFailuresLeaveTheStateSound()
    {
        using var s = fx.NewState();
        Assert.Equal(10000, s.Eval<double>("""
            local n = 0
            for i = 1, 10000 do if not pcall(pb.decode, 'shop3.Scalars', '\40') then n = n + 1 end end
            return n
            """));
        Assert.True(s.Eval<bool>("return pb.decode('shop3.Scalars', pb.encode('shop3.Scalars', { f_int32 = 2 })).f_int32 == 2"));
    }
}
