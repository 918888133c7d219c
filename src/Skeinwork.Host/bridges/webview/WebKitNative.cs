/*
 * Declares the native GTK, GLib and WebKitGTK entry points with which WebKitView builds its
 * window, connects signals and reads pages. Objects cross the border as bare IntPtr handles with
 * no managed owner, so lifetimes are up to the caller. GTK must have been started with
 * gtk_init_check before the window and view functions are used. Utf8 turns returned C strings into
 * managed ones, and ClearCache looks up at run time a function that may not exist.
 */
using System.Runtime.InteropServices;

namespace Skeinwork.Bridges.WebView;

/// <summary>Our declarations of the few GTK 3, GLib and WebKitGTK 4.1 functions the web view uses.</summary>
internal static unsafe partial class WebKitNative
{
    /// <summary>
    /// Libraries are bound when a function is first called, so a missing one shows up as a
    /// DllNotFoundException at that call, which WebKitView.StartGtk catches for GTK.
    /// </summary>
    private const string Gtk = "libgtk-3.so.0";
    private const string GObject = "libgobject-2.0.so.0";
    private const string GLib = "libglib-2.0.so.0";
    private const string WebKit = "libwebkit2gtk-4.1.so.0";

    /// <summary>
    /// These numbers repeat the values of the C enums and have to match them, since they are passed
    /// to and compared with native values directly.
    /// </summary>
    public const int GTK_WINDOW_TOPLEVEL = 0;
    public const int WEBKIT_LOAD_STARTED = 0;
    public const int WEBKIT_LOAD_FINISHED = 3;
    public const int WEBKIT_POLICY_DECISION_TYPE_NAVIGATION_ACTION = 0;
    public const int WEBKIT_POLICY_DECISION_TYPE_NEW_WINDOW_ACTION = 1;
    public const int WEBKIT_COOKIE_POLICY_ACCEPT_ALWAYS = 0;

    /// <summary>
    /// Mirrors GLib's struct field by field: two 4-byte numbers, then a pointer at offset 8.
    /// WebKitView reads it through a raw pointer, so changing the order or a type would misread the
    /// error.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GError
    {
        public uint Domain;
        public int Code;
        /// <summary>
        /// A UTF-8 string that belongs to the error; it is read with Utf8 and not freed here.
        /// </summary>
        public IntPtr Message;
    }

    /// <summary>
    /// A C gboolean is a 4-byte int, hence UnmanagedType.Bool here and on the flags below. It
    /// returns false when the display cannot be opened, where plain gtk_init would end the process.
    /// </summary>
    [LibraryImport(Gtk)] [return: MarshalAs(UnmanagedType.Bool)] public static partial bool gtk_init_check(IntPtr argc, IntPtr argv);
    [LibraryImport(Gtk)] public static partial IntPtr gtk_window_new(int type);
    [LibraryImport(Gtk)] public static partial void gtk_window_set_decorated(IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool decorated);
    [LibraryImport(Gtk)] public static partial void gtk_window_set_keep_above(IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool above);
    [LibraryImport(Gtk)] public static partial void gtk_window_set_skip_taskbar_hint(IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool skip);
    [LibraryImport(Gtk, StringMarshalling = StringMarshalling.Utf8)] public static partial void gtk_window_set_title(IntPtr window, string title);
    [LibraryImport(Gtk)] public static partial void gtk_window_move(IntPtr window, int x, int y);
    [LibraryImport(Gtk)] public static partial void gtk_window_resize(IntPtr window, int width, int height);
    /// <summary>
    /// The container takes over the new widget's floating reference, so destroying the window later
    /// destroys the view inside it.
    /// </summary>
    [LibraryImport(Gtk)] public static partial void gtk_container_add(IntPtr container, IntPtr widget);
    [LibraryImport(Gtk)] public static partial void gtk_widget_show_all(IntPtr widget);
    [LibraryImport(Gtk)] public static partial void gtk_widget_hide(IntPtr widget);
    [LibraryImport(Gtk)] public static partial void gtk_widget_destroy(IntPtr widget);

