// The plain bundle file: a 7-byte signature, a table of contents and the payloads.
//
//   0   7  signature "ORCHBDL"
//   7   1  format version (1)
//   8   4  table length T (bytes after this field up to the payload area)
//  12   T  table: bundle name, entry count, then per entry: name, kind, payload offset, payload length
//  12+T 8  payload area length P
//  20+T P  payloads (offsets relative to the start of the area)
//
// Integers are little-endian; texts are a 16-bit byte count and UTF-8 bytes. Every length is
// checked against the bytes that are really there before anything is allocated.
using System.Buffers.Binary;
using System.Text;

namespace Orchard.Engine;

/// <summary>What a bundle entry holds; decides how its payload decodes.</summary>
public enum AssetKind : byte
{
    Template = 1,
    Texture = 2,
    Font = 3,
    Audio = 4,
    Text = 5,
    Material = 6,
    Manifest = 7,
    /// <summary>GLSL 330 vertex and fragment source; registers in the world's shader library by its name.</summary>
    Shader = 8,
    /// <summary>A keyframe animation clip (<see cref="ClipCodec"/>).</summary>
    Clip = 9,
    /// <summary>Skeleton data (bones, slots, attachments, animations) and a reference to its material.</summary>
    SkeletonData = 10,
}

/// <summary>A file that is not a bundle, or a bundle that is cut short or inconsistent.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}

/// <summary>One entry of a bundle's table of contents.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, long Offset, long Length);

/// <summary>Reads and writes the plain bundle layout.</summary>
public static class BundleFormat
{
    public const string SignatureText = "ORCHBDL";
    public const byte Version = 1;
    public static ReadOnlySpan<byte> Signature => "ORCHBDL"u8;

    private const int MaxTable = 64 << 20;

    /// <summary>Writes a bundle with the entries in the given order (the caller fixes the order, so output is reproducible).</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<(string Name, AssetKind Kind, byte[] Payload)> entries)
    {
        var table = new MemoryStream();
        var w = new BinaryWriter(table, Encoding.UTF8);
        WriteText(w, bundleName);
        w.Write(entries.Count);
        long offset = 0;
        foreach (var e in entries)
        {
            WriteText(w, e.Name);
            w.Write((byte)e.Kind);
            w.Write(offset);
            w.Write((long)e.Payload.Length);
            offset += e.Payload.Length;
        }
        w.Flush();
        var output = new MemoryStream();
        output.Write(Signature);
        output.WriteByte(Version);
        var b = new BinaryWriter(output);
        b.Write((int)table.Length);
        table.Position = 0;
        table.CopyTo(output);
        b.Write(offset);
        foreach (var e in entries) output.Write(e.Payload);
        return output.ToArray();
    }

    private static void WriteText(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"Name too long for a bundle: {s[..40]}...");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads the table of contents from <paramref name="stream"/> starting at <paramref name="start"/>.</summary>
    /// <returns>The bundle's own name, its entries and the absolute position of the payload area.</returns>
    public static (string Name, BundleEntry[] Entries, long PayloadStart) ReadTable(Stream stream, long start, string origin)
    {
        long available = stream.Length - start;
        if (start < 0 || available < 12)
            throw new BundleFormatException($"{origin}: not an asset bundle (too short at offset {start}).");
        stream.Position = start;
        Span<byte> head = stackalloc byte[12];
        stream.ReadExactly(head);
        if (!head[..7].SequenceEqual(Signature))
            throw new BundleFormatException($"{origin}: not an asset bundle (no bundle signature at offset {start}).");
        if (head[7] != Version)
            throw new BundleFormatException($"{origin}: bundle format version {head[7]} is not supported (expected {Version}).");
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        if (tableLength < 6 || tableLength > MaxTable || tableLength + 8L > available - 12)
            throw new BundleFormatException($"{origin}: truncated or damaged bundle (table of {tableLength} bytes does not fit).");
        var table = new byte[tableLength + 8];
        stream.ReadExactly(table);
        var span = new ReadOnlySpan<byte>(table);
        int pos = 0;
        string name = ReadText(span, ref pos, origin);
        int count = ReadInt(span, ref pos, origin);
        if (count < 0 || count > tableLength / 19 + 1)
            throw new BundleFormatException($"{origin}: damaged bundle (entry count {count}).");
        var entries = new BundleEntry[count];
        for (int i = 0; i < count; i++)
        {
            string entryName = ReadText(span, ref pos, origin);
            if (pos + 17 > tableLength) throw Damaged(origin);
            var kind = (AssetKind)span[pos++];
            long off = BinaryPrimitives.ReadInt64LittleEndian(span[pos..]); pos += 8;
            long len = BinaryPrimitives.ReadInt64LittleEndian(span[pos..]); pos += 8;
            if (!Enum.IsDefined(kind) || off < 0 || len < 0) throw Damaged(origin);
            entries[i] = new BundleEntry(entryName, kind, off, len);
        }
        if (pos != tableLength) throw Damaged(origin);
        long payloadLength = BinaryPrimitives.ReadInt64LittleEndian(span[tableLength..]);
        long payloadStart = start + 12 + tableLength + 8;
        if (payloadLength < 0 || payloadLength > stream.Length - payloadStart)
            throw new BundleFormatException($"{origin}: truncated bundle (payloads need {payloadLength} bytes, {stream.Length - payloadStart} present).");
        foreach (var e in entries)
            if (e.Offset + e.Length > payloadLength) throw new BundleFormatException($"{origin}: damaged bundle (entry '{e.Name}' lies outside the payloads).");
        return (name, entries, payloadStart);
    }

    private static BundleFormatException Damaged(string origin) => new($"{origin}: damaged bundle table of contents.");

    private static int ReadInt(ReadOnlySpan<byte> s, ref int pos, string origin)
    {
        if (pos + 4 > s.Length - 8) throw Damaged(origin);
        int v = BinaryPrimitives.ReadInt32LittleEndian(s[pos..]);
        pos += 4;
        return v;
    }

    private static string ReadText(ReadOnlySpan<byte> s, ref int pos, string origin)
    {
        if (pos + 2 > s.Length - 8) throw Damaged(origin);
        int n = BinaryPrimitives.ReadUInt16LittleEndian(s[pos..]);
        pos += 2;
        if (pos + n > s.Length - 8) throw Damaged(origin);
        var text = Encoding.UTF8.GetString(s.Slice(pos, n));
        pos += n;
        return text;
    }
}
