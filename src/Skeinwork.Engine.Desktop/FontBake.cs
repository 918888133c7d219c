using Raylib_cs;

namespace Skeinwork.Engine.Desktop;

/// <summary>One face baked at one pixel size, with the face's code-point version it was baked from.</summary>
internal sealed class FontBake
{
    public Font Font;
    public int Version;
    public int Size;

    /// <summary>Glyph slot of each code point; Raylib's own look-up walks the whole list.</summary>
    public Dictionary<int, int> Index = new();

    /// <summary>The slot drawn for a code point the bake lacks ("?", else the first).</summary>
    public int Fallback;
}
