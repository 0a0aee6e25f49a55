using Framework;
using static Orchard.Shell.Tests.Net.SocketEvents;

namespace Orchard.Shell.Tests.Net;

public class FrameCutterTests
{
    private static readonly byte[] A = Frame(2, 0xA1), B = Frame(5, 0xB2), C = Frame(6, 0xC3), D = Frame(1, 0xD4);

    private static byte[] Len(int l) => BitConverter.GetBytes(l);
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public sealed record Case(string Name, byte[][] Messages, byte[][] Frames, CutOutcome[] Outcomes, int Rest, int Capacity = FrameCutter.HEAP_BUFFER_SIZE)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases()
    {
        var ok = CutOutcome.Ok;
        var byteWise = Cat(A, D).Select(b => new[] { b }).ToArray();
        return new TheoryData<Case>
        {
            new("an exact frame", [A], [A], [ok], 0),
            new("two and a half frames, then the rest", [Cat(A, B, C[..5]), C[5..]], [A, B, C], [ok, ok], 0),
            new("a split inside the length", [C[..2], C[2..]], [C], [ok, ok], 0),
            new("a byte at a time", byteWise, [A, D], Enumerable.Repeat(ok, byteWise.Length).ToArray(), 0),
            new("length 0 at a message start is dropped", [Cat(Len(0), [1, 2, 3]), B], [B], [CutOutcome.Dropped, ok], 0),
            new("length -5 at a message start is dropped", [Cat(Len(-5), [9]), A], [A], [CutOutcome.Dropped, ok], 0),
            new("a bad length after a frame", [Cat(A, Len(-1), [7])], [A], [CutOutcome.BadLength], 5),
            new("a bad length completed by a later message", [Cat(A, Len(0)[..2]), Len(0)[2..]], [A], [ok, CutOutcome.BadLength], 4),
            new("a length over 1 MiB", [Cat(Len(FrameCutter.HEAP_BUFFER_SIZE - 3), [1])], [], [CutOutcome.TooLarge], 5),
            new("the largest length", [Cat(Len(int.MaxValue), [1])], [], [CutOutcome.TooLarge], 5),
            new("a frame that fills the buffer", [Frame(60, 1)], [Frame(60, 1)], [ok], 0, 64),
            new("a message longer than the buffer, of whole frames, with nothing buffered", [Cat(Frame(6, 1), Frame(6, 2), Frame(6, 3), Frame(6, 4)[..3])], [Frame(6, 1), Frame(6, 2), Frame(6, 3)], [ok], 3, 24),
            new("buffered data plus a message over the buffer", [Frame(30, 1)[..20], Cat(Frame(30, 1)[20..], Frame(7, 2))], [], [ok, CutOutcome.Overflow], 20, 40),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Cuts_frames(Case c)
    {
        var cutter = new FrameCutter(c.Capacity);
        var delivered = new List<byte[]>();
        var outcomes = c.Messages.Select(m => cutter.Feed(m, messageStart: true, delivered.Add)).ToArray();
        Assert.Equal(c.Outcomes, outcomes);
        Assert.Equal(c.Frames.Select(Convert.ToHexString), delivered.Select(Convert.ToHexString));
        Assert.Equal(c.Rest, cutter.Offset);
    }

    [Fact]
    public void A_bad_length_inside_a_stream_is_never_dropped()
    {
        // Without message bounds (the TCP stream) there is nothing to drop: the stream is lost.
        var cutter = new FrameCutter();
        Assert.Equal(CutOutcome.BadLength, cutter.Feed(Len(0), messageStart: false, _ => { }));
        Assert.Equal(0, cutter.LastLength);
    }

    [Fact]
    public void A_frame_that_fills_the_buffer_leaves_room_for_the_next()
    {
        var cutter = new FrameCutter(64);
        var delivered = new List<byte[]>();
        var big = Frame(60, 7);
        Assert.Equal(CutOutcome.Ok, cutter.Feed(big.AsSpan(0, 40), false, delivered.Add));
        Assert.Equal(CutOutcome.Ok, cutter.Feed(big.AsSpan(40), false, delivered.Add));
        Assert.Equal(CutOutcome.Ok, cutter.Feed(Frame(60, 8), false, delivered.Add));
        Assert.Equal(new[] { big, Frame(60, 8) }.Select(Convert.ToHexString), delivered.Select(Convert.ToHexString));
    }
}
