/*
 * Wraps a native window holding a WebKit view and passes its signals to an IWebViewEvents. Create
 * starts GTK once per process and builds the pair; Listen connects the signals, and the handlers
 * run while Pump turns GLib's loop. Each handler receives a GCHandle as its data, through which Of
 * finds the managed object again. Navigations that WebViewMessage can parse are stopped and
 * delivered as messages. Dispose disconnects the signals, destroys the window and frees the
 * handle, in that order.
 */
using System.Runtime.InteropServices;
using static Skeinwork.Bridges.WebView.WebKitNative;

namespace Skeinwork.Bridges.WebView;

/// <summary>
/// One WebKitGTK web view in a borderless window of its own, laid over the game window. Its events arrive while
/// <see cref="Pump"/> runs GLib's loop on the main thread. Create fails with a reason when GTK cannot start (no
/// display) or the libraries are missing.
/// </summary>
public sealed unsafe class WebKitView : IDisposable
{
    /// <summary>
    /// Null until the first attempt; after that the result, good or bad, holds for the rest of the
    /// process, with its reason in _gtkWhy.
    /// </summary>
    private static bool? _gtk;

    /// <summary>The web view's library; looked for on every open, so one installed later is found.</summary>
    internal static string LibraryName { get; set; } = "libwebkit2gtk-4.1.so.0";
    private static string _gtkWhy = "";

    private readonly IntPtr _window;
    private readonly IntPtr _view;
    /// <summary>
    /// The instance and id of each connected signal, kept so that StopListening can disconnect
    /// them.
    /// </summary>
    private readonly List<(IntPtr Instance, ulong Id)> _handlers = new();
    /// <summary>
    /// Keeps this object alive and gives native code a value to find it by. It lasts until Dispose,
    /// so a view that is not disposed is not collected either.
    /// </summary>
    private GCHandle _self;
    /// <summary>
    /// Null while nobody listens; the handlers then report nothing.
    /// </summary>
    private IWebViewEvents? _events;
    private bool _disposed;

    private WebKitView(IntPtr window, IntPtr view)
    {
        _window = window;
        _view = view;
        _self = GCHandle.Alloc(this);
    }

    /// <summary>Whether the page's window is shown now.</summary>
    public bool IsShown { get; private set; }

    /// <summary>
    /// Relative to the game window, not the screen, with width and height of at least 1.
    /// </summary>
    public (int X, int Y, int Width, int Height) Frame { get; private set; }

    /// <summary>A new view, not shown; null with the reason when the web view cannot start here.</summary>
    public static WebKitView? Create(out string why)
    {
        // Tested before GTK is started, so a missing library gives a reason and not an exception,
        // and leaves the remembered GTK result untouched.
        if (!NativeLibrary.TryLoad(LibraryName, out _))
        {
            why = LibraryName + " is not installed";
            return null;
        }
        if (!StartGtk(out why)) return null;
        var window = gtk_window_new(GTK_WINDOW_TOPLEVEL);
        gtk_window_set_decorated(window, false);
        gtk_window_set_keep_above(window, true);
        gtk_window_set_skip_taskbar_hint(window, true);
        gtk_window_set_title(window, "Skeinwork web view");
        var view = webkit_web_view_new();
        gtk_container_add(window, view);
        return new WebKitView(window, view);
    }

