// The one place where a program run's world is assembled, for the game (window or headless) and
// for the script command alike: the check of the data directory (and screenshot), the log sinks,
// the storage roots, the screen, the seed, the desktop stand-ins, audio and the first scene. What
// a run adds on top (its frame loop, where script prints go) stays with the run.
using Extension;
using Framework;
using Orchard.Desktop.Native;
using Orchard.Engine;

namespace Orchard.Desktop;

/// <summary>How a run's world talks to its surroundings; the options say what the world is.</summary>
public sealed class RunSetup
{
    /// <summary>Where log lines go (standard error when null).</summary>
    public TextWriter? LogWriter { get; init; }
    /// <summary>Colour log lines (null: when standard error is a terminal).</summary>
    public bool? Colour { get; init; }
    public bool ShowStackTraces { get; init; } = true;
    /// <summary>A real window: audio may open the device.</summary>
    public bool HasWindow { get; init; }
    /// <summary>The system clipboard, when the backend has one.</summary>
    public IClipboard? Clipboard { get; init; }
    /// <summary>The wall clock a paced run waits on (tests give their own).</summary>
    public IRunClock? Clock { get; init; }
    /// <summary>Called once the world is built and its first scene loaded, before its first frame.</summary>
    public Action<RunWorld>? Started { get; init; }
}

/// <summary>A built run: the world, its frame host, sinks and stand-ins. Disposing it ends the world.</summary>
public sealed class RunWorld : IDisposable
{
    private readonly ConsoleLogSink _console;
    private bool _disposed;

    internal RunWorld(DesktopOptions options, RunSetup setup, string dataDir, World world, ConsoleLogSink console, FileLogSink? file, DesktopActivity activity)
    {
        Options = options;
        Setup = setup;
        DataDir = dataDir;
        World = world;
        Frames = new FrameHost(world, options.FixedDt ?? FrameHost.DefaultFrameSeconds);
        _console = console;
        FileSink = file;
        Activity = activity;
    }

    public DesktopOptions Options { get; }
    public RunSetup Setup { get; }
    public string DataDir { get; }
    public World World { get; }
    public FrameHost Frames { get; }
    public FileLogSink? FileSink { get; }
    public DesktopActivity Activity { get; }

    /// <summary>The packaged content has a first scene (else a title scene stands in for it).</summary>
    public bool HasContent { get; private set; }

    /// <summary>
    /// Registers and loads scene 0: the content's first scene, or the one a caller registered
    /// (the showcase's pages). Returns null when it loaded, else the one-line reason the run
    /// cannot go on (a title scene is loaded then, so a window still shows something).
    /// </summary>
    public string? LoadFirstScene()
    {
        var world = World;
        string? failure = null;
        if (!world.Scenes.IsRegistered(0) && FirstScene.IsAvailable(world)) FirstScene.Register(world);
        HasContent = world.Scenes.IsRegistered(0);
        if (!HasContent)
        {
            failure = $"No packaged content in {world.Application.PackagedDataPath} (its {FirstScene.DirName} folder is missing). Pack the content with ./orchard pack, or pass --content DIR.";
            world.Scenes.Register(0, "Start", TitleScene.Build);
        }
        try { world.Scenes.LoadNow(0); }
        catch (Exception ex) when (IsStartupError(ex))
        {
            HasContent = false;
            failure = $"The first scene in {FirstScene.DirOf(world.Application.PackagedDataPath)} could not be loaded ({ex.Message}). Repack with ./orchard pack.";
        }
        Setup.Started?.Invoke(this);
        return failure;
    }

    /// <summary>The exceptions of a start-up step that mean damaged or missing content: one line, status 1, never a stack trace.</summary>
    public static bool IsStartupError(Exception ex) =>
        ex is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or InvalidOperationException or EndOfStreamException;

    /// <summary>The manager root's boot component once the first scene is loaded, else null.</summary>
    public AppManager? Boot => World.Scenes.Find(DesktopActivity.ManagerRootName)?.GetComponent<AppManager>();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Presenter = null;
        Audio.DesktopAudio.Shutdown(World);
        World.Dispose();
        World.Logger.RemoveSink(_console);
        Log.Process.RemoveSink(_console);
        if (FileSink is not null)
        {
            World.Logger.RemoveSink(FileSink);
            Log.Process.RemoveSink(FileSink);
            FileSink.Dispose();
        }
    }
}

