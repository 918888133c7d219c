using System.Numerics;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Animation;

/// <summary>A named animation of a given length: curves for joints and objects, and events placed at times.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();
    private Skeleton? _mappedFor;
    private int[] _jointOf = Array.Empty<int>();

    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; set; }

    /// <summary>Seconds.</summary>
    public float Length { get; set; }

    public AnimationWrapMode WrapMode { get; set; }

    public List<JointCurve> Curves { get; } = new();

    /// <summary>Events in order of time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!float.IsFinite(e.Time)) throw new ArgumentOutOfRangeException(nameof(e), "an event needs a finite time");
        _events.Add(e);
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The clip at a time puts its joint curves into the pose and its object curves on the objects below root.</summary>
    public void Sample(float time, Skeleton? skeleton, Pose? pose, Transform? root)
    {
        if (skeleton != null && _mappedFor != skeleton)
        {
            _jointOf = Curves.Select(c => skeleton.IndexOf(c.Target)).ToArray();
            _mappedFor = skeleton;
        }
        for (int i = 0; i < Curves.Count; i++)
        {
            var c = Curves[i];
            var v = c.Evaluate(time);
            int joint = skeleton != null && i < _jointOf.Length ? _jointOf[i] : -1;
            if (joint >= 0 && pose != null)
            {
                switch (c.Kind)
                {
                    case CurveKind.Translation: pose.Translation[joint] = new Vector3(v.X, v.Y, v.Z); break;
                    case CurveKind.Rotation: pose.Rotation[joint] = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
                    case CurveKind.Weight: pose.SetWeight(joint, c.Channel, v.X); break;
                    default: pose.Scale[joint] = new Vector3(v.X, v.Y, v.Z); break;
                }
                continue;
            }
            if (root == null || c.Kind == CurveKind.Weight) continue;
            var t = c.Target.Length == 0 ? root : root.Find(c.Target);
            if (t == null) continue;
            switch (c.Kind)
            {
                case CurveKind.Translation: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case CurveKind.Rotation: t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                default: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
    }

    /// <summary>
    /// The events met when play moves from <paramref name="from"/> to <paramref name="to"/> (seconds since play
    /// began, not wrapped), in the order met: each pass over an event meets it once, in either direction; with
    /// <paramref name="includeFrom"/> an event exactly at the start counts too.
    /// </summary>
    public void EventsBetween(float from, float to, AnimationWrapMode wrap, bool includeFrom, List<AnimationEvent> into)
    {
        if (_events.Count == 0 || float.IsNaN(from) || float.IsNaN(to)) return;
        if (from == to && !includeFrom) return;
        bool forward = to >= from;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        bool In(float u) => forward ? (u > from || (includeFrom && u == from)) && u <= to : (u < from || (includeFrom && u == from)) && u >= to;
        var found = new List<(float U, AnimationEvent E)>();
        float len = Length;
        if (wrap is AnimationWrapMode.Loop or AnimationWrapMode.PingPong && len > 0)
        {
            long k0 = (long)MathF.Floor(lo / len), k1 = (long)MathF.Floor(hi / len);
            // A very long step passes each event at most a bounded number of times.
            if (k1 - k0 > 1000) k0 = k1 - 1000;
            for (long k = k0; k <= k1; k++)
            {
                bool reversed = wrap == AnimationWrapMode.PingPong && (k & 1) != 0;
                foreach (var e in _events)
                {
                    float u = k * len + (reversed ? len - e.Time : e.Time);
                    if (In(u)) found.Add((u, e));
                }
            }
        }
        else
        {
            foreach (var e in _events)
                if (In(e.Time)) found.Add((e.Time, e));
        }
        found.Sort((a, b) => forward ? a.U.CompareTo(b.U) : b.U.CompareTo(a.U));
        foreach (var f in found) into.Add(f.E);
    }

    /// <summary>The clip's own time for a time since play began, by the wrap mode.</summary>
    public float LocalTime(float time, AnimationWrapMode wrap)
    {
        float len = Length;
        if (len <= 0) return 0;
        switch (wrap)
        {
            case AnimationWrapMode.Loop:
                float m = time % len;
                return m < 0 ? m + len : m;
            case AnimationWrapMode.PingPong:
                float p = time % (2 * len);
                if (p < 0) p += 2 * len;
                return p <= len ? p : 2 * len - p;
            default:
                return Math.Clamp(time, 0, len);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
