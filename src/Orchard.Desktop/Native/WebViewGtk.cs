// The few GTK 3, GDK, GLib and WebKitGTK 4.1 functions the web view helper process calls.
using System.Runtime.InteropServices;

namespace Orchard.Desktop.Native;

/// <summary>
/// Binds the native GTK, GDK, GObject, GLib, WebKitGTK and Xlib calls behind the web view and adds
/// a little logic on top. WebViewHost builds its window and page view through the raw imports,
/// attaches its handlers with Connect and reads native strings with Text. FindWindowOfProcess takes
/// GDK's X connection and hands the root window to Search, which walks the window tree;
/// GameWindowPlace calls Search too, on a connection of its own. The class holds no state, but GTK
/// must be initialised before the widget calls and before FindWindowOfProcess.
/// </summary>
internal static class WebViewGtk
{
    /// <summary>
    /// A library is loaded at the first call into it, not when the class is first touched. So
    /// Search needs only libX11, and a missing GTK shows up as a DllNotFoundException at the first
    /// call, which WebViewHost.Run turns into an "unavailable" event.
    /// </summary>
    private const string Gtk = "libgtk-3.so.0";
    private const string Gdk = "libgdk-3.so.0";
    private const string GObject = "libgobject-2.0.so.0";
    private const string GLib = "libglib-2.0.so.0";
    private const string WebKit = "libwebkit2gtk-4.1.so.0";

    /// <summary>
    /// Passed by reference to webkit_web_view_set_background_color, so the field order and the four
    /// doubles must stay as in GDK's GdkRGBA, 32 bytes in all.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Rgba { public double R, G, B, A; }

    [StructLayout(LayoutKind.Sequential)]
    public struct GError { public uint Domain; public int Code; public nint Message; }

    /// <summary>
    /// Native code calls back through these types, so the parameters must match the C signature of
    /// the signal or source one for one. They are named types because GetFunctionPointerForDelegate
    /// refuses generic delegates such as Func. For a SourceFunc, a result of 0 removes the idle or
    /// timer source and any other result keeps it.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int SourceFunc(nint data);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate void Signal0(nint self, nint data);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate void SignalInt(nint self, int value, nint data);
    /// <summary>
    /// A nonzero result says the event is dealt with, which stops later handlers and GTK's own
    /// default handling.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int SignalPtrBool(nint self, nint arg, nint data);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int DecidePolicy(nint self, nint decision, int type, nint data);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int LoadFailed(nint self, int loadEvent, nint uri, nint error, nint data);

    /// <summary>
    /// Has an effect only before gtk_init_check, which opens the display.
    /// </summary>
    [DllImport(Gdk)] public static extern void gdk_set_allowed_backends([MarshalAs(UnmanagedType.LPUTF8Str)] string backends);
    /// <summary>
    /// Returns 0 when no display can be opened, where plain gtk_init would end the process.
    /// </summary>
    [DllImport(Gtk)] public static extern int gtk_init_check(nint argc, nint argv);
    /// <summary>
    /// Blocks the calling thread, running signal handlers and idle and timer callbacks on it, until
    /// gtk_main_quit is called.
    /// </summary>
    [DllImport(Gtk)] public static extern void gtk_main();
    [DllImport(Gtk)] public static extern void gtk_main_quit();

