using System.Numerics;
using Skeinwork.Engine.Mathematics;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// How one camera looks at 3D meshes in a frame: view and projection (row vectors: clip = world x View x
/// Projection, clip depth -1 to 1), its viewport in screen pixels, whether depth starts afresh, and the light.
/// </summary>
public readonly record struct WorldView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Rect Pixels,
    bool ClearDepth,
    Vector3 CameraPosition,
    Vector3 LightDirection,
    Color LightColor,
    Color Ambient);
