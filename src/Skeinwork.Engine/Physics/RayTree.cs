using System.Numerics;

namespace Skeinwork.Engine.Physics;

/// <summary>
/// A bounding-volume tree over the shapes' boxes, built when a ray query finds it stale: rays visit only the
/// shapes whose boxes they pass through, nearest first, instead of every shape of the world.
/// </summary>
internal sealed class RayTree
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min, Max;
        // A leaf holds Count items from First; an inner node has Count 0 and children First and First + 1.
        public int First, Count;
    }

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _items = Array.Empty<int>();
    private Vector3[] _min = Array.Empty<Vector3>();
    private Vector3[] _max = Array.Empty<Vector3>();
    private Vector3[] _centre = Array.Empty<Vector3>();
    private int[] _stack = new int[64];

    public int Count { get; private set; }

    /// <summary>Item i has the box (min[i], max[i]) and stands for <paramref name="ids"/>[i].</summary>
    public void Build(int count, ReadOnlySpan<int> ids, ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max)
    {
        Count = count;
        if (_items.Length < count)
        {
            int n = Math.Max(count, _items.Length * 2);
            _items = new int[n];
            _min = new Vector3[n];
            _max = new Vector3[n];
            _centre = new Vector3[n];
        }
        for (int i = 0; i < count; i++)
        {
            _items[i] = ids[i];
            _min[i] = min[i];
            _max[i] = max[i];
            _centre[i] = (min[i] + max[i]) * 0.5f;
        }
        _nodeCount = 0;
        if (count == 0) return;
        if (_nodes.Length < 2 * count) _nodes = new Node[2 * count];
        _nodeCount = 1;
        Split(0, 0, count);
    }

    private void Split(int node, int first, int count)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var clo = new Vector3(float.MaxValue);
        var chi = new Vector3(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            lo = Vector3.Min(lo, _min[i]);
            hi = Vector3.Max(hi, _max[i]);
            clo = Vector3.Min(clo, _centre[i]);
            chi = Vector3.Max(chi, _centre[i]);
        }
        _nodes[node].Min = lo;
        _nodes[node].Max = hi;
        if (count <= LeafSize)
        {
            _nodes[node].First = first;
            _nodes[node].Count = count;
            return;
        }
        // Split the longest spread of centres at its middle; fall back to halves when all sit together.
        var ext = chi - clo;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float mid = (Axis(clo, axis) + Axis(chi, axis)) * 0.5f;
        int i0 = first, i1 = first + count - 1;
        while (i0 <= i1)
        {
            if (Axis(_centre[i0], axis) < mid) i0++;
            else Swap(i0, i1--);
        }
        int left = i0 - first;
        if (left == 0 || left == count) left = count / 2;
        int child = _nodeCount;
        _nodeCount += 2;
        _nodes[node].First = child;
        _nodes[node].Count = 0;
        Split(child, first, left);
        Split(child + 1, first + left, count - left);
    }

    private static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    private void Swap(int a, int b)
    {
        (_items[a], _items[b]) = (_items[b], _items[a]);
        (_min[a], _min[b]) = (_min[b], _min[a]);
        (_max[a], _max[b]) = (_max[b], _max[a]);
        (_centre[a], _centre[b]) = (_centre[b], _centre[a]);
    }

    /// <summary>Where a ray enters a box, or infinity when it misses it within the length.</summary>
    private static float Enter(Vector3 o, Vector3 inv, float length, Vector3 min, Vector3 max)
    {
        var t0 = (min - o) * inv;
        var t1 = (max - o) * inv;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, length));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for each item whose box the ray enters before <paramref name="length"/> and
    /// before the distance the visitor last returned (the nearest hit so far; infinity to see every item).
    /// </summary>
    public void Query<TVisitor>(Vector3 origin, Vector3 direction, float length, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (_nodeCount == 0) return;
        var inv = new Vector3(1 / direction.X, 1 / direction.Y, 1 / direction.Z);
        float best = length;
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[_stack[--sp]];
            if (Enter(origin, inv, best, n.Min, n.Max) == float.PositiveInfinity) continue;
            if (n.Count > 0)
            {
                for (int i = n.First; i < n.First + n.Count; i++)
                {
                    if (Enter(origin, inv, best, _min[i], _max[i]) == float.PositiveInfinity) continue;
                    best = MathF.Min(best, visitor.Visit(_items[i]));
                }
                continue;
            }
            if (sp + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            // The nearer child goes on top, so nearer hits shorten the walk through the farther one.
            ref var a = ref _nodes[n.First];
            ref var b = ref _nodes[n.First + 1];
            float ea = Enter(origin, inv, best, a.Min, a.Max), eb = Enter(origin, inv, best, b.Min, b.Max);
            if (ea <= eb)
            {
                if (eb != float.PositiveInfinity) _stack[sp++] = n.First + 1;
                if (ea != float.PositiveInfinity) _stack[sp++] = n.First;
            }
            else
            {
                if (ea != float.PositiveInfinity) _stack[sp++] = n.First;
                _stack[sp++] = n.First + 1;
            }
        }
    }
}

/// <summary>What a ray query does with each shape it reaches; returns the nearest hit distance so far.</summary>
internal interface IRayVisitor
{
    float Visit(int id);
}
