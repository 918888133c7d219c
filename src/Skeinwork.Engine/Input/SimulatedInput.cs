using System.Numerics;

namespace Skeinwork.Engine.Input;

/// <summary>
/// An input source driven by code: what is done before a frame is what that frame reads, as events in the order
/// they were made. Used headless and by tools that replay input.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly HashSet<KeyCode> _down = new();
    private readonly List<InputEvent> _events = new();
    private Vector2 _mouse;

    public Vector2 MousePosition
    {
        get => _mouse;
        set
        {
            if (value == _mouse) return;
            _mouse = value;
            _events.Add(new InputEvent(InputEventKind.Move, value));
        }
    }

    public int MouseButtons { get; set; }

    public Vector2 Scroll { get; set; }

    public void MoveMouse(float x, float y) => MousePosition = new Vector2(x, y);

    public void PressMouse(int button = 0)
    {
        MouseButtons |= 1 << button;
        _events.Add(new InputEvent(InputEventKind.ButtonDown, _mouse, button));
    }

    public void ReleaseMouse(int button = 0)
    {
        MouseButtons &= ~(1 << button);
        _events.Add(new InputEvent(InputEventKind.ButtonUp, _mouse, button));
    }

    /// <summary>A button pressed and released at once, before the next frame.</summary>
    public void Click(int button = 0)
    {
        PressMouse(button);
        ReleaseMouse(button);
    }

    public void KeyDown(KeyCode key)
    {
        _down.Add(key);
        _events.Add(new InputEvent(InputEventKind.KeyDown, _mouse, Key: key));
    }

    public void KeyUp(KeyCode key)
    {
        _down.Remove(key);
        _events.Add(new InputEvent(InputEventKind.KeyUp, _mouse, Key: key));
    }

    /// <summary>A key pressed and released in the next frame.</summary>
    public void Tap(KeyCode key)
    {
        _events.Add(new InputEvent(InputEventKind.KeyDown, _mouse, Key: key));
        _events.Add(new InputEvent(InputEventKind.KeyUp, _mouse, Key: key));
    }

    public void Type(string text)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text ?? "");
        while (e.MoveNext()) _events.Add(new InputEvent(InputEventKind.Text, _mouse, Text: e.GetTextElement()));
    }

    public void AddTouch(Touch touch) => _events.Add(new InputEvent(InputEventKind.Touch, touch.Position, Touch: touch));

    public void Poll(InputFrame frame)
    {
        frame.MousePosition = _mouse;
        frame.MouseButtons = MouseButtons;
        frame.KeysDown.Clear();
        foreach (var k in _down) frame.KeysDown.Add(k);
        foreach (var e in _events) frame.Add(e);
        if (Scroll != Vector2.Zero) frame.Add(new InputEvent(InputEventKind.Scroll, _mouse, Delta: Scroll));
        _events.Clear();
        Scroll = Vector2.Zero;
    }
}
