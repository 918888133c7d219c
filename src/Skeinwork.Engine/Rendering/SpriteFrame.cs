namespace Skeinwork.Engine.Rendering;

/// <summary>A named sprite in an atlas: its pixel rectangle in the atlas texture, measured from the top-left.</summary>
public readonly record struct SpriteFrame(string Name, int X, int Y, int Width, int Height);
