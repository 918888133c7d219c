namespace Skeinwork.Engine.Rendering;

public enum CameraClear
{
    /// <summary>Fill the camera's rectangle with its background colour first.</summary>
    SolidColor,

    /// <summary>Draw over what earlier cameras drew.</summary>
    Nothing,

    /// <summary>Draw over what earlier cameras drew, but in front of all of it (their depth is forgotten).</summary>
    DepthOnly,
}
