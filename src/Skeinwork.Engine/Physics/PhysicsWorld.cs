/*
 * Owns the native ODE world behind one engine world and keeps registered bodies and colliders in
 * line with it. For creates the instance on first request and hooks Step to the world's physics
 * event. A collider gets a slot, a native shape tagged with that slot, and a place on a body or
 * among the statics. A body takes the registered colliders whose nearest Rigidbody it is. A
 * non-null _state marks an object as registered: the add, remove and refresh methods test it,
 * while the velocity and force methods require it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Physics;

/// <summary>
/// The 3D simulation of one engine world: native bodies and shapes, the fixed step, contact and trigger
/// bookkeeping, and ray queries.
/// </summary>
internal sealed unsafe partial class PhysicsWorld
{
    /// <summary>
    /// Sits just above the 32 layer bits, so a mask can ask for triggers without naming a layer.
    /// </summary>
    private const ulong TriggerBit = 1UL << 32;
    private const int MaxContactsPerPair = 4;
    /// <summary>
    /// ODE reads two bits per axis, with 0 for x, 1 for y and 2 for z: 0 | 8 | 16 = 24 means x,
    /// then z, then y.
    /// </summary>
    private const int SweepAxesXzy = 0 | (2 << 2) | (1 << 4);

    /// <summary>
    /// Holds its keys weakly, so this table alone does not keep an engine world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, PhysicsWorld> Worlds = new();

    /// <summary>
    /// Set while Step runs, one value per thread, so that worlds stepped on different threads do
    /// not see each other's.
    /// </summary>
    [ThreadStatic] private static PhysicsWorld? _stepping;

    private readonly World _world;
    private readonly IntPtr _ode;
    private readonly IntPtr _space;
    private readonly IntPtr _contactGroup;
    private readonly IntPtr _ray;
    /// <summary>
    /// Slot numbers identify colliders in the pair keys, in the shape's user data and in the ray
    /// tree. They have to stay the same while a collider is registered.
    /// </summary>
    private readonly SlotTable<(Collider Collider, ColliderState State)> _slots = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    /// <summary>
    /// Number of registered colliders whose state is marked as trigger. At zero, Step skips the
    /// sweep.
    /// </summary>
    private int _triggerCount;
    /// <summary>
    /// NaN is unequal to any value, so the first step passes the real gravity to ODE.
    /// </summary>
    private Vector3 _gravity = new(float.NaN);
    private int _filterVersion = -1;
    /// <summary>
    /// Has a usable value from the start, because bodies added before the first step already derive
    /// their damping from it.
    /// </summary>
    private double _dt = FrameTime.DefaultFixedDelta;

    private PhysicsWorld(World world)
    {
        OdeRuntime.Ensure();
        _world = world;
        _ode = OdeNative.dWorldCreate();
        OdeNative.dWorldSetQuickStepNumIterations(_ode, 10);
        // Lets shapes sink in by this much before they are pushed apart, so resting contacts do
        // not flicker on and off. The next line caps the speed of that push, which keeps deep
        // overlaps from flinging bodies away.
        OdeNative.dWorldSetContactSurfaceLayer(_ode, 0.001);
        OdeNative.dWorldSetContactMaxCorrectingVel(_ode, 5);
        // ODE puts a body to sleep once its speeds, averaged over 5 samples, have stayed under
        // both thresholds for 10 steps. OnNear and SyncOut rely on this to skip resting bodies.
        OdeNative.dWorldSetAutoDisableFlag(_ode, 1);
        OdeNative.dWorldSetAutoDisableLinearThreshold(_ode, 0.08);
        OdeNative.dWorldSetAutoDisableAngularThreshold(_ode, 0.08);
        OdeNative.dWorldSetAutoDisableAverageSamplesCount(_ode, 5);
        OdeNative.dWorldSetAutoDisableSteps(_ode, 10);
        // Sweep and prune along x, then z, then y: bodies spread over the ground sort apart quickly.
        _space = OdeNative.dSweepAndPruneSpaceCreate(IntPtr.Zero, SweepAxesXzy);

        // Shapes belong to their colliders, which destroy them.
        OdeNative.dSpaceSetCleanup(_space, 0);
        _contactGroup = OdeNative.dJointGroupCreate(0);
        // Created outside the space, so the step's collision pass does not meet it. CastRay sets
        // its pose and length for each query.
        _ray = OdeNative.dCreateRay(IntPtr.Zero, 1);
        OdeNative.dGeomRaySetClosestHit(_ray, 1);
        OdeNative.dGeomRaySetBackfaceCull(_ray, 1);
        world.PhysicsStep += w => Step(w.Time.FixedDeltaTime);
    }

    public static PhysicsWorld For(World world) => Worlds.GetValue(world, static w => new PhysicsWorld(w));

    /// <summary>
    /// Looks up without creating, for callers that should not start a simulation just by asking.
    /// </summary>
    public static PhysicsWorld? Existing(World? world) => world != null && Worlds.TryGetValue(world, out var p) ? p : null;

    // ---------------------------------------------------------------- colliders

    public void AddCollider(Collider c)
    {
        if (c._state != null) return;
        int slot = _slots.Take();
        var state = new ColliderState(this, slot);
        c._state = state;
        _slots[slot] = (c, state);
        MakeGeom(c, state);
        if (c.IsTrigger) _triggerCount++;
        // Set together with the count and before Refilter, which adjusts the count when the state
        // and the collider disagree and would otherwise count this trigger twice.
        state.Trigger = c.IsTrigger;
        var body = c.SceneObject.GetComponentInParent<Rigidbody>();
        // Without an active, registered body the collider starts as a static. If its body is added
        // later, AddBody moves it over through Attach.
        if (body?._state != null && body.IsActiveAndEnabled) Attach(c, body);
        else
        {
            _statics.Add(c);
            PlaceStatic(c, state, force: true);
        }
        Refilter(c);
        TreeChanged();
    }

    /// <summary>
    /// Creates the native shape for the current scale, tags it and puts it in the space. It does
    /// not pose or filter it; the callers do that next.
    /// </summary>
    private void MakeGeom(Collider c, ColliderState state)
    {
        state.Scale = Collider.AbsScale(c.Transform.LossyScale);
        if (!PhysicsChecks.Finite(state.Scale, $"scale of '{c.SafeName}'")) state.Scale = Vector3.One;
        IntPtr geom;
        try
        {
            geom = c.CreateGeom(state.Scale);
        }
        catch (FormatException e)
        {
            Log.Error($"collider of '{c.SafeName}': {e.Message}; it takes the place of a small box");
            geom = OdeNative.dCreateBox(IntPtr.Zero, PhysicsChecks.MinExtent, PhysicsChecks.MinExtent, PhysicsChecks.MinExtent);
        }
        state.Geom = geom;
        // The slot is stored plus one, because a shape without user data reads as 0 and would
        // otherwise pass for slot 0. SlotOf takes the one off again.
        OdeNative.dGeomSetData(geom, state.Slot + 1);
        OdeNative.dSpaceAdd(_space, geom);
    }

    public void RemoveCollider(Collider c)
    {
        var state = c._state;
        if (state == null) return;
        if (state.Body?._state != null)
        {
            // The collider leaves the list first, so that the mass is worked out from the shapes
            // that remain.
            state.Body._state.Colliders.Remove(c);
            RefreshMass(state.Body);
        }
        else _statics.Remove(c);
        if (state.Trigger) _triggerCount--;
        OdeNative.dSpaceRemove(_space, state.Geom);
        OdeNative.dGeomDestroy(state.Geom);
        // The retired slot still refers to this state. The zero handle makes the ray tree and the
        // visitor pass over it.
        state.Geom = IntPtr.Zero;
        state.Body = null;
        c._state = null;
        // The slot keeps the collider until the next step has told the others it left.
        _slots.Retire(state.Slot);
        TreeChanged();
    }

    /// <summary>
    /// Replaces the native shape but keeps the slot, so pairs recorded under it carry on without a
    /// false exit and enter.
    /// </summary>
    public void Rebuild(Collider c)
    {
        var state = c._state;
        if (state == null) return;
        var body = state.Body;
        OdeNative.dSpaceRemove(_space, state.Geom);
        OdeNative.dGeomDestroy(state.Geom);
        MakeGeom(c, state);
        if (body?._state != null)
        {
            // Attach adds the collider to the body's list, so it has to come off first or it would
            // be listed twice.
            body._state.Colliders.Remove(c);
            state.Body = null;
            Attach(c, body);
        }
        else PlaceStatic(c, state, force: true);
        state.Layer = -1;
        // The new shape starts with ODE's default bits and would meet layers it should not until
        // they are set.
        Refilter(c);
        TreeChanged();
    }

    /// <summary>Sets which layers and queries meet this collider.</summary>
    public void Refilter(Collider c)
    {
        var state = c._state;
        if (state == null) return;
        if (state.Trigger != c.IsTrigger)
        {
            _triggerCount += c.IsTrigger ? 1 : -1;
            state.Trigger = c.IsTrigger;
        }
        state.Layer = c.SceneObject.Layer;
        // A trigger on layer 3 gets 8 + 4294967296 = 4294967304. The collide bits below come from
        // the layer alone; ODE tests a pair when either shape's category meets the other's collide
        // bits.
        ulong category = 1UL << state.Layer;
        if (state.Trigger) category |= TriggerBit;
        OdeNative.dGeomSetCategoryBits(state.Geom, category);
        OdeNative.dGeomSetCollideBits(state.Geom, Physics.CollisionMaskOf(state.Layer));
    }

    public (Vector3 Min, Vector3 Max) BoundsOf(Collider c)
    {
        var state = c._state!;
        double* aabb = stackalloc double[6];
        OdeNative.dGeomGetAABB(state.Geom, aabb);
        // Even indices hold the minimum and odd ones the maximum of x, y and z.
        return (new Vector3((float)aabb[0], (float)aabb[2], (float)aabb[4]), new Vector3((float)aabb[1], (float)aabb[3], (float)aabb[5]));
    }

    private static (Vector3 Position, Quaternion Rotation) ShapePose(Collider c)
    {
        var t = c.Transform;
        // The collider's own rotation applies first and the object's after it. Normalising removes
        // the rounding error of the product.
        return (t.TransformPoint(c.Center), Quaternion.Normalize(t.Rotation * c.ShapeRotation));
    }

    /// <summary>
    /// Moves a static shape to its object's placement. Without force, an unchanged position and
    /// rotation end it early, which keeps the per-step pass over the statics cheap and the ray tree
    /// valid.
    /// </summary>
    private void PlaceStatic(Collider c, ColliderState state, bool force)
    {
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!force && pos == state.Position && rot == state.Rotation) return;
        // The state is left as it was, so the shape stays at its last good placement.
        if (!PhysicsChecks.Finite(pos, $"position of '{c.SafeName}'") || !PhysicsChecks.Finite(rot, $"rotation of '{c.SafeName}'")) return;
        var scale = Collider.AbsScale(t.LossyScale);
        if (scale != state.Scale && PhysicsChecks.Finite(scale, $"scale of '{c.SafeName}'"))
        {
            state.Position = pos;
            state.Rotation = rot;
            // The shape's size is fixed when it is made, so a new scale needs a new shape. Rebuild
            // calls back here with force, but MakeGeom has stored the new scale by then, so the
            // second call goes on to the placement.
            Rebuild(c);
            return;
        }
        state.Position = pos;
        state.Rotation = rot;
        var (p, q) = ShapePose(c);
        OdeNative.dGeomSetPosition(state.Geom, p.X, p.Y, p.Z);
        double* dq = stackalloc double[4] { q.W, q.X, q.Y, q.Z };
        OdeNative.dGeomSetQuaternion(state.Geom, dq);
        TreeChanged();
    }

    private void Attach(Collider c, Rigidbody body)
    {
        var state = c._state!;
        var bs = body._state!;
        _statics.Remove(c);
        state.Body = body;
        bs.Colliders.Add(c);
        // ODE accepts an offset for a shape that already has a body, so this has to come before
        // the two offset calls.
        OdeNative.dGeomSetBody(state.Geom, bs.Body);
        var (p, q) = ShapePose(c);
        var inv = Quaternion.Inverse(body.Transform.Rotation);
        // Turns the world placement into one relative to the body. For a body at (10, 0, 0) turned
        // 90 degrees about y, a shape centre at (10, 0, -1) gets the offset (1, 0, 0).
        var rel = Vector3.Transform(p - body.Transform.Position, inv);
        var relRot = Quaternion.Normalize(inv * q);
        OdeNative.dGeomSetOffsetPosition(state.Geom, rel.X, rel.Y, rel.Z);
        double* dq = stackalloc double[4] { relRot.W, relRot.X, relRot.Y, relRot.Z };
        OdeNative.dGeomSetOffsetQuaternion(state.Geom, dq);
        RefreshMass(body);
    }

    private (Collider Collider, ColliderState State)? SlotOf(IntPtr geom)
    {
        long id = (long)OdeNative.dGeomGetData(geom) - 1;
        return _slots.At(id);
    }

    // ---------------------------------------------------------------- bodies

    public void AddBody(Rigidbody rb)
    {
        if (rb._state != null) return;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // The body starts at a usable placement instead. SyncIn then sees that the transform
        // differs and writes this placement back to it.
        if (!PhysicsChecks.Finite(pos, $"position of '{rb.Name}'")) pos = Vector3.Zero;
        if (!PhysicsChecks.Finite(rot, $"rotation of '{rb.Name}'")) rot = Quaternion.Identity;
        var bs = new BodyState(this, OdeNative.dBodyCreate(_ode));
        rb._state = bs;
        PutBody(bs, pos, rot);
        var v = rb.PendingVelocity;
        var w = rb.PendingAngularVelocity;
        OdeNative.dBodySetLinearVel(bs.Body, v.X, v.Y, v.Z);
        OdeNative.dBodySetAngularVel(bs.Body, w.X, w.Y, w.Z);
        OdeNative.dBodySetMaxAngularSpeed(bs.Body, 50);
        _bodies.Add(rb);
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c._state == null || c._state.Body != null) continue;
            // With nested bodies, a collider belongs to the nearest one above it, so a parent body
            // must not take its child's shapes.
            if (c.SceneObject.GetComponentInParent<Rigidbody>() != rb) continue;
            Attach(c, rb);
        }
        // Attach has already done this for a body with colliders, but one without any still needs
        // a mass. RefreshConstraints comes after PutBody because it freezes the placement stored
        // there.
        RefreshMass(rb);
        RefreshMode(rb);
        RefreshDamping(rb);
        RefreshConstraints(rb);
        TreeChanged();
    }

    public void RemoveBody(Rigidbody rb)
    {
        var bs = rb._state;
        if (bs == null) return;
        foreach (var c in bs.Colliders.ToArray())
        {
            var cs = c._state!;
            OdeNative.dGeomSetBody(cs.Geom, IntPtr.Zero);
            // Cleared before PlaceStatic, since a changed scale leads into Rebuild, which would
            // attach the collider to this body again.
            cs.Body = null;
            _statics.Add(c);
            PlaceStatic(c, cs, force: true);
        }
        bs.Colliders.Clear();
        // ODE does not destroy joints along with their body, so the locks have to be destroyed
        // separately.
        DropLocks(bs);
        OdeNative.dBodyDestroy(bs.Body);
        bs.Body = IntPtr.Zero;
        _bodies.Remove(rb);
        rb._state = null;
        TreeChanged();
    }

    /// <summary>
    /// Sets the body's placement and resets what is derived from it. The frozen placement moves
    /// along, so a constrained body stays where a script puts it, and the sweep path starts afresh.
    /// </summary>
    private static void PutBody(BodyState bs, Vector3 pos, Quaternion rot)
    {
        OdeNative.dBodySetPosition(bs.Body, pos.X, pos.Y, pos.Z);
        double* dq = stackalloc double[4] { rot.W, rot.X, rot.Y, rot.Z };
        OdeNative.dBodySetQuaternion(bs.Body, dq);
        bs.Position = pos;
        bs.Rotation = rot;
        bs.FrozenPosition = pos;
        bs.FrozenRotation = rot;
        bs.PreviousPosition = pos;
    }

    public void RefreshMass(Rigidbody rb)
    {
        var bs = rb._state;
        if (bs == null) return;
        OdeNative.Mass m;
        OdeNative.dMassSetZero(&m);
        // One collider gives the shape of the mass: the first solid one, else the first trigger. A
        // body without colliders gets the inertia of a sphere of radius 0.5.
        var first = bs.Colliders.FirstOrDefault(c => !c.IsTrigger) ?? bs.Colliders.FirstOrDefault();
        if (first != null) first.MassOf(&m, rb.Mass, first._state!.Scale);
        else OdeNative.dMassSetSphereTotal(&m, rb.Mass, 0.5);
        OdeNative.dBodySetMass(bs.Body, &m);
        // ODE stores the 3 by 3 tensor in rows of four, hence the skipped indices 3 and 7. The 1
        // in the last corner keeps the matrix invertible for AddTorque.
        bs.Inertia = new Matrix4x4(
            (float)m.I[0], (float)m.I[1], (float)m.I[2], 0,
            (float)m.I[4], (float)m.I[5], (float)m.I[6], 0,
            (float)m.I[8], (float)m.I[9], (float)m.I[10], 0,
            0, 0, 0, 1);
        // Setting a mass makes the body dynamic again in ODE, so the kinematic state has to be put
        // back.
        if (rb.IsKinematic) OdeNative.dBodySetKinematic(bs.Body);
    }

    public void RefreshMode(Rigidbody rb)
    {
        var bs = rb._state;
        if (bs == null) return;
        OdeNative.dBodySetGravityMode(bs.Body, rb.UseGravity ? 1 : 0);
        if (rb.IsKinematic) OdeNative.dBodySetKinematic(bs.Body);
        else if (OdeNative.dBodyIsKinematic(bs.Body) != 0)
        {
            OdeNative.dBodySetDynamic(bs.Body);
            RefreshMass(rb);
        }
        // A sleeping body would not react to changed gravity or a changed mode until something
        // else woke it.
        OdeNative.dBodyEnable(bs.Body);
    }

    public void RefreshDamping(Rigidbody rb)
    {
        var bs = rb._state;
        if (bs == null) return;
        // ODE removes this fraction of the speed in each step. A drag of 2 at a step of 0.02 gives
        // 0.04, so 4 percent; the upper clamp of 1 stops the body instead of reversing it.
        OdeNative.dBodySetLinearDamping(bs.Body, Math.Clamp(rb.Drag * _dt, 0, 1));
        OdeNative.dBodySetAngularDamping(bs.Body, Math.Clamp(rb.AngularDrag * _dt, 0, 1));
    }

    public void RefreshConstraints(Rigidbody rb)
    {
        var bs = rb._state;
        if (bs == null) return;
        DropLocks(bs);
        var k = rb.Constraints;
        // The axes are frozen at the placement of this moment, and SyncOut returns the body to it.
        bs.FrozenPosition = bs.Position;
        bs.FrozenRotation = bs.Rotation;
        bs.LinearLock = MakeLock(bs, OdeNative.dJointCreateLMotor(_ode, IntPtr.Zero), linear: true,
            (k & RigidbodyConstraints.FreezePositionX) != 0, (k & RigidbodyConstraints.FreezePositionY) != 0, (k & RigidbodyConstraints.FreezePositionZ) != 0);
        bs.AngularLock = MakeLock(bs, OdeNative.dJointCreateAMotor(_ode, IntPtr.Zero), linear: false,
            (k & RigidbodyConstraints.FreezeRotationX) != 0, (k & RigidbodyConstraints.FreezeRotationY) != 0, (k & RigidbodyConstraints.FreezeRotationZ) != 0);
    }

    /// <summary>A motor holding the body's speed along the frozen world axes at zero.</summary>
    private static IntPtr MakeLock(BodyState bs, IntPtr joint, bool linear, bool x, bool y, bool z)
    {
        int n = (x ? 1 : 0) + (y ? 1 : 0) + (z ? 1 : 0);
        if (n == 0)
        {
            // With nothing to lock, the joint that the caller made is destroyed, and the zero
            // handle tells DropLocks that there is none.
            OdeNative.dJointDestroy(joint);
            return IntPtr.Zero;
        }
        OdeNative.dJointAttach(joint, bs.Body, IntPtr.Zero);
        if (linear) OdeNative.dJointSetLMotorNumAxes(joint, n);
        else
        {
            // User mode lets the axes be set directly instead of being derived from Euler angles.
            OdeNative.dJointSetAMotorMode(joint, OdeNative.AMotorUser);
            OdeNative.dJointSetAMotorNumAxes(joint, n);
        }
        int a = 0;
        Span<bool> on = stackalloc bool[3] { x, y, z };
        for (int axis = 0; axis < 3; axis++)
        {
            if (!on[axis]) continue;
            double ax = axis == 0 ? 1 : 0, ay = axis == 1 ? 1 : 0, az = axis == 2 ? 1 : 0;
            // Motor axes are numbered without gaps and have a parameter group each. With x and z
            // frozen, x is motor axis 0 and z is motor axis 1, whose parameters start one group
            // further on.
            int g = a * OdeNative.ParamGroup;
            if (linear)
            {
                OdeNative.dJointSetLMotorAxis(joint, a, 0, ax, ay, az);
                OdeNative.dJointSetLMotorParam(joint, g + OdeNative.ParamVel, 0);
                // Zero target speed with unlimited force turns the motor into a lock.
                OdeNative.dJointSetLMotorParam(joint, g + OdeNative.ParamFMax, double.PositiveInfinity);
            }
            else
            {
                OdeNative.dJointSetAMotorAxis(joint, a, 0, ax, ay, az);
                OdeNative.dJointSetAMotorParam(joint, g + OdeNative.ParamVel, 0);
                OdeNative.dJointSetAMotorParam(joint, g + OdeNative.ParamFMax, double.PositiveInfinity);
            }
            a++;
        }
        return joint;
    }

    private static void DropLocks(BodyState bs)
    {
        if (bs.LinearLock != IntPtr.Zero) OdeNative.dJointDestroy(bs.LinearLock);
        if (bs.AngularLock != IntPtr.Zero) OdeNative.dJointDestroy(bs.AngularLock);
        // Zeroed so that a second call does not destroy the same joints again.
        bs.LinearLock = bs.AngularLock = IntPtr.Zero;
    }

    public Vector3 GetVelocity(Rigidbody rb) => Read(OdeNative.dBodyGetLinearVel(rb._state!.Body));

    public Vector3 GetAngularVelocity(Rigidbody rb) => Read(OdeNative.dBodyGetAngularVel(rb._state!.Body));

    public void SetVelocity(Rigidbody rb, Vector3 v)
    {
        var b = rb._state!.Body;
        OdeNative.dBodySetLinearVel(b, v.X, v.Y, v.Z);
        // ODE does not wake a body when its velocity is set, and a sleeping one would ignore the
        // new value.
        OdeNative.dBodyEnable(b);
    }

    public void SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        var b = rb._state!.Body;
        OdeNative.dBodySetAngularVel(b, w.X, w.Y, w.Z);
        OdeNative.dBodyEnable(b);
    }

    /// <summary>
    /// Velocity of a world point as if it were fixed to the body, so spin counts as well as travel.
    /// ODE's vectors have four elements, hence the buffer size.
    /// </summary>
    public Vector3 PointVelocity(Rigidbody rb, Vector3 p)
    {
        double* r = stackalloc double[4];
        OdeNative.dBodyGetPointVel(rb._state!.Body, p.X, p.Y, p.Z, r);
        return new Vector3((float)r[0], (float)r[1], (float)r[2]);
    }

    public bool IsSleeping(Rigidbody rb) => OdeNative.dBodyIsEnabled(rb._state!.Body) == 0;

    public void Wake(Rigidbody rb, bool awake)
    {
        if (awake) OdeNative.dBodyEnable(rb._state!.Body);
        else OdeNative.dBodyDisable(rb._state!.Body);
    }

    public void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        var b = rb._state!.Body;
        OdeNative.dBodyEnable(b);
        switch (mode)
        {
            case ForceMode.Force:
                // Forces add up in ODE until the next step uses and clears them, so they depend on
                // the step length. The two velocity modes below take effect at once.
                OdeNative.dBodyAddForce(b, f.X, f.Y, f.Z);
                break;
            case ForceMode.Acceleration:
                OdeNative.dBodyAddForce(b, f.X * rb.Mass, f.Y * rb.Mass, f.Z * rb.Mass);
                break;
            case ForceMode.Impulse:
                // An impulse of 4 on a mass of 2 adds a speed of 2.
                SetVelocity(rb, GetVelocity(rb) + f / rb.Mass);
                break;
            case ForceMode.VelocityChange:
                SetVelocity(rb, GetVelocity(rb) + f);
                break;
            default:
                Log.Error($"physics: refused force mode {(int)mode} on '{rb.Name}'");
                break;
        }
    }

    public void AddTorque(Rigidbody rb, Vector3 t, ForceMode mode)
    {
        var bs = rb._state!;
        OdeNative.dBodyEnable(bs.Body);
        var q = Read4(OdeNative.dBodyGetQuaternion(bs.Body));
        var inv = Quaternion.Inverse(q);
        switch (mode)
        {
            case ForceMode.Force:
                OdeNative.dBodyAddTorque(bs.Body, t.X, t.Y, t.Z);
                break;
            case ForceMode.Acceleration:
                // The inertia tensor is in the body's frame, so the vector is turned into that
                // frame, multiplied and turned back. This is the torque that gives the wanted
                // angular acceleration whatever the body's shape.
                var tb = Vector3.Transform(Vector3.Transform(t, inv), bs.Inertia);
                var tw = Vector3.Transform(tb, q);
                OdeNative.dBodyAddTorque(bs.Body, tw.X, tw.Y, tw.Z);
                break;
            case ForceMode.Impulse:
                // A tensor that cannot be inverted gives no defined change of spin, so the impulse
                // is dropped.
                if (!Matrix4x4.Invert(bs.Inertia, out var invI)) return;
                var wb = Vector3.Transform(Vector3.Transform(t, inv), invI);
                SetAngularVelocity(rb, GetAngularVelocity(rb) + Vector3.Transform(wb, q));
                break;
            case ForceMode.VelocityChange:
                SetAngularVelocity(rb, GetAngularVelocity(rb) + t);
                break;
            default:
                Log.Error($"physics: refused force mode {(int)mode} on '{rb.Name}'");
                break;
        }
    }

    /// <summary>
    /// Stores the target for the next step: SyncIn turns it into a velocity, and SyncOut places the
    /// body there and clears it. A second call before that step replaces the first.
    /// </summary>
    public void MoveKinematic(Rigidbody rb, Vector3 target) => rb._state!.KinematicTarget = target;

    private static Vector3 Read(double* v) => new((float)v[0], (float)v[1], (float)v[2]);

    /// <summary>
    /// ODE keeps w at index 0, while the Quaternion constructor takes it last.
    /// </summary>
    private static Quaternion Read4(double* q) => new((float)q[1], (float)q[2], (float)q[3], (float)q[0]);
}
