using Raylib_cs;

namespace Skeinwork.Engine.Desktop;

/// <summary>One face baked at one pixel size, with the face's code-point version it was baked from.</summary>
internal sealed class FontBake
{
    public Font Font;
    public int Version;
    public int Size;
}
