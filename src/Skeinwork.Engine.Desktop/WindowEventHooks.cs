using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// Every mouse button, key, character, cursor and wheel event of the window as the window system delivers it.
/// Raylib samples input once a frame, so a click that goes down and up between two frames, or a quick tap,
/// would be lost; these hooks sit in front of Raylib's own handlers (which still run) and queue each event.
/// </summary>
internal static unsafe class WindowEventHooks
{
    private static readonly List<InputEvent> _queue = new();
    private static readonly Dictionary<int, KeyCode> _keys = new();
    private static nint _prevButton, _prevKey, _prevChar, _prevCursor, _prevScroll;
    private static Vector2 _cursor;
    private static nint _window;

    public static bool Installed => _window != 0;

    /// <summary>Puts the hooks in front of Raylib's handlers; false (input then read once a frame) when the library does not allow it.</summary>
    public static bool Install(IEnumerable<(KeyCode Code, KeyboardKey Key)> keys)
    {
        // Each window of the process (one at a time) gets its own hooks.
        if (Installed && _window == (nint)Raylib.GetWindowHandle()) return true;
        _window = 0;
        _queue.Clear();
        foreach (var (code, key) in keys) _keys[(int)key] = code;
        if (!OperatingSystem.IsLinux()) return false;
        nint lib;
        try
        {
            lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return false;
        var f = NativeSymbols.Find("libraylib", "InitWindow", initWindow,
            "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback");
        if (f == null)
        {
            Log.Warning("window events: the window library's event functions were not found; input is read once a frame");
            return false;
        }
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        var set = (delegate* unmanaged<nint, nint, nint>)f["glfwSetMouseButtonCallback"];
        _prevButton = set(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        set = (delegate* unmanaged<nint, nint, nint>)f["glfwSetKeyCallback"];
        _prevKey = set(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        set = (delegate* unmanaged<nint, nint, nint>)f["glfwSetCharCallback"];
        _prevChar = set(window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
        set = (delegate* unmanaged<nint, nint, nint>)f["glfwSetCursorPosCallback"];
        _prevCursor = set(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
        set = (delegate* unmanaged<nint, nint, nint>)f["glfwSetScrollCallback"];
        _prevScroll = set(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll);
        var m = Raylib.GetMousePosition();
        _cursor = new Vector2(m.X, m.Y);
        _window = window;
        return true;
    }

    /// <summary>Moves the events queued since the last call into the frame, oldest first.</summary>
    public static void Drain(InputFrame frame, float screenHeight)
    {
        foreach (var e in _queue)
            frame.Add(e.IsPointer || e.Kind == InputEventKind.Scroll ? e with { Position = new Vector2(e.Position.X, screenHeight - e.Position.Y) } : e);
        _queue.Clear();
    }

    private static void Queue(in InputEvent e)
    {
        // Nobody draining (a window kept open without frames) must not grow memory.
        if (_queue.Count >= InputFrame.MaxEvents * 2) _queue.RemoveAt(0);
        _queue.Add(e);
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (button is >= 0 and < 3) Queue(new InputEvent(action == 0 ? InputEventKind.ButtonUp : InputEventKind.ButtonDown, _cursor, button));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (_prevButton != 0) ((delegate* unmanaged<nint, int, int, int, void>)_prevButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (_keys.TryGetValue(key, out var code))
            {
                var kind = action switch { 0 => InputEventKind.KeyUp, 2 => InputEventKind.KeyRepeat, _ => InputEventKind.KeyDown };
                Queue(new InputEvent(kind, _cursor, Key: code));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (_prevKey != 0) ((delegate* unmanaged<nint, int, int, int, int, void>)_prevKey)(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codePoint)
    {
        try
        {
            if (codePoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                Queue(new InputEvent(InputEventKind.Text, _cursor, Text: char.ConvertFromUtf32((int)codePoint)));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (_prevChar != 0) ((delegate* unmanaged<nint, uint, void>)_prevChar)(window, codePoint);
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(nint window, double x, double y)
    {
        _cursor = new Vector2((float)x, (float)y);
        try
        {
            // Consecutive moves fold into one: only where the pointer was at each press matters.
            if (_queue.Count > 0 && _queue[^1].Kind == InputEventKind.Move) _queue[^1] = _queue[^1] with { Position = _cursor };
            else Queue(new InputEvent(InputEventKind.Move, _cursor));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (_prevCursor != 0) ((delegate* unmanaged<nint, double, double, void>)_prevCursor)(window, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        try
        {
            Queue(new InputEvent(InputEventKind.Scroll, _cursor, Delta: new Vector2((float)x, (float)y)));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (_prevScroll != 0) ((delegate* unmanaged<nint, double, double, void>)_prevScroll)(window, x, y);
    }

}
