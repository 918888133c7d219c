using Raylib_cs;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// Raylib fonts baked from system TTFs. A face is baked at a few sizes for the code points it has been asked for;
/// when labels bring new code points the atlas is baked again (the old one freed once the frame is drawn).
/// </summary>
internal sealed unsafe class GlyphCache : IDisposable
{
    private static readonly int[] Sizes = { 20, 40, 80 };
    private readonly Dictionary<(FontFace, int), FontBake> _bakes = new();
    private readonly List<Font> _retired = new();
    private readonly Dictionary<FontFace, byte[]?> _files = new();

    public int Rebakes { get; private set; }

    /// <summary>The bake for a face at about <paramref name="size"/> pixels, rebuilt if the face has new code points.</summary>
    public FontBake Get(FontFace face, float size)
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
        if (_bakes.TryGetValue((face, bucket), out var bake) && bake.Version == face.Version) return bake;
        var codePoints = face.CodePoints;
        int version = face.Version;
        // The file is read once; each new set of code points bakes again from memory.
        if (!_files.TryGetValue(face, out var bytes))
        {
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
        }
        var font = bytes != null
            ? Raylib.LoadFontFromMemory(Path.GetExtension(face.Path).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf", bytes, bucket, codePoints, codePoints.Length)
            : default;
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Error($"font '{face.Path}' could not be baked at {bucket} px");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Rebakes++;
        }
        if (bake != null) _retired.Add(bake.Font);
        bake = new FontBake { Font = font, Version = version, Size = bucket };
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int value = font.Glyphs[i].Value;
            bake.Index.TryAdd(value, i);
            if (value == '?') bake.Fallback = i;
        }
        _bakes[(face, bucket)] = bake;
        return bake;
    }

    /// <summary>Frees atlases replaced during the frame; call after the frame's drawing reached the screen.</summary>
    public void FreeRetired()
    {
        foreach (var f in _retired)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _retired.Clear();
    }

    public void Dispose()
    {
        FreeRetired();
        foreach (var b in _bakes.Values)
            if (b.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(b.Font);
        _bakes.Clear();
    }
}
