// A window opened where no sound device works says so in one warning of its own; what the sound
// library and the system's sound layer print while trying does not reach the terminal.
namespace Orchard.Desktop.Tests;

public class QuietAudioTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public QuietAudioTests(PackedSample sample) { _sample = sample; }

    [Fact]
    public void Opening_the_sound_device_prints_at_most_one_warning()
    {
        var run = Program_.RunInWindow("--frames", "30", "--content", _sample.Content, "--data-dir", _sample.NewDataDir());
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO: "));
        Assert.True(run.Lines.Count(l => l.Contains("audio device", StringComparison.Ordinal)) <= 1, run.Output);
    }
}
