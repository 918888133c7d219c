using System.Numerics;

namespace Skeinwork.Engine.Input;

/// <summary>A finger on the screen: its id, position in screen pixels (origin lower-left) and phase this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
