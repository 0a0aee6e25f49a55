// Small RGBA PNG files made on the spot, for tests of picture decoding and bundles.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Orchard.TestSupport;

/// <summary>PNG files written in code.</summary>
public static class PngFiles
{
    /// <summary>An 8-bit RGBA PNG whose pixel (x, y), counted from the top left, is <paramref name="pixel"/>(x, y) as 0xRRGGBBAA.</summary>
    public static byte[] Rgba(int width, int height, Func<int, int, uint> pixel)
    {
        var rows = new MemoryStream();
        Span<byte> rgba = stackalloc byte[4];
        for (int y = 0; y < height; y++)
        {
            rows.WriteByte(0); // no filter on this row
            for (int x = 0; x < width; x++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(rgba, pixel(x, y));
                rows.Write(rgba);
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) rows.WriteTo(z);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour with alpha
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", packed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xffffffff;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
