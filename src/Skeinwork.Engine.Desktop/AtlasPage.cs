using Raylib_cs;

namespace Skeinwork.Engine.Desktop;

/// <summary>One texture of the glyph atlas, filled shelf by shelf; a full page is kept and a new one started.</summary>
internal sealed class AtlasPage
{
    public const int Size = 1024;

    private int _x, _y, _shelf;

    public AtlasPage()
    {
        var blank = Raylib.GenImageColor(Size, Size, new Color(255, 255, 255, 0));
        Texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    public Texture2D Texture { get; }

    /// <summary>Room for a cell of the size, at its top-left corner; false when the page is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > Size || height > Size) return false;
        if (_x + width > Size)
        {
            _y += _shelf;
            _x = 0;
            _shelf = 0;
        }
        if (_y + height > Size) return false;
        x = _x;
        y = _y;
        _x += width;
        _shelf = Math.Max(_shelf, height);
        return true;
    }
}
