namespace Orchard.Pack.Tests;

/// <summary>Envelopes, noise, filters, glides and loops of synthesised sounds, read back from the WAV bytes.</summary>
public class SynthTests
{
    private static byte[] Wav(string yaml) => Synth.Render(DrawingTests.Parse(yaml), "test.tone.yaml");

    private static short[] Samples(byte[] wav)
    {
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        int n = BitConverter.ToInt32(wav, 40) / 2;
        Assert.Equal(wav.Length, 44 + n * 2);
        return Enumerable.Range(0, n).Select(i => BitConverter.ToInt16(wav, 44 + i * 2)).ToArray();
    }

    // A square wave of 0.5 Hz is +1 for its first second, so each sample is the envelope itself.
    private const string Held = "rate: 8000\nwave: square\nvolume: 1\nenvelope: { attack: 0.1, decay: 0.1, sustain: 0.5, release: 0.2 }\nnotes:\n  - [0.5, 0, 0.4]\n";

    [Theory]
    [InlineData(0.05, 0.5)]   // half way up the attack
    [InlineData(0.1, 1.0)]    // the peak
    [InlineData(0.15, 0.75)]  // half way down the decay
    [InlineData(0.3, 0.5)]    // held at the sustain level
    [InlineData(0.45, 0.375)] // a quarter into the release
    [InlineData(0.599, 0.0025)] // the release's end
    public void The_envelope_rises_decays_holds_and_releases(double t, double level)
    {
        var s = Samples(Wav(Held));
        Assert.Equal((int)Math.Ceiling(0.6 * 8000), s.Length); // the release rings past the note
        Assert.InRange(s[(int)Math.Round(t * 8000)] / 32767.0, level - 0.002, level + 0.002);
    }

    [Theory]
    [InlineData(0.1, 0.0, 1.0, 0.2, 0.05, 0.05, 0.5)]  // let go during the attack
    [InlineData(0.1, 0.0, 1.0, 0.2, 0.05, 0.15, 0.25)] // released from the level it had reached
    [InlineData(0.0, 0.2, 0.0, 0.1, 1.0, 0.1, 0.5)]    // no attack: starts at the peak and decays
    [InlineData(0.0, 0.2, 0.0, 0.1, 1.0, 0.5, 0.0)]    // decayed to a sustain of nothing
    [InlineData(0.1, 0.0, 1.0, 0.0, 0.5, 0.5, 0.0)]    // no release: silent when let go
    public void The_envelope_level_at_a_time(double attack, double decay, double sustain, double release, double held, double t, double level)
        => Assert.Equal(level, new Synth.Envelope(attack, decay, sustain, release).At(t, held), 6);

    private const string Hiss = "rate: 8000\nseed: SEED\nwave: noise\nvolume: 0.5\nenvelope: { attack: 0, sustain: 1, release: 0 }\nFILTERnotes:\n  - [1, 0, 0.5]\n";

