// Ogg Vorbis clips read through the managed decoder: the length, channel count and rate a clip
// reports are the decoder's, so a silent run and the window's own decoder agree on them.
using NVorbis;

namespace Orchard.Engine;

/// <summary>Reads Ogg Vorbis files held in memory.</summary>
public static class OggVorbis
{
    /// <summary>What a stream holds: channels, sample rate and frames (samples per channel).</summary>
    public readonly record struct Info(int Channels, int Rate, long Frames)
    {
        public float Seconds => Rate > 0 ? (float)((double)Frames / Rate) : 0f;
    }

    /// <summary>
    /// The stream's channels, rate and length. Throws <see cref="FormatException"/> when the bytes
    /// are not a whole Ogg Vorbis stream: not Ogg, headers the decoder refuses, a first audio packet
    /// that does not decode, or a file cut short before its end-of-stream page.
    /// </summary>
    public static Info ReadInfo(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 4 || !data.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new FormatException("not an Ogg file");
        // The decoder takes its length from the last page; a file cut short still has a last page,
        // so the end is checked here or a truncated clip would report a shorter length as whole.
        if (!EndsWithEndOfStreamPage(data)) throw new FormatException("the Ogg stream is cut short (no end-of-stream page)");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0) throw new FormatException("the Vorbis headers name no channels or rate");
            long frames = reader.TotalSamples;
            if (frames < 0) throw new FormatException("the Vorbis stream has no length");
            // one packet's worth proves the setup header and the audio agree
            var probe = new float[Math.Max(channels, 1) * 2048];
            reader.ReadSamples(probe, 0, probe.Length);
            return new Info(channels, rate, frames);
        }
        catch (FormatException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new FormatException("not a decodable Ogg Vorbis stream: " + ex.Message, ex);
        }
    }

    // Walks the pages from the start: each must be whole, and the last one, which ends the file,
    // carries the end-of-stream flag.
    private static bool EndsWithEndOfStreamPage(ReadOnlySpan<byte> d)
    {
        int pos = 0;
        bool lastWasEnd = false;
        while (pos < d.Length)
        {
            if (d.Length - pos < 27 || !d.Slice(pos, 4).SequenceEqual("OggS"u8)) return false;
            int segments = d[pos + 26];
            int header = 27 + segments;
            if (d.Length - pos < header) return false;
            int body = 0;
            foreach (byte lacing in d.Slice(pos + 27, segments)) body += lacing;
            if (d.Length - pos - header < body) return false;
            lastWasEnd = (d[pos + 5] & 0x04) != 0;
            pos += header + body;
        }
        return lastWasEnd;
    }

}
