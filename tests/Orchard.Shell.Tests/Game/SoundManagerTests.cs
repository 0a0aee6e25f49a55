using System.Buffers.Binary;
using Extension;
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Game;

/// <summary>The silent backend's timing, with every play, stop, pause and resume written down.</summary>
internal sealed class RecordingAudio : SilentAudioBackend
{
    public List<string> Events { get; } = new();

    public override IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        var v = base.Play(clip, loop, volume);
        Events.Add("play " + clip.Name);
        return new Voice(v, this);
    }

    private sealed class Voice(IAudioVoice inner, RecordingAudio log) : IAudioVoice
    {
        public AudioClip Clip => inner.Clip;
        public bool IsPlaying => inner.IsPlaying;
        public bool IsPaused => inner.IsPaused;
        public bool IsFinished => inner.IsFinished;
        public float Time => inner.Time;
        public float Volume { get => inner.Volume; set => inner.Volume = value; }
        public bool Loop { get => inner.Loop; set => inner.Loop = value; }
        public void Pause() { log.Events.Add("pause " + Clip.Name); inner.Pause(); }
        public void Resume() { log.Events.Add("resume " + Clip.Name); inner.Resume(); }
        public void Stop() { if (!inner.IsFinished) log.Events.Add("stop " + Clip.Name); inner.Stop(); }
    }
}

