// The window takes the shape of the screen orientation the game asked for: upright games get a
// portrait window (the landscape size turned, scaled to fit the monitor), the lobby a landscape one.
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

    /// <summary>Before the window's size is read for a frame: resizes it when its shape differs from the screen's.</summary>
    public void Follow(ScreenInfo screen)
    {
        if (!screen.ShapeFollowsOrientation || screen.Width == screen.Height) return;
        bool portrait = screen.Height > screen.Width;
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (portrait == wh > ww) return;
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = SizeFor(portrait, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(w, h);
    }
}
