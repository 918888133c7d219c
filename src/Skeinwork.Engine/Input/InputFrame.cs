using System.Numerics;

namespace Skeinwork.Engine.Input;

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Screen pixels, origin at the lower-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Bit 0 left, 1 right, 2 middle: held down now.</summary>
    public int MouseButtons { get; set; }

    public Vector2 Scroll { get; set; }

    public HashSet<KeyCode> KeysDown { get; } = new();

    /// <summary>Keys that went down this frame, with key repeats.</summary>
    public HashSet<KeyCode> KeysPressed { get; } = new();

    public HashSet<KeyCode> KeysReleased { get; } = new();

    /// <summary>Characters typed this frame, in order.</summary>
    public System.Text.StringBuilder Text { get; } = new();

    public List<Touch> Touches { get; } = new();

    public void Clear()
    {
        Scroll = Vector2.Zero;
        KeysPressed.Clear();
        KeysReleased.Clear();
        Text.Clear();
        Touches.Clear();
    }
}
