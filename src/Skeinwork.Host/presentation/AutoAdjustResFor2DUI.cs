using System.Numerics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Presentation;

/// <summary>
/// On the 2D UI camera's object: scales the object with the camera's pixel size against the design resolution,
/// so the UI keeps its proportions on any window.
/// </summary>
public sealed class AutoAdjustResFor2DUI : Component
{
    public const string KindName = "AutoAdjustResFor2DUI";

    private Transform? mTrans;
    private Camera? mCamera;
    private UiRoot? mRoot;

    public float resWidth { get; set; } = 1624;

    public float resHieght { get; set; } = 750;

    public Vector2 relativeSize { get; set; } = Vector2.One;

    protected override void OnCreate() => mTrans = Transform;

    protected override void OnStart()
    {
        mCamera = GetComponent<Camera>();
        mRoot = SceneObject.GetComponentInParent<UiRoot>();
        if (mRoot != null) mRoot.ManualHeight = (int)resHieght;
        relativeSize = new Vector2(1 / resWidth, 1 / resHieght);
    }

    protected override void OnUpdate()
    {
        if (mCamera == null || mCamera.IsDestroyed)
        {
            Log.Error("2DUI Camera is null!, This script must be attached 2DUI's camera!");
            return;
        }
        var rect = mCamera.PixelRect;
        float w = rect.Width, h = rect.Height;
        if (mRoot != null && mRoot.PixelSizeAdjustment != 1 && h > 1)
        {
            float scale = mRoot.ActiveHeight / h;
            w *= scale;
            h *= scale;
        }
        var t = mTrans ?? Transform;
        var wanted = new Vector3(w * relativeSize.X, h * relativeSize.Y, t.LocalScale.Z);
        if (Vector3.DistanceSquared(wanted, t.LocalScale) >= 1e-10f) t.LocalScale = wanted;
    }
}
