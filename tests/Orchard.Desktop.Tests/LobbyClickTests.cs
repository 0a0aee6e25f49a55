// The lab's play button clicked through real input (the lab opened by a click on the lobby's
// "Lab" button): a press and a release over its screen position reach the script's handler,
// which changes the title.
namespace Orchard.Desktop.Tests;

public class LobbyClickTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public LobbyClickTests(PackedSample sample) { _sample = sample; }

    [Theory]
    [InlineData("apart")]
    [InlineData("same-frame")]
    public void A_click_on_the_play_button_runs_its_handler_and_changes_the_title(string timing)
    {
        string fixture = Path.Combine(PackedSample.RepoRoot(), "tests", "Orchard.Desktop.Tests", "Fixtures", "click_play.lua");
        var run = Program_.Run("script", fixture, "--fast", "--debug", "--content", _sample.Content, "--data-dir", _sample.NewDataDir(), "--frames", "30000", "--", timing);
        Assert.True(run.ExitCode == 0, run.Output);
        // The content's own line reaches the log (shown with --debug), not the script's output.
        Assert.Contains(run.Lines, l => l.EndsWith("] print: Lab.OnPlayClick Good luck! (1); play sound Click", StringComparison.Ordinal));
        Assert.Contains("title after click: Good luck! (1)", run.Lines);
    }
}
