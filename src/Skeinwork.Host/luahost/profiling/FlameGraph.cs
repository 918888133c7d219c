using System.Globalization;
using System.Security;
using System.Text;

namespace Skeinwork.LuaHost.Profiling;

/// <summary>
/// Draws sampled stacks as a flame graph: one rectangle per function on a path of calls, the outermost at the
/// bottom, each as wide as the samples under it and its callers' rectangles below it. A self-contained SVG:
/// hovering a rectangle shows the function, its file and line, and its samples (its &lt;title&gt;).
/// </summary>
public static class FlameGraph
{
    public const int Width = 1200;
    public const int RowHeight = 16;
    private const int Margin = 10;
    private const int Header = 34;
    private const double CharWidth = 6.6;

    private sealed class Node(string label)
    {
        public string Label { get; } = label;
        public int Samples;
        public readonly Dictionary<string, Node> Children = new(StringComparer.Ordinal);
    }

    public static string Svg(IReadOnlyList<ProfileStack> stacks, string title)
    {
        var root = new Node("all");
        foreach (var s in stacks)
        {
            root.Samples += s.Samples;
            var node = root;
            foreach (var f in s.Frames)
            {
                if (!node.Children.TryGetValue(f.Label, out var child)) node.Children[f.Label] = child = new Node(f.Label);
                child.Samples += s.Samples;
                node = child;
            }
        }
        int depth = Depth(root);
        int height = Header + (depth + 1) * RowHeight + Margin;
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{height}\" viewBox=\"0 0 {Width} {height}\" font-family=\"Verdana, sans-serif\" font-size=\"11\">\n");
        b.Append(CultureInfo.InvariantCulture, $"<rect x=\"0\" y=\"0\" width=\"{Width}\" height=\"{height}\" fill=\"#f8f4ec\"/>\n");
        b.Append(CultureInfo.InvariantCulture, $"<text x=\"{Width / 2}\" y=\"22\" text-anchor=\"middle\" font-size=\"15\">{SecurityElement.Escape(title)}</text>\n");
        if (root.Samples > 0)
        {
            double scale = (Width - 2.0 * Margin) / root.Samples;
            Draw(b, root, Margin, 0, depth, scale, root.Samples);
        }
        b.Append("</svg>\n");
        return b.ToString();
    }

    private static int Depth(Node n) => n.Children.Count == 0 ? 0 : 1 + n.Children.Values.Max(Depth);

    private static void Draw(StringBuilder b, Node node, double x, int level, int depth, double scale, int total)
    {
        double w = node.Samples * scale;
        // Slivers narrower than a pixel's third would not show; their samples stay in their callers' width.
        if (w < 0.33) return;
        double y = Header + (depth - level) * RowHeight;
        string label = SecurityElement.Escape(node.Label) ?? "";
        string pct = (100.0 * node.Samples / total).ToString("0.##", CultureInfo.InvariantCulture);
        b.Append("<g><title>").Append(label).Append(CultureInfo.InvariantCulture, $": {node.Samples} {(node.Samples == 1 ? "sample" : "samples")} ({pct}%)</title>");
        b.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:0.##}\" y=\"{y}\" width=\"{w:0.##}\" height=\"{RowHeight - 1}\" rx=\"2\" fill=\"{Colour(node.Label, level)}\"/>");
        int fits = (int)((w - 6) / CharWidth);
        if (fits >= 3)
        {
            string shown = node.Label.Length <= fits ? node.Label : node.Label[..(fits - 2)] + "..";
            b.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + 3:0.##}\" y=\"{y + RowHeight - 4}\">{SecurityElement.Escape(shown)}</text>");
        }
        b.Append("</g>\n");
        double childX = x;
        foreach (var child in node.Children.Values.OrderBy(c => c.Label, StringComparer.Ordinal))
        {
            Draw(b, child, childX, level + 1, depth, scale, total);
            childX += child.Samples * scale;
        }
    }

    // Warm colours, the same for a function wherever it appears, so one function's rectangles read together.
    private static string Colour(string label, int level)
    {
        if (level == 0) return "rgb(200,200,200)";
        uint h = 2166136261;
        foreach (char c in label) h = (h ^ c) * 16777619;
        int r = 205 + (int)(h % 50), g = 80 + (int)((h >> 8) % 130), bl = 40 + (int)((h >> 16) % 50);
        return string.Create(CultureInfo.InvariantCulture, $"rgb({r},{g},{bl})");
    }
}
