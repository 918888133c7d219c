/*
 * Declares the native functions, constants and structures that the physics code calls on; it keeps
 * no state and checks no arguments. dInitODE2 has to come before the rest, then a world, a space
 * and a joint group. A simulation step normally runs dSpaceCollide, whose callback calls dCollide
 * on a pair and makes contact joints in the group, then dWorldQuickStep, then dJointGroupEmpty.
 * Handles are raw pointers that the garbage collector does not track, so what is created must be
 * destroyed explicitly.
 */
using System.Runtime.InteropServices;

namespace Skeinwork.Engine.Physics;

/// <summary>
/// The rigid-body library's C API, as the Debian build has it (double precision: every real is a double, vectors
/// are four doubles, rotation matrices three rows of four).
/// </summary>
internal static unsafe class OdeNative
{
    // Calls marked SuppressGCTransition are short reads and writes of the library's own structures that never call
    // back; the frequent ones of the contact and ray paths.
    private const string Lib = "libode.so.8";

    /// <summary>
    /// Bits for SurfaceParameters.Mode. The library reads an optional field only when its bit is
    /// set: Bounce counts with ContactBounce, SoftCfm with ContactSoftCfm.
    /// </summary>
    public const int ContactMu2 = 0x001;
    public const int ContactBounce = 0x004;
    public const int ContactSoftCfm = 0x010;
    public const int ContactApprox1 = 0x7000;

    public const int ParamVel = 2;
    public const int ParamFMax = 5;
    /// <summary>
    /// Added to a parameter number once per further motor axis: ParamVel is 2 for the first axis,
    /// 0x102 for the second and 0x202 for the third.
    /// </summary>
    public const int ParamGroup = 0x100;

