using System.Numerics;
using Raylib_cs;
using Skeinwork.Engine.Input;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// The window's keyboard, mouse and touch points, as the events since the last frame plus the state at its end.
/// Escape is reported as the Back key (it does not close the window).
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys =
    {
        (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right),
        (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
        (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C), (KeyCode.V, KeyboardKey.V), (KeyCode.X, KeyboardKey.X),
        (KeyCode.R, KeyboardKey.R),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F5, KeyboardKey.F5), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
    };

    private readonly bool _events;

    public RaylibInputSource()
    {
        _events = WindowEventHooks.Install(Keys);
    }

    /// <summary>True when every event reaches the frame; false when the window's state is sampled once a frame.</summary>
    public bool ReadsEvents => _events;

    public void Poll(InputFrame frame)
    {
        float h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(m.X, h - m.Y);
        int buttons = 0;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) buttons |= 1;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) buttons |= 2;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) buttons |= 4;
        frame.MouseButtons = buttons;
        frame.KeysDown.Clear();
        foreach (var (code, key) in Keys)
            if (Raylib.IsKeyDown(key)) frame.KeysDown.Add(code);
        if (_events)
        {
            WindowEventHooks.Drain(frame, h);
            PollTouches(frame, h);
            return;
        }
        // Sampled: presses and releases worked out from the state, as the library reports them.
        var pos = frame.MousePosition;
        for (int b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) frame.Add(new InputEvent(InputEventKind.ButtonDown, pos, b));
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) frame.Add(new InputEvent(InputEventKind.ButtonUp, pos, b));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) frame.Add(new InputEvent(InputEventKind.Scroll, pos, Delta: wheel));
        foreach (var (code, key) in Keys)
        {
            if (Raylib.IsKeyPressed(key)) frame.Add(new InputEvent(InputEventKind.KeyDown, pos, Key: code));
            else if (Raylib.IsKeyPressedRepeat(key)) frame.Add(new InputEvent(InputEventKind.KeyRepeat, pos, Key: code));
            if (Raylib.IsKeyReleased(key)) frame.Add(new InputEvent(InputEventKind.KeyUp, pos, Key: code));
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.Add(new InputEvent(InputEventKind.Text, pos, Text: char.ConvertFromUtf32(cp)));
        PollTouches(frame, h);
    }

    private Dictionary<int, Vector2> _lastTouches = new();
    private Dictionary<int, Vector2> _touches = new();

    /// <summary>The screen's touch points, each with its phase worked out against the previous frame's points by id.</summary>
    private void PollTouches(InputFrame frame, float height)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), 10);
        (_lastTouches, _touches) = (_touches, _lastTouches);
        _touches.Clear();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            int id = Raylib.GetTouchPointId(i);
            var at = new Vector2(p.X, height - p.Y);
            _touches[id] = at;
            var touch = _lastTouches.TryGetValue(id, out var before)
                ? new Touch(id, at, at - before, at == before ? TouchPhase.Stationary : TouchPhase.Moved)
                : new Touch(id, at, Vector2.Zero, TouchPhase.Began);
            frame.Add(new InputEvent(InputEventKind.Touch, at, Touch: touch));
        }
        foreach (var (id, at) in _lastTouches)
            if (!_touches.ContainsKey(id)) frame.Add(new InputEvent(InputEventKind.Touch, at, Touch: new Touch(id, at, Vector2.Zero, TouchPhase.Ended)));
    }
}
