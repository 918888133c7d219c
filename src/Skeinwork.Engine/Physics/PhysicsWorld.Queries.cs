using System.Numerics;
using System.Runtime.InteropServices;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Physics;

/// <summary>Ray queries against the shapes where the last step (or their creation) put them.</summary>
internal sealed unsafe partial class PhysicsWorld
{
    private struct RayQuery
    {
        public float Best;
        public IntPtr BestGeom;
        public OdeNative.ContactGeom BestContact;
        public bool All;
        public bool HitTriggers;
        public IntPtr Ray;
        public ulong Mask;
    }

    [ThreadStatic] private static List<RaycastHit>? _allHits;
    [ThreadStatic] private static PhysicsWorld? _querying;
    private readonly List<RaycastHit> _sweepHits = new();

    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/> of shapes on the layers of <paramref name="layerMask"/>;
    /// with <paramref name="all"/>, every hit goes to the list (the sweep's or the caller's).
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, ulong categoryMask, bool all, bool hitTriggers, out RaycastHit hit,
        List<RaycastHit>? into = null)
    {
        hit = default;
        if (!PhysicsChecks.Finite(origin, "ray origin") || !PhysicsChecks.Finite(direction, "ray direction")) return false;
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        direction /= len;
        double length = Math.Min(maxDistance, 1e7);
        OdeRuntime.Ensure();
        OdeNative.dGeomRaySet(_ray, origin.X, origin.Y, origin.Z, direction.X, direction.Y, direction.Z);
        OdeNative.dGeomRaySetLength(_ray, length);
        // Layers are checked here rather than by the library, so a layer changed since the last step counts at once.
        OdeNative.dGeomSetCategoryBits(_ray, 0);
        OdeNative.dGeomSetCollideBits(_ray, categoryMask == TriggerBit ? TriggerBit : ulong.MaxValue);
        var q = new RayQuery { Best = float.PositiveInfinity, All = all, HitTriggers = hitTriggers, Ray = _ray, Mask = categoryMask };
        var previousList = _allHits;
        var previousWorld = _querying;
        _allHits = all ? into ?? _sweepHits : null;
        _querying = this;
        try
        {
            OdeNative.dSpaceCollide2(_ray, _space, &q, &RayNear);
        }
        finally
        {
            _allHits = previousList;
            _querying = previousWorld;
        }
        if (all) return (into ?? _sweepHits).Count > 0;
        if (q.BestGeom == IntPtr.Zero || SlotOf(q.BestGeom) is not { } s) return false;
        hit = MakeHit(s.Collider, q.BestContact);
        return true;
    }

    private static RaycastHit MakeHit(Collider c, in OdeNative.ContactGeom g) => new(
        new Vector3((float)g.Pos.X, (float)g.Pos.Y, (float)g.Pos.Z),
        new Vector3((float)g.Normal.X, (float)g.Normal.Y, (float)g.Normal.Z),
        (float)g.Depth, c);

    [UnmanagedCallersOnly]
    private static void RayNear(void* data, IntPtr o1, IntPtr o2)
    {
        try
        {
            var q = (RayQuery*)data;
            var geom = o1 == q->Ray ? o2 : o1;
            var world = _querying!;
            if (world.SlotOf(geom) is not { } s || s.State.Geom != geom) return;
            if (s.State.Trigger && !q->HitTriggers) return;
            ulong category = (1UL << (s.Collider.SceneObject.Layer & 31)) | (s.State.Trigger ? TriggerBit : 0);
            if ((category & q->Mask) == 0) return;
            OdeNative.ContactGeom c;
            if (OdeNative.dCollide(q->Ray, geom, 1, &c, sizeof(OdeNative.ContactGeom)) <= 0) return;
            if (q->All)
            {
                _allHits!.Add(MakeHit(s.Collider, c));
                return;
            }
            if (c.Depth < q->Best)
            {
                q->Best = (float)c.Depth;
                q->BestGeom = geom;
                q->BestContact = c;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
