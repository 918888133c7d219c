using System.Numerics;
using Raylib_cs;
using Skeinwork.Engine.Input;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// The window's keyboard, mouse and touch points; Escape is reported as the Back key (it does not close the window).
/// A touch's phase comes from comparing its id and position with the previous frame's points.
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
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
    };

    public void Poll(InputFrame frame)
    {
        var m = Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        int buttons = 0;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) buttons |= 1;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) buttons |= 2;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) buttons |= 4;
        frame.MouseButtons = buttons;
        frame.Scroll = Raylib.GetMouseWheelMoveV();
        frame.KeysDown.Clear();
        foreach (var (code, key) in Keys)
        {
            if (Raylib.IsKeyDown(key)) frame.KeysDown.Add(code);
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) frame.KeysPressed.Add(code);
            if (Raylib.IsKeyReleased(key)) frame.KeysReleased.Add(code);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.Text.Append(char.ConvertFromUtf32(cp));
        PollTouches(frame);
    }

    private Dictionary<int, Vector2> _lastTouches = new();
    private Dictionary<int, Vector2> _touches = new();

    private void PollTouches(InputFrame frame)
    {
        int height = Raylib.GetScreenHeight();
        int count = Math.Min(Raylib.GetTouchPointCount(), 10);
        (_lastTouches, _touches) = (_touches, _lastTouches);
        _touches.Clear();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            int id = Raylib.GetTouchPointId(i);
            var at = new Vector2(p.X, height - p.Y);
            _touches[id] = at;
            if (_lastTouches.TryGetValue(id, out var before))
                frame.Touches.Add(new Touch(id, at, at - before, at == before ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                frame.Touches.Add(new Touch(id, at, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, at) in _lastTouches)
            if (!_touches.ContainsKey(id)) frame.Touches.Add(new Touch(id, at, Vector2.Zero, TouchPhase.Ended));
    }
}
