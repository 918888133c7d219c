namespace Skeinwork.EndToEnd;

/// <summary>A named rectangle of screen pixels, from X0, Y0 inclusive to X1, Y1 exclusive.</summary>
public sealed record ScreenRect(string Name, int X0, int Y0, int X1, int Y1)
{
    public bool Overlaps(ScreenRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public bool Inside(int w, int h) => X0 >= 0 && Y0 >= 0 && X1 <= w && Y1 <= h;

    public bool Contains(int x, int y) => x >= X0 && x < X1 && y >= Y0 && y < Y1;
}
