/*
 * Builds a native triangle mesh from a managed one, with the scale baked into the copied vertices.
 * CreateGeom makes a MeshData and keeps it in _data, because the native shape reads those buffers
 * for as long as it exists. A rebuild replaces the data, and destroying the component frees it
 * after the shape has left the simulation.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Physics;

/// <summary>
/// A collider of a mesh's triangles, scaled with its object. Without a mesh of its own it takes the one its
/// object's mesh filter holds.
/// </summary>
public sealed class MeshCollider : Collider
{
    public const string KindName = "MeshCollider";

    private Mesh? _mesh;
    private MeshData? _data;

    public Mesh? SharedMesh
    {
        // The mesh filter is looked up on each read and not cached, so CreateGeom and MassOf use
        // the mesh it holds when they run.
        get => _mesh ?? GetComponent<MeshFilter>()?.SharedMesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    internal override unsafe IntPtr CreateGeom(Vector3 scale)
    {
        // Frees the buffers of the previous shape, which must therefore not be used in a collision
        // test once this call begins.
        _data?.Dispose();
        _data = null;
        var mesh = SharedMesh;
        if (mesh == null || mesh.TriangleCount == 0)
        {
            Logging.Log.Warning($"mesh collider of '{SafeName}' has no mesh; it takes the place of a small box");
            return OdeNative.dCreateBox(IntPtr.Zero, PhysicsChecks.MinExtent, PhysicsChecks.MinExtent, PhysicsChecks.MinExtent);
        }
        // Comes before MeshData, so an exception here leaves _data null and no native memory
        // allocated.
        mesh.Validate();
        _data = new MeshData(mesh, scale);
        return OdeNative.dCreateTriMesh(IntPtr.Zero, _data.Id, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
    }

    internal override unsafe void MassOf(OdeNative.Mass* mass, double total, Vector3 scale)
    {
        // A moving triangle mesh gets the mass distribution of its bounding box.
        var (min, max) = SharedMesh?.Bounds ?? (Vector3.Zero, Vector3.One);
        // Bounds from (-1, 0, -2) to (1, 3, 2) at scale 2 give a box of 4 by 6 by 8. Without a
        // mesh the extents are the scale itself, floored at MinExtent.
        var e = Vector3.Max((max - min) * scale, new Vector3(PhysicsChecks.MinExtent));
        OdeNative.dMassSetBoxTotal(mass, total, e.X, e.Y, e.Z);
    }

    protected override void OnDestroyed()
    {
        // The base call goes first because it takes the collider out of the simulation while the
        // triangles still exist.
        base.OnDestroyed();
        _data?.Dispose();
        _data = null;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Dropped without Dispose: the data belongs to the source, whose shape still reads it.
        _data = null;
    }

    /// <summary>The triangle data in native memory, alive as long as the native shape uses it.</summary>
    private sealed unsafe class MeshData : IDisposable
    {
        private float* _vertices;
        private int* _indices;

        public MeshData(Mesh mesh, Vector3 scale)
        {
            int n = mesh.Vertices.Length;
            // Native memory stays put, unlike a managed array that the garbage collector may move;
            // the library keeps these pointers after the build call.
            _vertices = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
            for (int i = 0; i < n; i++)
            {
                var v = mesh.Vertices[i] * scale;
                _vertices[i * 3] = v.X;
                _vertices[i * 3 + 1] = v.Y;
                _vertices[i * 3 + 2] = v.Z;
            }
            int m = mesh.Indices.Length;
            _indices = (int*)NativeMemory.Alloc((nuint)m, sizeof(int));
            for (int i = 0; i < m; i++) _indices[i] = mesh.Indices[i];
            Id = OdeNative.dGeomTriMeshDataCreate();
            // Strides are in bytes, 12 for a vertex and 12 for a triangle, and m counts indices,
            // so two triangles pass 6.
            OdeNative.dGeomTriMeshDataBuildSingle(Id, _vertices, 3 * sizeof(float), n, _indices, m, 3 * sizeof(int));
        }

        public IntPtr Id { get; private set; }

        public void Dispose()
        {
            if (Id == IntPtr.Zero) return;
            // The library's data object goes before the buffers it points into. The zeroed Id
            // makes a second Dispose return at once.
            OdeNative.dGeomTriMeshDataDestroy(Id);
            Id = IntPtr.Zero;
            NativeMemory.Free(_vertices);
            NativeMemory.Free(_indices);
            _vertices = null;
            _indices = null;
        }
    }
}
