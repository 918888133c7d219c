using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>Reading a capture: pixels by position from the top-left, ink masks of regions.</summary>
internal static class Pixels
{
    public static (int R, int G, int B) At(DecodedImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }

    /// <summary>Pixel of a UI point (origin at the window's centre, y up, one unit a pixel).</summary>
    public static (int R, int G, int B) AtUi(DecodedImage img, float x, float y) =>
        At(img, (int)MathF.Floor(img.Width / 2f + x), (int)MathF.Floor(img.Height / 2f - y));

    public static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance = 3)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>Which pixels of a UI rectangle differ from the background by more than a threshold.</summary>
    public static bool[,] Ink(DecodedImage img, float x0, float y0, float x1, float y1, (int R, int G, int B) background, int threshold = 60)
    {
        int left = (int)(img.Width / 2f + x0), right = (int)(img.Width / 2f + x1);
        int top = (int)(img.Height / 2f - y1), bottom = (int)(img.Height / 2f - y0);
        var mask = new bool[right - left, bottom - top];
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var p = At(img, x, y);
                mask[x - left, y - top] = Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > threshold;
            }
        return mask;
    }

    public static int Count(bool[,] mask)
    {
        int n = 0;
        foreach (var b in mask) if (b) n++;
        return n;
    }

    /// <summary>Share of inked pixels that are inked in one mask only.</summary>
    public static double Difference(bool[,] a, bool[,] b)
    {
        int both = 0, either = 0;
        for (int x = 0; x < Math.Min(a.GetLength(0), b.GetLength(0)); x++)
            for (int y = 0; y < Math.Min(a.GetLength(1), b.GetLength(1)); y++)
            {
                if (a[x, y] || b[x, y]) either++;
                if (a[x, y] && b[x, y]) both++;
            }
        return either == 0 ? 0 : 1 - (double)both / either;
    }
}
