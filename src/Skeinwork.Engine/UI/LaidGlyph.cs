using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.UI;

/// <summary>
/// A glyph placed by text layout: code point, the local top-left corner of its line box, its face (dynamic fonts)
/// or bitmap glyph, and its colour.
/// </summary>
public readonly record struct LaidGlyph(int CodePoint, float X, float Y, float Advance, FontFace? Face, Color Color);
