// The frame loop of the desktop program: input, pause rules, stepping the world, presenting.
using Extension;
using Framework;
using Orchard.Desktop.Native;
using Orchard.Engine;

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

    public GameHost(DesktopOptions options, IHostBackend backend)
    {
        _options = options;
        _backend = backend;
        string dataDir = Path.GetFullPath(options.DataDir ?? DesktopOptions.DefaultDataDir());
        Directory.CreateDirectory(dataDir);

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
        XUtils.SetFallbackRoots(world.Application.PersistentDataPath, world.Application.PackagedDataPath);
        NetworkReachability.Of(world).NetworkType = options.Network;
        var activity = new DesktopActivity(world, options.DeepLink,
            Path.GetFullPath(options.PicturesDir ?? Path.Combine(dataDir, "Pictures")), Path.Combine(dataDir, "Outbox"));
        activity.Install();
        return activity;
    }
    public int FramesStepped => Frames.FramesStepped;

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public int Run()
    {
        var keys = new HostKeys();
        if (_options.Showcase) World.Scenes.Register(0, "Showcase", Showcase.ShowcaseScene.Build);
        if (!World.Scenes.IsRegistered(0) && FirstScene.IsAvailable(World)) FirstScene.Register(World);
        if (!World.Scenes.IsRegistered(0))
        {
            Log.Warning($"No packaged first scene in {World.Application.PackagedDataPath}; showing the title only. Pack the content (./orchard pack) or pass --content DIR.");
            World.Scenes.Register(0, "Start", TitleScene.Build);
            _backend.ShowTitleCard = true;
        }
        _backend.PrintStats = _options.Stats;
        World.Scenes.LoadNow(0);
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
            if (keys.PauseToggled) _userPaused = !_userPaused;
            bool background = _backend.Minimized || (_options.PauseOnFocusLoss && !_backend.Focused);
            bool paused = _userPaused || background;
            World.Application.IsFocused = _backend.Focused;
            World.Application.SetPaused(paused);

            _lastFrame = limit is not null && FramesStepped + (paused ? 0 : 1) >= limit.Value;
            _drawPaused = paused && !background;
            if (!paused) Frames.StepFrame(_backend.FrameSeconds);
            else Frames.Redraw(_backend.FrameSeconds);

            if (IsEnding) break;
            if (limit == 0) break;
        }
        World.Shutdown();
        Log.Info($"Orchard Reels stopped after {FramesStepped} frames.");
        if (_options.Showcase && _options.Screenshot is not null && _backend.HasWindow)
            return Showcase.ShowcaseCheck.Run(_options.Screenshot, 1280, 720);
        return 0;
    }

    void IFramePresenter.Submit(World world) => _backend.Submit(world, _drawPaused);

    // A quit asked for during the frame is known by its end, so the screenshot is of the last frame drawn.
    void IFramePresenter.EndOfFrame(World world) => _backend.EndFrame(world, IsEnding ? _options.Screenshot : null);

    private bool IsEnding => _lastFrame || World.Application.IsQuitRequested || _backend.CloseRequested;

    public void Dispose()
    {
        World.Presenter = null;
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
