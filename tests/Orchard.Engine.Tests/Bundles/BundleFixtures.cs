using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Bundles;

/// <summary>Small pictures, sounds and bundle files made on the spot.</summary>
internal static class BundleFixtures
{
    /// <summary>An RGBA PNG whose pixel (x, y) from the top-left is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Png(int w, int h, Func<int, int, uint> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                uint p = pixel(x, y);
                raw.WriteByte((byte)(p >> 24)); raw.WriteByte((byte)(p >> 16)); raw.WriteByte((byte)(p >> 8)); raw.WriteByte((byte)p);
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        var crcInput = head.AsSpan(4).ToArray().Concat(data).ToArray();
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(crcInput));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xffffffff;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A 16-bit PCM WAV file of silence.</summary>
    public static byte[] Wav(int channels, int rate, int frames) => WavFiles.Pcm16(channels, rate, frames);

    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static string Save(string dir, string name, byte[] bytes, int junk = 0)
    {
        var path = Path.Combine(dir, name);
        var prefix = new byte[junk];
        for (int i = 0; i < junk; i++) prefix[i] = (byte)(i * 7);
        File.WriteAllBytes(path, prefix.Concat(bytes).ToArray());
        return path;
    }
}

/// <summary>A world and a temporary directory per test.</summary>
public abstract class WorldTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("orchard-bundles-").FullName;
    protected readonly World World;
    protected readonly TestFrames Frames;
    protected readonly List<string> Errors = new();
    private readonly ErrorSink _sink;

    protected WorldTest()
    {
        World = new World(Dir);
        Frames = new TestFrames(World);
        _sink = new ErrorSink(Errors);
        World.Logger.AddSink(_sink);
    }

    private sealed class ErrorSink(List<string> into) : ILogSink
    {
        public void Write(DateTime time, LogType type, string message, string stackTrace)
        {
            if (type is LogType.Error or LogType.Exception) lock (into) into.Add(message);
        }
    }

    public void Dispose()
    {
        World.Logger.RemoveSink(_sink);
        World.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
