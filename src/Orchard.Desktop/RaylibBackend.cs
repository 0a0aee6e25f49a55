// The window, input and presentation through Raylib. The only place that references Raylib.
// The library keeps only the current state of each key and button, so a press and a release
// between two of its polls would vanish. The backend therefore paces frames itself and polls
// input every millisecond of the wait, queueing every change it sees for the next frame.
using System.Numerics;
using Orchard.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Orchard.Desktop;

public sealed class RaylibBackend : IHostBackend
{
    private static readonly (KeyboardKey From, KeyCode To)[] s_keys = BuildKeyMap();

    public RaylibBackend(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new StartupException(StartupCheck.NoDisplay);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        bool tooLarge = mw > 0 && mh > 0 && (width > mw || height > mh);
        if (tooLarge || Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
        {
            string got = tooLarge ? $"the display is {mw}x{mh}" : $"the display gave {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
            Raylib.CloseWindow();
            throw new StartupException($"--size {width}x{height}: {got}; pass a smaller --size.");
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        Raylib.SetTargetFPS(0); // the wait is ours, see EndFrame
        _orientation = new WindowOrientation(width, height);
    }

    private readonly WindowOrientation _orientation;

    private enum Kind { Key, Button, Pause, Turn }
    private readonly List<(Kind Kind, int Code, bool Down, Vector2 At)> _queued = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _wheel;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _frameSeconds = 1.0 / 60.0, _nextFrameAt;

    private IRenderBackend? _renderer;
    private readonly Rendering.DebugGuiRenderer _debugGui = new();
    private int _statsFrame;
    private double _statsMs;

    public bool HasWindow => true;
    public IClipboard? Clipboard { get; } = new RaylibClipboard();
    public bool ShowTitleCard { get; set; }
    public string? FailureText { get; set; }
    /// <summary>Print draw calls, quads and frame time once a second (and on the last frame).</summary>
    public bool PrintStats { get; set; }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool Minimized => Raylib.IsWindowMinimized();
    public bool Focused => Raylib.IsWindowFocused();
    // Measured between frame ends on our own clock: a skipped frame never reaches the library's swap that times its frames.
    public double FrameSeconds => _frameDelta;
    private double _frameDelta, _lastFrameEnd = -1;

    public void SetTargetFrameRate(int fps) => _frameSeconds = 1.0 / (fps <= 0 ? 60 : fps);

    /// <summary>Hands everything queued since the last frame to the world, in the order it happened.</summary>
    public void PollInput(World world, HostKeys keys)
    {
        var input = world.Input;
        _orientation.Follow(world.Screen);
        int h = Raylib.GetScreenHeight();
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = h;
        Sample();
        foreach (var (kind, code, down, at) in _queued)
        {
            switch (kind)
            {
                case Kind.Pause: keys.PauseToggled = !keys.PauseToggled; break;
                case Kind.Turn: world.Screen.TurnDevice(); break;
                case Kind.Key: input.ReportKey((KeyCode)code, down); break;
                case Kind.Button:
                    input.ReportMousePosition(new Vector2(at.X, h - at.Y));
                    input.ReportMouseButton(code, down);
                    break;
            }
        }
        _queued.Clear();
        var m = Raylib.GetMousePosition();
        input.ReportMousePosition(new Vector2(m.X, h - m.Y));
        if (_wheel != Vector2.Zero) input.ReportScroll(_wheel);
        _wheel = Vector2.Zero;
        if (_typed.Length > 0) input.ReportText(_typed.ToString());
        _typed.Clear();
    }

    // What changed since the library's last poll.
    private void Sample()
    {
        foreach (var (from, to) in s_keys)
        {
            // F8 turns the simulated device; the game never sees the key.
            if (from == KeyboardKey.F8) { if (Raylib.IsKeyPressed(from)) _queued.Add((Kind.Turn, 0, true, default)); continue; }
            if (Raylib.IsKeyPressed(from)) _queued.Add((from == KeyboardKey.F9 ? Kind.Pause : Kind.Key, (int)to, true, default));
            if (Raylib.IsKeyReleased(from) && from != KeyboardKey.F9) _queued.Add((Kind.Key, (int)to, false, default));
        }
        var m = Raylib.GetMousePosition();
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) _queued.Add((Kind.Button, b, true, m));
            if (Raylib.IsMouseButtonReleased(button)) _queued.Add((Kind.Button, b, false, m));
        }
        _wheel += Raylib.GetMouseWheelMoveV();
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) _typed.Append(char.ConvertFromUtf32(ch));
    }

    // An idle screen is not drawn again: a frame identical to the one on screen is skipped (the
    // window keeps showing it), with a full redraw at least every half second in case the window
    // system lost what it showed.
    private const int RedrawEveryFrames = 30;
    private UInt128 _shown;
    private bool _hasShown, _skipped, _lastPaused;
    private int _skippedInRow;

    public void Submit(World world, bool paused)
    {
        _lastPaused = paused;
        int extra = ((paused ? 1 : 0) | (ShowTitleCard ? 2 : 0) | ((FailureText?.GetHashCode() ?? 0) & ~3)) ^ (Rendering.DebugGuiRenderer.Fingerprint(world) & ~3);
        bool known = Rendering.FrameSignature.TryCompute(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), extra, out var signature);
        _skipped = known && _hasShown && signature == _shown && _skippedInRow < RedrawEveryFrames;
        if (_skipped) { _skippedInRow++; return; }
        _skippedInRow = 0;
        _hasShown = known;
        _shown = signature;
        Draw(world, paused);
    }

    private void Draw(World world, bool paused)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 52, 34, 255));
        if (world.Services.TryGet<DrawLists>(out var lists))
        {
            _renderer ??= new Rendering.DrawListRenderer();
            _renderer.Draw(world, lists.Lists);
        }
        else if (ShowTitleCard) DrawTitleCard();
        _debugGui.Draw(world);
        if (paused)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 150));
            const string text = "Paused";
            int size = 48;
            int tw = Raylib.MeasureText(text, size);
            Raylib.DrawText(text, (w - tw) / 2, (h - size) / 2, size, Color.RayWhite);
        }
        if (FailureText is not null) DrawFailure(FailureText);
    }

    public void EndFrame(World world, string? screenshotPath)
    {
        if (PrintStats && _renderer is not null) PrintFrameStats(world, screenshotPath is not null);
        // A skipped frame has nothing in the back buffer: a screenshot of it is drawn first.
        if (_skipped && screenshotPath is not null) { Draw(world, _lastPaused); _skipped = false; }
        if (screenshotPath is not null) SaveScreen(world.Logger, screenshotPath);
        if (_skipped) Raylib.PollInputEvents();
        else Raylib.EndDrawing(); // swaps, then polls once
        Sample();
        // Until the next frame is due: poll every millisecond so no quick press is merged away.
        double now = _clock.Elapsed.TotalSeconds;
        _nextFrameAt = Math.Max(_nextFrameAt + _frameSeconds, now);
        while (_nextFrameAt - _clock.Elapsed.TotalSeconds > 0.0015)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            Sample();
        }
        double end = _clock.Elapsed.TotalSeconds;
        _frameDelta = _lastFrameEnd < 0 ? 0 : end - _lastFrameEnd;
        _lastFrameEnd = end;
    }

    private void PrintFrameStats(World world, bool last)
    {
        var s = _renderer!.LastFrame;
        _statsMs += world.Time.UnscaledDeltaTime * 1000.0;
        if (++_statsFrame % 60 != 0 && !last) return;
        Console.WriteLine($"frame {world.Time.FrameCount}: {s.DrawCalls} draw calls, {s.Quads} quads, {s.Items} items, " +
            $"build {s.BuildMs:0.00} ms, submit {s.SubmitMs:0.00} ms, frame {_statsMs / Math.Max(1, _statsFrame % 60 == 0 ? 60 : _statsFrame % 60):0.00} ms");
        if (_statsFrame % 60 == 0) _statsMs = 0;
    }

    private static void DrawTitleCard()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        const string title = "Orchard Reels";
        int size = Math.Max(24, h / 10);
        int tw = Raylib.MeasureText(title, size);
        Raylib.DrawRectangle(0, h / 2 + size, w, 6, new Color(226, 170, 40, 255));
        Raylib.DrawText(title, (w - tw) / 2, (h - size) / 2, size, new Color(250, 236, 200, 255));
    }

    // A dark band along the bottom of the start screen with the reason, wrapped to the window.
    private static void DrawFailure(string text)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        const int size = 20, margin = 16;
        var lines = Wrap(text.Split('\n')[0], size, w - 2 * margin);
        int bandHeight = lines.Count * (size + 4) + 2 * margin;
        Raylib.DrawRectangle(0, h - bandHeight, w, bandHeight, new Color(90, 10, 10, 230));
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawText(lines[i], margin, h - bandHeight + margin + i * (size + 4), size, Color.RayWhite);
    }

    private static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(next, size) > width) { lines.Add(line); line = word; }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static void SaveScreen(Logger log, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive(); // pending quads must reach the frame buffer before it is read
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) log.Write(LogType.Error, $"Screenshot could not be written to '{full}'.");
            else log.Write(LogType.Log, $"Screenshot saved to '{full}'.", string.Empty);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _debugGui.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Grave, KeyCode.BackQuote),
        };
        for (int i = 0; i < 26; i++) list.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        for (int i = 0; i < 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
        for (int i = 0; i < 12; i++) list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
        return list.ToArray();
    }
}

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
