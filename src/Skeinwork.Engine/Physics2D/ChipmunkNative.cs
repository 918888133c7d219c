using System.Runtime.InteropServices;

namespace Skeinwork.Engine.Physics2D;

/// <summary>The 2D physics library's C API as the Debian build has it (doubles throughout).</summary>
internal static unsafe class ChipmunkNative
{
    private const string Lib = "libchipmunk.so.7";

    [StructLayout(LayoutKind.Sequential)]
    public struct Vect
    {
        public double X, Y;

        public Vect(double x, double y)
        {
            X = x;
            Y = y;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct ShapeFilter
    {
        public nuint Group;
        public uint Categories;
        public uint Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct CollisionHandler
    {
        public nuint TypeA, TypeB;
        public IntPtr Begin, PreSolve, PostSolve, Separate;
        public IntPtr UserData;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PointQueryInfo
    {
        public IntPtr Shape;
        public Vect Point;
        public double Distance;
        public Vect Gradient;
    }

    public const int BodyDynamic = 0, BodyKinematic = 1, BodyStatic = 2;

    [DllImport(Lib)] public static extern IntPtr cpSpaceNew();
    [DllImport(Lib)] public static extern void cpSpaceFree(IntPtr space);
    [DllImport(Lib)] public static extern void cpSpaceSetGravity(IntPtr space, Vect g);
    [DllImport(Lib)] public static extern void cpSpaceSetIterations(IntPtr space, int n);
    [DllImport(Lib)] public static extern void cpSpaceSetCollisionSlop(IntPtr space, double slop);
    [DllImport(Lib)] public static extern void cpSpaceStep(IntPtr space, double dt);
    [DllImport(Lib)] public static extern IntPtr cpSpaceAddBody(IntPtr space, IntPtr body);
    [DllImport(Lib)] public static extern void cpSpaceRemoveBody(IntPtr space, IntPtr body);
    [DllImport(Lib)] public static extern IntPtr cpSpaceAddShape(IntPtr space, IntPtr shape);
    [DllImport(Lib)] public static extern void cpSpaceRemoveShape(IntPtr space, IntPtr shape);
    [DllImport(Lib)] public static extern void cpSpaceReindexShapesForBody(IntPtr space, IntPtr body);
    [DllImport(Lib)] public static extern CollisionHandler* cpSpaceAddDefaultCollisionHandler(IntPtr space);
    [DllImport(Lib)] public static extern void cpSpaceSegmentQuery(IntPtr space, Vect start, Vect end, double radius, ShapeFilter filter,
        delegate* unmanaged<IntPtr, Vect, Vect, double, void*, void> func, void* data);
    [DllImport(Lib)] public static extern void cpSpacePointQuery(IntPtr space, Vect point, double maxDistance, ShapeFilter filter,
        delegate* unmanaged<IntPtr, Vect, double, Vect, void*, void> func, void* data);

    [DllImport(Lib)] public static extern IntPtr cpBodyNew(double mass, double moment);
    [DllImport(Lib)] public static extern IntPtr cpBodyNewKinematic();
    [DllImport(Lib)] public static extern IntPtr cpBodyNewStatic();
    [DllImport(Lib)] public static extern void cpBodyFree(IntPtr body);
    [DllImport(Lib)] public static extern void cpBodySetType(IntPtr body, int type);
    [DllImport(Lib)] public static extern void cpBodySetMass(IntPtr body, double m);
    [DllImport(Lib)] public static extern void cpBodySetMoment(IntPtr body, double i);
    [DllImport(Lib)] public static extern void cpBodySetPosition(IntPtr body, Vect p);
    [DllImport(Lib)] public static extern Vect cpBodyGetPosition(IntPtr body);
    [DllImport(Lib)] public static extern void cpBodySetAngle(IntPtr body, double a);
    [DllImport(Lib)] public static extern double cpBodyGetAngle(IntPtr body);
    [DllImport(Lib)] public static extern void cpBodySetVelocity(IntPtr body, Vect v);
    [DllImport(Lib)] public static extern Vect cpBodyGetVelocity(IntPtr body);
    [DllImport(Lib)] public static extern void cpBodySetAngularVelocity(IntPtr body, double w);
    [DllImport(Lib)] public static extern double cpBodyGetAngularVelocity(IntPtr body);
    [DllImport(Lib)] public static extern void cpBodyApplyForceAtWorldPoint(IntPtr body, Vect force, Vect point);
    [DllImport(Lib)] public static extern void cpBodySetTorque(IntPtr body, double t);
    [DllImport(Lib)] public static extern double cpBodyGetTorque(IntPtr body);
    [DllImport(Lib)] public static extern Vect cpBodyGetVelocityAtWorldPoint(IntPtr body, Vect point);
    [DllImport(Lib)] public static extern void cpBodyApplyImpulseAtWorldPoint(IntPtr body, Vect impulse, Vect point);
    [DllImport(Lib)] public static extern double cpBodyGetMoment(IntPtr body);

    [DllImport(Lib)] public static extern IntPtr cpCircleShapeNew(IntPtr body, double radius, Vect offset);
    [DllImport(Lib)] public static extern IntPtr cpPolyShapeNewRaw(IntPtr body, int count, Vect* verts, double radius);
    [DllImport(Lib)] public static extern void cpShapeFree(IntPtr shape);
    [DllImport(Lib)] public static extern void cpShapeSetSensor(IntPtr shape, byte sensor);
    [DllImport(Lib)] public static extern void cpShapeSetFriction(IntPtr shape, double f);
    [DllImport(Lib)] public static extern void cpShapeSetElasticity(IntPtr shape, double e);
    [DllImport(Lib)] public static extern void cpShapeSetFilter(IntPtr shape, ShapeFilter filter);
    [DllImport(Lib)] public static extern void cpShapeSetUserData(IntPtr shape, IntPtr data);
    [DllImport(Lib)] public static extern IntPtr cpShapeGetUserData(IntPtr shape);

    [DllImport(Lib)] public static extern double cpMomentForCircle(double m, double r1, double r2, Vect offset);
    [DllImport(Lib)] public static extern double cpMomentForPoly(double m, int count, Vect* verts, Vect offset, double radius);

    [DllImport(Lib)] public static extern int cpArbiterGetCount(IntPtr arb);
    [DllImport(Lib)] public static extern Vect cpArbiterGetNormal(IntPtr arb);
    [DllImport(Lib)] public static extern Vect cpArbiterGetPointA(IntPtr arb, int i);
    [DllImport(Lib)] public static extern Vect cpArbiterGetPointB(IntPtr arb, int i);
    [DllImport(Lib)] public static extern double cpArbiterGetDepth(IntPtr arb, int i);
    [DllImport(Lib)] public static extern void cpArbiterGetShapes(IntPtr arb, IntPtr* a, IntPtr* b);
    [DllImport(Lib)] public static extern void cpArbiterGetBodies(IntPtr arb, IntPtr* a, IntPtr* b);
}
