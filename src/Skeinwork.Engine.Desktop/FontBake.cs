namespace Skeinwork.Engine.Desktop;

/// <summary>One face at one pixel size: the glyphs rasterised so far and where each lies in the atlas pages.</summary>
internal sealed class FontBake
{
    public required FontFaceKey Key;

    public int Size;

    /// <summary>The face's file, read once; null when it cannot be read.</summary>
    public byte[]? File;

    public Dictionary<int, AtlasGlyph> Glyphs = new();
}

internal readonly record struct FontFaceKey(Rendering.FontFace Face, int Size);

/// <summary>
/// A glyph in an atlas page: its cell (padding included) in page pixels, and its offsets from the line's
/// top-left corner in pixels of its size, as the rasteriser gives them.
/// </summary>
internal readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
