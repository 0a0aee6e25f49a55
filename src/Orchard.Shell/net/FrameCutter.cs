// Reassembly of length-prefixed frames from a byte stream: 4-byte little-endian signed length L
// (at least 1), then L payload bytes. Each frame is delivered whole, length field included.
using System.Buffers.Binary;

namespace Framework;

/// <summary>What one <see cref="FrameCutter.Feed"/> call ended with.</summary>
public enum CutOutcome
{
    /// <summary>Every complete frame was delivered; the rest waits for more data.</summary>
    Ok,
    /// <summary>A message started with a length below 1 and nothing was buffered: it was dropped.</summary>
    Dropped,
    /// <summary>A length below 1 anywhere else: the stream cannot be resynchronised.</summary>
    BadLength,
    /// <summary>A frame longer than the buffer.</summary>
    TooLarge,
    /// <summary>The buffered data plus the new bytes do not fit the buffer.</summary>
    Overflow,
}

/// <summary>
/// The reassembly buffer of one transport (allocated once) and its fill offset. Not thread-safe:
/// the owning transport calls it under its lock, one message at a time.
/// </summary>
public sealed class FrameCutter
{
    public const int HEAP_BUFFER_SIZE = 1048576;
    public const int PACK_LEN_OFFSET = 4;

    private readonly byte[] _buffer;
    private int _offset;

    public FrameCutter(int capacity = HEAP_BUFFER_SIZE)
    {
        if (capacity < PACK_LEN_OFFSET + 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        _buffer = new byte[capacity];
    }

    /// <summary>Bytes received and not yet delivered.</summary>
    public int Offset => _offset;

    /// <summary>The buffer size: the longest frame and the most data held at once.</summary>
    public int Capacity => _buffer.Length;

    /// <summary>The length of the last bad or oversized frame seen by <see cref="Feed"/>.</summary>
    public long LastLength { get; private set; }

    public void Reset() => _offset = 0;

    /// <summary>
    /// Appends <paramref name="data"/> and delivers every complete frame, in order. With
    /// <paramref name="messageStart"/>, a bad length at the very start of the data with nothing
    /// buffered drops the data (the sender's message); any other bad length, an oversized frame or
    /// an overflow leaves the buffer as it was before the bad frame and asks the caller to give up.
    /// </summary>
    public CutOutcome Feed(ReadOnlySpan<byte> data, bool messageStart, Action<byte[]> deliver)
    {
        bool wasEmpty = _offset == 0;
        // With nothing buffered, frames are cut straight from the new bytes and only the unfinished
        // rest is kept, which spares one copy of every frame.
        ReadOnlySpan<byte> src;
        if (wasEmpty) src = data;
        else
        {
            if ((long)_offset + data.Length > _buffer.Length) return CutOutcome.Overflow;
            data.CopyTo(_buffer.AsSpan(_offset));
            src = _buffer.AsSpan(0, _offset + data.Length);
        }
        int total = src.Length;
        int start = 0;
        var outcome = CutOutcome.Ok;
        while (total - start >= PACK_LEN_OFFSET)
        {
            long length = BinaryPrimitives.ReadInt32LittleEndian(src[start..]);
            if (length < 1)
            {
                LastLength = length;
                if (messageStart && wasEmpty && start == 0) { _offset = 0; return CutOutcome.Dropped; }
                outcome = CutOutcome.BadLength;
                break;
            }
            long frameLength = length + PACK_LEN_OFFSET;
            if (frameLength > _buffer.Length) { LastLength = length; outcome = CutOutcome.TooLarge; break; }
            if (total - start < frameLength) break;
            var frame = src.Slice(start, (int)frameLength).ToArray();
            start += (int)frameLength;
            deliver(frame);
        }
        // An unfinished frame always fits (its length was checked); after a fatal outcome the
        // stream is given up, so keeping its head is enough.
        int rest = Math.Min(total - start, _buffer.Length);
        if (rest > 0 && (wasEmpty || start > 0)) src.Slice(start, rest).CopyTo(_buffer);
        _offset = rest;
        return outcome;
    }
}
