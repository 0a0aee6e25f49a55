// The frame loop of the desktop program: input, pause rules, stepping the world, presenting.
using Extension;
using Framework;
using Orchard.Desktop.Native;
using Orchard.Engine;

namespace Orchard.Desktop;

public sealed class GameHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly IHostBackend _backend;
    private readonly FileLogSink? _fileSink;
    private readonly ConsoleLogSink _consoleSink;
    private bool _userPaused;

    public GameHost(DesktopOptions options, IHostBackend backend)
    {
        _options = options;
        _backend = backend;
        string dataDir = Path.GetFullPath(options.DataDir ?? DesktopOptions.DefaultDataDir());
        Directory.CreateDirectory(dataDir);

        _consoleSink = new ConsoleLogSink();
        Log.Default.AddSink(_consoleSink);
        try { _fileSink = new FileLogSink(Path.Combine(dataDir, "logs", "orchard.log")); Log.Default.AddSink(_fileSink); }
        catch (IOException ex) { Log.Warning("The log file could not be opened: " + ex.Message); }

        World = new World(dataDir);
        World.Screen.Width = options.Width;
        World.Screen.Height = options.Height;
        World.Application.ProductName = "Orchard Reels";
        if (options.ContentDir is not null) World.Application.PackagedDataPath = Path.GetFullPath(options.ContentDir);
        if (backend is RaylibBackend) World.Clipboard = new RaylibClipboard();
        Prepare(World, options, dataDir);
        Log.Info($"Orchard Reels starting ({(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}, data in {dataDir})");
    }

    public World World { get; }

    /// <summary>What the shell needs of the host before the first scene: storage roots, debug switch, the native side.</summary>
    public static DesktopActivity Prepare(World world, DesktopOptions options, string dataDir)
    {
        AppConfig.IsDebug = options.Debug;
        // The first scene's template names toolkit and shell components.
        ComponentRegistry.RegisterAssembly(typeof(Orchard.Ui.Widget).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(AppMain).Assembly);
        XUtils.SetFallbackRoots(world.Application.PersistentDataPath, world.Application.PackagedDataPath);
        NativeCall.Reset();
        var activity = new DesktopActivity(world, options.DeepLink,
            Path.GetFullPath(options.PicturesDir ?? Path.Combine(dataDir, "Pictures")), Path.Combine(dataDir, "Outbox"));
        activity.Install();
        return activity;
    }
    public int FramesStepped { get; private set; }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public int Run()
    {
        var keys = new HostKeys();
        if (!World.Scenes.IsRegistered(0) && FirstScene.IsAvailable(World)) FirstScene.Register(World);
        if (!World.Scenes.IsRegistered(0))
        {
            Log.Warning($"No packaged first scene in {World.Application.PackagedDataPath}; showing the title only. Pack the content (./orchard pack) or pass --content DIR.");
            World.Scenes.Register(0, "Start", TitleScene.Build);
        }
        if (_backend is RaylibBackend rb) rb.PrintStats = _options.Stats;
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

            if (!paused)
            {
                World.Step(_backend.FrameSeconds);
                FramesStepped++;
            }
            else
            {
                World.Time.AddRealtime(_backend.FrameSeconds);
                World.RenderWithoutStep();
            }

            bool last = limit is not null && FramesStepped >= limit.Value;
            bool ending = last || World.Application.IsQuitRequested || _backend.CloseRequested;
            _backend.Present(World, paused && !background, ending ? _options.Screenshot : null);
            if (ending) break;
            if (limit == 0) break;
        }
        World.Shutdown();
        Log.Info($"Orchard Reels stopped after {FramesStepped} frames.");
        return 0;
    }

    public void Dispose()
    {
        World.Dispose();
        _backend.Dispose();
        Log.Default.RemoveSink(_consoleSink);
        if (_fileSink is not null) { Log.Default.RemoveSink(_fileSink); _fileSink.Dispose(); }
    }
}

/// <summary>The scene shown until content provides its own first scene: a camera and the title.</summary>
internal static class TitleScene
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject("Orchard Reels");
        var camera = root.AddComponent<Camera>();
        root.Tag = "MainCamera";
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClear.Color;
    }
}
