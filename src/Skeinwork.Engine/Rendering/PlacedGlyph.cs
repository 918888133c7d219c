namespace Skeinwork.Engine.Rendering;

/// <summary>One glyph to draw: its code point and the top-left corner of its line box, in screen pixels (y up).</summary>
public readonly record struct PlacedGlyph(int CodePoint, float X, float Y);
