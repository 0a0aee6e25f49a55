// The frame loop of the desktop program: input, pause rules, stepping the world, presenting.
using Extension;
using Framework;
using Orchard.Desktop.Native;
using Orchard.Engine;
using Orchard.Lua;

namespace Orchard.Desktop;

public sealed class GameHost : IDisposable, IFramePresenter
{
    private readonly DesktopOptions _options;
    private readonly IHostBackend _backend;
    private readonly FileLogSink? _fileSink;
    private readonly ConsoleLogSink _consoleSink;
    private bool _userPaused;
    private bool _drawPaused;
    private bool _lastFrame;
    private string? _failure;
    private bool _pausedAtLimit;
    private int _userPausedFrames;

    public GameHost(DesktopOptions options, IHostBackend backend)
    {
        _options = options;
        _backend = backend;
        string dataDir = Path.GetFullPath(options.DataDir ?? DesktopOptions.DefaultDataDir());
        StartupCheck.DataDir(dataDir);

        World = new World(dataDir);
        Frames = new FrameHost(World);
        World.Presenter = this;
        // The world's lines and those logged outside any world (start-up, background threads) reach the same sinks.
        _consoleSink = new ConsoleLogSink();
        World.Logger.AddSink(_consoleSink);
        Log.Process.AddSink(_consoleSink);
        try
        {
            _fileSink = new FileLogSink(Path.Combine(dataDir, "logs", "orchard.log"));
            World.Logger.AddSink(_fileSink);
            Log.Process.AddSink(_fileSink);
        }
        catch (IOException ex) { World.Logger.Write(LogType.Warning, "The log file could not be opened: " + ex.Message); }

        World.Screen.Width = options.Width;
        World.Screen.Height = options.Height;
        World.Application.ProductName = "Orchard Reels";
        if (options.ContentDir is not null) World.Application.PackagedDataPath = Path.GetFullPath(options.ContentDir);
        if (backend.Clipboard is { } clipboard) World.Clipboard = clipboard;
        Prepare(World, options, dataDir);
        Audio.DesktopAudio.Install(World, backend.HasWindow, options.Mute);
        Log.Info($"Orchard Reels starting ({(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}, data in {dataDir})");
    }

    public World World { get; }
    public FrameHost Frames { get; }

    /// <summary>What the shell needs of the host before the first scene: storage roots, debug switch, the native side.</summary>
    public static DesktopActivity Prepare(World world, DesktopOptions options, string dataDir)
    {
        AppConfig.IsDebug = options.Debug;
        // The first scene's template names toolkit and shell components.
        ComponentRegistry.RegisterAssembly(typeof(Orchard.Ui.Widget).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(AppMain).Assembly);
        if (options.Network is { } network) NetworkReachability.Of(world).NetworkType = network;
        var activity = new DesktopActivity(world, options.DeepLink,
            Path.GetFullPath(options.PicturesDir ?? Path.Combine(dataDir, "Pictures")), Path.Combine(dataDir, "Outbox"));
        activity.Install();
        var helpers = HelperState.Of(world);
        helpers.LanguageOverride = options.Language;
        helpers.LinkOpener = options.NoOpen ? null : XUtils.OpenWithSystem;
        return activity;
    }
    public int FramesStepped => Frames.FramesStepped;

    /// <summary>Why the boot stopped, once it has; the run then ends with status 1.</summary>
    public string? Failure => _failure;

