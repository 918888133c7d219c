using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Text drawn straight onto the screen over everything, for this frame only (a frame-rate readout, debug lines).
/// Rectangles are in screen pixels from the top-left corner, as such readouts are usually placed.
/// </summary>
public static class ScreenOverlay
{
    internal readonly record struct Entry(string Text, Rect Area, float Size, Color Color);

    /// <summary>Lines kept when nothing draws them (no window): the oldest go first.</summary>
    public const int MaxPending = 256;

    private static readonly List<Entry> _entries = new();

    /// <summary>Queues a line of text for the frame being built.</summary>
    public static void Text(string text, Rect areaFromTopLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        if (_entries.Count >= MaxPending) _entries.RemoveAt(0);
        _entries.Add(new Entry(text, areaFromTopLeft, size, color));
    }

    public static int Pending => _entries.Count;

    /// <summary>Draws and forgets the queued text.</summary>
    internal static void Flush(IRenderer renderer)
    {
        if (_entries.Count == 0) return;
        var font = DynamicFont.Default;
        if (font == null)
        {
            _entries.Clear();
            return;
        }
        var glyphs = new List<PlacedGlyph>();
        foreach (var e in _entries)
        {
            float x = e.Area.X, top = renderer.Height - e.Area.Y;
            FontFace? face = null;
            for (int i = 0; i < e.Text.Length; i++)
            {
                int cp = char.IsSurrogatePair(e.Text, i) ? char.ConvertToUtf32(e.Text[i], e.Text[++i]) : e.Text[i];
                var f = font.FaceFor(cp);
                f.Require(cp);
                if (face != null && f != face && glyphs.Count > 0)
                {
                    renderer.DrawGlyphs(face, e.Size, e.Color, glyphs.ToArray());
                    glyphs.Clear();
                }
                face = f;
                if (cp != ' ') glyphs.Add(new PlacedGlyph(cp, x, top));
                x += f.Advance(cp, e.Size);
                if (x > e.Area.XMax) break;
            }
            if (face != null && glyphs.Count > 0) renderer.DrawGlyphs(face, e.Size, e.Color, glyphs.ToArray());
            glyphs.Clear();
        }
        _entries.Clear();
    }

}
