// The sample played in this process against the dev server in this process: the program's own
// world (as a headless run builds it) on a fixed 1/60 s clock with a manual background scheduler,
// stepped frame by frame; clicks go through the world's input at the centres of widgets found by
// path; the console's cheat field is typed into as a player would.
using System.Numerics;
using Framework;
using Orchard.DevServer;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Pack;
using Orchard.Shell.Debug;

namespace Orchard.Desktop.Tests.Sample;

/// <summary>The dev server on a free port with a seed and cheats, and the sample packed to use it.</summary>
public sealed class SampleServer : IAsyncDisposable
{
    private SampleServer(DevServerHost host, string root, string content)
    {
        Host = host;
        Root = root;
        Content = content;
    }

    public DevServerHost Host { get; }
    public string Root { get; }
    /// <summary>The packed sample whose server config names this server; the server serves its packs and wheels.</summary>
    public string Content { get; }

    public static async Task<SampleServer> StartAsync(int seed, Action<string>? changeSource = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "orchard-slot-e2e-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        // The development settings (the login service's secret and session keys), on a free port.
        var options = DevServerOptions.Load([]);
        (options.Port, options.TcpPort, options.Seed, options.AllowCheats) = (0, -1, seed, true);
        (options.DataDir, options.ContentDir) = (Path.Combine(root, "server-data"), content);
        var host = await DevServerHost.StartAsync(options);
        // The sample's sources with this server's port in its config, packed where the server serves from.
        string source = Path.Combine(root, "source");
        foreach (var f in Directory.EnumerateFiles(SampleContent.Source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(source, Path.GetRelativePath(SampleContent.Source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        string config = Path.Combine(source, "scripts", "ServerConfig.lua");
        File.WriteAllText(config, File.ReadAllText(config).Replace("127.0.0.1:7780", "127.0.0.1:" + host.Port));
        changeSource?.Invoke(source);
        await Task.Run(() => new Packer(new PackOptions { Source = source, Output = content, Settings = BuildSettings.Current }).Run());
        return new SampleServer(host, root, content);
    }

    /// <summary>The machine pack's archive as the server serves it.</summary>
    public string PackArchive => Directory.GetFiles(Path.Combine(Content, "packs"), "orchard_machine.*").Single();

    public string NewDataDir() => Path.Combine(Root, "data-" + Guid.NewGuid().ToString("N"));

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>One run of the program's world, headless, in this process.</summary>
public sealed class SampleRun : IDisposable
{
    public SampleRun(string content, string dataDir, int seed = 7, params string[] extra)
    {
        // Unpaced (--fast): frames outrun real time here, so network deadlines count real seconds.
        var options = DesktopOptions.Parse(new[] { "--headless", "--fast", "--debug", "--content", content, "--data-dir", dataDir, "--seed", seed.ToString() }
            .Concat(extra).ToArray());
        Run = RunBuilder.Build(options, new RunSetup { LogWriter = TextWriter.Null, ShowStackTraces = true });
        Frames = new TestFrames(Run.World);
        Log = new LogCapture(Run.World);
        string? failure = Run.LoadFirstScene();
        if (failure is not null) throw new InvalidOperationException(failure);
    }

    /// <summary>What the scripts printed since the state started, as lines.</summary>
    public IReadOnlyList<string> Printed
    {
        get
        {
            if (!LuaStarted) return Array.Empty<string>();
            using var _ = World.Enter();
            if (!Lua.Eval<bool>("return TEST_PRINTED ~= nil"))
                Lua.DoString("TEST_PRINTED = {} local p = print print = function(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring(select(i, ...)) end TEST_PRINTED[#TEST_PRINTED + 1] = table.concat(t, ' ') p(...) end");
            return Lua.Eval<string>("return table.concat(TEST_PRINTED, '\\n')")!.Split('\n');
        }
    }

    public RunWorld Run { get; }
    public World World => Run.World;
    public TestFrames Frames { get; }
    public LogCapture Log { get; }

    public LuaState Lua => AppSystem.app?.Get<LuaManager>()?.lua ?? throw new InvalidOperationException("The script state has not started.");
    public bool LuaStarted => AppSystem.app?.Get<LuaManager>()?.lua is not null;

    /// <summary>A script expression's value, or the default while the script state is not up.</summary>
    public T? Eval<T>(string code)
    {
        using var _ = World.Enter();
        return LuaStarted ? Lua.Eval<T>(code) : default;
    }

    /// <summary>Runs script code in the run's state.</summary>
    public void RunScript(string code)
    {
        using var _ = World.Enter();
        Lua.DoString(code);
    }

    public void Step(int frames = 1) => Frames.Step(frames);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, within <paramref name="maxFrames"/> frames. A
    /// frame with nothing posted for the main thread first waits a little for started background
    /// work (a download) to finish; once such a wait passes without an end (the socket's endless
    /// receive loop is always in flight) the frames run on without waiting.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        using var _ = World.Enter();
        int n = -1;
        bool wait = true;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) { n = i; break; }
            Frames.Scheduler.RunPending();
            if (wait && World.Dispatcher.Pending == 0 && Frames.Scheduler.InFlight > 0 && !Frames.Scheduler.WaitForAny(TimeSpan.FromMilliseconds(50))) wait = false;
            Frames.Host.StepFrame(FrameHost.DefaultFrameSeconds);
        }
        if (n < 0 && condition()) n = maxFrames;
        if (n < 0)
            throw new TimeoutException($"{what ?? "the condition"} did not come within {maxFrames} frames. Script lines:\n"
                                       + string.Join("\n", Printed.TakeLast(40)) + "\nLog:\n" + string.Join("\n", Log.Messages.TakeLast(40)));
        return n;
    }

    /// <summary>The object at <paramref name="path"/> below the first scene object that carries it, or null.</summary>
    public SceneObject? Find(string path) => World.Scenes.Find(path);

    /// <summary>A click at the screen point of <paramref name="target"/>'s centre as its camera draws it, one frame down and one up.</summary>
    public void Click(SceneObject target)
    {
        var at = Orchard.TestSupport.ScreenPoints.Of(target);
        World.Input.ReportMouse(at, 1);
        Step();
        World.Input.ReportMouse(at, 0);
        Step();
    }

    /// <summary>Types <paramref name="text"/> into the console's cheat field: expand, the slot page, the field, the keys, collapse.</summary>
    public void TypeCheat(string text)
    {
        using var _ = World.Enter();
        var console = DebugConsoleState.Of(World).Live ?? throw new InvalidOperationException("No console in this run.");
        Vector2 Engine(Vector2 gui) => new(gui.X, World.Screen.Height - gui.Y);
        void ClickGui(Vector2 gui)
        {
            World.Input.ReportMouse(Engine(gui), 1);
            Step();
            World.Input.ReportMouse(Engine(gui), 0);
            Step();
        }
        void ClickLabel(string label)
        {
            if (!console.TryGetItemRect(label, out var rect)) throw new InvalidOperationException($"The console drew no \"{label}\".");
            ClickGui(rect.Center);
            Step();
        }
        if (!console.isExpand) ClickGui(new Vector2(console.shrinkRect.X + 60, console.shrinkRect.Y + 80));
        Step();
        ClickLabel("SlotOperation");
        ClickLabel("清除作弊器");   // the console's clear-cheat button: the field starts empty
        ClickLabel("##cheat");
        World.Input.ReportText(text);
        Step(2);
        // Collapsed, not closed: the cheat is read only while a console lives.
        ClickLabel("收起");   // the console's collapse button
    }

    public void Dispose()
    {
        Log.Dispose();
        Run.Dispose();
    }
}
