using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.Rendering;

/// <summary>One drawing call as the headless renderer saw it.</summary>
public sealed record DrawRecord(Texture? Texture, Quad? Quad, FontFace? Face, float Size, Color Color, PlacedGlyph[] Glyphs, Rect? Clip)
{
    public string Text => string.Concat(Glyphs.Select(g => char.ConvertFromUtf32(g.CodePoint)));
}
