// Real Ogg Vorbis files made at test time by the system encoder (oggenc, from vorbis-tools).
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Orchard.TestSupport;

public static class OggFiles
{
    private static readonly ConcurrentDictionary<(int, int, int), byte[]> s_made = new();

    /// <summary>A tone of <paramref name="frames"/> samples per channel, encoded to Ogg Vorbis.</summary>
    public static byte[] Encode(int channels, int rate, int frames)
        => (byte[])s_made.GetOrAdd((channels, rate, frames), k => Make(k.Item1, k.Item2, k.Item3)).Clone();

    /// <summary>A 16-bit PCM WAV file holding a quiet 440 Hz tone.</summary>
    public static byte[] ToneWav(int channels, int rate, int frames)
    {
        int data = frames * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        for (int i = 0; i < frames; i++)
        {
            short v = (short)(6000 * Math.Sin(2 * Math.PI * 440 * i / rate));
            for (int c = 0; c < channels; c++) w.Write(v);
        }
        return ms.ToArray();
    }

    private static byte[] Make(int channels, int rate, int frames)
    {
        using var dir = new TempDir("orchard-ogg");
        string wav = dir.Write("in.wav", ToneWav(channels, rate, frames)), ogg = dir["out.ogg"];
        var start = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-Q", "-o", ogg, wav }) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("oggenc did not start");
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed ({p.ExitCode}): {err}");
        return File.ReadAllBytes(ogg);
    }
}
