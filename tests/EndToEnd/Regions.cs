namespace Skeinwork.EndToEnd;

/// <summary>Finds widgets in a screen capture by their colour.</summary>
public static class Regions
{
    /// <summary>
    /// The bounding box of the largest 4-connected region of pixels near a colour (only pixels inside
    /// <paramref name="within"/> when given), or null when no pixel has it.
    /// </summary>
    public static ScreenRect? Largest(XScreen.Capture shot, (int, int, int) colour, ScreenRect? within = null)
    {
        bool Wanted(int x, int y) => (within == null || within.Contains(x, y)) && shot.Near(x, y, colour);
        var seen = new bool[shot.Width * shot.Height];
        ScreenRect? best = null;
        int bestCount = 0;
        var stack = new Stack<int>();
        for (int start = 0; start < seen.Length; start++)
        {
            if (seen[start] || !Wanted(start % shot.Width, start / shot.Width)) continue;
            int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop(), x = i % shot.Width, y = i / shot.Width;
                count++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x + 1), Math.Max(y1, y + 1));
                foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                {
                    if (nx < 0 || ny < 0 || nx >= shot.Width || ny >= shot.Height) continue;
                    int n = ny * shot.Width + nx;
                    if (seen[n] || !Wanted(nx, ny)) continue;
                    seen[n] = true;
                    stack.Push(n);
                }
            }
            if (count > bestCount) (best, bestCount) = (new ScreenRect("region", x0, y0, x1, y1), count);
        }
        return best;
    }
}
