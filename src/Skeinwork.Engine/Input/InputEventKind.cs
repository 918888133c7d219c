namespace Skeinwork.Engine.Input;

public enum InputEventKind
{
    /// <summary>A mouse button went down at <see cref="InputEvent.Position"/>.</summary>
    ButtonDown,
    ButtonUp,
    KeyDown,
    /// <summary>A held key repeating.</summary>
    KeyRepeat,
    KeyUp,
    /// <summary>A character typed (<see cref="InputEvent.Text"/>).</summary>
    Text,
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    Move,
    /// <summary>The wheel turned by <see cref="InputEvent.Delta"/>.</summary>
    Scroll,
    /// <summary>A touch changed phase (<see cref="InputEvent.Touch"/>).</summary>
    Touch,
}
