using System.Numerics;
using System.Runtime.InteropServices;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Puts a panel's widgets, collected in tree order, into drawing order: by depth, and in tree order within one
/// depth. A screen uses a handful of depths over thousands of widgets, so this counts the widgets of each depth and
/// places them in one pass into a second list that then takes the first one's place (no comparison sort, and
/// nothing moves when the list is already in order). Many distinct depths fall back to a sort.
/// </summary>
internal sealed class WidgetDepthOrder
{
    private const int MaxCountedDepths = 32;
    private readonly int[] _depths = new int[MaxCountedDepths];
    private readonly int[] _counts = new int[MaxCountedDepths];
    private readonly int[] _starts = new int[MaxCountedDepths];

    /// <summary>Orders <paramref name="widgets"/>; it may swap it with <paramref name="spare"/>, whose contents are lost.</summary>
    public void Apply(ref List<(Widget W, int Order, Matrix4x4 M)> widgets, ref List<(Widget W, int Order, Matrix4x4 M)> spare)
    {
        var source = CollectionsMarshal.AsSpan(widgets);
        int n = source.Length;
        if (n < 2 || InOrder(source)) return;
        int distinct = 0, last = 0;
        for (int i = 0; i < n; i++)
        {
            int d = source[i].W.Depth;
            int k = _depths[last] == d && last < distinct ? last : Find(d, distinct);
            if (k < 0)
            {
                if (distinct == MaxCountedDepths)
                {
                    widgets.Sort(static (a, b) => a.W.Depth != b.W.Depth ? a.W.Depth.CompareTo(b.W.Depth) : a.Order.CompareTo(b.Order));
                    return;
                }
                k = distinct++;
                _depths[k] = d;
                _counts[k] = 0;
            }
            _counts[k]++;
            last = k;
        }
        // Where each depth's run starts: depths in increasing order.
        for (int k = 0; k < distinct; k++)
        {
            int at = 0;
            for (int j = 0; j < distinct; j++)
                if (_depths[j] < _depths[k]) at += _counts[j];
            _starts[k] = at;
        }
        spare.Clear();
        CollectionsMarshal.SetCount(spare, n);
        var target = CollectionsMarshal.AsSpan(spare);
        // Tree order is the collection order, so placing each widget after the earlier ones of its depth keeps it.
        last = 0;
        for (int i = 0; i < n; i++)
        {
            int d = source[i].W.Depth;
            int k = _depths[last] == d ? last : Find(d, distinct);
            target[_starts[k]++] = source[i];
            last = k;
        }
        widgets.Clear();
        (widgets, spare) = (spare, widgets);
    }

    private int Find(int depth, int distinct)
    {
        for (int k = 0; k < distinct; k++)
            if (_depths[k] == depth) return k;
        return -1;
    }

    private static bool InOrder(ReadOnlySpan<(Widget W, int Order, Matrix4x4 M)> widgets)
    {
        int last = widgets[0].W.Depth;
        for (int i = 1; i < widgets.Length; i++)
        {
            int d = widgets[i].W.Depth;
            if (d < last) return false;
            last = d;
        }
        return true;
    }
}
