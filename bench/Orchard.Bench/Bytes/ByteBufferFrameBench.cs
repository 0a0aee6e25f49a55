// A typical 200-byte socket frame written and read back field by field through ByteBuffer,
// against the limit of the same fields written and read with span primitives on a reused array.
//   limit - BinaryPrimitives into a reused array, one copy out, then read back from that copy;
//   ours  - a new ByteBuffer written field by field, ToBytes, and a new ByteBuffer reading it back.
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Framework;

namespace Orchard.Bench.Bytes;

[MemoryDiagnoser]
public class ByteBufferFrameBench
{
    private const string Player = "player-名字-0042";
    private const string Payload = "{\"bet\":100,\"lines\":25,\"auto\":false,\"reels\":[3,1,4,1,5]}";
    private readonly byte[] _blob = Enumerable.Range(0, 48).Select(i => (byte)i).ToArray();
    private readonly byte[] _scratch = new byte[512];

    [Benchmark(Baseline = true)]
    public long SpanPrimitives()
    {
        Span<byte> s = _scratch;
        int p = 4;
        BinaryPrimitives.WriteUInt16LittleEndian(s[p..], 1201); p += 2;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], 77); p += 4;
        BinaryPrimitives.WriteInt64LittleEndian(s[p..], 9_000_000_001); p += 8;
        p += WriteText(s[p..], Player);
        p += WriteText(s[p..], Payload);
        for (int i = 0; i < 10; i++) { BinaryPrimitives.WriteInt32LittleEndian(s[p..], i * 3); p += 4; }
        BinaryPrimitives.WriteDoubleLittleEndian(s[p..], 1.25); p += 8;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], _blob.Length); p += 4;
        _blob.CopyTo(s[p..]); p += _blob.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s, p);
        byte[] frame = s[..p].ToArray();

        ReadOnlySpan<byte> r = frame;
        long acc = BinaryPrimitives.ReadInt32LittleEndian(r); int q = 4;
        acc += BinaryPrimitives.ReadUInt16LittleEndian(r[q..]); q += 2;
        acc += BinaryPrimitives.ReadInt32LittleEndian(r[q..]); q += 4;
        acc += BinaryPrimitives.ReadInt64LittleEndian(r[q..]); q += 8;
        for (int k = 0; k < 2; k++)
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(r[q..]); q += 4;
            acc += Encoding.UTF8.GetString(r.Slice(q, n)).Length; q += n;
        }
        for (int i = 0; i < 10; i++) { acc += BinaryPrimitives.ReadInt32LittleEndian(r[q..]); q += 4; }
        acc += (long)BinaryPrimitives.ReadDoubleLittleEndian(r[q..]); q += 8;
        int blob = BinaryPrimitives.ReadInt32LittleEndian(r[q..]); q += 4;
        acc += r.Slice(q, blob).ToArray().Length;
        return acc;
    }

    private static int WriteText(Span<byte> s, string text)
    {
        int n = Encoding.UTF8.GetBytes(text, s[4..]);
        BinaryPrimitives.WriteInt32LittleEndian(s, n);
        return n + 4;
    }

    [Benchmark]
    public long ByteBufferWriteRead()
    {
        var w = new ByteBuffer();
        w.WriteInt(0);
        w.WriteShort(1201);
        w.WriteInt(77);
        w.WriteLong(9_000_000_001);
        w.WriteString(Player);
        w.WriteString(Payload);
        for (int i = 0; i < 10; i++) w.WriteInt(i * 3);
        w.WriteDouble(1.25);
        w.WriteBytes(_blob, true);
        int size = w.GetSize();
        w.SetPosition(0);
        w.WriteInt(size);
        byte[] frame = w.ToBytes();
        w.Close();

        var r = new ByteBuffer(frame);
        long acc = r.ReadInt();
        acc += r.ReadShort();
        acc += r.ReadInt();
        acc += r.ReadLong();
        acc += r.ReadString().Length;
        acc += r.ReadString().Length;
        for (int i = 0; i < 10; i++) acc += r.ReadInt();
        acc += (long)r.ReadDouble();
        acc += r.ReadBytes().Length;
        r.Close();
        return acc;
    }
}
