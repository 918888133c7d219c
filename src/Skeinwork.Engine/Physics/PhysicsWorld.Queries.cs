/*
 * Casts rays through a bounding-box tree first and then against the native shapes. TreeChanged
 * marks the tree stale and CastRay rebuilds it before use, so many moves between two queries cost
 * one rebuild. CastRay poses the shared ray shape and passes a RayVisitor to the tree, which calls
 * it back with slot numbers; the visitor filters by layer and trigger and runs ODE's exact test.
 * The ray, the tree and the sweep list are shared, so one query has to finish before the next
 * starts on the same world.
 */
using System.Numerics;

namespace Skeinwork.Engine.Physics;

/// <summary>Ray queries against the shapes where the last step (or their creation) put them.</summary>
internal sealed unsafe partial class PhysicsWorld
{
    private readonly RayTree _tree = new();
    private bool _treeDirty = true;
    private int[] _treeIds = Array.Empty<int>();
    private Vector3[] _treeMin = Array.Empty<Vector3>();
    private Vector3[] _treeMax = Array.Empty<Vector3>();
    private readonly List<RaycastHit> _sweepHits = new();

    /// <summary>Shapes moved, came or went: the next query rebuilds the tree.</summary>
    internal void TreeChanged() => _treeDirty = true;

    private void RebuildTree()
    {
        _treeDirty = false;
        int n = _slots.Count;
        if (_treeIds.Length < n)
        {
            _treeIds = new int[n];
            _treeMin = new Vector3[n];
            _treeMax = new Vector3[n];
        }
        int count = 0;
        double* aabb = stackalloc double[6];
        for (int i = 0; i < n; i++)
        {
            // A removed collider stays in its slot until a step frees it, but its shape handle is
            // already zero, and ODE must not be asked for the box of a null shape.
            if (_slots[i] is not { } s || s.State.Geom == IntPtr.Zero) continue;
            OdeNative.dGeomGetAABB(s.State.Geom, aabb);
            _treeIds[count] = i;
            // ODE lays the box out as min x, max x, min y, max y, min z, max z, so the even
            // indices form the lower corner and the odd ones the upper.
            _treeMin[count] = new Vector3((float)aabb[0], (float)aabb[2], (float)aabb[4]);
            _treeMax[count] = new Vector3((float)aabb[1], (float)aabb[3], (float)aabb[5]);
            count++;
        }
        _tree.Build(count, _treeIds, _treeMin, _treeMax);
    }

    private struct RayVisitor : IRayVisitor
    {
        public PhysicsWorld World;
        public IntPtr Ray;
        public ulong Mask;
        public bool HitTriggers;
        public List<RaycastHit>? All;
        public float Best;
        public Collider? BestCollider;
        public OdeNative.ContactGeom BestContact;

        public float Visit(int id)
        {
            if (World._slots[id] is not { } s || s.State.Geom == IntPtr.Zero) return Best;
            if (s.State.Trigger && !HitTriggers) return Best;
            // A trigger on layer 3 gets bits 3 and 32, so it passes a mask that holds either its
            // layer or the trigger bit. The sweep uses the latter to reach triggers whatever their
            // layer.
            ulong category = (1UL << (s.Collider.SceneObject.Layer & 31)) | (s.State.Trigger ? TriggerBit : 0);
            if ((category & Mask) == 0) return Best;
            OdeNative.ContactGeom c;
            if (OdeNative.dCollide(Ray, s.State.Geom, 1, &c, sizeof(OdeNative.ContactGeom)) <= 0) return Best;
            if (All != null)
            {
                All.Add(MakeHit(s.Collider, c));
                return Best;
            }
            // For a ray, ODE returns the distance from the origin as the contact's depth, so the
            // smallest depth is the nearest hit. At equal distances the first one found stays.
            if (c.Depth < Best)
            {
                Best = (float)c.Depth;
                BestCollider = s.Collider;
                BestContact = c;
            }
            return Best;
        }
    }

    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/> of shapes on the layers of <paramref name="categoryMask"/>;
    /// with <paramref name="all"/>, every hit goes to the list (the sweep's or the caller's).
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, ulong categoryMask, bool all, bool hitTriggers, out RaycastHit hit,
        List<RaycastHit>? into = null)
    {
        hit = default;
        if (!PhysicsChecks.Finite(origin, "ray origin") || !PhysicsChecks.Finite(direction, "ray direction")) return false;
        float len = direction.Length();
        // NaN needs its own test because NaN <= 0 is false. An infinite distance passes and is cut
        // to 1e7 below.
        if (len < 1e-12f || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        direction /= len;
        float length = MathF.Min(maxDistance, 1e7f);
        OdeRuntime.Ensure();
        if (_treeDirty) RebuildTree();
        OdeNative.dGeomRaySet(_ray, origin.X, origin.Y, origin.Z, direction.X, direction.Y, direction.Z);
        OdeNative.dGeomRaySetLength(_ray, length);
        var list = all ? into ?? _sweepHits : null;
        var v = new RayVisitor { World = this, Ray = _ray, Mask = categoryMask, HitTriggers = hitTriggers, All = list, Best = length };
        _tree.Query(origin, direction, length, ref v);
        // The list is not cleared here, so entries already in it count towards the result. In this
        // mode hit keeps its default value.
        if (all) return list!.Count > 0;
        if (v.BestCollider == null) return false;
        hit = MakeHit(v.BestCollider, v.BestContact);
        return true;
    }

    private static RaycastHit MakeHit(Collider c, in OdeNative.ContactGeom g) => new(
        new Vector3((float)g.Pos.X, (float)g.Pos.Y, (float)g.Pos.Z),
        new Vector3((float)g.Normal.X, (float)g.Normal.Y, (float)g.Normal.Z),
        (float)g.Depth, c);
}
