// The window, input and presentation through Raylib. The only place that references Raylib.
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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        Raylib.SetTargetFPS(60);
        _orientation = new WindowOrientation(width, height);
    }

    private readonly WindowOrientation _orientation;

    private Rendering.UiRenderer? _ui;
    private int _statsFrame;
    private double _statsMs;

    public bool HasWindow => true;
    public IClipboard? Clipboard { get; } = new RaylibClipboard();
    public bool ShowTitleCard { get; set; }
    /// <summary>Print draw calls, quads and frame time once a second (and on the last frame).</summary>
    public bool PrintStats { get; set; }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool Minimized => Raylib.IsWindowMinimized();
    public bool Focused => Raylib.IsWindowFocused();
    public double FrameSeconds => Raylib.GetFrameTime();

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps <= 0 ? 60 : fps);

    public void PollInput(World world, HostKeys keys)
    {
        var input = world.Input;
        _orientation.Follow(world.Screen);
        // F8 turns the simulated device; the game never sees the key.
        if (Raylib.IsKeyPressed(KeyboardKey.F8)) world.Screen.TurnDevice();
        int h = Raylib.GetScreenHeight();
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = h;
        foreach (var (from, to) in s_keys)
        {
            if (from == KeyboardKey.F8) continue;
            if (Raylib.IsKeyPressed(from))
            {
                if (from == KeyboardKey.F9) { keys.PauseToggled = true; continue; }
                input.ReportKey(to, true);
            }
            if (Raylib.IsKeyReleased(from) && from != KeyboardKey.F9) input.ReportKey(to, false);
        }
        var m = Raylib.GetMousePosition();
        input.ReportMousePosition(new Vector2(m.X, h - m.Y));
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) input.ReportMouseButton(b, true);
            if (Raylib.IsMouseButtonReleased(button)) input.ReportMouseButton(b, false);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.ReportScroll(wheel);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) input.ReportText(char.ConvertFromUtf32(ch));
    }

    public void Submit(World world, bool paused)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 52, 34, 255));
        if (world.Services.TryGet<Orchard.Ui.UiSystem>(out _))
        {
            _ui ??= new Rendering.UiRenderer();
            _ui.Render(world);
        }
        else if (ShowTitleCard) DrawTitleCard();
        if (paused)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 150));
            const string text = "Paused";
            int size = 48;
            int tw = Raylib.MeasureText(text, size);
            Raylib.DrawText(text, (w - tw) / 2, (h - size) / 2, size, Color.RayWhite);
        }
    }

    public void EndFrame(World world, string? screenshotPath)
    {
        if (PrintStats && _ui is not null) PrintFrameStats(world, screenshotPath is not null);
        if (screenshotPath is not null) SaveScreen(world.Logger, screenshotPath);
        Raylib.EndDrawing();
    }

    private void PrintFrameStats(World world, bool last)
    {
        var s = _ui!.LastFrame;
        _statsMs += world.Time.UnscaledDeltaTime * 1000.0;
        if (++_statsFrame % 60 != 0 && !last) return;
        Console.WriteLine($"frame {world.Time.FrameCount}: {s.DrawCalls} draw calls, {s.Quads} quads, {s.Batches} batches, " +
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
        _ui?.Dispose();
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