    private static short[] Noise(int seed, string filter = "") => Samples(Wav(Hiss.Replace("SEED", seed.ToString()).Replace("FILTER", filter)));

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        var a = Noise(7);
        Assert.Equal(Wav(Hiss.Replace("SEED", "7").Replace("FILTER", "")), Wav(Hiss.Replace("SEED", "7").Replace("FILTER", "")));
        Assert.NotEqual(a, Noise(8));
        double mean = a.Average(v => v / 32767.0), rms = Math.Sqrt(a.Average(v => Math.Pow(v / 32767.0, 2)));
        Assert.InRange(mean, -0.03, 0.03);
        Assert.InRange(rms, 0.5 / Math.Sqrt(3) * 0.9, 0.5 / Math.Sqrt(3) * 1.1); // uniform noise at volume 0.5
    }

    // Energy of the sample-to-sample change: high for hiss, low once the highs are filtered out.
    private static double Roughness(short[] s) => Enumerable.Range(1, s.Length - 1).Average(i => Math.Pow((s[i] - s[i - 1]) / 32767.0, 2));

    [Fact]
    public void Filters_take_out_the_highs_or_the_lows()
    {
        var raw = Noise(3);
        var low = Noise(3, "lowpass: 300\n");
        var high = Noise(3, "highpass: 200\n");
        Assert.True(Roughness(low) < Roughness(raw) / 20, $"{Roughness(low)} against {Roughness(raw)}");
        // a high pass leaves the highs and removes a steady offset: a held square of 1 Hz fades to nothing
        Assert.True(Roughness(high) > Roughness(raw) / 2, $"{Roughness(high)} against {Roughness(raw)}");
        var steady = Samples(Wav(Held.Replace("notes:", "highpass: 50\nnotes:")));
        Assert.InRange(Math.Abs((int)steady[(int)(0.3 * 8000)]), 0, 50);
    }

    [Fact]
    public void A_glide_rises_in_pitch_and_a_loop_brings_its_tail_round_to_the_start()
    {
        var glide = Samples(Wav("rate: 8000\nwave: sine\nvolume: 1\nenvelope: { attack: 0, release: 0 }\nnotes:\n  - [100, 0, 1, 300]\n"));
        int Crossings(int from, int to) => Enumerable.Range(from + 1, to - from - 1).Count(i => (glide[i - 1] < 0) != (glide[i] < 0));
        Assert.InRange(Crossings(0, 800), 19, 23);      // about 105 Hz over the first tenth
        Assert.InRange(Crossings(7200, 8000), 55, 60);  // about 295 Hz over the last

        const string tail = "rate: 8000\nlength: 0.5\nLOOPwave: square\nvolume: 1\nenvelope: { attack: 0, release: 0.2 }\nnotes:\n  - [1, 0.4, 0.1]\n";
        var looped = Samples(Wav(tail.Replace("LOOP", "loop: true\n")));
        var cut = Samples(Wav(tail.Replace("LOOP", "")));
        Assert.Equal((4000, 4000), (looped.Length, cut.Length));
        Assert.InRange(looped[400] / 32767.0, 0.74, 0.76); // a quarter of the release, at the start again
        Assert.Equal(0, cut[400]);

        // a filtered loop starts where its end leaves off: no step at the seam
        var smooth = Samples(Wav("rate: 8000\nlength: 0.5\nloop: true\nwave: sine\nvolume: 1\nlowpass: 200\nenvelope: { attack: 0, release: 0 }\nnotes:\n  - [100, 0, 0.5]\n"));
        Assert.InRange(Math.Abs(smooth[0] - smooth[^1]) / 32767.0, 0, 0.1); // one step of the wave; a cold filter would jump by 0.4
    }

    [Theory]
    [InlineData("envelope: { attack: 0.1, hold: 1 }\nnotes: [[440, 0, 1]]\n", 1, "unknown key 'hold'")]
    [InlineData("envelope:\n  sustain: 2\nnotes: [[440, 0, 1]]\n", 2, "'sustain' must be 0 to 1")]
    [InlineData("loop: true\nnotes: [[440, 0, 1]]\n", 1, "a loop needs a 'length'")]
    [InlineData("length: 0.5\nloop: yes\nnotes: [[440, 0, 1]]\n", 2, "'loop' is true or false")]
    [InlineData("lowpass: 5\nnotes: [[440, 0, 1]]\n", 1, "'lowpass' must be 10 to 40000 Hz")]
    [InlineData("seed: -1\nnotes: [[440, 0, 1]]\n", 1, "'seed' must be a whole number")]
    [InlineData("voices: []\n", 1, "'voices' must be a list of voices")]
    [InlineData("voices:\n  - wave: noise\n    notes: [[1, 0, 1]]\n  - wave: hum\n    notes: [[1, 0, 1]]\n", 4, "'wave' must be sine, square, triangle, saw or noise")]
    [InlineData("voices:\n  - notes: [[1, 0, 1]]\nwave: sine\n", 3, "unknown key 'wave'")]
    [InlineData("notes:\n  - [440, 0, 1, 0]\n", 2, "a note needs a positive frequency")]
    public void A_bad_tone_names_its_line(string yaml, int line, string reason)
    {
        var ex = Assert.Throws<PackError>(() => Synth.Render(DrawingTests.Parse(yaml), "src/sounds/Bad.tone.yaml"));
        Assert.Equal(("src/sounds/Bad.tone.yaml", line), (ex.File, ex.Line));
        Assert.Contains(reason, ex.Reason);
    }
}
