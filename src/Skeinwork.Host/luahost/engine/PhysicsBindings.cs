/*
 * Publishes the 3D and 2D physics simulations to Lua scripts. Register adds the enums both halves
 * use, then Register3D and Register2D each describe bodies, surfaces, colliders, contacts, hits, a
 * static query table and a component for contact events. Script ray casts that want a single hit
 * pass through Hit or Hit2D, which turn the engine's success flag and out value into a hit or
 * null. Contact handlers go through Call, which wraps a Lua function as a typed delegate. The
 * class itself stores nothing; settings such as gravity live in the engine's static Physics and
 * Physics2D classes.
 */
using System.Numerics;
using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Physics2D;
using Skeinwork.Engine.Rendering;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using Ray = Skeinwork.Engine.Physics.Ray;

namespace Skeinwork.LuaHost.EngineApi;

/// <summary>
/// What scripts see of the 3D and 2D simulations: bodies, colliders, surfaces, contacts, queries. Contact and
/// trigger events reach scripts through a "ContactEvents" (or "ContactEvents2D") component's AddX/RemoveX methods.
/// </summary>
public static class PhysicsBindings
{
    /// <summary>
    /// The entry point of the class; the two halves register separate types and do not call each
    /// other.
    /// </summary>
    public static void Register(LuaState lua)
    {
        // These enums give scripts names for the numbers that the mode, constraints, combine and
        // bodyType members take. The lambdas below receive plain integers and cast them, and a C#
        // enum cast does not check its range, so an unknown number travels on to the engine as it
        // is.
        lua.RegisterEnum<ForceMode>();
        // The constraints are bits, so a script may add several together into one number.
        lua.RegisterEnum<RigidbodyConstraints>();
        // Used twice by PhysicMaterial, once for friction and once for bounciness.
        lua.RegisterEnum<PhysicMaterialCombine>();
        // A separate type from ForceMode: 2D calls cast to this one, so scripts should take their
        // mode numbers from here and not carry them over from 3D.
        lua.RegisterEnum<ForceMode2D>();
        lua.RegisterEnum<RigidbodyType2D>();
        Register3D(lua);
        Register2D(lua);
    }