    [DllImport(Gtk)] public static extern nint gtk_window_new(int type);
    [DllImport(Gtk)] public static extern void gtk_window_set_decorated(nint w, int on);
    [DllImport(Gtk)] public static extern void gtk_window_set_skip_taskbar_hint(nint w, int on);
    [DllImport(Gtk)] public static extern void gtk_window_set_skip_pager_hint(nint w, int on);
    [DllImport(Gtk)] public static extern void gtk_window_set_keep_above(nint w, int on);
    [DllImport(Gtk)] public static extern void gtk_window_move(nint w, int x, int y);
    [DllImport(Gtk)] public static extern void gtk_window_resize(nint w, int width, int height);
    [DllImport(Gtk)] public static extern void gtk_window_set_default_size(nint w, int width, int height);
    [DllImport(Gtk)] public static extern void gtk_container_add(nint container, nint child);
    [DllImport(Gtk)] public static extern nint gtk_overlay_new();
    [DllImport(Gtk)] public static extern void gtk_overlay_add_overlay(nint overlay, nint child);
    [DllImport(Gtk)] public static extern nint gtk_box_new(int orientation, int spacing);
    [DllImport(Gtk)] public static extern void gtk_box_pack_start(nint box, nint child, int expand, int fill, uint padding);
    [DllImport(Gtk)] public static extern void gtk_box_pack_end(nint box, nint child, int expand, int fill, uint padding);
    [DllImport(Gtk)] public static extern nint gtk_button_new_with_label([MarshalAs(UnmanagedType.LPUTF8Str)] string label);
    [DllImport(Gtk)] public static extern void gtk_button_set_label(nint b, [MarshalAs(UnmanagedType.LPUTF8Str)] string label);
    [DllImport(Gtk)] public static extern nint gtk_spinner_new();
    [DllImport(Gtk)] public static extern void gtk_spinner_start(nint s);
    [DllImport(Gtk)] public static extern void gtk_spinner_stop(nint s);
    [DllImport(Gtk)] public static extern void gtk_widget_show(nint w);
    [DllImport(Gtk)] public static extern void gtk_widget_show_all(nint w);
    [DllImport(Gtk)] public static extern void gtk_widget_hide(nint w);
    /// <summary>
    /// Creates the underlying GDK window without showing it; until then gtk_widget_get_window gives
    /// 0.
    /// </summary>
    [DllImport(Gtk)] public static extern void gtk_widget_realize(nint w);
    [DllImport(Gtk)] public static extern void gtk_widget_set_no_show_all(nint w, int on);
    [DllImport(Gtk)] public static extern void gtk_widget_set_name(nint w, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Gtk)] public static extern void gtk_widget_set_valign(nint w, int align);
    [DllImport(Gtk)] public static extern void gtk_widget_set_halign(nint w, int align);
    [DllImport(Gtk)] public static extern void gtk_widget_set_opacity(nint w, double opacity);
    [DllImport(Gtk)] public static extern void gtk_widget_set_app_paintable(nint w, int on);
    [DllImport(Gtk)] public static extern void gtk_widget_set_visual(nint w, nint visual);
    [DllImport(Gtk)] public static extern nint gtk_widget_get_screen(nint w);
    [DllImport(Gtk)] public static extern nint gtk_widget_get_window(nint w);
    [DllImport(Gtk)] public static extern void gtk_widget_destroy(nint w);
    [DllImport(Gtk)] public static extern nint gtk_css_provider_new();
    /// <summary>
    /// Replaces whatever the provider held before. A length of -1 means the text runs to its
    /// terminating zero byte.
    /// </summary>
    [DllImport(Gtk)] public static extern int gtk_css_provider_load_from_data(nint provider, [MarshalAs(UnmanagedType.LPUTF8Str)] string css, nint length, nint error);
    [DllImport(Gtk)] public static extern void gtk_style_context_add_provider_for_screen(nint screen, nint provider, uint priority);

    [DllImport(Gdk)] public static extern nint gdk_screen_get_rgba_visual(nint screen);
    [DllImport(Gdk)] public static extern nint gdk_display_get_default();
    [DllImport(Gdk)] public static extern nint gdk_x11_window_foreign_new_for_display(nint display, nuint xid);
    [DllImport(Gdk)] public static extern void gdk_window_set_transient_for(nint window, nint parent);
    [DllImport(Gdk)] public static extern int gdk_event_get_keyval(nint ev, out uint keyval);

    [DllImport(GObject)] public static extern nuint g_signal_connect_data(nint instance, [MarshalAs(UnmanagedType.LPUTF8Str)] string signal, nint handler, nint data, nint destroy, int flags);
    /// <summary>
    /// May be called from any thread, while the function itself runs on the main loop's thread;
    /// WebViewHost's input thread hands its work over this way.
    /// </summary>
    [DllImport(GLib)] public static extern uint g_idle_add(nint function, nint data);
    [DllImport(GLib)] public static extern uint g_timeout_add(uint interval, nint function, nint data);

    [DllImport(WebKit)] public static extern nint webkit_web_view_new();
    [DllImport(WebKit)] public static extern void webkit_web_view_load_uri(nint view, [MarshalAs(UnmanagedType.LPUTF8Str)] string uri);
    [DllImport(WebKit)] public static extern void webkit_web_view_load_html(nint view, [MarshalAs(UnmanagedType.LPUTF8Str)] string html, [MarshalAs(UnmanagedType.LPUTF8Str)] string? baseUri);
    /// <summary>
    /// Returned as a pointer because the string belongs to the view: with a string return type the
    /// marshaller would free it. Text makes a managed copy instead.
    /// </summary>
    [DllImport(WebKit)] public static extern nint webkit_web_view_get_uri(nint view);
    [DllImport(WebKit)] public static extern int webkit_web_view_can_go_back(nint view);
    [DllImport(WebKit)] public static extern int webkit_web_view_can_go_forward(nint view);
    [DllImport(WebKit)] public static extern void webkit_web_view_go_back(nint view);
    [DllImport(WebKit)] public static extern void webkit_web_view_go_forward(nint view);
    [DllImport(WebKit)] public static extern void webkit_web_view_set_background_color(nint view, ref Rgba color);
    [DllImport(WebKit)] public static extern nint webkit_web_view_get_main_resource(nint view);
    [DllImport(WebKit)] public static extern nint webkit_web_view_get_website_data_manager(nint view);
    [DllImport(WebKit)] public static extern nint webkit_web_resource_get_response(nint resource);
    [DllImport(WebKit)] public static extern uint webkit_uri_response_get_status_code(nint response);
    [DllImport(WebKit)] public static extern nint webkit_navigation_policy_decision_get_navigation_action(nint decision);
    [DllImport(WebKit)] public static extern nint webkit_navigation_action_get_request(nint action);
    [DllImport(WebKit)] public static extern nint webkit_uri_request_get_uri(nint request);
    [DllImport(WebKit)] public static extern void webkit_policy_decision_ignore(nint decision);
    /// <summary>
    /// A time span of 0 clears data of any age. The work goes on after the call returns.
    /// </summary>
    [DllImport(WebKit)] public static extern void webkit_website_data_manager_clear(nint manager, int types, long timeSpan, nint cancellable, nint callback, nint data);

    private const string X11 = "libX11.so.6";
    [DllImport(Gdk)] public static extern nint gdk_x11_get_default_xdisplay();
    [DllImport(X11)] public static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] public static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(X11)] public static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    /// <summary>
    /// Returns 0 on success, the reverse of XQueryTree, where 0 means failure. Offset and length
    /// count 32-bit units, and data that is not null must go back through XFree.
    /// </summary>
    [DllImport(X11)] public static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(X11)] public static extern int XFree(nint data);

    /// <summary>The first window under the root (three levels down at most) whose owner process is <paramref name="pid"/>; 0 when none.</summary>
    public static nuint FindWindowOfProcess(int pid)
    {
        // GDK's own connection, which must not be closed here.
        nint display = gdk_x11_get_default_xdisplay();
        if (display == 0) return 0;
        // With onlyIfExists set, 0 means that no client has ever named this property, so no window
        // can carry it and the walk is skipped.
        nuint atom = XInternAtom(display, "_NET_WM_PID", 1);
        return atom == 0 ? 0 : Search(display, XDefaultRootWindow(display), atom, pid, 3);
    }

    /// <summary>
    /// Depth first: a child is tested, then what lies below it, then its next sibling. The window
    /// passed in is not tested itself, which is why GameWindowPlace checks its top windows
    /// separately. A depth of 1 looks at direct children only, so 3 from the root reaches the
    /// children of its grandchildren.
    /// </summary>
    internal static nuint Search(nint display, nuint window, nuint atom, int pid, int depth)
    {
        // A window without children gives a null list, so there is nothing to free on this way
        // out.
        if (XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Window ids are C longs, so entries lie nint.Size bytes apart.
                nuint child = (nuint)Marshal.ReadIntPtr(children, i * nint.Size);
                // A window without the property still gives success, but with null data, so both
                // are tested before reading.
                if (XGetWindowProperty(display, child, atom, 0, 1, 0, 6, out _, out int format, out nuint items, out _, out nint data) == 0 && data != 0)
                {
                    // Format 32 properties come as C longs.
                    long owner = format == 32 && items > 0 ? Marshal.ReadInt64(data) : -1;
                    // Freed before the comparison, so that returning a match does not leak it.
                    XFree(data);
                    if (owner == pid) return child;
                }
                // The nested call holds and frees its own child list; the finally below frees this
                // one, also when a match returns from inside the loop.
                if (depth > 1 && Search(display, child, atom, pid, depth - 1) is var found and not 0) return found;
            }
            return 0;
        }
        finally { XFree(children); }
    }

    /// <summary>
    /// Copies the text and leaves the native string to its owner; a null pointer gives null.
    /// </summary>
    public static string? Text(nint p) => p == 0 ? null : Marshal.PtrToStringUTF8(p);

    /// <summary>
    /// GObject keeps only the raw function pointer, which the garbage collector cannot see. The
    /// caller must hold the delegate for as long as the signal can fire, as WebViewHost does with
    /// Keep.
    /// </summary>
    public static nuint Connect(nint instance, string signal, Delegate handler)
        => g_signal_connect_data(instance, signal, Marshal.GetFunctionPointerForDelegate(handler), 0, 0, 0);
}
