// The game window's place followed from the display's notices, on a display of the test's own: a
// window of this process moved by the display is seen at its new place, and one that goes ends the
// following without an error (the display's default answer to an error would end the process).
using System.Diagnostics;
using System.Runtime.InteropServices;
using Orchard.Desktop.Native;
using Orchard.Engine;

namespace Orchard.Desktop.Tests;

/// <summary>
/// Each test gets its own Xvfb server, since xUnit runs the constructor per test. The test makes
/// and moves windows over its own connection, _display, while GameWindowPlace is given only the
/// display's name and has to find the window and hear of its changes by itself.
/// </summary>
public sealed class GameWindowPlaceTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly Process _server;
    private readonly string _name;
    private readonly nint _display;
    private readonly TestScene _s = TestScene.Create();

    public GameWindowPlaceTests()
    {
        // With -displayfd 1 the server picks a free display number and writes it to standard
        // output, so parallel runs do not collide.
        _server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        _server.BeginErrorReadLine();
        // Blocks until the number arrives, which also means the server is ready for connections;
        // "99" becomes ":99".
        _name = ":" + _server.StandardOutput.ReadLine()!.Trim();
        _display = XOpenDisplay(_name);
        Assert.NotEqual(0, _display);
        _s.World.Services.Set<IBackgroundScheduler>(new ThreadPoolScheduler());
    }

    public void Dispose()
    {
        // The order matters: the scene goes first, then the connection, then the server. Xlib ends
        // the process by default when a connection's server has gone.
        _s.Dispose();
        XCloseDisplay(_display);
        try { _server.Kill(); _server.WaitForExit(); } catch (InvalidOperationException) { }
        _server.Dispose();
    }

    // A top-level window owned by this process, as the window library makes it.
    private nuint Window(int x, int y, int width, int height)
    {
        nuint w = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), x, y, (uint)width, (uint)height, 0, 0, 0);
        // A long although the format is 32, because Xlib reads 32-bit property data from an array
        // of C longs.
        long pid = Environment.ProcessId;
        XChangeProperty(_display, w, XInternAtom(_display, "_NET_WM_PID", 0), 6, 32, 0, ref pid, 1);
        XMapWindow(_display, w);
        // Waits until the server has handled the requests, so the window is there for another
        // connection to find.
        XSync(_display, 0);
        return w;
    }

    [Fact]
    public async Task A_moved_window_is_seen_at_its_new_place_and_one_that_goes_ends_the_following()
    {
        Window(5, 5, 50, 40); // another size: not the game's
        nuint game = Window(30, 20, 320, 200);
        var place = GameWindowPlace.TryStart(_s.World, 320, 200, _name);
        Assert.NotNull(place);
        // No window manager runs on this server, so the window stands exactly where it was
        // created.
        Assert.Equal((30, 20), place!.Position);

        using var moved = new ManualResetEventSlim();
        // Subscribed before the move, or the notice could come and go unheard.
        place.Moved += moved.Set;
        XMoveWindow(_display, game, 123, 45);
        XSync(_display, 0);
        Assert.True(moved.Wait(Bound), "no notice of the move");
        Assert.Equal((123, 45), place.Position);

        XDestroyWindow(_display, game);
        XSync(_display, 0);
        // Awaiting rethrows if the following ended with an error, and throws a TimeoutException if
        // it has not ended within the bound.
        await place.Ended.WaitAsync(Bound);
    }

    [Fact]
    public void Without_a_window_of_that_size_nothing_is_followed()
    {
        Window(0, 0, 100, 100);
        // Two ways to get null: a display whose only window is 100x100, and a display name with no
        // server expected behind it.
        Assert.Null(GameWindowPlace.TryStart(_s.World, 320, 200, _name));
        Assert.Null(GameWindowPlace.TryStart(_s.World, 320, 200, ":65000"));
    }

    /// <summary>
    /// Window and atom ids are C unsigned longs, hence nuint; the display is a pointer, hence nint.
    /// </summary>
    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern nint XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, ref long data, int elements);
    [DllImport(X11)] private static extern int XMapWindow(nint display, nuint window);
    [DllImport(X11)] private static extern int XMoveWindow(nint display, nuint window, int x, int y);
    [DllImport(X11)] private static extern int XDestroyWindow(nint display, nuint window);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
}
