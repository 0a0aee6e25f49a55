// The script command and the headless game build their world in one place: with the same options
// both start the same world (services, stand-ins, settings), and every option reaches it.
using Extension;
using Framework;
using Orchard.Desktop.Native;
using Orchard.Engine;

namespace Orchard.Desktop.Tests;

public sealed class RunBuilderTests : IClassFixture<PackedSample>
{
    private readonly PackedSample _sample;

    public RunBuilderTests(PackedSample sample) => _sample = sample;

    // What a run's world is made of, at the moment its first scene has loaded and no frame has run.
    private static List<string> Describe(RunWorld run)
    {
        var world = run.World;
        var shell = ShellContext.Of(world);
        var activity = (DesktopActivity?)shell.NativeActivity?.Invoke();
        var helpers = HelperState.Of(world);
        var list = world.Services.All().Select(s => "service " + s.GetType().FullName).OrderBy(s => s, StringComparer.Ordinal).ToList();
        list.AddRange(new[]
        {
            "activity " + activity?.GetType().Name,
            "deep link " + activity?.Call("_getSchemeData"),
            "pictures " + activity?.PicturesDir,
            "clipboard " + world.Clipboard.GetType().Name,
            "audio " + AudioSystem.Of(world).Backend.GetType().Name,
            "network " + NetworkReachability.Of(world).NetworkType,
            "language " + helpers.LanguageOverride,
            "links opened " + (helpers.LinkOpener is not null),
            "debug " + AppConfig.IsDebug,
            "seed " + WorldRandom.Of(world).Seed,
            "frame seconds " + run.Frames.FrameSeconds,
            $"screen {world.Screen.Width}x{world.Screen.Height} safe {world.Screen.SafeArea.X},{world.Screen.SafeArea.Y},{world.Screen.SafeArea.Width},{world.Screen.SafeArea.Height}",
            "content " + world.Application.PackagedDataPath,
            "data " + world.Application.PersistentDataPath,
            "product " + world.Application.ProductName,
        });
        list.AddRange(world.Scenes.Find(DesktopActivity.ManagerRootName)!.GetComponents<Component>().Select(c => "manager root " + c.GetType().Name));
        return list;
    }

    [Fact]
    public void The_script_command_and_the_headless_game_start_the_same_world_with_every_option_applied()
    {
        string data = _sample.NewDataDir();
        string pictures = Path.Combine(_sample.Root, "pictures-" + Guid.NewGuid().ToString("N"));
        string[] shared =
        {
            "--content", _sample.Content, "--data-dir", data, "--network", "1", "--language", "6", "--deeplink", "orchardreels://open?game=play",
            "--pictures", pictures, "--seed", "42", "--fixed-dt", "0.02", "--safe-area", "10,20,1200,680", "--no-open", "--debug",
        };
        string file = Path.Combine(_sample.Root, "quit-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, "Engine.Application:Quit()\n");

        List<string>? script = null, game = null;
        var output = new StringWriter();
        int code = ScriptCommand.Run(new[] { file, "--fast", "--frames", "5" }.Concat(shared).ToArray(), output,
            setup: new RunSetup { Started = run => script = Describe(run) });
        Assert.True(code == 0, output.ToString());

        var options = DesktopOptions.Parse(new[] { "--headless", "--fast", "--frames", "1" }.Concat(shared).ToArray());
        using (var host = new GameHost(options, new HeadlessBackend(fast: true), new RunSetup { LogWriter = TextWriter.Null, Started = run => game = Describe(run) }))
            host.Run();

        Assert.NotNull(script);
        Assert.Equal(script, game);
        foreach (var expected in new[]
                 {
                     "activity DesktopActivity", "deep link orchardreels://open?game=play", "pictures " + pictures, "network 1", "language 6",
                     "links opened False", "debug True", "seed 42", "frame seconds 0.02", "screen 1280x720 safe 10,20,1200,680",
                     "content " + _sample.Content, "data " + data, "audio SilentAudioBackend", "manager root AppManager",
                 })
            Assert.Contains(expected, game!);
    }
}
