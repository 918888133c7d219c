namespace Skeinwork.Engine.Rendering;

/// <summary>
/// A dynamic font: an ordered list of faces. Each run of text is drawn with the first face that holds its glyphs,
/// so Latin and Arabic come from one file and CJK from another.
/// </summary>
public sealed class DynamicFont
{
    public const string DejaVuSansPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DroidFallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static DynamicFont? _default;

    public DynamicFont(string name, IEnumerable<FontFace> faces)
    {
        Name = name ?? "";
        Faces = faces.ToList();
        if (Faces.Count == 0) throw new ArgumentException($"font '{name}' needs at least one face", nameof(faces));
    }

    public string Name { get; }

    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>DejaVu Sans, then Droid Sans Fallback, found by path or else by name.</summary>
    public static DynamicFont? Default
    {
        get
        {
            if (_default != null) return _default;
            var faces = new List<FontFace>();
            var latin = FontLocator.Find(DejaVuSansPath) ?? FontLocator.Find("DejaVu Sans");
            var cjk = FontLocator.Find(DroidFallbackPath) ?? FontLocator.Find("Droid Sans Fallback");
            if (latin != null) faces.Add(latin);
            if (cjk != null) faces.Add(cjk);
            return faces.Count == 0 ? null : _default = new DynamicFont("Default", faces);
        }
        set => _default = value;
    }

    /// <summary>Made from names or paths; the ones not found are left out. Null when none is found.</summary>
    public static DynamicFont? FromNames(string name, params string[] namesOrPaths)
    {
        var faces = namesOrPaths.Select(FontLocator.Find).Where(f => f != null).Cast<FontFace>().ToList();
        return faces.Count == 0 ? null : new DynamicFont(name, faces);
    }

    /// <summary>The first face holding the code point; the first face (which draws its missing-glyph box) when none does.</summary>
    public FontFace FaceFor(int codePoint)
    {
        foreach (var f in Faces)
            if (f.HasGlyph(codePoint)) return f;
        return Faces[0];
    }

    public override string ToString() => Name;
}
