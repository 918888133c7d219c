using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;
using V = Skeinwork.Engine.Physics2D.ChipmunkNative.Vect;

namespace Skeinwork.Engine.Physics2D;

/// <summary>
/// The 2D simulation of one engine world: native bodies and shapes, the fixed step, contact and trigger
/// bookkeeping and the queries.
/// </summary>
internal sealed unsafe class Physics2DWorld
{
    private static readonly ConditionalWeakTable<World, Physics2DWorld> Worlds = new();
    private static bool _loaded;

    [ThreadStatic] private static Physics2DWorld? _active;
    [ThreadStatic] private static List<(IntPtr Shape, V Point, V Normal, double Alpha)>? _segmentHits;
    [ThreadStatic] private static List<IntPtr>? _pointHits;

    private readonly IntPtr _space;
    private readonly SlotTable<(Collider2D Collider, Collider2DState State)> _slots = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _statics = new();
    private Dictionary<long, Pair> _pairs = new();
    private Dictionary<long, Pair> _lastPairs = new();
    private readonly List<ContactPoint2DRaw> _raw = new();
    private readonly List<(int Trigger, int Other)> _passed = new();
    private int _triggerCount;
    private Vector2 _gravity = new(float.NaN);

    private struct Pair
    {
        public int A, B;
        public bool Trigger;
        public int First, Count;
        public Vector2 Normal, RelativeVelocity;
    }

    private struct ContactPoint2DRaw
    {
        public Vector2 Point;
        public float Depth;
    }