    /// <summary>
    /// Returns true when something was dispatched, which lets Pump stop as soon as the queue is
    /// empty.
    /// </summary>
    [LibraryImport(GLib)] [return: MarshalAs(UnmanagedType.Bool)] public static partial bool g_main_context_iteration(IntPtr context, [MarshalAs(UnmanagedType.Bool)] bool mayBlock);
    /// <summary>
    /// The handler is an untyped pointer, so nothing checks that its parameters fit the signal. The
    /// returned id is a C gulong, 8 bytes on 64-bit Linux, and is needed for disconnecting.
    /// </summary>
    [LibraryImport(GObject, StringMarshalling = StringMarshalling.Utf8)] public static partial ulong g_signal_connect_data(IntPtr instance, string signal, IntPtr handler, IntPtr data, IntPtr destroy, int flags);
    [LibraryImport(GObject)] public static partial void g_signal_handler_disconnect(IntPtr instance, ulong id);

    [LibraryImport(WebKit)] public static partial IntPtr webkit_web_view_new();
    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)] public static partial void webkit_web_view_load_uri(IntPtr view, string uri);
    /// <summary>
    /// Returned as a pointer and not as a string, because WebKit keeps ownership of the text and
    /// string marshalling would try to free it.
    /// </summary>
    [LibraryImport(WebKit)] public static partial IntPtr webkit_web_view_get_uri(IntPtr view);
    [LibraryImport(WebKit)] public static partial IntPtr webkit_web_view_get_settings(IntPtr view);
    [LibraryImport(WebKit)] public static partial IntPtr webkit_web_view_get_context(IntPtr view);
    [LibraryImport(WebKit)] public static partial IntPtr webkit_web_view_get_main_resource(IntPtr view);
    [LibraryImport(WebKit)] public static partial IntPtr webkit_web_resource_get_response(IntPtr resource);
    [LibraryImport(WebKit)] public static partial uint webkit_uri_response_get_status_code(IntPtr response);
    [LibraryImport(WebKit)] public static partial void webkit_settings_set_enable_javascript(IntPtr settings, [MarshalAs(UnmanagedType.Bool)] bool on);
    [LibraryImport(WebKit)] public static partial void webkit_settings_set_media_playback_requires_user_gesture(IntPtr settings, [MarshalAs(UnmanagedType.Bool)] bool on);
    [LibraryImport(WebKit)] public static partial void webkit_settings_set_media_playback_allows_inline(IntPtr settings, [MarshalAs(UnmanagedType.Bool)] bool on);
    [LibraryImport(WebKit)] public static partial void webkit_settings_set_enable_write_console_messages_to_stdout(IntPtr settings, [MarshalAs(UnmanagedType.Bool)] bool on);
    [LibraryImport(WebKit)] public static partial void webkit_settings_set_allow_modal_dialogs(IntPtr settings, [MarshalAs(UnmanagedType.Bool)] bool on);
    [LibraryImport(WebKit)] public static partial IntPtr webkit_web_context_get_cookie_manager(IntPtr context);
    [LibraryImport(WebKit)] public static partial void webkit_cookie_manager_set_accept_policy(IntPtr manager, int policy);
    /// <summary>
    /// Valid for the navigation and new-window decision types; a response decision is another class
    /// and has no navigation action.
    /// </summary>
    [LibraryImport(WebKit)] public static partial IntPtr webkit_navigation_policy_decision_get_navigation_action(IntPtr decision);
    [LibraryImport(WebKit)] public static partial IntPtr webkit_navigation_action_get_request(IntPtr action);
    [LibraryImport(WebKit)] public static partial IntPtr webkit_uri_request_get_uri(IntPtr request);
    [LibraryImport(WebKit)] public static partial void webkit_policy_decision_ignore(IntPtr decision);

    /// <summary>The web context's cache clearing, which newer builds may lack: null when missing.</summary>
    public static delegate* unmanaged<IntPtr, void> ClearCache
    {
        get
        {
            // Looked up by name because a LibraryImport of a missing function would throw when
            // called. Callers have to test the pointer for null first.
            if (NativeLibrary.TryLoad(WebKit, out var lib) && NativeLibrary.TryGetExport(lib, "webkit_web_context_clear_cache", out var f))
                return (delegate* unmanaged<IntPtr, void>)f;
            return null;
        }
    }

    /// <summary>
    /// Copies the text into a managed string, so the result outlives the native buffer; a null
    /// pointer gives null.
    /// </summary>
    public static string? Utf8(IntPtr utf8) => utf8 == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(utf8);
}
