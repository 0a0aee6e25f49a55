// Sounds synthesised from a small description (*.tone.yaml) as 16-bit mono WAV: one voice (wave,
// volume, notes at the top) or several under 'voices', each with a wave (sine, square, triangle,
// saw or seeded white noise), an optional envelope (attack, decay, sustain, release), optional
// one-pole low- and high-pass filters, and notes [frequency, start, length] or
// [frequency, start, length, endFrequency] for a glide. A 'length' fixes the sound's length;
// with 'loop', what rings past the end comes in again at the start, so the loop has no seam.
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack;

internal static class Synth
{
    /// <summary>The most notes one tone may hold, over all its voices.</summary>
    public const int MaxNotes = 2_000;

    /// <summary>The longest the notes of one tone may last, added up (bounds the work of synthesis).</summary>
    public const double MaxNoteSeconds = 300;

    /// <summary>The most voices one tone may hold.</summary>
    public const int MaxVoices = 16;

    private static readonly string[] s_voiceKeys = { "wave", "volume", "envelope", "lowpass", "highpass", "notes" };

    /// <summary>Attack, decay and release in seconds; sustain as a share of the peak.</summary>
    internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
    {
        /// <summary>The level at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
        public double At(double t, double held)
        {
            if (t < 0) return 0;
            if (t < held) return Rising(t);
            double r = t - held;
            return r < Release ? Rising(held) * (1 - r / Release) : 0;
        }

        private double Rising(double t)
        {
            if (t < Attack) return t / Attack;
            t -= Attack;
            return t < Decay ? 1 - (1 - Sustain) * t / Decay : Sustain;
        }
    }

    private sealed record Voice(string Wave, double Volume, Envelope? Envelope, double LowPass, double HighPass, List<(double F, double Start, double Len, double FEnd)> Notes);

    public static byte[] Render(YamlMappingNode map, string file)
    {
        bool layered = Yaml.Get(map, "voices") is not null;
        Yaml.OnlyKeys(map, file, layered ? ["rate", "seed", "length", "loop", "voices"] : ["rate", "seed", "length", "loop", .. s_voiceKeys]);
        int rate = (int)Yaml.Num(map, "rate", file, 22050);
        if (rate is < 8000 or > 96000) throw new PackError(file, Yaml.Line(map), "'rate' must be 8000 to 96000");
        double seedNumber = Yaml.Num(map, "seed", file, 1);
        if (seedNumber is < 0 or > uint.MaxValue || seedNumber != Math.Floor(seedNumber))
            throw new PackError(file, Yaml.Line(Yaml.Get(map, "seed")!), "'seed' must be a whole number from 0 to 4294967295");
        uint seed = (uint)seedNumber;
        bool loop = Yaml.Get(map, "loop") is { } ln && (ln is YamlScalarNode { Value: "true" or "false" } lv
            ? lv.Value == "true" : throw new PackError(file, Yaml.Line(ln), "'loop' is true or false"));
        double? length = Yaml.Get(map, "length") is { } lenNode ? Yaml.Num(lenNode, file, "length") : null;
        if (length is <= 0 or > 30) throw new PackError(file, Yaml.Line(Yaml.Get(map, "length")!), "'length' must be above 0 and at most 30 seconds");
        if (loop && length is null) throw new PackError(file, Yaml.Line(Yaml.Get(map, "loop")!), "a loop needs a 'length'");

        var voices = new List<Voice>();
        int noteCount = 0;
        double noteSeconds = 0;
        if (layered)
        {
            if (Yaml.Get(map, "voices") is not YamlSequenceNode vs || vs.Children.Count == 0)
                throw new PackError(file, Yaml.Line(Yaml.Get(map, "voices")!), "'voices' must be a list of voices");
            if (vs.Children.Count > MaxVoices) throw new PackError(file, Yaml.Line(vs), $"a tone holds at most {MaxVoices} voices");
            foreach (var v in vs.Children)
            {
                if (v is not YamlMappingNode vm) throw new PackError(file, Yaml.Line(v), "a voice must be a mapping");
                Yaml.OnlyKeys(vm, file, s_voiceKeys);
                voices.Add(VoiceOf(vm, file, ref noteCount, ref noteSeconds));
            }
        }
        else voices.Add(VoiceOf(map, file, ref noteCount, ref noteSeconds));

        double end = length ?? voices.Max(v => v.Notes.Max(n => n.Start + n.Len + (v.Envelope?.Release ?? 0)));
        int frames = Math.Max(1, (int)Math.Ceiling(end * rate - 1e-6));
        var mix = new double[frames];
        for (int vi = 0; vi < voices.Count; vi++)
        {
            var voice = voices[vi];
            // Each voice has its own noise sequence, so adding a voice leaves the others' noise as it was.
            var noise = new NoiseSource(seed + (uint)vi * 0x9E3779B9u);
            var buffer = new double[frames];
            foreach (var note in voice.Notes) Play(buffer, rate, voice, note, loop, noise);
            Filter(buffer, rate, voice.LowPass, voice.HighPass, loop);
            for (int i = 0; i < frames; i++) mix[i] += buffer[i];
        }

        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        foreach (var s in mix) w.Write((short)Math.Clamp((int)Math.Round(s * 32767), -32768, 32767));
        return ms.ToArray();
    }

