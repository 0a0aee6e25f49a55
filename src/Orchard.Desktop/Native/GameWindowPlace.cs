// Where the game window is on an X screen, followed from the X server's own notices on a connection
// and thread of its own. Asking the server each frame (what the window library does for a window's
// position) waits behind everything the server is busy with, a web view's drawing included, and
// that wait lands on the main thread; this way a frame reads the last known place from memory.
// Only notices are read: once started it sends the server nothing about the window, so the window
// may go at any time without an error.
using System.Runtime.InteropServices;
using Orchard.Engine;

namespace Orchard.Desktop.Native;

internal sealed class GameWindowPlace
{
    private const int ConfigureNotify = 22, ReparentNotify = 21, DestroyNotify = 17;
    private const long StructureNotifyMask = 1L << 17;
    private const short PollIn = 1;

    private readonly nint _display;
    private readonly nuint _window, _root;
    private nuint _parent;
    private long _packed;
    private volatile bool _stop;

    private GameWindowPlace(nint display, nuint window, nuint root, nuint parent, int x, int y)
    {
        _display = display;
        _window = window;
        _root = root;
        _parent = parent;
        Store(x, y);
    }

    /// <summary>The client area's top left on the screen, as last reported.</summary>
    public (int X, int Y) Position
    {
        get
        {
            long p = Interlocked.Read(ref _packed);
            return ((int)(p >> 32), (int)p);
        }
    }

    /// <summary>Raised on the following thread after the place changed.</summary>
    public event Action? Moved;

    /// <summary>Ends when the following does (stopped, or the window went).</summary>
    public Task Ended { get; private set; } = Task.CompletedTask;

    /// <summary>Follows this process's window of the given size on the display (the usual one when null); null when there is no X display or no such window.</summary>
    public static GameWindowPlace? TryStart(World world, int width, int height, string? displayName = null)
    {
        nint display;
        try { display = XOpenDisplay(displayName); }
        catch (DllNotFoundException) { return null; }
        if (display == 0) return null;
        nuint root = XDefaultRootWindow(display);
        nuint atom = XInternAtom(display, "_NET_WM_PID", 1);
        nuint window = atom == 0 ? 0 : FindSized(display, root, atom, width, height);
        if (window == 0 || XQueryTree(display, window, out _, out nuint parent, out nint children, out _) == 0)
        {
            XCloseDisplay(display);
            return null;
        }
        if (children != 0) XFree(children);
        XSelectInput(display, window, (nint)StructureNotifyMask);
        // The one question about the window: asked before the notices are read, while it surely exists.
        XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _);
        var place = new GameWindowPlace(display, window, root, parent, x, y);
        place.Ended = world.Scheduler.StartThread("Orchard game window place", place.Follow);
        return place;
    }

    /// <summary>Ends the following; the thread closes its connection.</summary>
    public void Stop() => _stop = true;

    private void Store(int x, int y)
    {
        long packed = (long)x << 32 | (uint)y;
        if (Interlocked.Exchange(ref _packed, packed) != packed) Moved?.Invoke();
    }

    private void Follow()
    {
        nint ev = Marshal.AllocHGlobal(192);
        try
        {
            var fd = new PollFd { Fd = XConnectionNumber(_display), Events = PollIn };
            while (!_stop)
            {
                if (XPending(_display) == 0)
                {
                    poll(ref fd, 1, 250);
                    continue;
                }
                XNextEvent(_display, ev);
                if (!Notice(ev)) break;
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(_display);
        }
    }

    // Reads one notice (XEvent layout on 64-bit systems); false once the window is gone.
    private bool Notice(nint ev)
    {
        int type = Marshal.ReadInt32(ev, 0);
        if ((nuint)Marshal.ReadIntPtr(ev, 40) != _window) return true;
        switch (type)
        {
            case DestroyNotify:
                return false;
            case ReparentNotify:
                _parent = (nuint)Marshal.ReadIntPtr(ev, 48);
                if (_parent == _root) Store(Marshal.ReadInt32(ev, 56), Marshal.ReadInt32(ev, 60));
                return true;
            case ConfigureNotify:
                // A window manager's own notice says where the window is on the screen; the
                // server's says where it is in its parent, which is the screen only without a frame.
                bool fromManager = Marshal.ReadInt32(ev, 16) != 0;
                if (fromManager || _parent == _root)
                {
                    int border = Marshal.ReadInt32(ev, 64);
                    Store(Marshal.ReadInt32(ev, 48) + border, Marshal.ReadInt32(ev, 52) + border);
                }
                return true;
            default:
                return true;
        }
    }

    // This process's window of the given size (the window library has unmapped helper windows too).
    private static nuint FindSized(nint display, nuint root, nuint atom, int width, int height)
    {
        int pid = Environment.ProcessId;
        if (XQueryTree(display, root, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nuint top = (nuint)Marshal.ReadIntPtr(children, i * nint.Size);
                nuint found = WebViewGtk.Search(display, top, atom, pid, 2) is var inner and not 0 ? inner : Owned(display, top, atom, pid) ? top : 0;
                if (found != 0 && XGetGeometry(display, found, out _, out _, out _, out uint w, out uint h, out _, out _) != 0 && w == width && h == height)
                    return found;
            }
            return 0;
        }
        finally { XFree(children); }
    }

    private static bool Owned(nint display, nuint window, nuint atom, int pid)
    {
        if (WebViewGtk.XGetWindowProperty(display, window, atom, 0, 1, 0, 6, out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0) return false;
        long owner = format == 32 && items > 0 ? Marshal.ReadInt64(data) : -1;
        XFree(data);
        return owner == pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XSelectInput(nint display, nuint window, nint mask);
    [DllImport(X11)] private static extern int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [DllImport(X11)] private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, nint ev);
    [DllImport(X11)] private static extern int XConnectionNumber(nint display);
    [DllImport("libc")] private static extern int poll(ref PollFd fds, nuint count, int timeout);
}
