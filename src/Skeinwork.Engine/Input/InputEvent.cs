using System.Numerics;

namespace Skeinwork.Engine.Input;

/// <summary>
/// One thing the player did between two frames. Positions are screen pixels with the origin at the lower-left
/// corner; <see cref="Button"/> is 0 left, 1 right, 2 middle.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, int Button = 0, KeyCode Key = KeyCode.None,
    string? Text = null, Vector2 Delta = default, Touch Touch = default)
{
    public bool IsPointer => Kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp or InputEventKind.Move or InputEventKind.Touch;
}
