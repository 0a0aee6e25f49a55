// The lab's sign-in button clicked through real input: the Facebook stand-in signs in and the
// lab shows the user id, or the cancel when the settings file says so.
using System.Text.Json.Nodes;
using Orchard.Desktop.Native;
using Sdk;

namespace Orchard.Desktop.Tests;

public class SignInButtonTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public SignInButtonTests(PackedSample sample) { _sample = sample; }

    [Theory]
    [InlineData("success", "sign-in: Signed in: 10000000000000001")]
    [InlineData("cancel", "sign-in: Sign-in cancelled")]
    [InlineData("error", "sign-in: Sign-in failed (4)")]
    public void A_click_signs_in_through_the_stand_in_and_shows_the_answer(string outcome, string shown)
    {
        string data = _sample.NewDataDir();
        string settings = Path.Combine(_sample.Root, "sdk-" + Guid.NewGuid().ToString("N") + ".json");
        var o = SdkMockSettings.Defaults();
        o["facebook"]!["login"]!["outcome"] = outcome;
        File.WriteAllText(settings, SdkJson.Write(o));
        string fixture = Path.Combine(PackedSample.RepoRoot(), "tests", "Orchard.Desktop.Tests", "Fixtures", "click_sign_in.lua");
        var run = Program_.Run("script", fixture, "--fast", "--content", _sample.Content, "--data-dir", data, "--sdk-mock", settings, "--frames", "30000");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(shown, run.Lines);
    }
}
