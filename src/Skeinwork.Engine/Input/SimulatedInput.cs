using System.Numerics;

namespace Skeinwork.Engine.Input;

/// <summary>
/// An input source driven by code: what is set before a frame is what that frame reads. Used headless and by
/// tools that replay input.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _released = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly List<Touch> _touches = new();

    public Vector2 MousePosition { get; set; }

    public int MouseButtons { get; set; }

    public Vector2 Scroll { get; set; }

    public void MoveMouse(float x, float y) => MousePosition = new Vector2(x, y);

    public void PressMouse(int button = 0) => MouseButtons |= 1 << button;

    public void ReleaseMouse(int button = 0) => MouseButtons &= ~(1 << button);

    public void KeyDown(KeyCode key)
    {
        _down.Add(key);
        _pressed.Add(key);
    }

    public void KeyUp(KeyCode key)
    {
        _down.Remove(key);
        _released.Add(key);
    }

    /// <summary>A key pressed and released in the next frame.</summary>
    public void Tap(KeyCode key)
    {
        _pressed.Add(key);
        _released.Add(key);
    }

    public void Type(string text) => _text.Append(text);

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void Poll(InputFrame frame)
    {
        frame.MousePosition = MousePosition;
        frame.MouseButtons = MouseButtons;
        frame.Scroll = Scroll;
        frame.KeysDown.Clear();
        foreach (var k in _down) frame.KeysDown.Add(k);
        foreach (var k in _pressed) frame.KeysPressed.Add(k);
        foreach (var k in _released) frame.KeysReleased.Add(k);
        frame.Text.Append(_text);
        frame.Touches.AddRange(_touches);
        _pressed.Clear();
        _released.Clear();
        _text.Clear();
        _touches.Clear();
        Scroll = Vector2.Zero;
    }
}
