// The window takes the shape of the screen orientation the game asked for: upright games get a
// portrait window (the landscape size turned, scaled to fit the monitor), the lobby a landscape one.
// A window keeps its top-left corner when it is resized, so a turned window may reach past the
// monitor's edge (with no window manager nothing moves it back): it is moved onto the monitor.
using Orchard.Engine;
using Raylib_cs;

namespace Orchard.Desktop;

public sealed class WindowOrientation
{
    private readonly int _landscapeWidth, _landscapeHeight;

    public WindowOrientation(int width, int height)
    {
        _landscapeWidth = Math.Max(width, height);
        _landscapeHeight = Math.Min(width, height);
    }

    /// <summary>The window size for a portrait or landscape screen, scaled down to fit a monitor of the given size.</summary>
    public (int Width, int Height) SizeFor(bool portrait, int monitorWidth, int monitorHeight)
    {
        int w = portrait ? _landscapeHeight : _landscapeWidth;
        int h = portrait ? _landscapeWidth : _landscapeHeight;
        // Leave room for the desktop's panels and the title bar.
        double fit = Math.Min(1.0, Math.Min(monitorWidth * 0.95 / w, monitorHeight * 0.9 / h));
        if (monitorWidth <= 0 || monitorHeight <= 0) fit = 1.0;
        return ((int)(w * fit), (int)(h * fit));
    }

    /// <summary>
    /// Where a window of <paramref name="w"/> x <paramref name="h"/> at (<paramref name="x"/>, <paramref name="y"/>)
    /// goes so that it lies on the monitor: moved back by as much as it reaches past the right or
    /// bottom edge, never left of or above the monitor's top-left corner. Unknown monitor (size 0): unchanged.
    /// </summary>
    public static (int X, int Y) PositionOnMonitor(int x, int y, int w, int h, int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (x, y);
        int nx = Math.Max(monitorX, Math.Min(x, monitorX + monitorWidth - w));
        int ny = Math.Max(monitorY, Math.Min(y, monitorY + monitorHeight - h));
        return (nx, ny);
    }

    /// <summary>Before the window's size is read for a frame: resizes it when its shape differs from the screen's.</summary>
    public void Follow(ScreenInfo screen)
    {
        if (!screen.ShapeFollowsOrientation || screen.Width == screen.Height) return;
        bool portrait = screen.Height > screen.Width;
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (portrait == wh > ww) return;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = SizeFor(portrait, mw, mh);
        Raylib.SetWindowSize(w, h);
        var at = Raylib.GetWindowPosition();
        var origin = Raylib.GetMonitorPosition(monitor);
        var (x, y) = PositionOnMonitor((int)at.X, (int)at.Y, w, h, (int)origin.X, (int)origin.Y, mw, mh);
        if (x == (int)at.X && y == (int)at.Y) return;
        Raylib.SetWindowPosition(x, y);
        Log.Info($"The turned {w}x{h} window would leave the {mw}x{mh} monitor at ({(int)at.X}, {(int)at.Y}); moved to ({x}, {y}).");
    }
}
