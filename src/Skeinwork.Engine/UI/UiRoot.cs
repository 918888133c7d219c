using System.Numerics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// The top of a 2D UI. It scales its object so that <see cref="ActiveHeight"/> UI units span the height of an
/// orthographic camera of size 1 (two world units), whatever the window's size.
/// </summary>
public sealed class UiRoot : Component
{
    public const string KindName = "UIRoot";

    public UiScaling Scaling { get; set; } = UiScaling.FixedHeight;

    /// <summary>The design height in UI units.</summary>
    public int ManualHeight { get; set; } = 720;

    public int MinimumHeight { get; set; } = 320;

    public int MaximumHeight { get; set; } = 1536;

    /// <summary>UI units from the bottom of the screen to the top.</summary>
    public int ActiveHeight =>
        Scaling == UiScaling.FixedHeight ? Math.Max(2, ManualHeight) : Math.Clamp(Screen.Height, Math.Max(2, MinimumHeight), Math.Max(2, MaximumHeight));

    /// <summary>UI units per screen pixel at the current screen height.</summary>
    public float PixelSizeAdjustment => GetPixelSizeAdjustment(Screen.Height);

    public float GetPixelSizeAdjustment(int screenHeight) => screenHeight <= 0 ? 1f : (float)ActiveHeight / screenHeight;

    /// <summary>Sets the object's scale for the current screen; the drawer calls it every frame.</summary>
    public void Apply()
    {
        float s = 2f / ActiveHeight;
        var want = new Vector3(s, s, s);
        if (Transform.LocalScale != want) Transform.LocalScale = want;
    }

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();
}
