// The sample's slot game end to end, in this process: the dev server with a seed and cheats, the
// program's headless world on a fixed clock, clicks at widget centres found by path.
namespace Orchard.Desktop.Tests.Sample;

public sealed class SlotGameTests
{
    private const int Seed = 20270101;

    [Fact]
    public async Task The_sample_boots_and_reaches_its_lobby()
    {
        await using var server = await SampleServer.StartAsync(Seed);
        using var run = new SampleRun(server.Content, server.NewDataDir());
        run.StepUntil(() => run.Eval<bool>("return LobbyView ~= nil and LobbyView.go ~= nil and SocketManager.online == true"), 3000, "the lobby");
    }
}
