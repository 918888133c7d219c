namespace Skeinwork.Engine.Rendering;

/// <summary>
/// One TrueType font file used for dynamic text. Layout measures with the file's own metrics; the renderer bakes
/// glyphs for the code points collected in <see cref="CodePoints"/> and bakes again when new ones arrive.
/// </summary>
public sealed class FontFace
{
    private readonly HashSet<int> _codePoints = new();
    private readonly object _lock = new();

    public FontFace(TrueTypeFile file, string? name = null)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(file.Path);
        // Printable ASCII is always wanted; starting with it avoids a rebake for the first words.
        for (int c = 32; c < 127; c++) _codePoints.Add(c);
    }

    public string Name { get; }

    public TrueTypeFile File { get; }

    public string Path => File.Path;

    /// <summary>Grows by one whenever a code point joins the set.</summary>
    public int Version { get; private set; }

    public bool HasGlyph(int codePoint) => File.HasGlyph(codePoint);

    // A pixel size is the height from the lowest descender to the highest ascender, as the glyph baker measures it.
    private float Scale(float size) => size / Math.Max(1, File.Ascender - File.Descender);

    public float Ascent(float size) => File.Ascender * Scale(size);

    public float Descent(float size) => -File.Descender * Scale(size);

    /// <summary>Distance between baselines at this pixel size.</summary>
    public float LineHeight(float size) => size + File.LineGap * Scale(size);

    public float Advance(int codePoint, float size) => File.AdvanceUnits(codePoint) * Scale(size);

    /// <summary>A copy of the code points to bake.</summary>
    public int[] CodePoints
    {
        get
        {
            lock (_lock)
            {
                var a = _codePoints.ToArray();
                Array.Sort(a);
                return a;
            }
        }
    }

    /// <summary>Adds code points to bake; true when any was new.</summary>
    public bool Require(int codePoint)
    {
        lock (_lock)
        {
            if (!_codePoints.Add(codePoint)) return false;
            Version++;
            return true;
        }
    }

    public override string ToString() => Name;
}
