using System.Numerics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>Where the pointer of the event system now handling input lies, in an object's local units.</summary>
internal static class UiPointer
{
    /// <summary>The event system whose events are being delivered.</summary>
    public static UiEventSystem? Active { get; set; }

    public static Vector2? LocalPoint(Transform t)
    {
        var sys = Active;
        var cam = sys?.GetComponent<Camera>();
        if (sys == null || cam == null) return null;
        var world = cam.ScreenToWorldPoint(new Vector3(sys.PointerPosition, 0));
        // An orthographic UI camera: the point lies on the object's plane wherever the depth.
        var local = t.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Screen pixels per local unit of an object, as the active camera draws it.</summary>
    public static float PixelsPerUnit(Transform t)
    {
        var cam = Active?.GetComponent<Camera>() ?? Camera.Main;
        if (cam == null) return 1f;
        var a = cam.WorldToScreenPoint(t.TransformPoint(Vector3.Zero));
        var b = cam.WorldToScreenPoint(t.TransformPoint(Vector3.UnitY));
        float d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        return d > 1e-6f ? d : 1f;
    }
}