    private static Voice VoiceOf(YamlMappingNode map, string file, ref int noteCount, ref double noteSeconds)
    {
        string wave = Yaml.Str(map, "wave", file, "sine");
        if (wave is not ("sine" or "square" or "triangle" or "saw" or "noise"))
            throw new PackError(file, Yaml.Line(Yaml.Get(map, "wave")!), "'wave' must be sine, square, triangle, saw or noise");
        double volume = Yaml.Num(map, "volume", file, 0.5);
        if (volume is < 0 or > 4) throw new PackError(file, Yaml.Line(Yaml.Get(map, "volume")!), "'volume' must be 0 to 4");
        Envelope? envelope = null;
        if (Yaml.Get(map, "envelope") is { } en)
        {
            if (en is not YamlMappingNode em) throw new PackError(file, Yaml.Line(en), "'envelope' is a mapping of attack, decay, sustain and release");
            Yaml.OnlyKeys(em, file, "attack", "decay", "sustain", "release");
            double Part(string key, double fallback, double max)
            {
                double v = Yaml.Num(em, key, file, fallback);
                if (v < 0 || v > max) throw new PackError(file, Yaml.Line(Yaml.Get(em, key)!), $"'{key}' must be 0 to {max}");
                return v;
            }
            envelope = new Envelope(Part("attack", 0.005, 30), Part("decay", 0, 30), Part("sustain", 1, 1), Part("release", 0.05, 30));
        }
        double Cutoff(string key)
        {
            if (Yaml.Get(map, key) is null) return 0;
            double v = Yaml.Num(map, key, file);
            if (v is < 10 or > 40000) throw new PackError(file, Yaml.Line(Yaml.Get(map, key)!), $"'{key}' must be 10 to 40000 Hz");
            return v;
        }
        double lowPass = Cutoff("lowpass"), highPass = Cutoff("highpass");

        var notes = new List<(double, double, double, double)>();
        if (Yaml.Get(map, "notes") is not YamlSequenceNode seq || seq.Children.Count == 0)
            throw new PackError(file, Yaml.Line(Yaml.Get(map, "notes") ?? map), "'notes' must be a list of [frequency, start, length]");
        noteCount += seq.Children.Count;
        if (noteCount > MaxNotes) throw new PackError(file, Yaml.Line(seq), $"a tone holds at most {MaxNotes} notes ({noteCount} here)");
        foreach (var n in seq.Children)
        {
            var d = n is YamlSequenceNode { Children.Count: 4 } ? Yaml.Nums(n, file, "note", 4) : Yaml.Nums(n, file, "note", 3);
            double fEnd = d.Length == 4 ? d[3] : d[0];
            if (d[0] <= 0 || fEnd <= 0 || d[1] < 0 || d[2] <= 0 || d[1] + d[2] > 30) throw new PackError(file, Yaml.Line(n), "a note needs a positive frequency and length, within 30 seconds");
            noteSeconds += d[2];
            if (noteSeconds > MaxNoteSeconds)
                throw new PackError(file, Yaml.Line(n), $"the notes of a tone may last at most {MaxNoteSeconds} seconds in all");
            notes.Add((d[0], d[1], d[2], fEnd));
        }
        return new Voice(wave, volume, envelope, lowPass, highPass, notes);
    }

    private static void Play(double[] buffer, int rate, Voice voice, (double F, double Start, double Len, double FEnd) note, bool loop, NoiseSource noise)
    {
        int frames = buffer.Length;
        var (f, start, len, fEnd) = note;
        double sounding = len + (voice.Envelope?.Release ?? 0);
        int s0 = (int)(start * rate), count = (int)(sounding * rate);
        for (int i = 0; i < count; i++)
        {
            int at = s0 + i;
            if (at >= frames)
            {
                if (!loop) break;
                at %= frames;
            }
            double t = i / (double)rate;
            // phase of a frequency gliding linearly from f to fEnd over the note
            double phase = f == fEnd ? (f * t) % 1.0 : (f * t + (fEnd - f) * t * t / (2 * len)) % 1.0;
            double v = voice.Wave switch
            {
                "square" => phase < 0.5 ? 1 : -1,
                "triangle" => 4 * Math.Abs(phase - 0.5) - 1,
                "saw" => 2 * phase - 1,
                "noise" => noise.Next(),
                _ => Math.Sin(2 * Math.PI * phase),
            };
            double env = voice.Envelope is { } e ? e.At(t, len) : Math.Min(1, i / (0.005 * rate)) * Math.Exp(-3.0 * i / count);
            buffer[at] += v * env * voice.Volume;
        }
    }

    /// <summary>
    /// One-pole low- and high-pass filters (0 leaves that side open). A loop's filters start in
    /// the state its end leaves them in, so the seam does not click.
    /// </summary>
    internal static void Filter(double[] buffer, int rate, double lowPass, double highPass, bool loop = false)
    {
        if (lowPass > 0)
        {
            double a = 1 - Math.Exp(-2 * Math.PI * lowPass / rate), y = 0;
            if (loop) foreach (var x in buffer) y += a * (x - y);
            for (int i = 0; i < buffer.Length; i++) buffer[i] = y += a * (buffer[i] - y);
        }
        if (highPass > 0)
        {
            double a = 1 - Math.Exp(-2 * Math.PI * highPass / rate), low = 0;
            if (loop) foreach (var x in buffer) low += a * (x - low);
            for (int i = 0; i < buffer.Length; i++)
            {
                low += a * (buffer[i] - low);
                buffer[i] -= low;
            }
        }
    }

    /// <summary>White noise in [-1, 1) from a 32-bit xorshift generator: the same seed, the same noise.</summary>
    internal sealed class NoiseSource(uint seed)
    {
        private uint _state = Mix(seed);

        // Small seeds would start the generator in a state of few bits set, whose first outputs
        // cluster near -1; a mixing step spreads every seed over the whole state.
        private static uint Mix(uint h)
        {
            h ^= h >> 16; h *= 0x85EBCA6Bu; h ^= h >> 13; h *= 0xC2B2AE35u; h ^= h >> 16;
            return h == 0 ? 0x6D2B79F5u : h;
        }

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / 2147483648.0 - 1;
        }
    }
}