    /// <summary>
    /// Registers the 3D half. Nullable results are how this half tells scripts "nothing there": a
    /// ray that misses or a contact index out of range gives null and raises no error.
    /// </summary>
    private static void Register3D(LuaState lua)
    {
        // AddForce, AddTorque and AddForceAtPosition are registered twice: the shorter form leaves
        // the mode to the engine's default, the longer casts the number, so AddForce(f, 1) becomes
        // (ForceMode)1, an impulse. AddRelativeForce has only the long form, so its mode must be
        // given. Two ways to place a body exist side by side: writing position or rotation sets it
        // directly, while MovePosition and MoveRotation ask for a movement over the next fixed
        // step, which is the way to have a kinematic body push others. isSleeping is read-only;
        // WakeUp and Sleep change it.
        lua.RegisterClass<Rigidbody>("Rigidbody")
            .Property("mass", r => r.Mass, (r, v) => r.Mass = v)
            .Property("drag", r => r.Drag, (r, v) => r.Drag = v)
            .Property("angularDrag", r => r.AngularDrag, (r, v) => r.AngularDrag = v)
            .Property("useGravity", r => r.UseGravity, (r, v) => r.UseGravity = v)
            .Property("isKinematic", r => r.IsKinematic, (r, v) => r.IsKinematic = v)
            .Property("constraints", r => (int)r.Constraints, (r, v) => r.Constraints = (RigidbodyConstraints)v)
            .Property("velocity", r => r.Velocity, (r, v) => r.Velocity = v)
            .Property("angularVelocity", r => r.AngularVelocity, (r, v) => r.AngularVelocity = v)
            .Property("position", r => r.Position, (r, v) => r.Position = v)
            .Property("rotation", r => r.Rotation, (r, v) => r.Rotation = v)
            .Property("isSleeping", r => r.IsSleeping)
            .Method("AddForce", (Rigidbody r, Vector3 f) => r.AddForce(f))
            .Method("AddForce", (Rigidbody r, Vector3 f, int mode) => r.AddForce(f, (ForceMode)mode))
            .Method("AddRelativeForce", (Rigidbody r, Vector3 f, int mode) => r.AddRelativeForce(f, (ForceMode)mode))
            .Method("AddTorque", (Rigidbody r, Vector3 t) => r.AddTorque(t))
            .Method("AddTorque", (Rigidbody r, Vector3 t, int mode) => r.AddTorque(t, (ForceMode)mode))
            .Method("AddForceAtPosition", (Rigidbody r, Vector3 f, Vector3 p) => r.AddForceAtPosition(f, p))
            .Method("AddForceAtPosition", (Rigidbody r, Vector3 f, Vector3 p, int mode) => r.AddForceAtPosition(f, p, (ForceMode)mode))
            .Method("MovePosition", (Rigidbody r, Vector3 p) => r.MovePosition(p))
            .Method("MoveRotation", (Rigidbody r, Quaternion q) => r.MoveRotation(q))
            .Method("GetPointVelocity", (Rigidbody r, Vector3 p) => r.GetPointVelocity(p))
            .Method("WakeUp", (Rigidbody r) => r.WakeUp())
            .Method("Sleep", (Rigidbody r) => r.Sleep())
            .Describe("mass", "The body's mass.")
            .Describe("drag", "Slowing of movement per second (0: none).")
            .Describe("angularDrag", "Slowing of turning per second.")
            .Describe("useGravity", "Whether gravity pulls the body.")
            .Describe("isKinematic", "True: the body moves only as told and pushes others.")
            .Describe("constraints", "Axes the simulation may not move or turn it along (RigidbodyConstraints bits).")
            .Describe("velocity", "World units per second.")
            .Describe("angularVelocity", "Radians per second about each world axis.")
            .Describe("position", "Where the simulation has the body (its object's world position after the last step).")
            .Describe("rotation", "How the simulation has the body turned.")
            .Describe("isSleeping", "True while the simulation has put it to rest; it wakes when touched or pushed.")
            .Describe("AddForce", "Pushes the body by f in world space (mode a ForceMode number: 0 force, 1 impulse, 2 velocity change, 5 acceleration).")
            .Describe("AddRelativeForce", "Pushes the body by f in its own space (mode a ForceMode number: 0 force, 1 impulse, 2 velocity change, 5 acceleration).")
            .Describe("AddTorque", "Turns the body by torque t (mode a ForceMode number: 0 force, 1 impulse, 2 velocity change, 5 acceleration).")
            .Describe("AddForceAtPosition", "A force f at world point p: it pushes and, off the centre, turns the body.")
            .Describe("MovePosition", "Moves a kinematic body to p over the next fixed step, pushing what is in the way; others jump there.")
            .Describe("MoveRotation", "Turns the body to q over the next fixed step.")
            .Describe("GetPointVelocity", "The velocity of world point p fixed to the body.")
            .Describe("WakeUp", "Wakes the body.")
            .Describe("Sleep", "Puts the body to rest until touched or pushed.")
            .Register();

        // The constructor and the name setter both turn null into an empty string, so a surface
        // named from a script has a non-null name. The two combine properties travel as integers,
        // cast in both directions, because the script side works with the enum's numbers. The
        // friction and bounciness values are forwarded without clamping here, so the ranges in the
        // help texts are for the script to keep.
        lua.RegisterClass<PhysicMaterial>("PhysicMaterial")
            .Constructor(() => new PhysicMaterial())
            .Constructor((string name) => new PhysicMaterial(name ?? ""))
            .Property("name", m => m.Name, (m, v) => m.Name = v ?? "")
            .Property("dynamicFriction", m => m.DynamicFriction, (m, v) => m.DynamicFriction = v)
            .Property("staticFriction", m => m.StaticFriction, (m, v) => m.StaticFriction = v)
            .Property("bounciness", m => m.Bounciness, (m, v) => m.Bounciness = v)
            .Property("frictionCombine", m => (int)m.FrictionCombine, (m, v) => m.FrictionCombine = (PhysicMaterialCombine)v)
            .Property("bounceCombine", m => (int)m.BounceCombine, (m, v) => m.BounceCombine = (PhysicMaterialCombine)v)
            .Describe("New", "A new surface, named name when given.")
            .Describe("name", "The surface's name.")
            .Describe("dynamicFriction", "Friction while sliding, 0 to 1.")
            .Describe("staticFriction", "Friction at rest, 0 or more.")
            .Describe("bounciness", "0: no rebound; 1: a rebound without loss of energy.")
            .Describe("frictionCombine", "How two surfaces' friction is combined (PhysicMaterialCombine number).")
            .Describe("bounceCombine", "How two surfaces' bounciness is combined (PhysicMaterialCombine number).")
            .Register();

        // Members common to the collider shapes; the shapes below add only their measurements.
        // Reading material makes a copy for this collider on first use, so a script that only
        // wants to look, or wants to change the surface everywhere, should use sharedMaterial. The
        // world box is split into two corners, each read from Bounds anew; its size is boundsMax
        // minus boundsMin. Both corners are read-only, since the box follows from the shape and
        // its place.
        lua.RegisterClass<Collider>("Collider")
            .Property("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Property("center", c => c.Center, (c, v) => c.Center = v)
            .Property("attachedRigidbody", c => c.AttachedRigidbody)
            .Property("sharedMaterial", c => c.SharedMaterial, (c, v) => c.SharedMaterial = v)
            .Property("material", c => c.Material, (c, v) => c.Material = v)
            .Property("boundsMin", c => c.Bounds.Min)
            .Property("boundsMax", c => c.Bounds.Max)
            .Describe("isTrigger", "A trigger volume: reports enter, stay and exit and lets bodies pass.")
            .Describe("center", "The shape's centre in the object's local space.")
            .Describe("attachedRigidbody", "The rigid body it moves with, nil when static.")
            .Describe("sharedMaterial", "The surface shared with other colliders; nil is the default surface.")
            .Describe("material", "This collider's own copy of its surface, made on first use so changes stay here.")
            .Describe("boundsMin", "The lowest corner of the world box around the shape, as last placed.")
            .Describe("boundsMax", "The highest corner of the world box around the shape, as last placed.")
            .Register();
        // A full size, not half extents: a box of size 2 along x reaches 1 to either side of its
        // centre.
        lua.RegisterClass<BoxCollider>("BoxCollider").Property("size", c => c.Size, (c, v) => c.Size = v)
            .Describe("size", "The box's size in local units.").Register();
        // The radius is in local units, so it is not a world distance when the object is scaled.
        lua.RegisterClass<SphereCollider>("SphereCollider").Property("radius", c => c.Radius, (c, v) => c.Radius = v)
            .Describe("radius", "The sphere's radius in local units.").Register();
        // Because height includes the rounded ends, the straight middle part measures height minus
        // twice the radius: a height of 2 with a radius of 0.5 leaves 1. The direction is a plain
        // integer and is forwarded without a check.
        lua.RegisterClass<CapsuleCollider>("CapsuleCollider")
            .Property("radius", c => c.Radius, (c, v) => c.Radius = v)
            .Property("height", c => c.Height, (c, v) => c.Height = v)
            .Property("direction", c => c.Direction, (c, v) => c.Direction = v)
            .Describe("radius", "The capsule's radius in local units.")
            .Describe("height", "Its full height, ends included.")
            .Describe("direction", "The axis it lies along: 0 x, 1 y, 2 z.")
            .Register();
        // Adds no members: the registration gives the type its script name, and trigger, surface
        // and bounds members are those listed on Collider.
        lua.RegisterClass<MeshCollider>("MeshCollider").Register();

        // Handed to the collision handlers of ContactEvents and described from the receiving side,
        // so collider, rigidbody, sceneObject and transform all belong to the other party.
        // GetContact checks the index against ContactCount first: with three contacts, 0 to 2
        // return a point, while 3 and -1 return null. The cast to ContactPoint? gives the
        // conditional a type that can hold that null.
        lua.RegisterClass<Collision>("Collision")
            .Property("collider", c => c.Collider)
            .Property("rigidbody", c => c.Rigidbody)
            .Property("sceneObject", c => c.SceneObject)
            .Property("transform", c => c.Transform)
            .Property("contactCount", c => c.ContactCount)
            .Property("relativeVelocity", c => c.RelativeVelocity)
            .Method("GetContact", (Collision c, int i) => i >= 0 && i < c.ContactCount ? c.GetContact(i) : (ContactPoint?)null)
            .Describe("collider", "The other collider of the contact.")
            .Describe("rigidbody", "The other collider's body, nil when it is static.")
            .Describe("sceneObject", "The other collider's object.")
            .Describe("transform", "The other collider's transform.")
            .Describe("contactCount", "How many contact points there are.")
            .Describe("relativeVelocity", "How fast the two move against each other.")
            .Describe("GetContact", "Contact point i (from 0), nil outside 0 .. contactCount - 1.")
            .Register();
        // Obtained through GetContact. Here both sides are named, so a script on a body with
        // several colliders can tell through thisCollider which of them was touched, something
        // Collision does not say. The normal points towards this side, so pushing along it moves
        // this collider away from the other.
        lua.RegisterClass<ContactPoint>("ContactPoint")
            .Property("point", c => c.Point)
            .Property("normal", c => c.Normal)
            .Property("separation", c => c.Separation)
            .Property("thisCollider", c => c.ThisCollider)
            .Property("otherCollider", c => c.OtherCollider)
            .Describe("point", "Where the colliders touch, in world space.")
            .Describe("normal", "The contact's direction, from the other collider towards this one.")
            .Describe("separation", "How far apart the shapes are there (negative: overlapping).")
            .Describe("thisCollider", "This side's collider.")
            .Describe("otherCollider", "The other side's collider.")
            .Register();
        // The result of Raycast, RaycastAll and ScreenRaycast. With the ray's origin and direction
        // a script has no need to work out the point itself. Check rigidbody for nil before use,
        // as static geometry is hit as well.
        lua.RegisterClass<RaycastHit>("RaycastHit")
            .Property("point", h => h.Point)
            .Property("normal", h => h.Normal)
            .Property("distance", h => h.Distance)
            .Property("collider", h => h.Collider)
            .Property("rigidbody", h => h.Rigidbody)
            .Property("transform", h => h.Transform)
            .Describe("point", "Where the ray hit, in world space.")
            .Describe("normal", "The surface's direction at the hit.")
            .Describe("distance", "How far along the ray the hit lies.")
            .Describe("collider", "The collider hit.")
            .Describe("rigidbody", "The body of the collider hit, nil when static.")
            .Describe("transform", "The transform of the object hit.")
            .Register();
        // Origin and direction have no setters, so a script that wants another ray creates a new
        // one. To cast along a ray, pass its origin and direction to Physics.Raycast, which takes
        // the two vectors and not the ray.
        lua.RegisterClass<Ray>("Ray")
            .Constructor((Vector3 o, Vector3 d) => new Ray(o, d))
            .Property("origin", r => r.Origin)
            .Property("direction", r => r.Direction)
            .Method("GetPoint", (Ray r, float d) => r.GetPoint(d))
            .Describe("New", "A ray from o along direction d.")
            .Describe("origin", "Where the ray starts.")
            .Describe("direction", "The ray's direction.")
            .Describe("GetPoint", "The point d units along the ray.")
            .Register();

        // The settings are static in the engine, so a script that changes gravity changes it for
        // every body. The three Raycast forms fill in what is missing and share Hit: Raycast(o, d)
        // becomes Hit with an infinite distance and all layers. A mask can only follow a distance,
        // so a script that wants a mask without a limit passes math.huge for max. RaycastAll has a
        // two-value and a four-value form and nothing in between. IgnoreLayerCollision takes two
        // single layers, not the mask the queries use.
        lua.RegisterStatic("Physics")
            .StaticProperty("gravity", () => Physics.Gravity, v => Physics.Gravity = v)
            .StaticProperty("bounceThreshold", () => Physics.BounceThreshold, v => Physics.BounceThreshold = v)
            .StaticProperty("queriesHitTriggers", () => Physics.QueriesHitTriggers, v => Physics.QueriesHitTriggers = v)
            .Static("IgnoreLayerCollision", (int a, int b, bool ignore) => Physics.IgnoreLayerCollision(a, b, ignore))
            .Static("GetIgnoreLayerCollision", (int a, int b) => Physics.GetIgnoreLayerCollision(a, b))
            // A hit, or nil.
            .Static("Raycast", (Vector3 o, Vector3 d) => Hit(o, d, float.PositiveInfinity, Physics.AllLayers))
            .Static("Raycast", (Vector3 o, Vector3 d, float max) => Hit(o, d, max, Physics.AllLayers))
            .Static("Raycast", (Vector3 o, Vector3 d, float max, int mask) => Hit(o, d, max, mask))
            .Static("RaycastAll", (Vector3 o, Vector3 d) => Physics.RaycastAll(o, d))
            .Static("RaycastAll", (Vector3 o, Vector3 d, float max, int mask) => Physics.RaycastAll(o, d, max, mask))
            .Static("ScreenPointToRay", (Camera c, Vector2 screen) => c.ScreenPointToRay(screen))
            // The collider under a screen point, seen through the camera.
            .Static("ScreenRaycast", (Camera c, Vector2 screen, float max, int mask) =>
            {
                // The camera turns the pixel position into a world ray; max is then counted from
                // that ray's origin, not from the object the script sits on.
                var ray = c.ScreenPointToRay(screen);
                // Going through Hit gives the same null on a miss as Raycast does.
                return Hit(ray.Origin, ray.Direction, max, mask);
            })
            .Describe("gravity", "The pull on every body, world units per second squared.")
            .Describe("bounceThreshold", "Contacts slower than this (units per second) do not bounce, so resting bodies stay at rest.")
            .Describe("queriesHitTriggers", "Whether ray casts hit trigger volumes.")
            .Describe("IgnoreLayerCollision", "Lets colliders on layers a and b pass through each other (ignore true) or meet again.")
            .Describe("GetIgnoreLayerCollision", "True when colliders on layers a and b pass through each other.")
            .Describe("Raycast", "The nearest hit along the ray from o in direction d within max, on the layers of mask; nil when none.")
            .Describe("RaycastAll", "Every hit along the ray, nearest first (0-based; :ToTable() gives a Lua list).")
            .Describe("ScreenPointToRay", "The ray from camera c through a screen point in pixels.")
            .Describe("ScreenRaycast", "The nearest hit under a screen point seen through camera c, within max on the layers of mask; nil when none.")
            .Register();

        // Six handler lists, one for each phase (enter, stay, exit) of collisions and of triggers.
        // The script names use the short form, such as CollisionEnter, while the engine events
        // behind them are in the past tense, such as CollisionEntered. Collision handlers receive
        // a Collision, trigger handlers just the other Collider, as a trigger has no contact
        // points to report. Each list yields Add, Set, Remove and Clear methods; Set drops
        // functions that other scripts added, so Add is the form for sharing a component. Renaming
        // a list means renaming its four help keys too.
        lua.RegisterClass<ContactEvents>("ContactEvents")
            .HandlerList<ContactEvents, Action<Collision>>("CollisionEnter", (c, d) => c.CollisionEntered += d, (c, d) => c.CollisionEntered -= d, f => Call<Collision>(f, "ContactEvents.CollisionEnter"))
            .HandlerList<ContactEvents, Action<Collision>>("CollisionStay", (c, d) => c.CollisionStayed += d, (c, d) => c.CollisionStayed -= d, f => Call<Collision>(f, "ContactEvents.CollisionStay"))
            .HandlerList<ContactEvents, Action<Collision>>("CollisionExit", (c, d) => c.CollisionExited += d, (c, d) => c.CollisionExited -= d, f => Call<Collision>(f, "ContactEvents.CollisionExit"))
            .HandlerList<ContactEvents, Action<Collider>>("TriggerEnter", (c, d) => c.TriggerEntered += d, (c, d) => c.TriggerEntered -= d, f => Call<Collider>(f, "ContactEvents.TriggerEnter"))
            .HandlerList<ContactEvents, Action<Collider>>("TriggerStay", (c, d) => c.TriggerStayed += d, (c, d) => c.TriggerStayed -= d, f => Call<Collider>(f, "ContactEvents.TriggerStay"))
            .HandlerList<ContactEvents, Action<Collider>>("TriggerExit", (c, d) => c.TriggerExited += d, (c, d) => c.TriggerExited -= d, f => Call<Collider>(f, "ContactEvents.TriggerExit"))
            .Describe("AddCollisionEnter", "Adds a function called with a Collision when a contact begins; functions added earlier stay.")
            .Describe("SetCollisionEnter", "Makes f the only function called when a contact begins (nil: none).")
            .Describe("RemoveCollisionEnter", "Removes a function added before; true when it was there.")
            .Describe("ClearCollisionEnter", "Removes every function called when a contact begins.")
            .Describe("AddCollisionStay", "Adds a function called with a Collision each step a contact lasts; functions added earlier stay.")
            .Describe("SetCollisionStay", "Makes f the only function called each step a contact lasts (nil: none).")
            .Describe("RemoveCollisionStay", "Removes a function added before; true when it was there.")
            .Describe("ClearCollisionStay", "Removes every function called each step a contact lasts.")
            .Describe("AddCollisionExit", "Adds a function called with a Collision when a contact ends; functions added earlier stay.")
            .Describe("SetCollisionExit", "Makes f the only function called when a contact ends (nil: none).")
            .Describe("RemoveCollisionExit", "Removes a function added before; true when it was there.")
            .Describe("ClearCollisionExit", "Removes every function called when a contact ends.")
            .Describe("AddTriggerEnter", "Adds a function called with the other Collider when a collider enters a trigger; functions added earlier stay.")
            .Describe("SetTriggerEnter", "Makes f the only function called when a collider enters a trigger (nil: none).")
            .Describe("RemoveTriggerEnter", "Removes a function added before; true when it was there.")
            .Describe("ClearTriggerEnter", "Removes every function called when a collider enters a trigger.")
            .Describe("AddTriggerStay", "Adds a function called with the other Collider each step a collider stays in a trigger; functions added earlier stay.")
            .Describe("SetTriggerStay", "Makes f the only function called each step a collider stays in a trigger (nil: none).")
            .Describe("RemoveTriggerStay", "Removes a function added before; true when it was there.")
            .Describe("ClearTriggerStay", "Removes every function called each step a collider stays in a trigger.")
            .Describe("AddTriggerExit", "Adds a function called with the other Collider when a collider leaves a trigger; functions added earlier stay.")
            .Describe("SetTriggerExit", "Makes f the only function called when a collider leaves a trigger (nil: none).")
            .Describe("RemoveTriggerExit", "Removes a function added before; true when it was there.")
            .Describe("ClearTriggerExit", "Removes every function called when a collider leaves a trigger.")
            .Register();
    }

    /// <summary>
    /// Converts the engine's bool and out pair into one nullable value, which a script sees as a
    /// hit or nil. On a miss the out value is dropped, so no half-filled hit gets through.
    /// </summary>
    private static RaycastHit? Hit(Vector3 o, Vector3 d, float max, int mask) => Physics.Raycast(o, d, out var hit, max, mask) ? hit : null;

    /// <summary>
    /// Mirrors Register3D with 2D types and Vector2 values, but the member names are not the same
    /// throughout, so a script cannot switch between the halves just by changing class names.
    /// </summary>
    private static void Register2D(LuaState lua)
    {
        // rotation is read-only here, so scripts turn a body through angularVelocity or AddTorque.
        // Torque is a single number, as a 2D body turns about one axis only. AddForceAtPosition
        // always needs its mode, unlike the 3D version, and modes are cast to ForceMode2D.
        // bodyType travels as an integer.
        lua.RegisterClass<Rigidbody2D>("Rigidbody2D")
            .Property("bodyType", r => (int)r.BodyType, (r, v) => r.BodyType = (RigidbodyType2D)v)
            .Property("isKinematic", r => r.IsKinematic, (r, v) => r.IsKinematic = v)
            .Property("mass", r => r.Mass, (r, v) => r.Mass = v)
            .Property("gravityScale", r => r.GravityScale, (r, v) => r.GravityScale = v)
            .Property("freezeRotation", r => r.FreezeRotation, (r, v) => r.FreezeRotation = v)
            .Property("velocity", r => r.Velocity, (r, v) => r.Velocity = v)
            .Property("angularVelocity", r => r.AngularVelocity, (r, v) => r.AngularVelocity = v)
            .Property("position", r => r.Position, (r, v) => r.Position = v)
            .Property("rotation", r => r.Rotation)
            .Method("AddForce", (Rigidbody2D r, Vector2 f) => r.AddForce(f))
            .Method("AddForce", (Rigidbody2D r, Vector2 f, int mode) => r.AddForce(f, (ForceMode2D)mode))
            .Method("AddForceAtPosition", (Rigidbody2D r, Vector2 f, Vector2 p, int mode) => r.AddForceAtPosition(f, p, (ForceMode2D)mode))
            .Method("AddTorque", (Rigidbody2D r, float t) => r.AddTorque(t))
            .Method("AddTorque", (Rigidbody2D r, float t, int mode) => r.AddTorque(t, (ForceMode2D)mode))
            .Method("MovePosition", (Rigidbody2D r, Vector2 p) => r.MovePosition(p))
            .Register();
        // Simpler than the 3D surface: one friction value in place of two, no name, no combine
        // rules, and only an empty constructor, so a script creates it and then sets both values.
        lua.RegisterClass<PhysicsMaterial2D>("PhysicsMaterial2D")
            .Constructor(() => new PhysicsMaterial2D())
            .Property("friction", m => m.Friction, (m, v) => m.Friction = v)
            .Property("bounciness", m => m.Bounciness, (m, v) => m.Bounciness = v)
            .Register();
        // The shift from the object is called offset here, where the 3D Collider says center. Only
        // sharedMaterial is offered, with no per-collider copy; to give one collider its own
        // surface, a script creates a PhysicsMaterial2D and assigns it.
        lua.RegisterClass<Collider2D>("Collider2D")
            .Property("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Property("offset", c => c.Offset, (c, v) => c.Offset = v)
            .Property("attachedRigidbody", c => c.AttachedRigidbody)
            .Property("sharedMaterial", c => c.SharedMaterial, (c, v) => c.SharedMaterial = v)
            .Register();
        // As in 3D, the shapes add their measurements and leave the rest to the general collider
        // class.
        lua.RegisterClass<BoxCollider2D>("BoxCollider2D").Property("size", c => c.Size, (c, v) => c.Size = v).Register();
        // One number describes the circle; it is moved off the object's origin with the offset
        // listed on Collider2D.
        lua.RegisterClass<CircleCollider2D>("CircleCollider2D").Property("radius", c => c.Radius, (c, v) => c.Radius = v).Register();
        // The outline is read and assigned as a whole; no method is registered for changing a
        // single point, so a script builds the full set and assigns it.
        lua.RegisterClass<PolygonCollider2D>("PolygonCollider2D")
            .Property("points", c => c.Points, (c, v) => c.Points = v)
            .Register();
        // Names two colliders, collider and otherCollider, where the 3D Collision names one, and
        // has no transform. GetContact follows the 3D rule: an index below 0 or not below
        // ContactCount gives null before the engine is asked, so with one contact only 0 returns a
        // point.
        lua.RegisterClass<Collision2D>("Collision2D")
            .Property("collider", c => c.Collider)
            .Property("otherCollider", c => c.OtherCollider)
            .Property("rigidbody", c => c.Rigidbody)
            .Property("sceneObject", c => c.SceneObject)
            .Property("contactCount", c => c.ContactCount)
            .Property("relativeVelocity", c => c.RelativeVelocity)
            .Method("GetContact", (Collision2D c, int i) => i >= 0 && i < c.ContactCount ? c.GetContact(i) : (ContactPoint2D?)null)
            .Register();
        // The first collider is called collider here and thisCollider in 3D, so handlers that read
        // contact points need their own version for each half.
        lua.RegisterClass<ContactPoint2D>("ContactPoint2D")
            .Property("point", c => c.Point)
            .Property("normal", c => c.Normal)
            .Property("separation", c => c.Separation)
            .Property("collider", c => c.Collider)
            .Property("otherCollider", c => c.OtherCollider)
            .Register();
        // Adds fraction to what the 3D hit offers and leaves out transform. It comes from Raycast,
        // as a hit or nil, and from RaycastAll.
        lua.RegisterClass<RaycastHit2D>("RaycastHit2D")
            .Property("point", h => h.Point)
            .Property("normal", h => h.Normal)
            .Property("distance", h => h.Distance)
            .Property("fraction", h => h.Fraction)
            .Property("collider", h => h.Collider)
            .Property("rigidbody", h => h.Rigidbody)
            .Register();
        // The Raycast forms fill in an infinite distance and all layers just as in 3D, and end in
        // Hit2D. RaycastAll and OverlapPointAll have only their full forms, so the mask must be
        // given. OverlapPoint without a mask leaves the choice of layers to the engine's default,
        // whereas Raycast names AllLayers itself. As in 3D, gravity and queriesHitTriggers are
        // static and apply to everything that uses Physics2D.
        lua.RegisterStatic("Physics2D")
            .StaticProperty("gravity", () => Physics2D.Gravity, v => Physics2D.Gravity = v)
            .StaticProperty("queriesHitTriggers", () => Physics2D.QueriesHitTriggers, v => Physics2D.QueriesHitTriggers = v)
            .Static("IgnoreLayerCollision", (int a, int b, bool ignore) => Physics2D.IgnoreLayerCollision(a, b, ignore))
            .Static("Raycast", (Vector2 o, Vector2 d) => Hit2D(o, d, float.PositiveInfinity, Physics2D.AllLayers))
            .Static("Raycast", (Vector2 o, Vector2 d, float max) => Hit2D(o, d, max, Physics2D.AllLayers))
            .Static("Raycast", (Vector2 o, Vector2 d, float max, int mask) => Hit2D(o, d, max, mask))
            .Static("RaycastAll", (Vector2 o, Vector2 d, float max, int mask) => Physics2D.RaycastAll(o, d, max, mask))
            .Static("OverlapPoint", (Vector2 p) => Physics2D.OverlapPoint(p))
            .Static("OverlapPoint", (Vector2 p, int mask) => Physics2D.OverlapPoint(p, mask))
            .Static("OverlapPointAll", (Vector2 p, int mask) => Physics2D.OverlapPointAll(p, mask))
            .Register();
        // Offers the same six list names as ContactEvents, so subscribing looks alike in both
        // halves, but handlers receive a Collision2D or a Collider2D. The label passed to Call
        // starts with ContactEvents2D, which keeps these handlers distinct from the 3D ones.
        lua.RegisterClass<ContactEvents2D>("ContactEvents2D")
            .HandlerList<ContactEvents2D, Action<Collision2D>>("CollisionEnter", (c, d) => c.CollisionEntered += d, (c, d) => c.CollisionEntered -= d, f => Call<Collision2D>(f, "ContactEvents2D.CollisionEnter"))
            .HandlerList<ContactEvents2D, Action<Collision2D>>("CollisionStay", (c, d) => c.CollisionStayed += d, (c, d) => c.CollisionStayed -= d, f => Call<Collision2D>(f, "ContactEvents2D.CollisionStay"))
            .HandlerList<ContactEvents2D, Action<Collision2D>>("CollisionExit", (c, d) => c.CollisionExited += d, (c, d) => c.CollisionExited -= d, f => Call<Collision2D>(f, "ContactEvents2D.CollisionExit"))
            .HandlerList<ContactEvents2D, Action<Collider2D>>("TriggerEnter", (c, d) => c.TriggerEntered += d, (c, d) => c.TriggerEntered -= d, f => Call<Collider2D>(f, "ContactEvents2D.TriggerEnter"))
            .HandlerList<ContactEvents2D, Action<Collider2D>>("TriggerStay", (c, d) => c.TriggerStayed += d, (c, d) => c.TriggerStayed -= d, f => Call<Collider2D>(f, "ContactEvents2D.TriggerStay"))
            .HandlerList<ContactEvents2D, Action<Collider2D>>("TriggerExit", (c, d) => c.TriggerExited += d, (c, d) => c.TriggerExited -= d, f => Call<Collider2D>(f, "ContactEvents2D.TriggerExit"))
            .Register();
    }

    /// <summary>
    /// The 2D twin of Hit, needed because Physics2D reports its result in the same bool and out
    /// form but with its own hit type.
    /// </summary>
    private static RaycastHit2D? Hit2D(Vector2 o, Vector2 d, float max, int mask) => Physics2D.Raycast(o, d, out var hit, max, mask) ? hit : null;

    /// <summary>
    /// Shortens the handler lines above. The class name in front of the inner Call matters: without
    /// it the method would call itself without end. Callers must write the type argument, because T
    /// appears in the return type only and cannot be inferred; it has to match the argument of the
    /// event's delegate.
    /// </summary>
    private static Action<T> Call<T>(LuaFunctionRef f, string name) => HandlerBindings.Call<T>(f, name);
}
