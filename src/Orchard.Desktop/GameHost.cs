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
    private readonly RunWorld _run;
    private bool _userPaused;
    private bool _drawPaused;
    private bool _lastFrame;
    private string? _failure;
    private bool _pausedAtLimit;
    private int _userPausedFrames;
    private bool _untilSeen;

    public GameHost(DesktopOptions options, IHostBackend backend, RunSetup? setup = null)
    {
        _options = options;
        _backend = backend;
        _run = RunBuilder.Build(options, new RunSetup
        {
            HasWindow = backend.HasWindow, Clipboard = backend.Clipboard,
            LogWriter = setup?.LogWriter, Colour = setup?.Colour, Clock = setup?.Clock, Started = setup?.Started,
        });
        World.Presenter = this;
    }

    public World World => _run.World;
    public FrameHost Frames => _run.Frames;

    /// <summary>What the shell needs of the host before the first scene (see <see cref="RunBuilder.Prepare"/>).</summary>
    public static DesktopActivity Prepare(World world, DesktopOptions options, string dataDir) => RunBuilder.Prepare(world, options, dataDir);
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
        _backend.PrintStats = _options.Stats;
        if (_run.LoadFirstScene() is { } failure)
        {
            Fail(failure, false);
            _backend.ShowTitleCard = true;
        }
        if (BootManager is { } boot) boot.BootFailed = ex => Fail(ex.Message, true);
        if (World.Scenes.Find(DesktopActivity.ManagerRootName)?.GetComponent<LuaManager>()?.lua is { } state)
            ScriptPrint.Install(state, line =>
            {
                Console.Out.WriteLine(line);
                ScriptPrint.ToFile(_run.FileSink, line);
                Watch(line);
            });
        if (_options.Until is not null) World.Logger.MessageLogged += (message, _, _, _) => Watch(message);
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
            double dt = _options.FixedDt ?? _backend.FrameSeconds;
            if (!paused) Frames.StepFrame(dt);
            else Frames.Redraw(dt);

            if (IsEnding) break;
            if (limit == 0) break;
            if (_failure is not null && !_backend.HasWindow) break;
        }
        BootManager?.WaitForExtraction();
        World.Shutdown();
        Log.Info($"Orchard Reels stopped after {FramesStepped} frames.");
        if (_failure is not null) return 1;
        if (_options.Until is { } until && !_untilSeen)
        {
            Log.Error($"\"{until}\" did not appear within {_options.Frames} frames.");
            return 1;
        }
        return 0;
    }

    private void Watch(string line)
    {
        if (_options.Until is { } until && line.Contains(until, StringComparison.Ordinal)) _untilSeen = true;
    }

    void IFramePresenter.Submit(World world) => _backend.Submit(world, _drawPaused);

    // A quit asked for during the frame is known by its end, so the screenshot is of the last frame drawn.
    void IFramePresenter.EndOfFrame(World world) => _backend.EndFrame(world, IsEnding ? _options.Screenshot : null);

    private AppManager? BootManager => _run.Boot;

    private bool IsEnding => _lastFrame || _untilSeen || World.Application.IsQuitRequested || _backend.CloseRequested;

    public void Dispose()
    {
        _run.Dispose();
        _backend.Dispose();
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