    // One error in the log (the boot routine logs its own), the reason on the start screen; a run
    // without a window has nobody to show it to and ends at once.
    private void Fail(string message, bool logged)
    {
        if (_failure is not null) return;
        _failure = message;
        if (!logged) Log.Error(message);
        _backend.FailureText = message;
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public int Run()
    {
        var keys = new HostKeys();
        if (!World.Scenes.IsRegistered(0) && FirstScene.IsAvailable(World)) FirstScene.Register(World);
        if (!World.Scenes.IsRegistered(0))
        {
            Fail($"No packaged content in {World.Application.PackagedDataPath} (its {FirstScene.DirName} folder is missing). Pack the content with ./orchard pack, or pass --content DIR.", false);
            World.Scenes.Register(0, "Start", TitleScene.Build);
            _backend.ShowTitleCard = true;
        }
        _backend.PrintStats = _options.Stats;
        try { World.Scenes.LoadNow(0); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or InvalidOperationException or EndOfStreamException)
        {
            Fail($"The first scene in {FirstScene.DirOf(World.Application.PackagedDataPath)} could not be loaded ({ex.Message}). Repack with ./orchard pack.", false);
            _backend.ShowTitleCard = true;
        }
        if (BootManager is { } boot) boot.BootFailed = ex => Fail(ex.Message, true);
        if (World.Scenes.Find(DesktopActivity.ManagerRootName)?.GetComponent<LuaManager>()?.lua is { } state)
            ScriptPrint.Install(state, line =>
            {
                Console.Out.WriteLine(line);
                ScriptPrint.ToFile(_fileSink, line);
            });
        int? limit = _options.Frames;
        int appliedFps = int.MinValue;
        while (true)
        {
            if (World.Application.TargetFrameRate != appliedFps)
            {
                appliedFps = World.Application.TargetFrameRate;
                _backend.SetTargetFrameRate(appliedFps);
            }
            keys.PauseToggled = false;
            _backend.PollInput(World, keys);
            if (_options.PauseAt is { } at && at == FramesStepped && !_pausedAtLimit) { keys.PauseToggled = true; _pausedAtLimit = true; }
            if (keys.PauseToggled) _userPaused = !_userPaused;
            bool background = _backend.Minimized || (_options.PauseOnFocusLoss && !_backend.Focused);
            bool paused = _userPaused || background;
            World.Application.IsFocused = _backend.Focused;
            World.Application.SetPaused(paused);

            // A frame limit ends a run the user paused too (the frames shown paused count); a
            // minimised window shows nothing, so only stepped frames count while in the background.
            _lastFrame = limit is not null && FramesStepped + _userPausedFrames + (paused && background ? 0 : 1) >= limit.Value;
            if (_userPaused && !background) _userPausedFrames++;
            _drawPaused = paused && !background;
            if (!paused) Frames.StepFrame(_backend.FrameSeconds);
            else Frames.Redraw(_backend.FrameSeconds);

            if (IsEnding) break;
            if (limit == 0) break;
            if (_failure is not null && !_backend.HasWindow) break;
        }
        BootManager?.WaitForExtraction();
        World.Shutdown();
        Log.Info($"Orchard Reels stopped after {FramesStepped} frames.");
        if (_failure is not null) return 1;
        return 0;
    }

    void IFramePresenter.Submit(World world) => _backend.Submit(world, _drawPaused);

    // A quit asked for during the frame is known by its end, so the screenshot is of the last frame drawn.
    void IFramePresenter.EndOfFrame(World world) => _backend.EndFrame(world, IsEnding ? _options.Screenshot : null);

    private AppManager? BootManager => World.Scenes.Find(DesktopActivity.ManagerRootName)?.GetComponent<AppManager>();

    private bool IsEnding => _lastFrame || World.Application.IsQuitRequested || _backend.CloseRequested;

    public void Dispose()
    {
        World.Presenter = null;
        Audio.DesktopAudio.Shutdown(World);
        World.Dispose();
        _backend.Dispose();
        Log.Process.RemoveSink(_consoleSink);
        if (_fileSink is not null) { Log.Process.RemoveSink(_fileSink); _fileSink.Dispose(); }
    }
}

/// <summary>The scene shown until content provides its own first scene: a camera and the title.</summary>
internal static class TitleScene
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject(scene.World, "Orchard Reels");
        var camera = root.AddComponent<Camera>();
        root.Tag = "MainCamera";
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClear.Color;
    }
}
