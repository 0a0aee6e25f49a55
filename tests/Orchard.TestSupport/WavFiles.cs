// 16-bit PCM WAV files for tests of sound loading: silence by default, or any sample function.
namespace Orchard.TestSupport;

public static class WavFiles
{
    /// <summary>A 16-bit PCM WAV file of <paramref name="frames"/> samples per channel; every channel gets the same sample.</summary>
    public static byte[] Pcm16(int channels, int rate, int frames, Func<int, short>? sample = null)
    {
        int data = frames * channels * 2;
        var ms = new MemoryStream(44 + data);
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        if (sample is null) w.Write(new byte[data]);
        else
            for (int i = 0; i < frames; i++)
            {
                short v = sample(i);
                for (int c = 0; c < channels; c++) w.Write(v);
            }
        return ms.ToArray();
    }
}
