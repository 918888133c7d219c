namespace Skeinwork.Engine.Rendering;

/// <summary>
/// A renderer that also draws 3D meshes with depth: between <see cref="BeginWorld"/> and <see cref="EndWorld"/>,
/// meshes through one camera; 2D quads and glyphs go on outside those blocks, over what is there.
/// </summary>
public interface IRenderer3D
{
    void BeginWorld(in WorldView view);

    void DrawMesh(in MeshDraw draw);

    void EndWorld();
}
