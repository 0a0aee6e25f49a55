using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Audio;

public class AudioTests : IDisposable
{
    private readonly TestScene _t = TestScene.Create();
    private World World => _t.World;

    public void Dispose() => _t.Dispose();

    private static AudioClip Clip(string name, float seconds) => new(name, new byte[] { 1 }, "wav") { LengthSeconds = seconds, Channels = 1, Frequency = 8000 };

    private AudioSource Player(string name = "Player") => new SceneObject(World, name).AddComponent<AudioSource>();

    [Fact]
    public void A_voice_ends_after_its_length_in_unscaled_time_and_a_looping_one_wraps()
    {
        World.Time.TimeScale = 0f;   // a paused game clock does not hold the sound
        var once = Player();
        once.Clip = Clip("Chime", 0.5f);
        once.Play();
        var loop = Player("Music");
        loop.Clip = Clip("Theme", 1f);
        loop.Loop = true;
        loop.Play();

        _t.Step(27);
        Assert.True(once.IsPlaying);
        _t.Step(6);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        _t.Step(60);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0.5f, 0.6f);
    }

    [Fact]
    public void One_shots_overlap_and_Stop_ends_every_voice_of_the_player()
    {
        var p = Player();
        var clip = Clip("Coin", 1f);
        p.PlayOneShot(clip);
        _t.Step(10);
        p.PlayOneShot(clip);
        Assert.Equal(2, p.ActiveVoiceCount);
        Assert.False(p.IsPlaying);   // no main clip
        _t.Step(55);
        Assert.Equal(1, p.ActiveVoiceCount);
        p.PlayOneShot(clip);
        p.Stop();
        Assert.Equal(0, p.ActiveVoiceCount);
    }

    [Fact]
    public void A_temporary_player_removes_itself_when_its_clip_ends()
    {
        var s = AudioSource.PlayClipAtPoint(World, Clip("Pop", 0.2f), new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), s.Transform.Position);
        _t.Step(10);
        Assert.False(s.SceneObject.IsDestroyed);
        _t.Step(4);
        Assert.True(s.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Volume_mute_and_the_listener_scale_every_voice()
    {
        var listener = new SceneObject(World, "Ears").AddComponent<AudioListener>();
        var p = Player();
        p.Clip = Clip("Theme", 10f);
        p.Volume = 0.5f;
        p.Play();
        var voice = p.Voices.Single();
        listener.Volume = 0.5f;
        Assert.Equal(0.25f, voice.Volume);
        p.Mute = true;
        Assert.Equal(0f, voice.Volume);
        p.Mute = false;
        Assert.Equal(0.25f, voice.Volume);

        using var log = new LogCapture(World);
        new SceneObject(World, "More ears").AddComponent<AudioListener>();
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("already an audio listener"));
        Assert.Same(listener, AudioSystem.Of(World).Listener);
    }

    [Fact]
    public void An_unloaded_clip_does_not_play_and_silences_its_voices()
    {
        var p = Player();
        var clip = Clip("Theme", 10f);
        p.Clip = clip;
        p.Play();
        clip.UnloadAudioData();
        _t.Step();
        Assert.False(p.IsPlaying);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        p.Play();
        Assert.False(p.IsPlaying);
        Assert.True(clip.LoadAudioData());
        p.Play();
        Assert.True(p.IsPlaying);
        clip.Unload();
        Assert.False(clip.LoadAudioData());
        Assert.Throws<InvalidOperationException>(() => p.PlayOneShot(clip));
    }

    [Fact]
    public void Disabling_a_player_stops_it()
    {
        var p = Player();
        p.Clip = Clip("Theme", 10f);
        p.Play();
        p.Enabled = false;
        Assert.Equal(0, p.ActiveVoiceCount);
    }
}
