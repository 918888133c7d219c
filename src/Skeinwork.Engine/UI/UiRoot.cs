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

    /// <summary>
    /// The design width in UI units; 0 for none. On a screen narrower than the design's shape (4:3 for a 16:9
    /// design), the UI shrinks until this width fits, so what the design puts at its edges stays on screen.
    /// </summary>
    public int ManualWidth { get; set; }

    public int MinimumHeight { get; set; } = 320;

    public int MaximumHeight { get; set; } = 1536;

    /// <summary>UI units from the bottom of the screen to the top.</summary>
    public int ActiveHeight
    {
        get
        {
            if (Scaling != UiScaling.FixedHeight) return Math.Clamp(Screen.Height, Math.Max(2, MinimumHeight), Math.Max(2, MaximumHeight));
            int h = Math.Max(2, ManualHeight);
            if (ManualWidth > 0 && Screen.Width > 0 && Screen.Height > 0 && (long)ManualWidth * Screen.Height > (long)h * Screen.Width)
                h = (int)Math.Ceiling((double)ManualWidth * Screen.Height / Screen.Width);
            return h;
        }
    }

    /// <summary>UI units across the screen.</summary>
    public float ActiveWidth => Screen.Height <= 0 ? ActiveHeight : (float)ActiveHeight * Screen.Width / Screen.Height;

    /// <summary>The screen's edges in the root's units (its centre is 0, 0): where edge-anchored widgets go.</summary>
    public float Left => -ActiveWidth / 2;

    public float Right => ActiveWidth / 2;

    public float Top => ActiveHeight / 2f;

    public float Bottom => -ActiveHeight / 2f;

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