    private static bool StartGtk(out string why)
    {
        if (_gtk == null)
        {
            try
            {
                // Either variable is enough, for X11 or for Wayland; with neither set, GTK is not
                // called at all.
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                {
                    _gtk = false;
                    _gtkWhy = "there is no display";
                }
                else
                {
                    _gtk = gtk_init_check(IntPtr.Zero, IntPtr.Zero);
                    if (_gtk == false) _gtkWhy = "GTK cannot open the display";
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                _gtk = false;
                _gtkWhy = e.Message;
            }
        }
        // Empty when GTK started.
        why = _gtkWhy;
        return _gtk == true;
    }

    /// <summary>Runs GLib's pending events (at most a few hundred) without waiting.</summary>
    public static void Pump()
    {
        if (_gtk != true) return;
        // Stops when nothing is pending or after 200 rounds, so a page that keeps producing events
        // cannot hold up the frame without end.
        for (int i = 0; i < 200 && g_main_context_iteration(IntPtr.Zero, false); i++)
        {
        }
    }

    /// <summary>
    /// The casts spell out each signal's C signature, and the handler must match it exactly. The
    /// same handle goes to all of them as data.
    /// </summary>
    public void Listen(IWebViewEvents events)
    {
        _events = events;
        var data = GCHandle.ToIntPtr(_self);
        _handlers.Add((_view, g_signal_connect_data(_view, "load-changed", (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, void>)&OnLoadChanged, data, IntPtr.Zero, 0)));
        _handlers.Add((_view, g_signal_connect_data(_view, "load-failed", (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, GError*, IntPtr, int>)&OnLoadFailed, data, IntPtr.Zero, 0)));
        _handlers.Add((_view, g_signal_connect_data(_view, "decide-policy", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int>)&OnDecidePolicy, data, IntPtr.Zero, 0)));
        _handlers.Add((_view, g_signal_connect_data(_view, "close", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, void>)&OnClose, data, IntPtr.Zero, 0)));
        _handlers.Add((_window, g_signal_connect_data(_window, "delete-event", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)&OnDelete, data, IntPtr.Zero, 0)));
    }

    public void StopListening()
    {
        foreach (var (instance, id) in _handlers) g_signal_handler_disconnect(instance, id);
        _handlers.Clear();
        _events = null;
    }

    /// <summary>Scroll bars, cookies from every site, media that plays by itself and inline, scripts on.</summary>
    public void Configure()
    {
        var settings = webkit_web_view_get_settings(_view);
        webkit_settings_set_enable_javascript(settings, true);
        webkit_settings_set_media_playback_requires_user_gesture(settings, false);
        webkit_settings_set_media_playback_allows_inline(settings, true);
        webkit_settings_set_enable_write_console_messages_to_stdout(settings, true);
        // The policy is set on the view's web context, so it covers other views that share that
        // context.
        webkit_cookie_manager_set_accept_policy(webkit_web_context_get_cookie_manager(webkit_web_view_get_context(_view)), WEBKIT_COOKIE_POLICY_ACCEPT_ALWAYS);
    }

    /// <summary>Places the window at a frame given in the game window's pixels from its top-left corner.</summary>
    public void SetFrame(int x, int y, int width, int height, (int X, int Y) origin)
    {
        // GTK wants sizes above zero, so a width of 0 becomes 1. With the origin at (100, 50) and
        // a frame at (10, 20), the window goes to (110, 70) while Frame keeps (10, 20).
        Frame = (x, y, Math.Max(1, width), Math.Max(1, height));
        gtk_window_resize(_window, Frame.Width, Frame.Height);
        gtk_window_move(_window, origin.X + x, origin.Y + y);
    }

    public void Load(string url) => webkit_web_view_load_uri(_view, url);

    /// <summary>
    /// Empty while the view has no address.
    /// </summary>
    public string Url => Utf8(webkit_web_view_get_uri(_view)) ?? "";

    public void Show()
    {
        gtk_widget_show_all(_window);
        IsShown = true;
    }

    public void Hide()
    {
        gtk_widget_hide(_window);
        IsShown = false;
    }

    /// <summary>
    /// Does nothing on builds that lack the function.
    /// </summary>
    public void ClearCache()
    {
        var clear = WebKitNative.ClearCache;
        if (clear != null) clear(webkit_web_view_get_context(_view));
    }

    /// <summary>
    /// A second call does nothing, which matters because AskClose may have disposed the view before
    /// its owner does. The signals are disconnected first: destroying the window could otherwise
    /// raise one, and a handler running after the handle is freed could not look it up.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopListening();
        gtk_widget_destroy(_window);
        if (_self.IsAllocated) _self.Free();
    }

    private static WebKitView? Of(IntPtr data) => data == IntPtr.Zero ? null : GCHandle.FromIntPtr(data).Target as WebKitView;

    [UnmanagedCallersOnly]
    private static void OnLoadChanged(IntPtr view, int loadEvent, IntPtr data)
    {
        // An exception must not leave a method called from native code, since that would end the
        // process; hence the catch here and in the other handlers.
        try
        {
            var self = Of(data);
            if (self?._events == null) return;
            if (loadEvent == WEBKIT_LOAD_STARTED) self._events.PageStarted(self.Url);
            else if (loadEvent == WEBKIT_LOAD_FINISHED)
            {
                var resource = webkit_web_view_get_main_resource(view);
                var response = resource == IntPtr.Zero ? IntPtr.Zero : webkit_web_resource_get_response(resource);
                // The status is 0 when the page has no response to ask.
                self._events.PageFinished(self.Url, response == IntPtr.Zero ? 0 : (int)webkit_uri_response_get_status_code(response));
            }
        }
        catch (Exception e)
        {
            Engine.Logging.Log.Error("web view: a page handler failed: " + e.Message);
        }
    }

    /// <summary>
    /// Returning 1 marks the failure as handled, so WebKit does not show its own error page.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnLoadFailed(IntPtr view, int loadEvent, IntPtr uri, GError* error, IntPtr data)
    {
        try
        {
            var self = Of(data);
            // Leaving a page for a message is not an error of the page.
            if (self?._events == null || WebViewMessage.Parse(Utf8(uri)) != null) return 1;
            self._events.PageError(error == null ? "unknown error" : Utf8(error->Message) ?? "", error == null ? 0 : error->Code);
        }
        catch (Exception e)
        {
            Engine.Logging.Log.Error("web view: a page handler failed: " + e.Message);
        }
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int OnDecidePolicy(IntPtr view, IntPtr decision, int type, IntPtr data)
    {
        try
        {
            // Other decisions, such as those about a response, return 0 and are left to WebKit's
            // default handling, as are navigations that are no message.
            if (type != WEBKIT_POLICY_DECISION_TYPE_NAVIGATION_ACTION && type != WEBKIT_POLICY_DECISION_TYPE_NEW_WINDOW_ACTION) return 0;
            var action = webkit_navigation_policy_decision_get_navigation_action(decision);
            var url = Utf8(webkit_uri_request_get_uri(webkit_navigation_action_get_request(action)));
            var message = WebViewMessage.Parse(url);
            if (message == null) return 0;
            // The navigation is cancelled before the message is delivered, so the current page
            // stays loaded.
            webkit_policy_decision_ignore(decision);
            Of(data)?._events?.MessageReceived(message);
            return 1;
        }
        catch (Exception e)
        {
            Engine.Logging.Log.Error("web view: a page message failed: " + e.Message);
            return 0;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnClose(IntPtr view, IntPtr data) => AskClose(data);

    [UnmanagedCallersOnly]
    private static int OnDelete(IntPtr window, IntPtr ev, IntPtr data)
    {
        AskClose(data);
        // The view is torn down by its owner, never by GTK on its own.
        return 1;
    }

    /// <summary>
    /// Shared by the page's own close request and the window's delete event. The view is disposed
    /// when the listener agrees; with no listener, or on a refusal, it stays open.
    /// </summary>
    private static void AskClose(IntPtr data)
    {
        try
        {
            var self = Of(data);
            if (self?._events != null && self._events.ShouldClose()) self.Dispose();
        }
        catch (Exception e)
        {
            Engine.Logging.Log.Error("web view: closing failed: " + e.Message);
        }
    }
}