public static class RunBuilder
{
    /// <summary>
    /// Builds the world a run of <paramref name="options"/> plays in. Throws
    /// <see cref="StartupException"/> (one line, status 2) before anything is written when the data
    /// directory or the screenshot path cannot be used.
    /// </summary>
    public static RunWorld Build(DesktopOptions options, RunSetup? setup = null)
    {
        setup ??= new RunSetup();
        string dataDir = Path.GetFullPath(options.DataDir ?? DesktopOptions.DefaultDataDir());
        StartupCheck.DataDir(dataDir);
        if (options.Screenshot is not null) StartupCheck.Screenshot(options.Screenshot, dataDir, StartupCheck.RepositoryRoot());

        var world = new World(dataDir);
        // The world's lines and those logged outside any world (start-up, background threads) reach the same sinks.
        var console = new ConsoleLogSink(setup.LogWriter, setup.Colour) { ShowStackTraces = setup.ShowStackTraces };
        world.Logger.AddSink(console);
        Log.Process.AddSink(console);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(Path.Combine(dataDir, "logs", "orchard.log"));
            world.Logger.AddSink(file);
            Log.Process.AddSink(file);
        }
        catch (IOException ex) { world.Logger.Write(LogType.Warning, "The log file could not be opened: " + ex.Message); }

        world.Screen.Width = options.Width;
        world.Screen.Height = options.Height;
        world.Screen.SafeAreaOverride = options.SafeArea;
        var random = WorldRandom.Of(world);
        if (options.Seed is { } seed) random.Reseed(seed);
        if (options.Fast)
        {
            // Unpaced frames outrun real time: network deadlines count real seconds there.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            Orchard.Engine.RequestDeadlines.Of(world).Clock = () => wall.Elapsed.TotalSeconds;
        }
        world.Application.ProductName = "Orchard Reels";
        if (options.ContentDir is not null) world.Application.PackagedDataPath = Path.GetFullPath(options.ContentDir);
        if (setup.Clipboard is { } clipboard) world.Clipboard = clipboard;
        var activity = Prepare(world, options, dataDir);
        if (options.Debug && setup.HasWindow && options.Kind == RunKind.Game && StartupCheck.RepositoryRoot() is { } repo)
        {
            string sample = Path.Combine(repo, "content", "sample");
            string packs = Path.Combine(sample, "packs");
            var packScripts = Directory.Exists(packs) ? Directory.GetDirectories(packs).Select(d => Path.Combine(d, "scripts")) : [];
            Orchard.Shell.Debug.ScriptWatcher.StartFor(world, Path.Combine(sample, "scripts"), packScripts);
        }
        Audio.DesktopAudio.Install(world, setup.HasWindow, options.Mute);
        WebViewService.Of(world).Backend = DesktopWebView.For(world, setup.HasWindow);
        string kind = options.Kind == RunKind.Script ? "script" : options.Headless ? "headless" : "window";
        Log.Info($"Orchard Reels starting ({kind} {options.Width}x{options.Height}, data in {dataDir}, seed {random.Seed}"
                 + (options.FixedDt is { } dt ? $", {dt.ToString(System.Globalization.CultureInfo.InvariantCulture)} s per frame" : "") + ")");
        return new RunWorld(options, setup, dataDir, world, console, file, activity);
    }

    /// <summary>What the shell needs of the host before the first scene: storage roots, debug switch, the native side.</summary>
    public static DesktopActivity Prepare(World world, DesktopOptions options, string dataDir)
    {
        AppConfig.IsDebug = options.Debug;
        ShellContext.Of(world).Config.CreateConsole = () => OnGUIDebugView.Create(world);
        // The first scene's template names toolkit and shell components.
        ComponentRegistry.RegisterAssembly(typeof(Orchard.Ui.Widget).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(AppMain).Assembly);
        if (options.Network is { } network) NetworkReachability.Of(world).NetworkType = network;
        var activity = new DesktopActivity(world, options.DeepLink,
            Path.GetFullPath(options.PicturesDir ?? Path.Combine(dataDir, "Pictures")), Path.Combine(dataDir, "Outbox"));
        activity.Install();
        DesktopSdk.Install(world, dataDir, options.SdkMock, options.InstallReferrer);
        var helpers = HelperState.Of(world);
        helpers.LanguageOverride = options.Language;
        helpers.LinkOpener = options.NoOpen ? null : XUtils.OpenWithSystem;
        return activity;
    }
}
