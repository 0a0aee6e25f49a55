// pb.pack/unpack, pb.buffer, pb.slice, pb.conv and pb.io from scripts.
namespace Orchard.Lua.Protobuf.Tests;

public class WireModuleTests
{
    private static void Run(string code)
    {
        using var s = TestState.Create();
        s.DoString("""
            pb, buffer, slice, conv, pio = require 'pb', require 'pb.buffer', require 'pb.slice', require 'pb.conv', require 'pb.io'
            function eq(a, b, what) if a ~= b then error((what or '') .. ': ' .. tostring(a) .. ' ~= ' .. tostring(b), 2) end end
            """ + "\n" + code);
    }

    [Theory]
    [InlineData("v", "300", "AC 02")]
    [InlineData("i", "-1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("j", "-3", "05")]
    [InlineData("J", "-300", "D7 04")]
    [InlineData("u", "4294967295", "FF FF FF FF 0F")]
    [InlineData("d", "1", "01 00 00 00")]
    [InlineData("y", "-2", "FE FF FF FF")]
    [InlineData("q", "258", "02 01 00 00 00 00 00 00")]
    [InlineData("f", "1.5", "00 00 C0 3F")]
    [InlineData("F", "-2", "00 00 00 00 00 00 00 C0")]
    [InlineData("b", "true", "01")]
    [InlineData("s", "'ab'", "02 61 62")]
    [InlineData("c", "'ab'", "61 62")]
    [InlineData("I", "'#-2'", "FE FF FF FF FF FF FF FF FF 01")]
    public void PackFormats(string fmt, string value, string hex)
        => Run($"local p = pb.pack('{fmt}', {value}) eq(pb.tohex(p), '{hex}') if '{fmt}' ~= 'c' then eq(pb.unpack(p, '{fmt}'), {value.Replace("'#-2'", "-2")}) end");

    [Theory]
    // nested blocks get their length prefix; positions and moves on unpack
    [InlineData("local p = pb.pack('v(vs)v', 8, 1, 'x', 9) eq(pb.tohex(p), '08 03 01 01 78 09') local a, len, b, c, pos = pb.unpack(p, 'vvvs@', 0) eq(a, 8) eq(len, 3) eq(b, 1) eq(c, 'x') eq(pos, 6)")]
    [InlineData("local a, b = pb.unpack('\\1\\2\\3', '*v+v', 2, 0) eq(a, 2) eq(b, 3)")]
    [InlineData("local a, b = pb.unpack('\\1', 'vv') eq(a, 1) eq(b, nil)")]
    [InlineData("local ok, e = pcall(pb.unpack, '\\128', 'v') eq(ok, false) assert(e:find('invalid varint value at offset 1'), e)")]
    [InlineData("eq(pb.fromhex('0A 0b'), '\\10\\11') eq(pb.tohex('\\1\\2\\3', 2), '02 03')")]
    public void PackAndUnpack(string code) => Run(code);

    [Theory]
    [InlineData("local b = buffer.new() eq(#b, 0) eq(b:pack('vs', 1, 'ab'), b) eq(#b, 4) eq(b:len(), 4) eq(b:tohex(), '01 02 61 62') eq(b:result(2, 3), '\\2a')")]
    [InlineData("local b = buffer.new('xy', 'z') eq(b:result(), 'xyz') b:reset('q') eq(b:result(), 'q') b:reset() eq(#b, 0)")]
    [InlineData("local b = buffer.new('k') eq(pcall(b.pack, b, 'vv', 1), false) eq(b:result(), 'k', 'a failed pack changes nothing')")]
    [InlineData("assert(tostring(buffer.new()):find('^pb.Buffer: ')) assert(tostring(slice.new('')):find('^pb.Slice: '))")]
    public void Buffer(string code) => Run(code);

    [Theory]
    [InlineData("local s = slice.new(pb.pack('vsv', 1, 'abc', 2)) eq(#s, 6) eq(s:unpack('v'), 1) eq(#s, 5) eq(s:unpack('s'), 'abc') eq(s:unpack('v'), 2) eq(#s, 0) eq(s:unpack('v'), nil)")]
    // entering a length-delimited value, levels, leaving
    [InlineData("""
        local s = slice.new(pb.pack('v(vv)v', 7, 1, 2, 9))
        eq(s:unpack('v'), 7) eq(s:level(), 1)
        s:enter() eq(s:level(), 2) eq(#s, 2)
        local a, b = s:unpack('vv') eq(a, 1) eq(b, 2) eq(s:unpack('v'), nil, 'the view ends')
        local pos, start, stop = s:level(2) eq(pos, 5) eq(start, 3) eq(stop, 4)
        local self, level = s:leave() eq(self, s) eq(level, 1)
        eq(s:unpack('v'), 9)
        """)]
    [InlineData("local s = slice.new('abcdef', 2, 4) eq(s:result(), 'bcd') s:reset('xyz') eq(s:result(), 'xyz') eq(s:tohex(), '78 79 7A')")]
    public void Slice(string code) => Run(code);

    [Theory]
    [InlineData("eq(conv.encode_sint32(-1), 1) eq(conv.decode_sint32(3), -2) eq(conv.encode_sint64(-300), 599) eq(conv.decode_sint64(599), -300)")]
    [InlineData("eq(conv.encode_uint32(-1), 4294967295) eq(conv.decode_int32(4294967295), -1) eq(conv.decode_uint32(2^32 + 5), 5)")]
    [InlineData("eq(conv.encode_int32(-1), -1) eq(type(conv.encode_int32(-1)), 'number') eq(conv.encode_int32(5), 5)")]
    [InlineData("eq(conv.encode_float(1.5), 0x3FC00000) eq(conv.decode_float(0x3FC00000), 1.5) eq(conv.decode_double(conv.encode_double(-0.5)), -0.5)")]
    public void Conversions(string code) => Run(code);

    [Fact]
    public void IoDumpsAndReadsFiles()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orchard-pbio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "out.bin").Replace("\\", "/");
            Run($"eq(pio.dump('{file}', 'a\\0', 'b'), true) eq(pio.read('{file}'), 'a\\0b') local v, e = pio.read('{file}.missing') eq(v, nil) eq(e, '{file}.missing: No such file or directory')");
            Assert.Equal([(byte)'a', 0, (byte)'b'], File.ReadAllBytes(file));
        }
        finally { Directory.Delete(dir, true); }
    }
}
