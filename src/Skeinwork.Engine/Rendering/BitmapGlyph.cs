namespace Skeinwork.Engine.Rendering;

/// <summary>A glyph of a bitmap font: its pixel rectangle in the texture (from the top-left), offsets and advance.</summary>
public readonly record struct BitmapGlyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);
