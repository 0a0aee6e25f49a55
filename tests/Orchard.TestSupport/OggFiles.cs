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
        => WavFiles.Pcm16(channels, rate, frames, i => (short)(6000 * Math.Sin(2 * Math.PI * 440 * i / rate)));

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
