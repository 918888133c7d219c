using System.Numerics;

namespace Skeinwork.Engine.Input;

/// <summary>
/// What an input source reports for one frame: the state at the end of it, and every event since the last
/// frame in the order it happened, so a press and release between two frames still count.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Events kept at most per frame; a source past it drops the oldest moves first, never presses.</summary>
    public const int MaxEvents = 4096;

    /// <summary>Screen pixels, origin at the lower-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Bit 0 left, 1 right, 2 middle: held down now.</summary>
    public int MouseButtons { get; set; }

    /// <summary>Buttons that went down during the frame (even when already up again).</summary>
    public int ButtonsPressed { get; set; }

    /// <summary>Buttons that went up during the frame.</summary>
    public int ButtonsReleased { get; set; }

    public Vector2 Scroll { get; set; }

    public HashSet<KeyCode> KeysDown { get; } = new();

    /// <summary>Keys that went down this frame, with key repeats.</summary>
    public HashSet<KeyCode> KeysPressed { get; } = new();

    public HashSet<KeyCode> KeysReleased { get; } = new();

    /// <summary>Characters typed this frame, in order.</summary>
    public System.Text.StringBuilder Text { get; } = new();

    public List<Touch> Touches { get; } = new();

    /// <summary>Everything that happened since the last frame, oldest first.</summary>
    public List<InputEvent> Events { get; } = new();

    /// <summary>Adds an event and keeps the frame's summary (pressed and released sets, text, scroll) in step with it.</summary>
    public void Add(in InputEvent e)
    {
        if (Events.Count >= MaxEvents)
        {
            int move = Events.FindIndex(x => x.Kind == InputEventKind.Move);
            if (move < 0 && e.Kind == InputEventKind.Move) return;
            if (move >= 0) Events.RemoveAt(move);
            else if (Events.Count >= MaxEvents * 2) return;
        }
        Events.Add(e);
        switch (e.Kind)
        {
            case InputEventKind.ButtonDown:
                ButtonsPressed |= 1 << e.Button;
                break;
            case InputEventKind.ButtonUp:
                ButtonsReleased |= 1 << e.Button;
                break;
            case InputEventKind.KeyDown:
            case InputEventKind.KeyRepeat:
                KeysPressed.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                KeysReleased.Add(e.Key);
                break;
            case InputEventKind.Text:
                Text.Append(e.Text);
                break;
            case InputEventKind.Scroll:
                Scroll += e.Delta;
                break;
            case InputEventKind.Touch:
                Touches.Add(e.Touch);
                break;
        }
    }

    public void Clear()
    {
        Scroll = Vector2.Zero;
        ButtonsPressed = 0;
        ButtonsReleased = 0;
        KeysPressed.Clear();
        KeysReleased.Clear();
        Text.Clear();
        Touches.Clear();
        Events.Clear();
    }
}