    private Physics2DWorld(World world)
    {
        if (!_loaded)
        {
            try
            {
                _space = ChipmunkNative.cpSpaceNew();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                throw new InvalidOperationException("2D physics needs the Debian package libchipmunk7 (libchipmunk.so.7), which could not be loaded: " + e.Message, e);
            }
            _loaded = true;
        }
        else _space = ChipmunkNative.cpSpaceNew();
        ChipmunkNative.cpSpaceSetIterations(_space, 10);
        ChipmunkNative.cpSpaceSetCollisionSlop(_space, 0.005);
        var handler = ChipmunkNative.cpSpaceAddDefaultCollisionHandler(_space);
        handler->PreSolve = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, byte>)&PreSolve;
        world.PhysicsStep += w => Step(w.Time.FixedDeltaTime);
    }

    public static Physics2DWorld For(World world) => Worlds.GetValue(world, static w => new Physics2DWorld(w));

    public static Physics2DWorld? Existing(World? world) => world != null && Worlds.TryGetValue(world, out var p) ? p : null;

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static float AngleOf(Transform t) => MathF.Atan2(2 * (t.Rotation.W * t.Rotation.Z + t.Rotation.X * t.Rotation.Y),
        1 - 2 * (t.Rotation.Y * t.Rotation.Y + t.Rotation.Z * t.Rotation.Z));

    private static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    private static Func<Vector2, Vector2> Mapper(Collider2D c, Vector2 origin, float angle) => p =>
    {
        var w = c.Transform.TransformPoint(new Vector3(p, 0));
        return Rotate(new Vector2(w.X, w.Y) - origin, -angle);
    };

    private static float ScaleOf(Collider2D c)
    {
        var s = c.Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    private (Collider2D Collider, Collider2DState State)? SlotOf(IntPtr shape)
    {
        long id = (long)ChipmunkNative.cpShapeGetUserData(shape) - 1;
        return _slots.At(id);
    }

    // ---------------------------------------------------------------- colliders

    public void AddCollider(Collider2D c)
    {
        if (c._state != null) return;
        int slot = _slots.Take();
        var state = new Collider2DState(this, slot);
        c._state = state;
        _slots[slot] = (c, state);
        state.Trigger = c.IsTrigger;
        if (state.Trigger) _triggerCount++;
        var body = c.SceneObject.GetComponentInParent<Rigidbody2D>();
        if (body?._state != null && body.IsActiveAndEnabled) Attach(c, body);
        else MakeStatic(c, state);
    }

    private void MakeStatic(Collider2D c, Collider2DState state)
    {
        var t = c.Transform;
        var pos = new Vector2(t.Position.X, t.Position.Y);
        float angle = AngleOf(t);
        state.Position = t.Position;
        state.Rotation = t.Rotation;
        if (!Collider2D.FinitePair(pos) || !float.IsFinite(angle))
        {
            Log.Error($"physics 2D: refused position of '{c.Name}': not a finite number");
            pos = Vector2.Zero;
            angle = 0;
        }
        state.OwnBody = ChipmunkNative.cpBodyNewStatic();
        ChipmunkNative.cpBodySetPosition(state.OwnBody, new V(pos.X, pos.Y));
        ChipmunkNative.cpBodySetAngle(state.OwnBody, angle);
        ChipmunkNative.cpSpaceAddBody(_space, state.OwnBody);
        AddShape(c, state, state.OwnBody, Mapper(c, pos, angle));
        _statics.Add(c);
    }

    private void AddShape(Collider2D c, Collider2DState state, IntPtr body, Func<Vector2, Vector2> map)
    {
        state.Shape = c.CreateShape(body, map, ScaleOf(c));
        ChipmunkNative.cpShapeSetUserData(state.Shape, state.Slot + 1);
        var m = c.SharedMaterial ?? PhysicsMaterial2D.Default;
        ChipmunkNative.cpShapeSetFriction(state.Shape, Math.Max(0, m.Friction));
        ChipmunkNative.cpShapeSetElasticity(state.Shape, Math.Clamp(m.Bounciness, 0, 1));
        ChipmunkNative.cpShapeSetSensor(state.Shape, c.IsTrigger ? (byte)1 : (byte)0);
        Refilter(c, state);
        ChipmunkNative.cpSpaceAddShape(_space, state.Shape);
    }

    private static void Refilter(Collider2D c, Collider2DState state)
    {
        state.Layer = c.SceneObject.Layer;
        ChipmunkNative.cpShapeSetFilter(state.Shape, new ChipmunkNative.ShapeFilter { Categories = 1u << state.Layer, Mask = Physics2D.CollisionMaskOf(state.Layer) });
    }

    private void DropShape(Collider2DState state)
    {
        ChipmunkNative.cpSpaceRemoveShape(_space, state.Shape);
        ChipmunkNative.cpShapeFree(state.Shape);
        state.Shape = IntPtr.Zero;
        if (state.OwnBody != IntPtr.Zero)
        {
            ChipmunkNative.cpSpaceRemoveBody(_space, state.OwnBody);
            ChipmunkNative.cpBodyFree(state.OwnBody);
            state.OwnBody = IntPtr.Zero;
        }
    }

    public void RemoveCollider(Collider2D c)
    {
        var state = c._state;
        if (state == null) return;
        if (state.Trigger) _triggerCount--;
        if (state.Body?._state is { } bs)
        {
            bs.Colliders.Remove(c);
            DropShape(state);
            RefreshBody(state.Body);
        }
        else
        {
            _statics.Remove(c);
            DropShape(state);
        }
        state.Body = null;
        c._state = null;
        _slots.Retire(state.Slot);
    }

    public void Rebuild(Collider2D c)
    {
        var state = c._state;
        if (state == null) return;
        RemoveCollider(c);
        _slots.FreeNow(state.Slot);
        AddCollider(c);
    }

    private void Attach(Collider2D c, Rigidbody2D rb)
    {
        var state = c._state!;
        var bs = rb._state!;
        state.Body = rb;
        bs.Colliders.Add(c);
        var t = rb.Transform;
        AddShape(c, state, bs.Body, Mapper(c, new Vector2(t.Position.X, t.Position.Y), AngleOf(t)));
        RefreshBody(rb);
    }

    // ---------------------------------------------------------------- bodies

    public void AddBody(Rigidbody2D rb)
    {
        if (rb._state != null) return;
        var bs = new Body2DState(this, ChipmunkNative.cpBodyNew(rb.Mass, 1));
        rb._state = bs;
        Put(rb, bs);
        ChipmunkNative.cpSpaceAddBody(_space, bs.Body);
        var v = rb.PendingVelocity;
        ChipmunkNative.cpBodySetVelocity(bs.Body, new V(v.X, v.Y));
        ChipmunkNative.cpBodySetAngularVelocity(bs.Body, rb.PendingAngularVelocity * Mathematics.MathUtil.Deg2Rad);
        _bodies.Add(rb);
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider2D>())
        {
            if (c._state == null || c._state.Body != null) continue;
            if (c.SceneObject.GetComponentInParent<Rigidbody2D>() != rb) continue;
            // Leave the static body for this one.
            _statics.Remove(c);
            DropShape(c._state);
            Attach(c, rb);
        }
        RefreshBody(rb);
    }

    private static void Put(Rigidbody2D rb, Body2DState bs)
    {
        var t = rb.Transform;
        var p = t.Position;
        float a = AngleOf(t);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(a))
        {
            Log.Error($"physics 2D: refused position {p} of '{rb.Name}': not a finite number");
            t.Position = bs.Position;
            t.Rotation = bs.Rotation;
            return;
        }
        ChipmunkNative.cpBodySetPosition(bs.Body, new V(p.X, p.Y));
        ChipmunkNative.cpBodySetAngle(bs.Body, a);
        bs.Position = t.Position;
        bs.Rotation = t.Rotation;
        bs.PreviousPosition = new Vector2(p.X, p.Y);
    }

    public void RemoveBody(Rigidbody2D rb)
    {
        var bs = rb._state;
        if (bs == null) return;
        foreach (var c in bs.Colliders.ToArray())
        {
            var cs = c._state!;
            ChipmunkNative.cpSpaceRemoveShape(_space, cs.Shape);
            ChipmunkNative.cpShapeFree(cs.Shape);
            cs.Body = null;
            MakeStatic(c, cs);
        }
        bs.Colliders.Clear();
        ChipmunkNative.cpSpaceRemoveBody(_space, bs.Body);
        ChipmunkNative.cpBodyFree(bs.Body);
        _bodies.Remove(rb);
        rb._state = null;
    }

    public void RefreshBody(Rigidbody2D rb)
    {
        var bs = rb._state;
        if (bs == null) return;
        var type = rb.BodyType switch
        {
            RigidbodyType2D.Kinematic => ChipmunkNative.BodyKinematic,
            RigidbodyType2D.Static => ChipmunkNative.BodyStatic,
            _ => ChipmunkNative.BodyDynamic,
        };
        ChipmunkNative.cpBodySetType(bs.Body, type);
        if (type != ChipmunkNative.BodyDynamic) return;
        ChipmunkNative.cpBodySetMass(bs.Body, rb.Mass);
        double moment = 0;
        var t = rb.Transform;
        var first = bs.Colliders.FirstOrDefault(c => !c.IsTrigger);
        if (first != null) moment = first.Moment(rb.Mass, Mapper(first, new Vector2(t.Position.X, t.Position.Y), AngleOf(t)), ScaleOf(first));
        if (!(moment > 0) || !double.IsFinite(moment)) moment = ChipmunkNative.cpMomentForCircle(rb.Mass, 0, 0.5, default);
        ChipmunkNative.cpBodySetMoment(bs.Body, rb.FreezeRotation ? double.PositiveInfinity : moment);
    }

    public Vector2 GetVelocity(Rigidbody2D rb)
    {
        var v = ChipmunkNative.cpBodyGetVelocity(rb._state!.Body);
        return new Vector2((float)v.X, (float)v.Y);
    }

    public float GetAngularVelocity(Rigidbody2D rb) => (float)ChipmunkNative.cpBodyGetAngularVelocity(rb._state!.Body) * Mathematics.MathUtil.Rad2Deg;

    public void SetVelocity(Rigidbody2D rb, Vector2 v) => ChipmunkNative.cpBodySetVelocity(rb._state!.Body, new V(v.X, v.Y));

    public void SetAngularVelocity(Rigidbody2D rb, float degrees) =>
        ChipmunkNative.cpBodySetAngularVelocity(rb._state!.Body, degrees * Mathematics.MathUtil.Deg2Rad);

    public void AddForce(Rigidbody2D rb, Vector2 f, Vector2 at, ForceMode2D mode)
    {
        var b = rb._state!.Body;
        if (mode == ForceMode2D.Impulse) ChipmunkNative.cpBodyApplyImpulseAtWorldPoint(b, new V(f.X, f.Y), new V(at.X, at.Y));
        else ChipmunkNative.cpBodyApplyForceAtWorldPoint(b, new V(f.X, f.Y), new V(at.X, at.Y));
    }

    public void AddTorque(Rigidbody2D rb, float torque, ForceMode2D mode)
    {
        var b = rb._state!.Body;
        if (mode == ForceMode2D.Impulse)
        {
            double i = ChipmunkNative.cpBodyGetMoment(b);
            if (double.IsFinite(i) && i > 0) ChipmunkNative.cpBodySetAngularVelocity(b, ChipmunkNative.cpBodyGetAngularVelocity(b) + torque / i);
        }
        else ChipmunkNative.cpBodySetTorque(b, ChipmunkNative.cpBodyGetTorque(b) + torque);
    }

    // ---------------------------------------------------------------- the step

    public void Step(double dt)
    {
        if (!(dt > 0)) return;
        var g = Physics2D.Gravity;
        if (g != _gravity)
        {
            _gravity = g;
            ChipmunkNative.cpSpaceSetGravity(_space, new V(g.X, g.Y));
        }
        foreach (var rb in _bodies)
        {
            var bs = rb._state!;
            var t = rb.Transform;
            if (t.Position != bs.Position || t.Rotation != bs.Rotation) Put(rb, bs);
            bs.PreviousPosition = new Vector2(bs.Position.X, bs.Position.Y);
            if (bs.Target is { } target)
            {
                var v = (target - bs.PreviousPosition) / (float)dt;
                ChipmunkNative.cpBodySetVelocity(bs.Body, new V(v.X, v.Y));
            }
            if (rb.BodyType == RigidbodyType2D.Dynamic && rb.GravityScale != 1f && float.IsFinite(rb.GravityScale))
            {
                var extra = g * (rb.GravityScale - 1f) * rb.Mass;
                ChipmunkNative.cpBodyApplyForceAtWorldPoint(bs.Body, new V(extra.X, extra.Y), new V(t.Position.X, t.Position.Y));
            }
            foreach (var c in bs.Colliders)
                if (c.SceneObject.Layer != c._state!.Layer) Refilter(c, c._state);
        }
        foreach (var c in _statics.ToArray())
        {
            var s = c._state!;
            if (c.Transform.Position != s.Position || c.Transform.Rotation != s.Rotation) Rebuild(c);
            else if (c.SceneObject.Layer != s.Layer) Refilter(c, s);
        }

        (_lastPairs, _pairs) = (_pairs, _lastPairs);
        _pairs.Clear();
        _raw.Clear();
        _passed.Clear();
        var previous = _active;
        _active = this;
        try
        {
            ChipmunkNative.cpSpaceStep(_space, dt);
        }
        finally
        {
            _active = previous;
        }
        foreach (var rb in _bodies)
        {
            var bs = rb._state!;
            var t = rb.Transform;
            if (bs.Target is { } target)
            {
                ChipmunkNative.cpBodySetPosition(bs.Body, new V(target.X, target.Y));
                ChipmunkNative.cpBodySetVelocity(bs.Body, default);
                bs.Target = null;
            }
            var p = ChipmunkNative.cpBodyGetPosition(bs.Body);
            double a = ChipmunkNative.cpBodyGetAngle(bs.Body);
            if (!double.IsFinite(p.X) || !double.IsFinite(p.Y) || !double.IsFinite(a))
            {
                Log.Error($"physics 2D: the simulation lost '{rb.Name}' to a non-finite position; it goes back");
                Put(rb, bs);
                ChipmunkNative.cpBodySetVelocity(bs.Body, default);
                continue;
            }
            t.Position = new Vector3((float)p.X, (float)p.Y, t.Position.Z);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)a);
            bs.Position = t.Position;
            bs.Rotation = t.Rotation;
        }
        if (_triggerCount > 0) SweepTriggers();
        Deliver();
        _slots.FreeRetired();
    }

    [UnmanagedCallersOnly]
    private static byte PreSolve(IntPtr arb, IntPtr space, IntPtr data)
    {
        try
        {
            _active?.Record(arb);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return 1;
    }

    private void Record(IntPtr arb)
    {
        IntPtr a, b;
        ChipmunkNative.cpArbiterGetShapes(arb, &a, &b);
        if (SlotOf(a) is not { } sa || SlotOf(b) is not { } sb) return;
        int n = ChipmunkNative.cpArbiterGetCount(arb);
        var normal = ChipmunkNative.cpArbiterGetNormal(arb);
        var pair = new Pair
        {
            A = sa.State.Slot, B = sb.State.Slot, Trigger = sa.Collider.IsTrigger || sb.Collider.IsTrigger,
            First = _raw.Count, Count = n, Normal = new Vector2((float)normal.X, (float)normal.Y),
        };
        for (int i = 0; i < n; i++)
        {
            var p = ChipmunkNative.cpArbiterGetPointA(arb, i);
            _raw.Add(new ContactPoint2DRaw { Point = new Vector2((float)p.X, (float)p.Y), Depth = (float)ChipmunkNative.cpArbiterGetDepth(arb, i) });
        }
        IntPtr ba, bb;
        ChipmunkNative.cpArbiterGetBodies(arb, &ba, &bb);
        var at = n > 0 ? ChipmunkNative.cpArbiterGetPointA(arb, 0) : ChipmunkNative.cpBodyGetPosition(ba);
        var va = ChipmunkNative.cpBodyGetVelocityAtWorldPoint(ba, at);
        var vb = ChipmunkNative.cpBodyGetVelocityAtWorldPoint(bb, at);
        pair.RelativeVelocity = new Vector2((float)(vb.X - va.X), (float)(vb.Y - va.Y));
        _pairs[Key(pair.A, pair.B)] = pair;
    }

    private void SweepTriggers()
    {
        foreach (var rb in _bodies)
        {
            var bs = rb._state!;
            if (bs.Colliders.Count == 0 || rb.BodyType == RigidbodyType2D.Static) continue;
            var from = bs.PreviousPosition;
            var to = new Vector2(bs.Position.X, bs.Position.Y);
            if (Vector2.DistanceSquared(from, to) < 1e-10f) continue;
            var mine = bs.Colliders.FirstOrDefault(c => !c.IsTrigger) ?? bs.Colliders[0];
            foreach (var hit in Segment(from, to, ~0u))
            {
                if (SlotOf(hit.Shape) is not { } s || !s.Collider.IsTrigger || s.State.Body == rb) continue;
                bool touched = false;
                foreach (var c in bs.Colliders)
                {
                    long key = Key(c._state!.Slot, s.State.Slot);
                    if (_pairs.ContainsKey(key) || _lastPairs.ContainsKey(key)) touched = true;
                }
                if (!touched) _passed.Add((s.State.Slot, mine._state!.Slot));
            }
        }
    }

    // ---------------------------------------------------------------- events

    private static readonly List<Component> Handlers = new();

    private void Deliver()
    {
        foreach (var (key, pair) in _pairs) Send(pair, _lastPairs.ContainsKey(key) ? 1 : 0);
        foreach (var (key, pair) in _lastPairs)
            if (!_pairs.ContainsKey(key)) Send(pair with { Count = 0 }, 2);
        foreach (var (trig, other) in _passed)
        {
            Send(new Pair { A = trig, B = other, Trigger = true }, 0);
            Send(new Pair { A = trig, B = other, Trigger = true }, 2);
        }
    }

    private void Send(Pair pair, int phase)
    {
        if (_slots[pair.A] is not { } sa || _slots[pair.B] is not { } sb) return;
        SendTo(sa.Collider, sb.Collider, pair, phase, asFirst: true);
        SendTo(sb.Collider, sa.Collider, pair, phase, asFirst: false);
    }

    private void SendTo(Collider2D to, Collider2D other, Pair pair, int phase, bool asFirst)
    {
        if (to.IsDestroyed || to.SceneObject.IsDestroyed) return;
        Handlers.Clear();
        Collect(to.SceneObject, pair.Trigger);
        var rb = to.AttachedRigidbody;
        if (rb != null && rb.SceneObject != to.SceneObject) Collect(rb.SceneObject, pair.Trigger);
        if (Handlers.Count == 0) return;
        Collision2D? collision = null;
        if (!pair.Trigger)
        {
            // The library's normal points from the first shape to the second.
            var n = asFirst ? -pair.Normal : pair.Normal;
            var points = new ContactPoint2D[pair.Count];
            for (int i = 0; i < pair.Count; i++) points[i] = new ContactPoint2D(_raw[pair.First + i].Point, n, _raw[pair.First + i].Depth, to, other);
            collision = new Collision2D(other, to, points, asFirst ? pair.RelativeVelocity : -pair.RelativeVelocity);
        }
        foreach (var h in Handlers.ToArray())
        {
            try
            {
                if (pair.Trigger)
                {
                    var t = (ITriggerHandler2D)h;
                    if (phase == 0) t.OnTriggerEnter2D(other);
                    else if (phase == 1) t.OnTriggerStay2D(other);
                    else t.OnTriggerExit2D(other);
                }
                else
                {
                    var t = (ICollisionHandler2D)h;
                    if (phase == 0) t.OnCollisionEnter2D(collision!);
                    else if (phase == 1) t.OnCollisionStay2D(collision!);
                    else t.OnCollisionExit2D(collision!);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static void Collect(SceneObject o, bool trigger)
    {
        foreach (var c in o.Components)
            if (c.IsActiveAndEnabled && (trigger ? c is ITriggerHandler2D : c is ICollisionHandler2D)) Handlers.Add(c);
    }

    // ---------------------------------------------------------------- queries

    private List<(IntPtr Shape, V Point, V Normal, double Alpha)> Segment(Vector2 from, Vector2 to, uint layerMask)
    {
        var list = new List<(IntPtr, V, V, double)>();
        var previous = _segmentHits;
        _segmentHits = list;
        try
        {
            ChipmunkNative.cpSpaceSegmentQuery(_space, new V(from.X, from.Y), new V(to.X, to.Y), 0,
                new ChipmunkNative.ShapeFilter { Categories = ~0u, Mask = layerMask }, &OnSegment, null);
        }
        finally
        {
            _segmentHits = previous;
        }
        return list;
    }

    [UnmanagedCallersOnly]
    private static void OnSegment(IntPtr shape, V point, V normal, double alpha, void* data) => _segmentHits?.Add((shape, point, normal, alpha));

    [UnmanagedCallersOnly]
    private static void OnPoint(IntPtr shape, V point, double distance, V gradient, void* data) => _pointHits?.Add(shape);

    private static bool OnLayers(Collider2D c, uint mask) => (mask & (1u << c.SceneObject.Layer)) != 0;

    public List<RaycastHit2D> Raycast(Vector2 origin, Vector2 direction, float distance, uint layerMask, bool hitTriggers)
    {
        var result = new List<RaycastHit2D>();
        float len = direction.Length();
        if (!Collider2D.FinitePair(origin) || !Collider2D.FinitePair(direction) || len < 1e-12f || float.IsNaN(distance) || distance <= 0)
        {
            Log.Error($"physics 2D: refused ray from {origin} along {direction}: needs finite numbers and a direction");
            return result;
        }
        direction /= len;
        float length = MathF.Min(distance, 1e6f);
        foreach (var (shape, p, n, alpha) in Segment(origin, origin + direction * length, layerMask))
        {
            if (SlotOf(shape) is not { } s || (s.Collider.IsTrigger && !hitTriggers) || !OnLayers(s.Collider, layerMask)) continue;
            result.Add(new RaycastHit2D(new Vector2((float)p.X, (float)p.Y), new Vector2((float)n.X, (float)n.Y), (float)alpha * length, (float)alpha, s.Collider));
        }
        result.Sort(static (a, b) => a.Fraction.CompareTo(b.Fraction));
        return result;
    }

    public List<Collider2D> OverlapPoint(Vector2 point, uint layerMask, bool hitTriggers)
    {
        var result = new List<Collider2D>();
        if (!Collider2D.FinitePair(point))
        {
            Log.Error($"physics 2D: refused point {point}: not a finite number");
            return result;
        }
        var list = new List<IntPtr>();
        var previous = _pointHits;
        _pointHits = list;
        try
        {
            ChipmunkNative.cpSpacePointQuery(_space, new V(point.X, point.Y), 0, new ChipmunkNative.ShapeFilter { Categories = ~0u, Mask = layerMask }, &OnPoint, null);
        }
        finally
        {
            _pointHits = previous;
        }
        foreach (var shape in list)
            if (SlotOf(shape) is { } s && (!s.Collider.IsTrigger || hitTriggers) && OnLayers(s.Collider, layerMask)) result.Add(s.Collider);
        return result;
    }
}
