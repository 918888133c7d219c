using System.Globalization;

namespace Skeinwork.Engine.Rendering;

/// <summary>A font drawn from a pre-rendered texture: one rectangle per code point.</summary>
public sealed class BitmapFont
{
    private readonly Dictionary<int, BitmapGlyph> _glyphs = new();

    public BitmapFont(string name, Texture texture, int lineHeight, int baseSize)
    {
        Name = name ?? "";
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        LineHeight = lineHeight > 0 ? lineHeight : throw new ArgumentOutOfRangeException(nameof(lineHeight));
        BaseSize = baseSize > 0 ? baseSize : lineHeight;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Pixels between lines at the font's own size.</summary>
    public int LineHeight { get; }

    /// <summary>The size the glyphs were rendered at; labels scale from it.</summary>
    public int BaseSize { get; }

    public int GlyphCount => _glyphs.Count;

    public void AddGlyph(int codePoint, BitmapGlyph glyph) => _glyphs[codePoint] = glyph;

    public bool TryGetGlyph(int codePoint, out BitmapGlyph glyph) => _glyphs.TryGetValue(codePoint, out glyph);

    public bool HasGlyph(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>Reads a font description in the common text ".fnt" layout (info/common/char lines) over its texture.</summary>
    public static BitmapFont FromFnt(string name, string fntText, Texture texture)
    {
        int lineHeight = 0, baseSize = 0;
        var chars = new List<(int Id, BitmapGlyph Glyph)>();
        int lineNo = 0;
        foreach (var raw in fntText.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in parts.Skip(1))
            {
                int eq = p.IndexOf('=');
                if (eq > 0) values[p[..eq]] = p[(eq + 1)..].Trim('"');
            }
            int Get(string key) =>
                values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                    ? n
                    : throw new InvalidDataException($"font '{name}' line {lineNo}: '{key}' is missing or not a number");
            switch (parts[0])
            {
                case "info":
                    if (values.ContainsKey("size")) baseSize = Math.Abs(Get("size"));
                    break;
                case "common":
                    lineHeight = Get("lineHeight");
                    break;
                case "char":
                    chars.Add((Get("id"), new BitmapGlyph(Get("x"), Get("y"), Get("width"), Get("height"), Get("xoffset"), Get("yoffset"), Get("xadvance"))));
                    break;
            }
        }
        if (lineHeight <= 0) throw new InvalidDataException($"font '{name}' has no common line with a line height");
        var font = new BitmapFont(name, texture, lineHeight, baseSize > 0 ? baseSize : lineHeight);
        foreach (var (id, g) in chars) font.AddGlyph(id, g);
        return font;
    }

    public override string ToString() => Name;
}
