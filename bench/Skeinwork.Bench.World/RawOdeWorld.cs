using System.Numerics;
using System.Runtime.InteropServices;
using Skeinwork.Engine.Physics;

namespace Skeinwork.Bench.World;

/// <summary>
/// The physics benchmark's baseline: the same boxes over the same plane in the rigid-body library driven directly,
/// as a program written against its C API would: the same world settings, space, contact parameters and solver,
/// and each awake body's placement read back once a step (what a renderer needs).
/// </summary>
internal sealed unsafe class RawOdeWorld : IDisposable
{
    private const int MaxContacts = 4;
    private static RawOdeWorld? _stepping;
    private readonly IntPtr _world, _space, _group;
    private readonly List<IntPtr> _bodies = new();
    private readonly OdeNative.ContactGeom[] _buffer = new OdeNative.ContactGeom[MaxContacts];

    public RawOdeWorld(IReadOnlyList<(Vector3 Position, Quaternion Rotation)> boxes)
    {
        OdeRuntime.Ensure();
        _world = OdeNative.dWorldCreate();
        OdeNative.dWorldSetGravity(_world, 0, -9.81, 0);
        OdeNative.dWorldSetQuickStepNumIterations(_world, 10);
        OdeNative.dWorldSetContactSurfaceLayer(_world, 0.001);
        OdeNative.dWorldSetContactMaxCorrectingVel(_world, 5);
        OdeNative.dWorldSetAutoDisableFlag(_world, 1);
        OdeNative.dWorldSetAutoDisableLinearThreshold(_world, 0.08);
        OdeNative.dWorldSetAutoDisableAngularThreshold(_world, 0.08);
        OdeNative.dWorldSetAutoDisableAverageSamplesCount(_world, 5);
        OdeNative.dWorldSetAutoDisableSteps(_world, 10);
        _space = OdeNative.dSweepAndPruneSpaceCreate(IntPtr.Zero, 0 | (2 << 2) | (1 << 4));
        _group = OdeNative.dJointGroupCreate(0);
        var ground = OdeNative.dCreateBox(_space, 200, 1, 200);
        OdeNative.dGeomSetPosition(ground, 0, -0.5, 0);
        double* dq = stackalloc double[4];
        foreach (var (p, q) in boxes)
        {
            var body = OdeNative.dBodyCreate(_world);
            OdeNative.dBodySetPosition(body, p.X, p.Y, p.Z);
            (dq[0], dq[1], dq[2], dq[3]) = (q.W, q.X, q.Y, q.Z);
            OdeNative.dBodySetQuaternion(body, dq);
            OdeNative.Mass m;
            OdeNative.dMassSetZero(&m);
            OdeNative.dMassSetBoxTotal(&m, 1, 1, 1, 1);
            OdeNative.dBodySetMass(body, &m);
            OdeNative.dBodySetAngularDamping(body, 0.05 * 0.02);
            OdeNative.dBodySetMaxAngularSpeed(body, 50);
            var geom = OdeNative.dCreateBox(_space, 1, 1, 1);
            OdeNative.dGeomSetBody(geom, body);
            _bodies.Add(body);
        }
    }

    /// <summary>A checksum of the placements, so the reads are not optimised away.</summary>
    public double Sum { get; private set; }

    public void Step(double dt)
    {
        _stepping = this;
        OdeNative.dSpaceCollide(_space, null, &Near);
        OdeNative.dWorldQuickStep(_world, dt);
        OdeNative.dJointGroupEmpty(_group);
        double sum = 0;
        foreach (var b in _bodies)
        {
            if (OdeNative.dBodyIsEnabled(b) == 0) continue;
            var p = OdeNative.dBodyGetPosition(b);
            var q = OdeNative.dBodyGetQuaternion(b);
            sum += p[1] + q[0];
        }
        Sum = sum;
        _stepping = null;
    }

    [UnmanagedCallersOnly]
    private static void Near(void* data, IntPtr g1, IntPtr g2) => _stepping!.OnNear(g1, g2);

    private void OnNear(IntPtr g1, IntPtr g2)
    {
        var b1 = OdeNative.dGeomGetBody(g1);
        var b2 = OdeNative.dGeomGetBody(g2);
        bool awake1 = b1 != IntPtr.Zero && OdeNative.dBodyIsEnabled(b1) != 0;
        bool awake2 = b2 != IntPtr.Zero && OdeNative.dBodyIsEnabled(b2) != 0;
        if (!awake1 && !awake2) return;
        fixed (OdeNative.ContactGeom* buf = _buffer)
        {
            int n = OdeNative.dCollide(g1, g2, MaxContacts, buf, sizeof(OdeNative.ContactGeom));
            var contact = new OdeNative.Contact();
            contact.Surface.Mode = OdeNative.ContactSoftCfm | OdeNative.ContactApprox1;
            contact.Surface.Mu = 0.6;
            contact.Surface.SoftCfm = 1e-5;
            for (int i = 0; i < n; i++)
            {
                contact.Geom = buf[i];
                OdeNative.dJointAttach(OdeNative.dJointCreateContact(_world, _group, &contact), b1, b2);
            }
        }
    }

    public void Dispose()
    {
        OdeNative.dJointGroupDestroy(_group);
        OdeNative.dSpaceDestroy(_space);
        OdeNative.dWorldDestroy(_world);
    }
}
