// The whole sample as a player meets it, for the benchmarks that measure the slot screen in the
// running program: the dev server in this process (seeded; cheats off unless asked for, and then
// set in the debug console's cheat field before a spin as a tester does), the sample packed with
// that server's port, and the program's own headless world built as a run builds it, stepped on a
// fixed 1/60 s clock with a manual background scheduler. The session logs in, waits for the lobby,
// clicks the first machine's tile, lets the pack download and enters the slot screen.
using System.Numerics;
using Framework;
using Orchard.DevServer;
using Orchard.Desktop;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Pack;
using Orchard.TestSupport;

namespace Orchard.Bench.Sample;

public sealed class SampleSession : IDisposable
{
    private readonly DevServerHost _server;
    private readonly string _root;

    private SampleSession(DevServerHost server, string root, RunWorld run)
    {
        _server = server;
        _root = root;
        Run = run;
        Frames = new TestFrames(run.World);
    }

    public RunWorld Run { get; }
    public World World => Run.World;
    public TestFrames Frames { get; }
    public LuaState Lua => AppSystem.app?.Get<LuaManager>()?.lua ?? throw new InvalidOperationException("The script state has not started.");
    private bool LuaStarted => AppSystem.app?.Get<LuaManager>()?.lua is not null;

    /// <summary>Starts the server, packs the sample for it and boots the program on a fresh data directory.</summary>
    public static SampleSession Start(int seed, bool cheats = false)
    {
        string root = Path.Combine(Path.GetTempPath(), "orchard-bench-sample-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        // Off any world's thread: the packer and the server's start make no world current.
        var server = Task.Run(async () =>
        {
            var options = DevServerOptions.Load([]);
            (options.Port, options.TcpPort, options.Seed, options.AllowCheats) = (0, -1, seed, cheats);
            (options.DataDir, options.ContentDir) = (Path.Combine(root, "server-data"), content);
            // Enough coins that no spin of a long run is refused for want of them.
            options.StartBalance = 1_000_000_000;
            var host = await DevServerHost.StartAsync(options);
            string source = Path.Combine(root, "source");
            foreach (var f in Directory.EnumerateFiles(SampleContent.Source, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(source, Path.GetRelativePath(SampleContent.Source, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            string config = Path.Combine(source, "scripts", "ServerConfig.lua");
            File.WriteAllText(config, File.ReadAllText(config).Replace("127.0.0.1:7780", "127.0.0.1:" + host.Port));
            new Packer(new PackOptions { Source = source, Output = content, Settings = BuildSettings.Current }).Run();
            return host;
        }).GetAwaiter().GetResult();
        // Unpaced: frames outrun real time, so the network's answers come within a few frames.
        var args = new List<string> { "--headless", "--fast", "--content", content, "--data-dir", Path.Combine(root, "data"), "--seed", seed.ToString() };
        // The console (collapsed) is what reads a cheat; a run without cheats has none.
        if (cheats) args.Add("--debug");
        var options = DesktopOptions.Parse(args.ToArray());
        var run = RunBuilder.Build(options, new RunSetup { LogWriter = TextWriter.Null, ShowStackTraces = true });
        var session = new SampleSession(server, root, run);
        string? failure = run.LoadFirstScene();
        if (failure is not null) throw new InvalidOperationException(failure);
        return session;
    }

    public T Eval<T>(string code)
    {
        using var _ = World.Enter();
        return LuaStarted ? Lua.Eval<T>(code)! : default!;
    }

    public void RunScript(string code)
    {
        using var _ = World.Enter();
        Lua.DoString(code);
    }

    /// <summary>What the console's cheat field holds for the next spin ("" a normal spin).</summary>
    public void SetCheat(string text)
    {
        using var _ = World.Enter();
        var state = Orchard.Shell.Debug.DebugConsoleState.Of(World);
        if (state.Live is null) throw new InvalidOperationException("No console in this run: cheats need one.");
        state.CheatInput = text;
    }

    public void Step(int frames = 1) => Frames.Step(frames);

    /// <summary>
    /// Steps until the condition holds. While nothing is posted for the main thread, a frame first
    /// waits a little for started background work (a download); once a wait ends without it (the
    /// socket's receive loop never ends) the frames run on unwaited. Returns the frames stepped.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        using var _ = World.Enter();
        bool wait = true;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frames.Scheduler.RunPending();
            if (wait && World.Dispatcher.Pending == 0 && Frames.Scheduler.InFlight > 0 && !Frames.Scheduler.WaitForAny(TimeSpan.FromMilliseconds(50))) wait = false;
            Frames.Host.StepFrame(FrameHost.DefaultFrameSeconds);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what} did not come within {maxFrames} frames.");
    }

    /// <summary>A click at the centre of <paramref name="target"/> as its camera shows it: a frame down, a frame up.</summary>
    public void Click(SceneObject target)
    {
        var at = Orchard.TestSupport.ScreenPoints.Of(target);
        World.Input.ReportMouse(at, 1);
        Step();
        World.Input.ReportMouse(at, 0);
        Step();
    }

    /// <summary>Login, the lobby's machine list, a click on machine 1, its download, and the slot screen open.</summary>
    public void EnterMachine()
    {
        StepUntil(() => LuaStarted, 6000, "the script state");
        StepUntil(() => Eval<bool>("return SocketManager ~= nil and SocketManager.online == true"), 6000, "the login");
        StepUntil(() => Eval<bool>("return Lobby ~= nil and Lobby.machines ~= nil and #Lobby.machines > 0"), 6000, "the machine list");
        Step(2);
        Click(Eval<SceneObject>("return Extension.XObject.Find(Lobby.list, '0')"));
        StepUntil(() => Eval<bool>("return Slot ~= nil and Slot.open == true"), 6000, "the slot screen");
        Step(2);
    }

    public SceneObject SlotObject(string path) => Eval<SceneObject>("return Slot.root").Transform.Find(path)?.SceneObject
                                                  ?? throw new InvalidOperationException($"The slot screen has no {path}.");

    /// <summary>
    /// Presses the spin button and steps until the spin is over as a player sees it: reels landed,
    /// lines and win shown, the big-win box and the wheel (when the server gave one) closed. Returns the frames.
    /// </summary>
    public int SpinOnce()
    {
        Click(SlotObject("Hud/SpinButton"));
        if (Eval<string>("return Slot.state") != "spinning") throw new InvalidOperationException("The spin button did not start a spin.");
        return 2 + StepUntil(() => Eval<bool>("return Slot.state == 'idle' and not Slot.bigWinOpen and Wheel.state == 'closed' and (Slot.result ~= nil or Slot.aborted)"),
            6000, "the end of a spin");
    }

    public void Dispose()
    {
        Run.Dispose();
        Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
