using System.Numerics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Text in a dynamic font (system TTFs, a face per run of text) or a bitmap font, wrapped in the widget's width,
/// aligned, and fitted by its overflow rule. With <see cref="SupportMarkup"/> on, colour tags colour the text;
/// off, they are shown as written.
/// </summary>
public sealed class Label : Widget
{
    public const string KindName = "Label";
    public const string KindAlias = "UILabel";

    // Glyphs handed to the renderer in one call at most.
    private const int MaxRun = 512;

    private TextLayout _layout = new();
    private List<(int, Color)> _parsed = new();
    private string _text = "";
    private bool _markup = true;
    private int _fontSize = 20;
    private string _fontName = "";
    private string _bitmapFontName = "";
    private DynamicFont? _dynamic;
    private BitmapFont? _bitmap;
    private LabelOverflow _overflow = LabelOverflow.ShrinkContent;
    private int _maxLines;
    private float _spacingX, _spacingY;
    private bool _dirty = true;
    private float _laidWidth = -1, _laidHeight = -1;
    private float _printedSize;
    private int _layoutStamp;
    private LaidGlyph[] _placed = Array.Empty<LaidGlyph>();
    private List<(FontFace Face, Color Color, int Start, int Count)> _runs = new();
    private (int, TextAlignment, Pivot, float, float) _runsKey = (-1, default, default, 0, 0);

    public Label()
    {
        Width = 200;
        Height = 30;
    }

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>Interpret colour tags (on) or show them as text (off).</summary>
    public bool SupportMarkup
    {
        get => _markup;
        set => Set(ref _markup, value);
    }

    /// <summary>Size in UI units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    /// <summary>A dynamic font by registered name, system name or path; empty for the default fonts.</summary>
    public string FontName
    {
        get => _fontName;
        set => Set(ref _fontName, value ?? "");
    }

    /// <summary>A bitmap font by registered name; it takes precedence over the dynamic font.</summary>
    public string BitmapFontName
    {
        get => _bitmapFontName;
        set => Set(ref _bitmapFontName, value ?? "");
    }

    public DynamicFont? DynamicFont
    {
        get => _dynamic ?? UiAssets.DynamicFont(_fontName) ?? Rendering.DynamicFont.Default;
        set
        {
            _dynamic = value;
            _dirty = true;
        }
    }

    public BitmapFont? BitmapFont
    {
        get => _bitmap ?? UiAssets.BitmapFont(_bitmapFontName);
        set
        {
            _bitmap = value;
            _dirty = true;
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public LabelOverflow Overflow
    {
        get => _overflow;
        set => Set(ref _overflow, value);
    }

    /// <summary>0 for no limit.</summary>
    public int MaxLineCount
    {
        get => _maxLines;
        set => Set(ref _maxLines, Math.Max(0, value));
    }

    public float SpacingX
    {
        get => _spacingX;
        set => Set(ref _spacingX, value);
    }

    public float SpacingY
    {
        get => _spacingY;
        set => Set(ref _spacingY, value);
    }

    /// <summary>The text without its tags (when markup is on), as shown.</summary>
    public string ProcessedText => _markup ? Markup.Strip(_text) : _text;

    /// <summary>The size the text is drawn at after shrinking.</summary>
    public float PrintedFontSize
    {
        get
        {
            EnsureLayout();
            return _printedSize;
        }
    }

    /// <summary>Width and height of the laid-out text.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            EnsureLayout();
            return new Vector2(_layout.Width, _layout.Height);
        }
    }

    /// <summary>
    /// The text of each line as laid out in the label's box (wrapped where the width ends, spaces at a break left
    /// out), without markup. Right-to-left text is wrapped in its reading order this way and then turned line by
    /// line, so its first words stay on the first line.
    /// </summary>
    public IReadOnlyList<string> LaidOutLines()
    {
        EnsureLayout();
        var lines = new List<string>(_layout.Lines.Count);
        var sb = new System.Text.StringBuilder();
        foreach (var line in _layout.Lines)
        {
            sb.Clear();
            for (int i = line.Start; i < line.Start + line.Count; i++) sb.Append(char.ConvertFromUtf32(_layout.Glyphs[i].CodePoint));
            lines.Add(sb.ToString().TrimEnd(' ', '\t'));
        }
        return lines;
    }

