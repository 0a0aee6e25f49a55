// The window's decoder and the clip agree on an Ogg file: a voice's end in a silent run is where
// the window's sound really ends.
using Orchard.Engine;
using Raylib_cs;

namespace Orchard.Desktop.Tests;

public class OggLengthTests
{
    [Theory]
    [InlineData(1, 22050, 11025)]
    [InlineData(2, 44100, 55125)]
    [InlineData(2, 48000, 4801)]
    [InlineData(1, 32000, 480000)]
    public void The_window_decoder_finds_the_clip_s_length_channels_and_rate(int channels, int rate, int frames)
    {
        var file = OggFiles.Encode(channels, rate, frames);
        var info = OggVorbis.ReadInfo(file);
        var wave = Raylib.LoadWaveFromMemory(".ogg", file);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal((info.Channels, info.Rate, info.Frames), ((int)wave.Channels, (int)wave.SampleRate, (long)wave.SampleCount));
            Assert.Equal(frames, info.Frames);
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
