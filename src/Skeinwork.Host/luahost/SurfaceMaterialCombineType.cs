namespace Skeinwork.LuaHost;

/// <summary>Which combine mode of a collider's surface <see cref="LuaBehaviour.SetSurfaceMaterialCombine"/> sets.</summary>
public enum SurfaceMaterialCombineType
{
    FrictionCombine = 0,
    BounceCombine = 1,
}
