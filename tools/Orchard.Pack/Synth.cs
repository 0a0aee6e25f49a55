// Sounds synthesised from a note list (*.tone.yaml) as 16-bit mono WAV.
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack;

internal static class Synth
{
    /// <summary>The most notes one tone may hold.</summary>
    public const int MaxNotes = 2_000;

    /// <summary>The longest the notes of one tone may last, added up (bounds the work of synthesis).</summary>
    public const double MaxNoteSeconds = 300;

    public static byte[] Render(YamlMappingNode map, string file)
    {
        Yaml.OnlyKeys(map, file, "rate", "wave", "volume", "notes");
        int rate = (int)Yaml.Num(map, "rate", file, 22050);
        if (rate is < 8000 or > 96000) throw new PackError(file, Yaml.Line(map), "'rate' must be 8000 to 96000");
        string wave = Yaml.Str(map, "wave", file, "sine");
        if (wave is not ("sine" or "square" or "triangle")) throw new PackError(file, Yaml.Line(Yaml.Get(map, "wave")!), "'wave' must be sine, square or triangle");
        double volume = Yaml.Num(map, "volume", file, 0.5);
        var notes = new List<(double F, double Start, double Len)>();
        if (Yaml.Get(map, "notes") is not YamlSequenceNode seq || seq.Children.Count == 0) throw new PackError(file, Yaml.Line(map), "'notes' must be a list of [frequency, start, length]");
        if (seq.Children.Count > MaxNotes)
            throw new PackError(file, Yaml.Line(seq), $"a tone holds at most {MaxNotes} notes ({seq.Children.Count} here)");
        double noteSeconds = 0;
        foreach (var n in seq.Children)
        {
            var d = Yaml.Nums(n, file, "note", 3);
            if (d[0] <= 0 || d[1] < 0 || d[2] <= 0 || d[1] + d[2] > 30) throw new PackError(file, Yaml.Line(n), "a note needs a positive frequency and length, within 30 seconds");
            noteSeconds += d[2];
            if (noteSeconds > MaxNoteSeconds)
                throw new PackError(file, Yaml.Line(n), $"the notes of a tone may last at most {MaxNoteSeconds} seconds in all");
            notes.Add((d[0], d[1], d[2]));
        }
        int frames = (int)Math.Ceiling(notes.Max(n => n.Start + n.Len) * rate);
        var samples = new double[frames];
        foreach (var (f, start, len) in notes)
        {
            int s0 = (int)(start * rate), count = (int)(len * rate);
            for (int i = 0; i < count && s0 + i < frames; i++)
            {
                double t = i / (double)rate, phase = (f * t) % 1.0;
                double v = wave switch { "square" => phase < 0.5 ? 1 : -1, "triangle" => 4 * Math.Abs(phase - 0.5) - 1, _ => Math.Sin(2 * Math.PI * phase) };
                double env = Math.Min(1, i / (0.005 * rate)) * Math.Exp(-3.0 * i / count);
                samples[s0 + i] += v * env * volume;
            }
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)Math.Round(s * 32767), -32768, 32767));
        return ms.ToArray();
    }
}
