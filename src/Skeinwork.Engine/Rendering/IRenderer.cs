using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// What the engine draws through, once per frame: clear, then quads and glyph runs in order, each under the
/// current clip rectangle. Coordinates are screen pixels with the origin at the lower-left corner.
/// </summary>
public interface IRenderer
{
    int Width { get; }

    int Height { get; }

    void BeginFrame(Color clear);

    /// <summary>Limits later drawing to a screen rectangle; null draws everywhere.</summary>
    void SetClip(Rect? screenRect);

    /// <summary>How later drawing mixes with what is behind it.</summary>
    void SetBlend(BlendMode mode);

    /// <summary>A textured quad; a null texture fills with the tint.</summary>
    void DrawQuad(Texture? texture, in Quad quad);

    /// <summary>Glyphs of one face at one pixel size and colour.</summary>
    void DrawGlyphs(FontFace face, float size, Color color, ReadOnlySpan<PlacedGlyph> glyphs);

    void EndFrame();
}
