namespace Skeinwork.Engine.Rendering;

/// <summary>
/// One TrueType font file used for dynamic text. Layout measures with the file's own metrics; the renderer bakes
/// glyphs for the code points collected in <see cref="CodePoints"/> and bakes again when new ones arrive.
/// </summary>
public sealed class FontFace
{
    private readonly HashSet<int> _codePoints = new();
    private readonly object _lock = new();
    // One bit per Basic Multilingual Plane code point already in the set: layout asks for every glyph of every
    // label it lays out, and almost all are known, so that answer must not take the lock.
    private readonly int[] _knownBmp = new int[0x10000 / 32];

    public FontFace(TrueTypeFile file, string? name = null)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(file.Path);
        // Printable ASCII is always wanted; starting with it avoids a rebake for the first words.
        for (int c = 32; c < 127; c++) Add(c);
    }

    // Called with the lock held (or from the constructor).
    private bool Add(int codePoint)
    {
        if (!_codePoints.Add(codePoint)) return false;
        if ((uint)codePoint < 0x10000) Interlocked.Or(ref _knownBmp[codePoint >> 5], 1 << (codePoint & 31));
        return true;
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
        if ((uint)codePoint < 0x10000 && (Volatile.Read(ref _knownBmp[codePoint >> 5]) & (1 << (codePoint & 31))) != 0) return false;
        lock (_lock)
        {
            if (!Add(codePoint)) return false;
            Version++;
            return true;
        }
    }

    public override string ToString() => Name;
}
