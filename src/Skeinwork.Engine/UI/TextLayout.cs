using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Breaks coloured code points into lines that fit a width, with the advance of each glyph from a dynamic font
/// (first face holding it) or a bitmap font. Breaks at spaces, or anywhere in CJK text and in over-long words.
/// </summary>
public sealed class TextLayout
{
    public readonly record struct Line(int Start, int Count, float Width);

    private readonly List<LaidGlyph> _glyphs = new();
    private readonly List<Line> _lines = new();

    public IReadOnlyList<LaidGlyph> Glyphs => _glyphs;

    public IReadOnlyList<Line> Lines => _lines;

    public float Width { get; private set; }

    public float LineHeight { get; private set; }

    public float Height => _lines.Count * LineHeight;

    /// <summary>
    /// Lays out text. Glyph positions are relative to the line's left end, y = 0 at the top of the block, going
    /// down in negative units. <paramref name="maxWidth"/> of 0 or less does not wrap.
    /// </summary>
    public void Build(List<(int CodePoint, Color Color)> text, DynamicFont? dynamic, BitmapFont? bitmap, float size, float maxWidth, float spacingX, float spacingY, int maxLines)
    {
        _glyphs.Clear();
        _lines.Clear();
        Width = 0;
        float baseHeight = bitmap != null ? bitmap.LineHeight * size / bitmap.BaseSize : dynamic != null ? dynamic.Faces[0].LineHeight(size) : size;
        LineHeight = baseHeight + spacingY;
        bool wrap = maxWidth > 0;
        int lineStart = 0;
        float x = 0;
        int lastBreak = -1;
        for (int i = 0; i < text.Count; i++)
        {
            var (cp, color) = text[i];
            if (cp == '\n')
            {
                EndLine(lineStart, _glyphs.Count, x);
                lineStart = _glyphs.Count;
                x = 0;
                lastBreak = -1;
                if (maxLines > 0 && _lines.Count >= maxLines) return;
                continue;
            }
            if (cp == '\r') continue;
            FontFace? face = null;
            float adv;
            if (bitmap != null)
            {
                adv = bitmap.TryGetGlyph(cp, out var g) ? g.Advance * size / bitmap.BaseSize : (cp == ' ' ? size * 0.3f : 0);
            }
            else if (dynamic != null)
            {
                face = dynamic.FaceFor(cp);
                adv = face.Advance(cp, size);
            }
            else
            {
                adv = size * 0.5f;
            }
            adv += spacingX;
            bool space = cp == ' ' || cp == '\t';
            if (wrap && !space && x + adv > maxWidth && _glyphs.Count > lineStart)
            {
                int breakAt = IsBreakAnywhere(cp) || lastBreak < 0 ? _glyphs.Count : lastBreak;
                // Break after the last space (it stays on the old line) or right here.
                EndLine(lineStart, breakAt, LineWidth(lineStart, breakAt));
                if (maxLines > 0 && _lines.Count >= maxLines)
                {
                    _glyphs.RemoveRange(breakAt, _glyphs.Count - breakAt);
                    return;
                }
                float shift = breakAt < _glyphs.Count ? _glyphs[breakAt].X : x;
                for (int k = breakAt; k < _glyphs.Count; k++)
                {
                    var g = _glyphs[k];
                    _glyphs[k] = g with { X = g.X - shift, Y = -_lines.Count * LineHeight };
                }
                lineStart = breakAt;
                x -= shift;
                lastBreak = -1;
            }
            _glyphs.Add(new LaidGlyph(cp, x, -_lines.Count * LineHeight, adv, face, color));
            face?.Require(cp);
            x += adv;
            if (space || IsBreakAnywhere(cp)) lastBreak = _glyphs.Count;
        }
        EndLine(lineStart, _glyphs.Count, x);
    }

    private float LineWidth(int start, int end)
    {
        // Trailing spaces do not count.
        while (end > start && (_glyphs[end - 1].CodePoint == ' ' || _glyphs[end - 1].CodePoint == '\t')) end--;
        return end > start ? _glyphs[end - 1].X + _glyphs[end - 1].Advance : 0;
    }

    private void EndLine(int start, int end, float width)
    {
        width = LineWidth(start, end);
        _lines.Add(new Line(start, end - start, width));
        if (width > Width) Width = width;
    }

    /// <summary>Scripts written without spaces (CJK, kana, Hangul) may break between any two characters.</summary>
    private static bool IsBreakAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
