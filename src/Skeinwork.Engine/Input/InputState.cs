using System.Numerics;

namespace Skeinwork.Engine.Input;

/// <summary>The input of the current frame, with presses and releases worked out against the last one.</summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private int _lastButtons;
    private Vector2 _lastMouse;
    private bool _first = true;

    public InputFrame Frame => _frame;

    public Vector2 MousePosition => _frame.MousePosition;

    public Vector2 MouseDelta { get; private set; }

    public Vector2 Scroll => _frame.Scroll;

    public string TypedText { get; private set; } = "";

    public int TouchCount => _frame.Touches.Count;

    public IReadOnlyList<Touch> Touches => _frame.Touches;

    public Touch GetTouch(int index) => _frame.Touches[index];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (_frame.MouseButtons & (1 << button)) != 0;

    public bool GetMouseButtonDown(int button) => (_frame.ButtonsPressed & (1 << button)) != 0 || (GetMouseButton(button) && (_lastButtons & (1 << button)) == 0);

    public bool GetMouseButtonUp(int button) => (_frame.ButtonsReleased & (1 << button)) != 0 || (!GetMouseButton(button) && (_lastButtons & (1 << button)) != 0);

    /// <summary>Everything since the last frame, oldest first.</summary>
    public IReadOnlyList<InputEvent> Events => _frame.Events;

    public bool GetKey(KeyCode key) => _frame.KeysDown.Contains(key);

    public bool GetKeyDown(KeyCode key) => _frame.KeysPressed.Contains(key);

    public bool GetKeyUp(KeyCode key) => _frame.KeysReleased.Contains(key);

    public bool Control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    public bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    /// <summary>Reads the next frame from a source.</summary>
    public void Update(IInputSource source)
    {
        _lastButtons = _frame.MouseButtons;
        _lastMouse = _frame.MousePosition;
        _frame.Clear();
        source.Poll(_frame);
        MouseDelta = _first ? Vector2.Zero : _frame.MousePosition - _lastMouse;
        _first = false;
        TypedText = _frame.Text.ToString();
    }
}