    public const int AMotorUser = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct Vec4
    {
        /// <summary>
        /// W only pads a position or normal to four doubles; removing it would shift the fields
        /// that follow in the structures below.
        /// </summary>
        public double X, Y, Z, W;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct SurfaceParameters
    {
        /// <summary>
        /// Field order must match the C structure. The int is followed by 4 bytes of padding, so Mu
        /// starts at byte 8 and the whole takes 120 bytes.
        /// </summary>
        public int Mode;
        public double Mu, Mu2, Rho, Rho2, RhoN, Bounce, BounceVel, SoftErp, SoftCfm, Motion1, Motion2, MotionN, Slip1, Slip2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct ContactGeom
    {
        public Vec4 Pos;
        public Vec4 Normal;
        /// <summary>
        /// How deep the two geoms overlap along Normal, which points into G1. When one geom is a
        /// ray, this is the distance from its start to the hit.
        /// </summary>
        public double Depth;
        public IntPtr G1, G2;
        public int Side1, Side2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Contact
    {
        public SurfaceParameters Surface;
        /// <summary>
        /// Starts at byte 120. When dCollide fills the Geom fields of a Contact array, it needs a
        /// pointer to the first Geom and sizeof(Contact), 248 bytes, as skip.
        /// </summary>
        public ContactGeom Geom;
        public Vec4 FDir1;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Mass
    {
        public double Total;
        public Vec4 C;
        /// <summary>
        /// Row-major, three rows of four with the last column as padding: element (r, c) is I[r * 4
        /// + c], so the diagonal lies at 0, 5 and 10.
        /// </summary>
        public fixed double I[12];
    }

    /// <summary>
    /// Returns 0 on failure.
    /// </summary>
    [DllImport(Lib)] public static extern int dInitODE2(uint flags);
    /// <summary>
    /// A thread that runs collision tests needs its own data, allocated by a call made on that
    /// thread.
    /// </summary>
    [DllImport(Lib)] public static extern int dAllocateODEDataForThread(uint mask);
    /// <summary>
    /// Handlers get a C format string and its argument list. They must be unmanaged-callable static
    /// methods, and no managed exception may leave them.
    /// </summary>
    [DllImport(Lib)] public static extern void dSetErrorHandler(delegate* unmanaged<int, byte*, IntPtr, void> fn);
    [DllImport(Lib)] public static extern void dSetDebugHandler(delegate* unmanaged<int, byte*, IntPtr, void> fn);
    [DllImport(Lib)] public static extern void dSetMessageHandler(delegate* unmanaged<int, byte*, IntPtr, void> fn);

    [DllImport(Lib)] public static extern IntPtr dWorldCreate();
    [DllImport(Lib)] public static extern void dWorldDestroy(IntPtr w);
    [DllImport(Lib)] public static extern void dWorldSetGravity(IntPtr w, double x, double y, double z);
    /// <summary>
    /// Forces and torques added since the last step are used up here and then cleared. Returns 0 if
    /// the step could not be made.
    /// </summary>
    [DllImport(Lib)] public static extern int dWorldQuickStep(IntPtr w, double step);
    [DllImport(Lib)] public static extern void dWorldSetQuickStepNumIterations(IntPtr w, int num);
    /// <summary>
    /// The world's auto-disable settings are defaults that a body takes when it is created;
    /// dBodySetAutoDisableFlag changes the flag for one body.
    /// </summary>
    [DllImport(Lib)] public static extern void dWorldSetAutoDisableFlag(IntPtr w, int flag);
    [DllImport(Lib)] public static extern void dWorldSetAutoDisableLinearThreshold(IntPtr w, double t);
    [DllImport(Lib)] public static extern void dWorldSetAutoDisableAngularThreshold(IntPtr w, double t);
    [DllImport(Lib)] public static extern void dWorldSetAutoDisableSteps(IntPtr w, int steps);
    [DllImport(Lib)] public static extern void dWorldSetAutoDisableAverageSamplesCount(IntPtr w, uint n);
    /// <summary>
    /// The share of a joint's position error corrected in each step, from 0 to 1; 0.2 removes about
    /// a fifth per step.
    /// </summary>
    [DllImport(Lib)] public static extern void dWorldSetERP(IntPtr w, double erp);
    [DllImport(Lib)] public static extern void dWorldSetCFM(IntPtr w, double cfm);
    [DllImport(Lib)] public static extern void dWorldSetContactSurfaceLayer(IntPtr w, double depth);
    [DllImport(Lib)] public static extern void dWorldSetContactMaxCorrectingVel(IntPtr w, double vel);

    /// <summary>
    /// axisOrder packs the sorting axes two bits each, lowest first: x, z, y is 0 | 2 &lt;&lt; 2 |
    /// 1 &lt;&lt; 4 = 24.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr dSweepAndPruneSpaceCreate(IntPtr parent, int axisOrder);
    [DllImport(Lib)] public static extern void dSpaceDestroy(IntPtr space);
    /// <summary>
    /// With a mode other than 0, destroying the space also destroys the geoms in it, whose handles
    /// must not be used afterwards.
    /// </summary>
    [DllImport(Lib)] public static extern void dSpaceSetCleanup(IntPtr space, int mode);
    /// <summary>
    /// Reports pairs whose bounding boxes overlap, not proven contacts; dCollide decides those. The
    /// space must not be changed from inside the callback.
    /// </summary>
    [DllImport(Lib)] public static extern void dSpaceCollide(IntPtr space, void* data, delegate* unmanaged<void*, IntPtr, IntPtr, void> cb);
    [DllImport(Lib)] public static extern void dSpaceCollide2(IntPtr g1, IntPtr g2, void* data, delegate* unmanaged<void*, IntPtr, IntPtr, void> cb);
    [DllImport(Lib)] public static extern void dSpaceAdd(IntPtr space, IntPtr geom);
    [DllImport(Lib)] public static extern void dSpaceRemove(IntPtr space, IntPtr geom);

    [DllImport(Lib)] public static extern IntPtr dJointGroupCreate(int maxSize);
    [DllImport(Lib)] public static extern void dJointGroupDestroy(IntPtr group);
    /// <summary>
    /// Destroys the joints in the group but keeps the group for reuse, so their handles are dead
    /// after this.
    /// </summary>
    [DllImport(Lib)] public static extern void dJointGroupEmpty(IntPtr group);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr dJointCreateContact(IntPtr w, IntPtr group, Contact* c);
    /// <summary>
    /// A zero body handle stands for the static world, which is how a body is joined to something
    /// immovable.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void dJointAttach(IntPtr j, IntPtr b1, IntPtr b2);
    [DllImport(Lib)] public static extern void dJointDestroy(IntPtr j);
    [DllImport(Lib)] public static extern IntPtr dJointCreateLMotor(IntPtr w, IntPtr group);
    [DllImport(Lib)] public static extern void dJointSetLMotorNumAxes(IntPtr j, int num);
    /// <summary>
    /// anum runs from 0 to 2. rel chooses the frame of the axis: 0 the world, 1 the first body, 2
    /// the second.
    /// </summary>
    [DllImport(Lib)] public static extern void dJointSetLMotorAxis(IntPtr j, int anum, int rel, double x, double y, double z);
    [DllImport(Lib)] public static extern void dJointSetLMotorParam(IntPtr j, int parameter, double value);
    [DllImport(Lib)] public static extern IntPtr dJointCreateAMotor(IntPtr w, IntPtr group);
    [DllImport(Lib)] public static extern void dJointSetAMotorMode(IntPtr j, int mode);
    [DllImport(Lib)] public static extern void dJointSetAMotorNumAxes(IntPtr j, int num);
    [DllImport(Lib)] public static extern void dJointSetAMotorAxis(IntPtr j, int anum, int rel, double x, double y, double z);
    [DllImport(Lib)] public static extern void dJointSetAMotorParam(IntPtr j, int parameter, double value);

    /// <summary>
    /// The low 16 bits of flags hold the most contacts to write, at least 1, and the buffer must
    /// have room for them. skip is the byte distance between two ContactGeom entries. Returns the
    /// number written.
    /// </summary>
    [DllImport(Lib)] public static extern int dCollide(IntPtr o1, IntPtr o2, int flags, ContactGeom* contact, int skip);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr dGeomGetBody(IntPtr g);
    [DllImport(Lib)] public static extern void dGeomSetBody(IntPtr g, IntPtr body);
    [DllImport(Lib)] public static extern void dGeomSetData(IntPtr g, IntPtr data);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr dGeomGetData(IntPtr g);
    /// <summary>
    /// A space tests a pair if either geom's category bits meet the other's collide bits, so
    /// keeping two geoms apart takes both masks. ulong matches the 64-bit C unsigned long on Linux.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void dGeomSetCategoryBits(IntPtr g, ulong bits);
    [DllImport(Lib), SuppressGCTransition] public static extern void dGeomSetCollideBits(IntPtr g, ulong bits);
    [DllImport(Lib), SuppressGCTransition] public static extern void dGeomSetPosition(IntPtr g, double x, double y, double z);
    /// <summary>
    /// Quaternions are four doubles in the order w, x, y, z, whereas System.Numerics stores X, Y,
    /// Z, W; copying without reordering gives a wrong rotation.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void dGeomSetQuaternion(IntPtr g, double* q);
    /// <summary>
    /// Offsets are relative to the body, so dGeomSetBody has to attach the geom first.
    /// </summary>
    [DllImport(Lib)] public static extern void dGeomSetOffsetPosition(IntPtr g, double x, double y, double z);
    [DllImport(Lib)] public static extern void dGeomSetOffsetQuaternion(IntPtr g, double* q);
    [DllImport(Lib)] public static extern void dGeomDestroy(IntPtr g);
    /// <summary>
    /// Writes six doubles as min x, max x, min y, max y, min z, max z, not as two corner points.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void dGeomGetAABB(IntPtr g, double* aabb);
    [DllImport(Lib)] public static extern void dGeomEnable(IntPtr g);
    [DllImport(Lib)] public static extern void dGeomDisable(IntPtr g);

    /// <summary>
    /// Takes full side lengths, not halves. A zero space handle creates a geom in no space, to be
    /// added later with dSpaceAdd.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr dCreateBox(IntPtr space, double lx, double ly, double lz);
    [DllImport(Lib)] public static extern IntPtr dCreateSphere(IntPtr space, double radius);
    /// <summary>
    /// length leaves out the caps: radius 0.5 and length 1 make a capsule 2 long, along z.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr dCreateCapsule(IntPtr space, double radius, double length);
    [DllImport(Lib)] public static extern IntPtr dCreatePlane(IntPtr space, double a, double b, double c, double d);
    [DllImport(Lib)] public static extern IntPtr dCreateRay(IntPtr space, double length);
    [DllImport(Lib), SuppressGCTransition] public static extern void dGeomRaySet(IntPtr ray, double px, double py, double pz, double dx, double dy, double dz);
    [DllImport(Lib), SuppressGCTransition] public static extern void dGeomRaySetLength(IntPtr ray, double length);
    [DllImport(Lib)] public static extern void dGeomRaySetClosestHit(IntPtr ray, int closest);
    [DllImport(Lib)] public static extern void dGeomRaySetFirstContact(IntPtr ray, int first);
    [DllImport(Lib)] public static extern void dGeomRaySetBackfaceCull(IntPtr ray, int cull);

    [DllImport(Lib)] public static extern IntPtr dGeomTriMeshDataCreate();
    [DllImport(Lib)] public static extern void dGeomTriMeshDataDestroy(IntPtr data);
    /// <summary>
    /// Stores the pointers without copying, so both buffers must outlive the data object.
    /// </summary>
    [DllImport(Lib)] public static extern void dGeomTriMeshDataBuildSingle(IntPtr data, void* vertices, int vertexStride, int vertexCount, void* indices, int indexCount, int triStride);
    [DllImport(Lib)] public static extern IntPtr dCreateTriMesh(IntPtr space, IntPtr data, IntPtr cb, IntPtr arrayCb, IntPtr rayCb);

    [DllImport(Lib)] public static extern IntPtr dBodyCreate(IntPtr w);
    [DllImport(Lib)] public static extern void dBodyDestroy(IntPtr b);
    [DllImport(Lib)] public static extern void dBodySetData(IntPtr b, IntPtr data);
    [DllImport(Lib), SuppressGCTransition] public static extern void dBodySetPosition(IntPtr b, double x, double y, double z);
    /// <summary>
    /// Points into the body's own memory: the values change with the next step and the pointer dies
    /// with the body, so copy what must be kept.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double* dBodyGetPosition(IntPtr b);
    [DllImport(Lib), SuppressGCTransition] public static extern void dBodySetQuaternion(IntPtr b, double* q);
    [DllImport(Lib), SuppressGCTransition] public static extern double* dBodyGetQuaternion(IntPtr b);
    [DllImport(Lib), SuppressGCTransition] public static extern void dBodySetLinearVel(IntPtr b, double x, double y, double z);
    [DllImport(Lib), SuppressGCTransition] public static extern double* dBodyGetLinearVel(IntPtr b);
    [DllImport(Lib), SuppressGCTransition] public static extern void dBodySetAngularVel(IntPtr b, double x, double y, double z);
    [DllImport(Lib), SuppressGCTransition] public static extern double* dBodyGetAngularVel(IntPtr b);
    /// <summary>
    /// The centre of mass in m must be at the body's origin.
    /// </summary>
    [DllImport(Lib)] public static extern void dBodySetMass(IntPtr b, Mass* m);
    /// <summary>
    /// Acts over the whole next step, so an impulse must be divided by the step length: 3 newton
    /// seconds at 0.02 s is 150 newtons.
    /// </summary>
    [DllImport(Lib)] public static extern void dBodyAddForce(IntPtr b, double x, double y, double z);
    [DllImport(Lib)] public static extern void dBodyAddTorque(IntPtr b, double x, double y, double z);
    [DllImport(Lib)] public static extern void dBodyAddForceAtPos(IntPtr b, double fx, double fy, double fz, double px, double py, double pz);
    [DllImport(Lib), SuppressGCTransition] public static extern void dBodyGetPointVel(IntPtr b, double px, double py, double pz, double* result);
    [DllImport(Lib)] public static extern void dBodySetGravityMode(IntPtr b, int mode);
    /// <summary>
    /// A kinematic body acts as if its mass were infinite: it follows its set velocity, and forces
    /// do not move it. dBodySetDynamic gives it back its mass.
    /// </summary>
    [DllImport(Lib)] public static extern void dBodySetKinematic(IntPtr b);
    [DllImport(Lib)] public static extern void dBodySetDynamic(IntPtr b);
    [DllImport(Lib)] public static extern int dBodyIsKinematic(IntPtr b);
    [DllImport(Lib), SuppressGCTransition] public static extern void dBodyEnable(IntPtr b);
    [DllImport(Lib)] public static extern void dBodyDisable(IntPtr b);
    [DllImport(Lib), SuppressGCTransition] public static extern int dBodyIsEnabled(IntPtr b);
    [DllImport(Lib)] public static extern void dBodySetAutoDisableFlag(IntPtr b, int flag);
    /// <summary>
    /// The fraction of velocity lost per step, not per second: 0.05 keeps 95 percent each step, so
    /// its effect depends on the step length.
    /// </summary>
    [DllImport(Lib)] public static extern void dBodySetLinearDamping(IntPtr b, double scale);
    [DllImport(Lib)] public static extern void dBodySetAngularDamping(IntPtr b, double scale);
    [DllImport(Lib)] public static extern void dBodySetMaxAngularSpeed(IntPtr b, double max);

    [DllImport(Lib)] public static extern void dMassSetZero(Mass* m);
    [DllImport(Lib)] public static extern void dMassSetBoxTotal(Mass* m, double total, double lx, double ly, double lz);
    [DllImport(Lib)] public static extern void dMassSetSphereTotal(Mass* m, double total, double radius);
    /// <summary>
    /// direction is 1 for x, 2 for y and 3 for z; length again leaves out the caps.
    /// </summary>
    [DllImport(Lib)] public static extern void dMassSetCapsuleTotal(Mass* m, double total, int direction, double radius, double length);
}
