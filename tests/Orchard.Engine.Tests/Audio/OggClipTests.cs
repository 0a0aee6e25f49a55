// Ogg Vorbis clips made by the real encoder: what they report, against WAV files of the same
// sound, and what a damaged file does.

namespace Orchard.Engine.Tests.Audio;

public sealed class OggClipTests : IDisposable
{
    private readonly TestScene _scene = TestScene.Create();
    private World World => _scene.World;
    private IReadOnlyList<string> Errors => _scene.Log.Failures;
    public void Dispose() => _scene.Dispose();

    public static TheoryData<int, int, int> Shapes => new()
    {
        { 1, 22050, 11025 },   // half a second, mono
        { 2, 44100, 55125 },   // 1.25 s, stereo
        { 1, 8000, 24000 },    // a low rate, 3 s
        { 2, 48000, 4801 },    // one frame past 0.1 s, so the length is not page-rounded
        { 2, 32000, 480000 },  // 15 s: the length of a streamed music clip
    };

    private AudioClip? Load(string name, byte[] file, string format)
        => AssetBundle.LoadFromMemory(World, BundleFormat.Write(name + ".ass", new[] { (name, AssetKind.Audio, AssetCodec.EncodeAudio(file, format)) }))!
            .LoadAsset<AudioClip>(name);

    [Theory, MemberData(nameof(Shapes))]
    public void An_ogg_clip_reports_the_encoded_length_channels_and_rate_as_its_wav_does(int channels, int rate, int frames)
    {
        var ogg = Load("Tune", OggFiles.Encode(channels, rate, frames), "ogg")!;
        var wav = Load("Wave", OggFiles.ToneWav(channels, rate, frames), "wav")!;
        Assert.Equal((channels, rate), (ogg.Channels, ogg.Frequency));
        Assert.Equal((double)frames / rate, ogg.LengthSeconds, 5);
        Assert.Equal(wav.LengthSeconds, ogg.LengthSeconds);
        Assert.Equal((wav.Channels, wav.Frequency), (ogg.Channels, ogg.Frequency));
        Assert.Equal(AudioDataLoadState.Loaded, ogg.LoadState);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "truncated", "cut short" },
        { "one byte short", "cut short" },
        { "garbage", "not an Ogg file" },
        { "pages of garbage", "not a decodable Ogg Vorbis stream" },
    };

    private static byte[] DamagedFile(string kind)
    {
        var good = OggFiles.Encode(2, 44100, 44100);
        var rng = new Random(5);
        switch (kind)
        {
            case "truncated": return good[..(good.Length * 3 / 5)];
            case "one byte short": return good[..^1];
            case "garbage": { var b = new byte[4096]; rng.NextBytes(b); return b; }
            default:
            {
                // whole pages whose packets are noise: the page walk passes, the decoder refuses
                var b = (byte[])good.Clone();
                int firstBody = 27 + b[26];
                for (int i = firstBody + 1; i < firstBody + 30; i++) b[i] = (byte)rng.Next(256);
                return b;
            }
        }
    }

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_ogg_gives_a_clear_error_and_nothing_is_kept(string kind, string reason)
    {
        var bundle = AssetBundle.LoadFromMemory(World, BundleFormat.Write("bad.ass", new[] { ("Tune", AssetKind.Audio, AssetCodec.EncodeAudio(DamagedFile(kind), "ogg")) }))!;
        Assert.Null(bundle.LoadAsset<AudioClip>("Tune"));
        Assert.Null(bundle.LoadAsset<AudioClip>("Tune"));   // tried again, not a kept failure or a half clip
        Assert.Equal(2, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("asset 'Tune' cannot be decoded", e, StringComparison.Ordinal));
        Assert.All(Errors, e => Assert.Contains(reason, e, StringComparison.Ordinal));
    }
}