    /// <summary>Lines shown.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _layout.Lines.Count;
        }
    }

    public override void MakePixelPerfect()
    {
        var keep = _overflow;
        _overflow = LabelOverflow.ResizeFreely;
        _dirty = true;
        EnsureLayout();
        _overflow = keep;
        _dirty = true;
    }

    protected override void OnCloned(Scene.Component source)
    {
        // The clone lays out its own text.
        _layout = new TextLayout();
        _parsed = new List<(int, Color)>();
        _placed = Array.Empty<LaidGlyph>();
        _runs = new List<(FontFace Face, Color Color, int Start, int Count)>();
        _runsKey = (-1, default, default, 0, 0);
        _dirty = true;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    /// <summary>Lays the text out again if anything it depends on changed.</summary>
    public void EnsureLayout()
    {
        if (!_dirty && _laidWidth == Width && _laidHeight == Height) return;
        _dirty = false;
        var bitmap = BitmapFont;
        var dynamic = bitmap == null ? DynamicFont : null;
        Markup.Parse(_text, _markup, Color.White, _parsed);
        float size = _fontSize;
        switch (_overflow)
        {
            case LabelOverflow.ResizeFreely:
                _layout.Build(_parsed, dynamic, bitmap, size, 0, _spacingX, _spacingY, _maxLines);
                Width = MathF.Ceiling(_layout.Width);
                Height = MathF.Ceiling(_layout.Height);
                break;
            case LabelOverflow.ResizeHeight:
                _layout.Build(_parsed, dynamic, bitmap, size, Width, _spacingX, _spacingY, _maxLines);
                Height = MathF.Ceiling(_layout.Height);
                break;
            case LabelOverflow.ClampContent:
                int fit = Math.Max(1, (int)(Height / MathF.Max(1, LineHeightAt(dynamic, bitmap, size))));
                _layout.Build(_parsed, dynamic, bitmap, size, Width, _spacingX, _spacingY, _maxLines > 0 ? Math.Min(_maxLines, fit) : fit);
                break;
            default:
                for (; ; )
                {
                    _layout.Build(_parsed, dynamic, bitmap, size, Width, _spacingX, _spacingY, _maxLines);
                    bool fits = _layout.Height <= Height + 0.5f && _layout.Width <= Width + 0.5f;
                    if (fits || size <= 2) break;
                    size = MathF.Max(2, size - MathF.Max(1, size * 0.05f));
                }
                break;
        }
        _printedSize = size;
        _layoutStamp++;
        _laidWidth = Width;
        _laidHeight = Height;
    }

    private static float LineHeightAt(DynamicFont? dynamic, BitmapFont? bitmap, float size) =>
        bitmap != null ? bitmap.LineHeight * size / bitmap.BaseSize : dynamic != null ? dynamic.Faces[0].LineHeight(size) : size;

    /// <summary>
    /// Where a caret before the character at <paramref name="index"/> (a position in <see cref="ProcessedText"/>)
    /// stands: its local x, the local top of its line and the line's height. Past the end: after the last glyph.
    /// </summary>
    public (float X, float Top, float Height) CaretAt(int index)
    {
        EnsureLayout();
        var text = ProcessedText;
        index = Math.Clamp(index, 0, text.Length);
        // Glyphs are laid per code point; line breaks and carriage returns take none.
        int glyph = 0;
        for (int i = 0; i < index; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            if (text[i] is not ('\n' or '\r')) glyph++;
        }
        float lineHeight = _layout.LineHeight > 0 ? _layout.LineHeight : _printedSize;
        if (_layout.Lines.Count == 0)
        {
            var r = LocalRect;
            float x = Alignment switch { TextAlignment.Left => r.X, TextAlignment.Right => r.XMax, _ => r.CenterX };
            return (x, r.CenterY + lineHeight / 2, lineHeight);
        }
        var line = _layout.Lines[^1];
        foreach (var l in _layout.Lines)
        {
            if (glyph < l.Start + l.Count || (glyph == l.Start + l.Count && l == _layout.Lines[^1]))
            {
                line = l;
                break;
            }
        }
        var o = LineOrigin(line);
        float gx = glyph < _layout.Glyphs.Count && glyph < line.Start + line.Count
            ? _layout.Glyphs[glyph].X
            : line.Count > 0 ? _layout.Glyphs[line.Start + line.Count - 1].X + _layout.Glyphs[line.Start + line.Count - 1].Advance : 0;
        float top = o.Y + (line.Count > 0 ? _layout.Glyphs[line.Start].Y : 0);
        return (o.X + gx, top, lineHeight);
    }

    /// <summary>Local position of the top-left corner of a line.</summary>
    private Vector2 LineOrigin(TextLayout.Line line)
    {
        var r = LocalRect;
        float x = Alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.XMax - line.Width,
            _ => r.CenterX - line.Width * 0.5f,
        };
        float block = _layout.Height;
        float top = Pivot switch
        {
            Pivot.TopLeft or Pivot.Top or Pivot.TopRight => r.YMax,
            Pivot.BottomLeft or Pivot.Bottom or Pivot.BottomRight => r.Y + block,
            _ => r.CenterY + block * 0.5f,
        };
        return new Vector2(MathF.Round(x), MathF.Round(top));
    }

    internal override void Fill(DrawContext ctx, in Matrix4x4 m)
    {
        EnsureLayout();
        if (_layout.Glyphs.Count == 0) return;
        var tint = ctx.Tint(this);
        var bitmap = BitmapFont;
        if (bitmap != null)
        {
            foreach (var line in _layout.Lines)
            {
                var o = LineOrigin(line);
                for (int i = line.Start; i < line.Start + line.Count; i++)
                {
                    var g = _layout.Glyphs[i];
                    if (g.CodePoint is not (' ' or '\t')) DrawBitmapGlyph(ctx, m, bitmap, g, o, tint);
                }
            }
            return;
        }
        EnsureRuns();
        var placed = _placed.AsSpan();
        foreach (var run in _runs) ctx.Glyphs(m, run.Face, _printedSize, tint * run.Color, placed.Slice(run.Start, run.Count));
    }

    /// <summary>
    /// The label's glyphs placed in its box and cut into runs of one face and colour. Built once for each layout,
    /// box and alignment, not every frame: a screen of labels that do not change only projects them.
    /// </summary>
    private void EnsureRuns()
    {
        var key = (_layoutStamp, Alignment, Pivot, Width, Height);
        if (_runsKey == key) return;
        _runsKey = key;
        _runs.Clear();
        int total = _layout.Glyphs.Count;
        if (_placed.Length < total) _placed = new LaidGlyph[Math.Max(total, _placed.Length * 2)];
        int n = 0;
        foreach (var line in _layout.Lines)
        {
            var o = LineOrigin(line);
            int runStart = n;
            FontFace? face = null;
            Color color = default;
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                var g = _layout.Glyphs[i];
                if (g.CodePoint is ' ' or '\t' || g.Face == null) continue;
                if (n > runStart && (g.Face != face || g.Color != color || n - runStart == MaxRun))
                {
                    _runs.Add((face!, color, runStart, n - runStart));
                    runStart = n;
                }
                face = g.Face;
                color = g.Color;
                _placed[n++] = g with { X = o.X + g.X, Y = o.Y + g.Y };
            }
            if (n > runStart) _runs.Add((face!, color, runStart, n - runStart));
        }
    }

    private void DrawBitmapGlyph(DrawContext ctx, in Matrix4x4 m, BitmapFont font, LaidGlyph g, Vector2 origin, Color tint)
    {
        if (!font.TryGetGlyph(g.CodePoint, out var bg) || bg.Width == 0 || bg.Height == 0) return;
        float k = _printedSize / font.BaseSize;
        float x = origin.X + g.X + bg.OffsetX * k;
        float top = origin.Y + g.Y - bg.OffsetY * k;
        var local = new Rect(x, top - bg.Height * k, bg.Width * k, bg.Height * k);
        var tex = font.Texture;
        var uv = new Rect((float)bg.X / tex.Width, 1f - (float)(bg.Y + bg.Height) / tex.Height, (float)bg.Width / tex.Width, (float)bg.Height / tex.Height);
        ctx.Rect(m, local, uv, tex, tint * g.Color);
    }
}
