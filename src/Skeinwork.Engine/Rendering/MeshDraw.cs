using System.Numerics;
using Skeinwork.Engine.Models;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// One mesh to draw: the mesh, its material and world placement (row vectors). A skinned mesh brings its posed
/// positions and normals, with the owner and version under which the drawing layer keeps its moving copy.
/// </summary>
public readonly record struct MeshDraw(
    Mesh Mesh,
    Material Material,
    Matrix4x4 World,
    Vector3[]? Positions = null,
    Vector3[]? Normals = null,
    object? Owner = null,
    int Version = 0);
