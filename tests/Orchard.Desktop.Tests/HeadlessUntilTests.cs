// A headless run can end at a known point of the game (the lobby's first frame) instead of after a
// guessed number of frames, and says so when that point never came.
namespace Orchard.Desktop.Tests;

public sealed class HeadlessUntilTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public HeadlessUntilTests(PackedSample sample) => _sample = sample;

    [Theory]
    [InlineData("Lobby.Start", "20000", 0)]
    [InlineData("a line nobody prints", "30", 1)]
    public void Until_ends_the_run_at_the_line_or_fails_when_it_never_came(string text, string frames, int status)
    {
        var run = Program_.Run("--headless", "--fast", "--frames", frames, "--until", text, "--content", _sample.Content, "--data-dir", _sample.NewDataDir());
        Assert.True(run.ExitCode == status, run.Output);
        if (status == 0)
        {
            // The run stopped with the lobby's first frame: no later lobby line came before the shutdown's own.
            Assert.Equal("Lobby.Start", run.Lines.Last(l => l.StartsWith("Lobby.", StringComparison.Ordinal) && l != "Lobby.OnDestroy"));
        }
        else Assert.Contains($"\"{text}\" did not appear within {frames} frames.", run.Output);
    }
}
