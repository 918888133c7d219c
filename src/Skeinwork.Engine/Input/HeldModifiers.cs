namespace Skeinwork.Engine.Input;

/// <summary>
/// Control and Shift as they were held at each event of a frame. A shortcut pressed and let go between two frames
/// (Ctrl down, C down, C up, Ctrl up) has Control held at its C, though the frame's end state no longer shows it.
/// Start with <see cref="AtFrameStart"/>, then <see cref="Apply"/> each event in order before reading.
/// </summary>
public struct HeldModifiers
{
    private bool _leftControl, _rightControl, _leftShift, _rightShift;

    public readonly bool Control => _leftControl || _rightControl;

    public readonly bool Shift => _leftShift || _rightShift;

    /// <summary>What was held before the frame's first event, worked out from the frame's events and its end state.</summary>
    public static HeldModifiers AtFrameStart(InputState input) => new()
    {
        _leftControl = HeldBefore(input, KeyCode.LeftControl),
        _rightControl = HeldBefore(input, KeyCode.RightControl),
        _leftShift = HeldBefore(input, KeyCode.LeftShift),
        _rightShift = HeldBefore(input, KeyCode.RightShift),
    };

    /// <summary>Takes in one event; a modifier's press or release changes what is held from it on.</summary>
    public void Apply(in InputEvent e)
    {
        if (e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp)) return;
        bool down = e.Kind == InputEventKind.KeyDown;
        switch (e.Key)
        {
            case KeyCode.LeftControl: _leftControl = down; break;
            case KeyCode.RightControl: _rightControl = down; break;
            case KeyCode.LeftShift: _leftShift = down; break;
            case KeyCode.RightShift: _rightShift = down; break;
        }
    }

    private static bool HeldBefore(InputState input, KeyCode key)
    {
        foreach (var e in input.Events)
        {
            if (e.Key != key) continue;
            if (e.Kind == InputEventKind.KeyDown) return false;
            if (e.Kind == InputEventKind.KeyUp) return true;
        }
        return input.GetKey(key);
    }
}
