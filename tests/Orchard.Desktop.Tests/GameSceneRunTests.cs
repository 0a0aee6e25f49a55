// The sample's slot game through real input, headless: "Play upright" turns the screen portrait and
// drops pooled coins; "Back" returns to a landscape lab.
namespace Orchard.Desktop.Tests;

public class GameSceneRunTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public GameSceneRunTests(PackedSample sample) { _sample = sample; }

    [Fact]
    public void Play_upright_opens_a_portrait_game_and_back_returns_to_a_landscape_lobby()
    {
        string fixture = Path.Combine(PackedSample.RepoRoot(), "tests", "Orchard.Desktop.Tests", "Fixtures", "play_upright.lua");
        var run = Program_.Run("script", fixture, "--fast", "--debug", "--content", _sample.Content, "--data-dir", _sample.NewDataDir(), "--frames", "30000");
        Assert.True(run.ExitCode == 0, run.Output);
        // The content's own lines reach the log (shown with --debug); the fixture's are its output.
        Assert.Contains(run.Lines, l => l.EndsWith("] print: SlotGame entered, status 3", StringComparison.Ordinal));
        Assert.Contains("upright screen: 720x1280 orientation 1", run.Lines);
        Assert.Contains(run.Lines, l => l.StartsWith("coins out: ") && int.Parse(l["coins out: ".Length..]) > 0);
        Assert.Contains(run.Lines, l => l.EndsWith("] print: SlotGame left, screen 1280x720", StringComparison.Ordinal));
        Assert.Contains("lobby screen: 1280x720", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.Contains("Sound clip not found") || l.Contains("Error]"));
    }
}
