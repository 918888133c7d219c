using Raylib_cs;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// Glyphs of system TTFs in atlas pages. A face is rasterised at a few sizes; a code point is rasterised the first
/// time a label draws it, into the next free cell of the current page, and a full page is followed by a new one.
/// Nothing drawn before is rasterised again, so a new run of characters costs only its own glyphs.
/// </summary>
internal sealed unsafe class GlyphCache : IDisposable
{
    private static readonly int[] Sizes = { 20, 40, 80 };

    /// <summary>Empty pixels around each glyph, so filtering never samples a neighbour.</summary>
    public const int Padding = 2;

    private readonly Dictionary<FontFaceKey, FontBake> _bakes = new();
    private readonly Dictionary<FontFace, byte[]?> _files = new();
    private readonly List<AtlasPage> _pages = new();
    private readonly List<int> _missing = new();
    private byte[] _cell = Array.Empty<byte>();

    /// <summary>Times new glyphs were rasterised into the atlas since start.</summary>
    public int Rebakes { get; private set; }

    /// <summary>Glyphs rasterised since start.</summary>
    public int GlyphsRasterised { get; private set; }

    public int PageCount => _pages.Count;

    public Texture2D Page(int index) => _pages[index].Texture;

    /// <summary>The bake for a face at about <paramref name="size"/> pixels, with every glyph of <paramref name="glyphs"/> in the atlas.</summary>
    public FontBake Get(FontFace face, float size, ReadOnlySpan<PlacedGlyph> glyphs)
    {
        int bucket = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= size * 0.95f)
            {
                bucket = s;
                break;
            }
        }
        var key = new FontFaceKey(face, bucket);
        if (!_bakes.TryGetValue(key, out var bake))
        {
            bake = new FontBake { Key = key, Size = bucket, File = FileOf(face) };
            _bakes[key] = bake;
        }
        _missing.Clear();
        foreach (var g in glyphs)
            if (!bake.Glyphs.ContainsKey(g.CodePoint) && !_missing.Contains(g.CodePoint)) _missing.Add(g.CodePoint);
        if (_missing.Count > 0) Rasterise(bake, _missing);
        return bake;
    }

    private byte[]? FileOf(FontFace face)
    {
        if (_files.TryGetValue(face, out var bytes)) return bytes;
        try
        {
            bytes = File.ReadAllBytes(face.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"font '{face.Path}' cannot be read: {e.Message}");
            bytes = null;
        }
        _files[face] = bytes;
        return bytes;
    }

    private void Rasterise(FontBake bake, List<int> codePoints)
    {
        if (bake.File == null)
        {
            // Nothing to draw them with: remembered as empty so they are not asked for again.
            foreach (var cp in codePoints) bake.Glyphs[cp] = new AtlasGlyph(-1, 0, 0, 0, 0, 0, 0);
            return;
        }
        var list = codePoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* file = bake.File)
        fixed (int* cps = list)
            infos = Raylib.LoadFontData(file, bake.File.Length, bake.Size, cps, list.Length, FontType.Default);
        if (infos == null)
        {
            Log.Error($"font '{bake.Key.Face.Path}' could not be rasterised at {bake.Size} px");
            foreach (var cp in list) bake.Glyphs[cp] = new AtlasGlyph(-1, 0, 0, 0, 0, 0, 0);
            return;
        }
        try
        {
            for (int i = 0; i < list.Length; i++) bake.Glyphs[list[i]] = Place(infos[i]);
        }
        finally
        {
            Raylib.UnloadFontData(infos, list.Length);
        }
        Rebakes++;
        GlyphsRasterised += list.Length;
    }

    private AtlasGlyph Place(GlyphInfo info)
    {
        var img = info.Image;
        int w = Math.Max(0, img.Width), h = Math.Max(0, img.Height);
        if (w == 0 || h == 0 || img.Data == null) return new AtlasGlyph(-1, 0, 0, 0, 0, info.OffsetX, info.OffsetY);
        int cw = w + 2 * Padding, ch = h + 2 * Padding;
        if (_pages.Count == 0 || !_pages[^1].TryPlace(cw, ch, out int x, out int y))
        {
            _pages.Add(new AtlasPage());
            if (!_pages[^1].TryPlace(cw, ch, out x, out y)) return new AtlasGlyph(-1, 0, 0, 0, 0, info.OffsetX, info.OffsetY);
        }
        // White with the glyph's coverage as alpha, in a transparent border.
        int bytes = cw * ch * 4;
        if (_cell.Length < bytes) _cell = new byte[bytes];
        Array.Clear(_cell, 0, bytes);
        var src = (byte*)img.Data;
        bool gray = img.Format == PixelFormat.UncompressedGrayscale;
        for (int row = 0; row < h; row++)
        {
            for (int col = 0; col < w; col++)
            {
                byte a = gray ? src[row * w + col] : src[(row * w + col) * 2 + 1];
                int o = ((row + Padding) * cw + col + Padding) * 4;
                _cell[o] = _cell[o + 1] = _cell[o + 2] = 255;
                _cell[o + 3] = a;
            }
        }
        fixed (byte* p = _cell)
            Raylib.UpdateTextureRec(_pages[^1].Texture, new Rectangle(x, y, cw, ch), p);
        return new AtlasGlyph(_pages.Count - 1, x, y, cw, ch, info.OffsetX, info.OffsetY);
    }

    /// <summary>Kept for the renderer's frame end; pages are never replaced, so nothing waits to be freed.</summary>
    public void FreeRetired()
    {
    }

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
        _bakes.Clear();
    }
}
