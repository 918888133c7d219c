/*
 * Advances the simulation by one fixed step and reports what touched. Step pushes changed settings
 * and transforms into ODE, lets the collision callback OnNear make contact joints and record
 * pairs, runs the solver, copies placements back and sweeps for triggers crossed in flight.
 * Deliver then compares _pairs with _lastPairs to choose between enter, stay and exit. Pairs name
 * colliders by slot and contacts by a range in _raw, which holds the current step's contacts.
 * Handlers run after ODE's collision pass and solver are done.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Physics;

/// <summary>The fixed step: placements in, contacts, the solver, placements out, then the contact events.</summary>
internal sealed unsafe partial class PhysicsWorld
{
    /// <summary>
    /// Two touching colliders, by slot, in the order ODE reported them; normals and the relative
    /// velocity depend on that order. First and Count select this pair's entries in _raw: with 6
    /// entries there already and 3 new contacts, First is 6 and Count is 3.
    /// </summary>
    private struct Pair
    {
        public int A, B;
        public bool Trigger;
        /// <summary>
        /// Set when the pair was carried over from the step before because neither side was awake.
        /// First and Count then point into a list that has since been cleared, so they must not be
        /// used.
        /// </summary>
        public bool Asleep;
        public int First, Count;
        public Vector3 RelativeVelocity;
    }

    private struct RawContact
    {
        public Vector3 Point, Normal;
        public float Depth;
    }

    private Dictionary<long, Pair> _pairs = new();
    private Dictionary<long, Pair> _lastPairs = new();
    private readonly List<RawContact> _raw = new();
    private readonly List<(int Trigger, int Other)> _passed = new();
    private readonly OdeNative.ContactGeom[] _buffer = new OdeNative.ContactGeom[MaxContactsPerPair];

    /// <summary>Fixed steps simulated so far.</summary>
    public long Steps { get; private set; }

    /// <summary>
    /// Puts the smaller slot in the upper half, so the order of the arguments does not matter:
    /// Key(3, 7) and Key(7, 3) both give (3 &lt;&lt; 32) | 7 = 12884901895. ODE may report the same
    /// two shapes in either order from step to step.
    /// </summary>
    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // The per-step methods are compiled optimised at their first call rather than after a warm-up: a world's first
    // seconds, when most bodies fall and land, are its busiest.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(double dt)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // values.
        if (!(dt > 0) || !double.IsFinite(dt)) return;
        OdeRuntime.Ensure();
        // ODE's damping is a fraction per step, so it has to be worked out again when the step
        // length changes.
        if (dt != _dt)
        {
            _dt = dt;
            foreach (var rb in _bodies) RefreshDamping(rb);
        }
        var g = Physics.Gravity;
        if (g != _gravity)
        {
            _gravity = g;
            OdeNative.dWorldSetGravity(_ode, g.X, g.Y, g.Z);
        }
        if (_filterVersion != Physics.FilterVersion)
        {
            _filterVersion = Physics.FilterVersion;
            // A retired slot still holds its collider, but that collider's _state is null and it
            // has no shape left to filter.
            for (int i = 0; i < _slots.Count; i++)
                if (_slots[i] is { } x && x.Collider._state != null) Refilter(x.Collider);
        }
        SyncIn(dt);

        (_lastPairs, _pairs) = (_pairs, _lastPairs);
        _pairs.Clear();
        _raw.Clear();
        _passed.Clear();
        // Near is a static native callback without an instance, so it finds its world through this
        // thread-local field. The former value is put back afterwards, even on an exception, so
        // that a step started inside another leaves the outer one intact.
        var previous = _stepping;
        _stepping = this;
        try
        {
            OdeNative.dSpaceCollide(_space, null, &Near);
            OdeNative.dWorldQuickStep(_ode, dt);
            // The contact joints are valid for this one step; left in the group, they would act
            // again in the next.
            OdeNative.dJointGroupEmpty(_contactGroup);
            SyncOut();
            // The sweep below casts rays, so the tree has to be marked stale after the bodies
            // moved and before it runs.
            if (_bodies.Count > 0) TreeChanged();
            if (_triggerCount > 0) SweepTriggers();
        }
        finally
        {
            _stepping = previous;
        }
        Steps++;
        Deliver();
        // Slots of removed colliders are freed after the events, since exit events still look up
        // the collider there.
        _slots.FreeRetired();
    }

    /// <summary>Takes placements that scripts changed since the last step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncIn(double dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var bs = rb._state!;
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            // bs holds what the transform returned after the last step, so a difference means that
            // something else moved the object. NaN compares unequal to itself and therefore lands
            // here too.
            if (pos != bs.Position || rot != bs.Rotation)
            {
                // The plain test comes first so that the message strings are not built for a good
                // placement.
                if ((PhysicsChecks.IsFinite(pos) && PhysicsChecks.IsFinite(rot)) ||
                    (PhysicsChecks.Finite(pos, $"position of '{rb.Name}'") && PhysicsChecks.Finite(rot, $"rotation of '{rb.Name}'")))
                {
                    PutBody(bs, pos, rot);
                    OdeNative.dBodyEnable(bs.Body);
                }
                else
                {
                    // Keep the simulation's own placement; put the object back where it was.
                    t.Position = bs.Position;
                    t.Rotation = bs.Rotation;
                }
            }
            if (bs.KinematicTarget is { } target)
            {
                // Gives the body the speed that reaches the target in this step, so contacts feel
                // the motion: 0.1 units in a step of 0.02 is a speed of 5. SyncOut then sets the
                // exact target and stops the body.
                var v = (target - bs.Position) / (float)dt;
                OdeNative.dBodySetLinearVel(bs.Body, v.X, v.Y, v.Z);
                OdeNative.dBodyEnable(bs.Body);
            }
            // Start of the path that SweepTriggers tests. It is taken after a script's move, so a
            // teleport does not count as crossing the space between.
            bs.PreviousPosition = bs.Position;
            foreach (var c in bs.Colliders)
                if (c.SceneObject.Layer != c._state!.Layer) Refilter(c);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var s = c._state!;
            PlaceStatic(c, s, force: false);
            if (c.SceneObject.Layer != s.Layer || c.IsTrigger != s.Trigger) Refilter(c);
        }
    }

    /// <summary>Puts the simulated placements on the objects, keeping frozen axes where they were.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncOut()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var bs = rb._state!;
            var b = bs.Body;
            if (bs.KinematicTarget is { } target)
            {
                OdeNative.dBodySetPosition(b, target.X, target.Y, target.Z);
                OdeNative.dBodySetLinearVel(b, 0, 0, 0);
                bs.KinematicTarget = null;
            }
            else if (OdeNative.dBodyIsEnabled(b) == 0) continue;
            var pos = Read(OdeNative.dBodyGetPosition(b));
            var rot = Read4(OdeNative.dBodyGetQuaternion(b));
            var k = rb.Constraints;
            // The lock motors hold the speed at zero, but the solver is iterative and may let
            // small errors through. Writing the frozen coordinate back keeps them from adding up.
            if ((k & RigidbodyConstraints.FreezePosition) != 0)
            {
                var v = Read(OdeNative.dBodyGetLinearVel(b));
                if ((k & RigidbodyConstraints.FreezePositionX) != 0) { pos.X = bs.FrozenPosition.X; v.X = 0; }
                if ((k & RigidbodyConstraints.FreezePositionY) != 0) { pos.Y = bs.FrozenPosition.Y; v.Y = 0; }
                if ((k & RigidbodyConstraints.FreezePositionZ) != 0) { pos.Z = bs.FrozenPosition.Z; v.Z = 0; }
                OdeNative.dBodySetPosition(b, pos.X, pos.Y, pos.Z);
                OdeNative.dBodySetLinearVel(b, v.X, v.Y, v.Z);
            }
            if ((k & RigidbodyConstraints.FreezeRotation) != 0)
            {
                var w = Read(OdeNative.dBodyGetAngularVel(b));
                if ((k & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
                if ((k & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
                if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
                // The stored orientation is restored when the three axes are frozen together. With
                // one or two frozen, the body may still turn about the rest, so just the angular
                // speed is cleared on the frozen ones.
                if ((k & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
                {
                    rot = bs.FrozenRotation;
                    SetQuaternion(b, rot);
                }
                OdeNative.dBodySetAngularVel(b, w.X, w.Y, w.Z);
            }
            // The log line's text is made only for a placement that fails the test.
            if (!(PhysicsChecks.IsFinite(pos) && PhysicsChecks.IsFinite(rot)) &&
                (!PhysicsChecks.Finite(pos, $"simulated position of '{rb.Name}'") || !PhysicsChecks.Finite(rot, $"simulated rotation of '{rb.Name}'")))
            {
                // Returns the body to its last accepted placement at rest and leaves the transform
                // alone. PutBody also resets the start of the sweep path, so the bad position does
                // not reach SweepTriggers.
                PutBody(bs, bs.Position, bs.Rotation);
                OdeNative.dBodySetLinearVel(b, 0, 0, 0);
                OdeNative.dBodySetAngularVel(b, 0, 0, 0);
                continue;
            }
            var t = rb.Transform;
            t.Position = pos;
            t.Rotation = rot;
            // What the transform holds after its own conversions, so the next step sees no change by a script.
            bs.Position = t.Position;
            bs.Rotation = t.Rotation;
        }
    }

    private static void SetQuaternion(IntPtr body, Quaternion rot)
    {
        // ODE wants w first, while System.Numerics keeps it last.
        double* dq = stackalloc double[4] { rot.W, rot.X, rot.Y, rot.Z };
        OdeNative.dBodySetQuaternion(body, dq);
    }

    [UnmanagedCallersOnly]
    private static void Near(void* data, IntPtr g1, IntPtr g2)
    {
        // A managed exception must not leave through the native caller, as that would end the
        // process. After logging, ODE goes on with its next pair, and this one may be left
        // unrecorded.
        try
        {
            _stepping!.OnNear(g1, g2);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnNear(IntPtr g1, IntPtr g2)
    {
        if (SlotOf(g1) is not { } one || SlotOf(g2) is not { } two) return;
        var (c1, s1) = one;
        var (c2, s2) = two;
        var rb1 = s1.Body;
        var rb2 = s2.Body;
        // Two statics cannot move each other, and shapes of one body are meant to overlap. Past
        // these tests at least one side has a body, and the two bodies differ.
        if (rb1 == null && rb2 == null) return;
        if (rb1 == rb2) return;
        var b1 = rb1?._state?.Body ?? IntPtr.Zero;
        var b2 = rb2?._state?.Body ?? IntPtr.Zero;
        bool awake1 = b1 != IntPtr.Zero && OdeNative.dBodyIsEnabled(b1) != 0;
        bool awake2 = b2 != IntPtr.Zero && OdeNative.dBodyIsEnabled(b2) != 0;
        long key = Key(s1.Slot, s2.Slot);
        // A static counts as not awake, so a sleeping body on a static floor takes this path.
        // Without the carried-over entry, Deliver would report an exit as soon as the body fell
        // asleep.
        if (!awake1 && !awake2)
        {
            // Both at rest: whatever touched before still touches, without asking again.
            if (_lastPairs.TryGetValue(key, out var kept))
            {
                kept.Asleep = true;
                _pairs[key] = kept;
            }
            return;
        }
        bool trigger = s1.Trigger || s2.Trigger;
        bool dynamic1 = rb1 != null && !rb1.IsKinematic;
        bool dynamic2 = rb2 != null && !rb2.IsKinematic;
        // Without a dynamic body there is nothing for the solver to push, so kinematic against
        // static or kinematic gives neither joints nor collision events. Triggers go on, as they
        // need no response.
        if (!trigger && !dynamic1 && !dynamic2) return;

        int n;
        fixed (OdeNative.ContactGeom* buf = _buffer)
        {
            // One contact is enough to know that a trigger is touched. The fourth argument is the
            // room in the buffer, the last one the byte stride between its entries.
            n = OdeNative.dCollide(g1, g2, trigger ? 1 : MaxContactsPerPair, buf, sizeof(OdeNative.ContactGeom));
            if (n <= 0) return;
            var pair = new Pair { A = s1.Slot, B = s2.Slot, Trigger = trigger, First = _raw.Count, Count = n };
            var p0 = new Vector3((float)buf[0].Pos.X, (float)buf[0].Pos.Y, (float)buf[0].Pos.Z);
            var v1 = rb1 != null ? PointVelocity(rb1, p0) : Vector3.Zero;
            var v2 = rb2 != null ? PointVelocity(rb2, p0) : Vector3.Zero;
            // Velocity of the second side as seen from the first, at the first contact point and
            // before the solver changes it.
            pair.RelativeVelocity = v2 - v1;
            if (!trigger)
            {
                var m1 = c1.Surface;
                var m2 = c2.Surface;
                var normal0 = new Vector3((float)buf[0].Normal.X, (float)buf[0].Normal.Y, (float)buf[0].Normal.Z);
                var rel = v1 - v2;
                // Removes the part of the velocity along the normal. With rel (3, -2, 0) and
                // normal (0, 1, 0), the dot product is -2 and (3, 0, 0) remains: a sliding speed
                // of 3, above the 0.01 limit, so dynamic friction is used.
                var tangential = rel - normal0 * Vector3.Dot(rel, normal0);
                bool sliding = tangential.LengthSquared() > 0.01f * 0.01f;
                float mu = sliding
                    ? PhysicMaterial.Combine(m1.DynamicFriction, m1.FrictionCombine, m2.DynamicFriction, m2.FrictionCombine)
                    : PhysicMaterial.Combine(m1.StaticFriction, m1.FrictionCombine, m2.StaticFriction, m2.FrictionCombine);
                float bounce = PhysicMaterial.Combine(m1.Bounciness, m1.BounceCombine, m2.Bounciness, m2.BounceCombine);
                var contact = new OdeNative.Contact();
                // Approx1 makes Mu a coefficient scaled by the normal force instead of a fixed
                // force limit. The bounce flag is set for a positive value, and BounceVel is the
                // approach speed below which ODE does not bounce.
                contact.Surface.Mode = OdeNative.ContactSoftCfm | OdeNative.ContactApprox1 | (bounce > 0 ? OdeNative.ContactBounce : 0);
                contact.Surface.Mu = mu;
                contact.Surface.Bounce = bounce;
                contact.Surface.BounceVel = Physics.BounceThreshold;
                contact.Surface.SoftCfm = 1e-5;
                for (int i = 0; i < n; i++)
                {
                    contact.Geom = buf[i];
                    var j = OdeNative.dJointCreateContact(_ode, _contactGroup, &contact);
                    // A zero handle stands for the static environment, so a collider without a
                    // body acts as immovable.
                    OdeNative.dJointAttach(j, b1, b2);
                }
            }
            for (int i = 0; i < n; i++)
            {
                _raw.Add(new RawContact
                {
                    Point = new Vector3((float)buf[i].Pos.X, (float)buf[i].Pos.Y, (float)buf[i].Pos.Z),
                    Normal = new Vector3((float)buf[i].Normal.X, (float)buf[i].Normal.Y, (float)buf[i].Normal.Z),
                    Depth = (float)buf[i].Depth,
                });
            }
            _pairs[key] = pair;
        }
    }

    /// <summary>
    /// Finds trigger volumes that a moving body crossed entirely within the step: the path of its centre is
    /// tested against every trigger it touched neither before nor after.
    /// </summary>
    private void SweepTriggers()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            // PreviousPosition comes from SyncIn and Position from SyncOut. A body that slept
            // through the step has equal values and is skipped by the length test below.
            var rb = _bodies[i];
            var bs = rb._state!;
            if (bs.Colliders.Count == 0) continue;
            var from = bs.PreviousPosition;
            var to = bs.Position;
            var d = to - from;
            float len = d.Length();
            if (len < 1e-5f) continue;
            _sweepHits.Clear();
            // For example, a body that travels 1 unit through a trigger 0.2 thick may overlap it
            // at neither end, so the collision pass misses it, but the ray along the path finds
            // it.
            CastRay(from, d / len, len, TriggerBit, all: true, hitTriggers: true, out _);
            foreach (var hit in _sweepHits)
            {
                int trig = hit.Collider._state!.Slot;
                if (hit.Collider.AttachedRigidbody == rb) continue;
                // The event needs one collider to stand for the body; a solid one is preferred
                // over the body's own triggers.
                var mine = bs.Colliders.FirstOrDefault(c => !c.IsTrigger) ?? bs.Colliders[0];
                bool touched = false;
                foreach (var c in bs.Colliders)
                {
                    long key = Key(c._state!.Slot, trig);
                    // A trigger touched before or after the step gets its events from the pair
                    // tables; adding it here would report it twice.
                    if (_pairs.ContainsKey(key) || _lastPairs.ContainsKey(key)) touched = true;
                }
                if (!touched) _passed.Add((trig, mine._state!.Slot));
            }
        }
    }

    // ---------------------------------------------------------------- events

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Deliver()
    {
        // A pair in both tables is a stay, one in _pairs alone an enter, and one in _lastPairs
        // alone an exit. Sleeping pairs send nothing, but their presence in _pairs holds back the
        // exit.
        foreach (var (key, pair) in _pairs)
        {
            bool was = _lastPairs.ContainsKey(key);
            if (pair.Asleep) continue;
            if (pair.Trigger) TriggerEvent(pair.A, pair.B, was ? 1 : 0);
            else CollisionEvent(pair, was ? 1 : 0);
        }
        foreach (var (key, pair) in _lastPairs)
        {
            if (_pairs.ContainsKey(key)) continue;
            if (pair.Trigger) TriggerEvent(pair.A, pair.B, 2);
            else CollisionEvent(pair with { Count = 0 }, 2);
        }
        foreach (var (trig, other) in _passed)
        {
            // The body is already past the volume, so enter and exit follow each other in the same
            // step.
            TriggerEvent(trig, other, 0);
            TriggerEvent(trig, other, 2);
        }
    }

    /// <summary>
    /// Scratch list that CollectHandlers refills. Senders loop over a copy, because a handler may
    /// cause another collection while the loop runs.
    /// </summary>
    private static readonly List<Component> Handlers = new();

    private static void CollectHandlers<T>(Collider c) where T : class
    {
        Handlers.Clear();
        foreach (var comp in c.SceneObject.Components)
            if (comp is T && comp.IsActiveAndEnabled) Handlers.Add(comp);
        var rb = c.AttachedRigidbody;
        // A collider on a child object also reports to the object that carries its body. The
        // comparison keeps components from being told twice when both are the same object.
        if (rb != null && rb.SceneObject != c.SceneObject)
            foreach (var comp in rb.SceneObject.Components)
                if (comp is T && comp.IsActiveAndEnabled) Handlers.Add(comp);
    }

    /// <summary>Phase 0 enter, 1 stay, 2 exit; both sides hear it.</summary>
    private void TriggerEvent(int a, int b, int phase)
    {
        if (_slots[a] is not { } sa || _slots[b] is not { } sb) return;
        SendTrigger(sa.Collider, sb.Collider, phase);
        SendTrigger(sb.Collider, sa.Collider, phase);
    }

    private static void SendTrigger(Collider to, Collider other, int phase)
    {
        // Tests the receiver alone: a collider that was removed is still passed as other, so the
        // remaining side hears the exit.
        if (to.IsDestroyed || to.SceneObject.IsDestroyed) return;
        CollectHandlers<ITriggerHandler>(to);
        foreach (var h in Handlers.ToArray())
        {
            try
            {
                var t = (ITriggerHandler)h;
                if (phase == 0) t.OnTriggerEnter(other);
                else if (phase == 1) t.OnTriggerStay(other);
                else t.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void CollisionEvent(Pair pair, int phase)
    {
        if (_slots[pair.A] is not { } sa || _slots[pair.B] is not { } sb) return;
        SendCollision(sa.Collider, sb.Collider, pair, phase, flip: false);
        SendCollision(sb.Collider, sa.Collider, pair, phase, flip: true);
    }

    private void SendCollision(Collider to, Collider other, Pair pair, int phase, bool flip)
    {
        if (to.IsDestroyed || to.SceneObject.IsDestroyed) return;
        CollectHandlers<ICollisionHandler>(to);
        // Leaves before the contact array is built, which spares the allocation when nobody
        // listens.
        if (Handlers.Count == 0) return;
        var points = new ContactPoint[pair.Count];
        for (int i = 0; i < pair.Count; i++)
        {
            var r = _raw[pair.First + i];
            // The library's normal points from the second shape to the first.
            points[i] = new ContactPoint(r.Point, flip ? -r.Normal : r.Normal, -r.Depth, to, other);
        }
        var collision = new Collision(other, points, flip ? -pair.RelativeVelocity : pair.RelativeVelocity);
        foreach (var h in Handlers.ToArray())
        {
            try
            {
                var t = (ICollisionHandler)h;
                if (phase == 0) t.OnCollisionEnter(collision);
                else if (phase == 1) t.OnCollisionStay(collision);
                else t.OnCollisionExit(collision);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