public class SoundManagerTests : IDisposable
{
    private readonly TestScene _g = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Game).WithLua().WithLayerCameras().WithGameScene().Stepped();
    private readonly RecordingAudio _audio = new();
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        AudioSystem.Of(_g.World).Backend = _audio;
        _sound = _g.App.Get<SoundManager>()!;
        foreach (var (name, seconds) in new[] { ("Theme", 30.0), ("Lobby", 20.0), ("Click", 0.25), ("Coin", 0.5) }) PutClip(name, seconds);
    }

    public void Dispose() => _g.Dispose();

    // An 8 kHz mono PCM file of the given length, in its scrambled bundle.
    private void PutClip(string name, double seconds) => PutFile(name, WavFiles.Pcm16(1, 8000, (int)(seconds * 8000)), "wav");

    private void PutFile(string name, byte[] sound, string format)
    {
        string file = ResManager.NormalizeBundleName(name);
        var path = Path.Combine(_g.Res.RootDirectory, XUtils.MurmurHash3Path(file));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bundle = BundleFormat.Write(file, new[] { (name, AssetKind.Audio, AssetCodec.EncodeAudio(sound, format)) });
        File.WriteAllBytes(path, AssetsBundleEncoder.Scramble(file, bundle, ConstMap.AssetsBundleKey));
    }

    private void Seconds(double s) => _g.Step((int)Math.Round(s * 60));

    public static TheoryData<string[], string[], string?> MusicSequences => new()
    {
        // calls ("-" stops the music) -> backend events, clip sounding at the end
        { new[] { "Theme", "theme", "THEME" }, new[] { "play Theme" }, "Theme" },
        { new[] { "Theme", "-", "Theme" }, new[] { "play Theme", "stop Theme", "play Theme" }, "Theme" },
        { new[] { "Theme", "Missing" }, new[] { "play Theme" }, "Theme" },
        { new[] { "Theme", "-", "Missing" }, new[] { "play Theme", "stop Theme", "play Theme" }, "Theme" },
        { new[] { "Theme", "Lobby" }, new[] { "play Theme", "stop Theme", "play Lobby" }, "Lobby" },
        { new[] { "Missing", "-" }, Array.Empty<string>(), null },
    };

    [Theory]
    [MemberData(nameof(MusicSequences))]
    public void PlayMusic_switches_only_to_a_clip_of_another_name_that_loads(string[] calls, string[] events, string? sounding)
    {
        foreach (var c in calls)
        {
            if (c == "-") _sound.StopMusic();
            else _sound.PlayMusic(c);
            Seconds(1);
        }
        Assert.Equal(events, _audio.Events);
        var music = _sound.MusicPlayer!;
        Assert.Equal(sounding, music.IsPlaying ? music.Clip!.Name : null);
        if (sounding is not null) Assert.True(music.Loop);
    }

    [Fact]
    public void A_new_music_clip_unloads_the_old_one_and_a_restart_begins_at_the_start()
    {
        _sound.PlayMusic("Theme");
        Seconds(2);
        var theme = _sound.MusicPlayer!.Clip!;
        Assert.InRange(_sound.MusicPlayer.Time, 1.9f, 2.1f);
        _sound.StopMusic();
        _sound.PlayMusic("Theme");
        Seconds(0.5);
        Assert.InRange(_sound.MusicPlayer.Time, 0.4f, 0.6f);
        _sound.PlayMusic("Lobby");
        Assert.True(theme.IsDestroyed);
        Assert.Equal(AudioDataLoadState.Unloaded, theme.LoadState);
    }

    [Fact]
    public void Effects_overlap_and_StopEffect_stops_them_all_only_for_a_cached_name()
    {
        _sound.PlayEffect("Click");
        _sound.PlayEffect("Coin");
        _sound.PlayEffect("Click");
        Assert.Equal(3, _sound.EffectPlayer!.ActiveVoiceCount);
        Assert.Equal(2, _sound.CachedEffectCount);

        _sound.StopEffect("Never");
        Assert.Equal(3, _sound.EffectPlayer.ActiveVoiceCount);
        _sound.StopEffect("Coin");
        Assert.Equal(0, _sound.EffectPlayer.ActiveVoiceCount);

        _sound.PlayEffect("Coin");
        Seconds(0.3);
        Assert.Equal(1, _sound.EffectPlayer.ActiveVoiceCount);
        _sound.StopEffect();
        Assert.Equal(new[] { "play Click", "play Coin", "play Click", "stop Click", "stop Coin", "stop Click", "play Coin", "stop Coin" }, _audio.Events);
    }

    [Fact]
    public void A_one_shot_plays_on_through_StopEffect_and_removes_its_player_when_it_ends()
    {
        _sound.PlayOneShot("Coin");
        var player = _g.World.Scenes.Find("One shot audio")!;
        Assert.Equal(System.Numerics.Vector3.Zero, player.Transform.Position);
        _sound.StopEffect();
        _sound.StopEffect("Coin");
        Seconds(0.4);
        Assert.True(player.GetComponent<AudioSource>()!.IsPlaying);
        Seconds(0.2);
        Assert.True(player.IsDestroyed);
        Assert.Equal(new[] { "play Coin" }, _audio.Events);
    }

    [Fact]
    public void A_clip_that_cannot_load_is_a_script_error_and_nothing_plays_or_is_cached()
    {
        _g.State.SetGlobal("sound", _sound);
        var err = _g.State.Eval<string>("local ok, e = pcall(function() sound:PlayEffect('Ghost') end) return e");
        Assert.EndsWith("Sound clip not found: Ghost", err);
        Assert.Throws<InvalidOperationException>(() => _sound.PlayOneShot("Ghost"));
        Assert.Empty(_audio.Events);
        Assert.Equal(0, _sound.CachedEffectCount);
        Assert.Null(_g.World.Scenes.Find("One shot audio"));
    }

    [Fact]
    public void An_ogg_effect_lasts_its_decoded_length_and_a_cut_short_one_is_not_found()
    {
        var ogg = OggFiles.Encode(1, 22050, 22050 * 3 / 4);   // 0.75 s
        PutFile("Spin", ogg, "ogg");
        PutFile("Broken", ogg[..(ogg.Length / 2)], "ogg");
        _sound.PlayEffect("Spin");
        Seconds(0.7);
        Assert.Equal(1, _sound.EffectPlayer!.ActiveVoiceCount);
        Seconds(0.1);
        Assert.Equal(0, _sound.EffectPlayer.ActiveVoiceCount);

        var ex = Assert.Throws<InvalidOperationException>(() => _sound.PlayEffect("Broken"));
        Assert.Equal("Sound clip not found: Broken", ex.Message);
        Assert.Equal(1, _sound.CachedEffectCount);
        Assert.Equal(new[] { "play Spin" }, _audio.Events);
    }

    [Fact]
    public void An_effect_whose_data_was_unloaded_is_loaded_again()
    {
        _sound.PlayEffect("Click");
        var cached = _sound.EffectPlayer!.Voices.Single().Clip;
        Seconds(1);
        Assert.Empty(_sound.EffectPlayer.Voices);
        cached.UnloadAudioData();
        _sound.PlayEffect("Click");
        var again = _sound.EffectPlayer.Voices.Single().Clip;
        Assert.NotSame(cached, again);
        Assert.Equal(AudioDataLoadState.Loaded, again.LoadState);
        Assert.Equal(1, _sound.CachedEffectCount);
        Assert.Equal(new[] { "play Click", "play Click" }, _audio.Events);
    }

    [Fact]
    public void Calls_before_the_managers_first_frame_fail_clearly()
    {
        using var fresh = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Game).WithLua().WithLayerCameras();
        var early = fresh.App.Get<SoundManager>()!;
        var ex = Assert.Throws<InvalidOperationException>(() => early.PlayMusic("Theme"));
        Assert.Contains("first frame", ex.Message);
        Assert.Throws<InvalidOperationException>(() => early.PlayEffect("Click"));
        fresh.Step();
        early.StopEffect("Click");   // ready now: nothing cached, nothing stops
        Assert.NotNull(fresh.World.Scenes.Find(SoundManager.SoundObjectName));
    }

    [Fact]
    public void Going_to_the_background_pauses_the_sounding_voices_and_coming_back_resumes_those_only()
    {
        _sound.PlayMusic("Theme");
        _sound.PlayEffect("Coin");
        _sound.PlayOneShot("Click");
        Seconds(0.1);
        _sound.EffectPlayer!.Pause();   // paused by the game itself
        _audio.Events.Clear();

        _g.World.Application.SetPaused(true);
        Assert.Equal(new[] { "pause Theme", "pause Click" }, _audio.Events);
        float at = _sound.MusicPlayer!.Time;
        Seconds(1);
        Assert.Equal(at, _sound.MusicPlayer.Time);
        _g.World.Application.SetPaused(false);
        Assert.Equal(new[] { "pause Theme", "pause Click", "resume Theme", "resume Click" }, _audio.Events);
        Assert.True(_sound.MusicPlayer.IsPlaying);
        Assert.Equal(1, _sound.EffectPlayer.ActiveVoiceCount);
        Assert.All(_sound.EffectPlayer.Voices, v => Assert.True(v.IsPaused));
    }
}
