using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Placed on the object holding a scrolled list's items: when a drag ends it springs the scroll view's panel so
/// that the item nearest the centre of the clip area sits in the centre.
/// </summary>
public sealed class CenterOnChild : Component
{
    public const string KindName = "CenterOnChild";
    public const string KindAlias = "UICenterOnChild";

    private ScrollView? _view;

    public float SpringStrength { get; set; } = 8f;

    /// <summary>The item centred last.</summary>
    public SceneObject? CenteredObject { get; private set; }

    /// <summary>Called with the item being centred.</summary>
    public Action<SceneObject>? OnCenter { get; set; }

    protected override void OnStart()
    {
        _view = SceneObject.GetComponentInParent<ScrollView>();
        if (_view != null) _view.DragFinished += Recenter;
    }

    protected override void OnDestroyed()
    {
        if (_view != null) _view.DragFinished -= Recenter;
    }

    /// <summary>Centres on the item nearest the middle of the clip area.</summary>
    public void Recenter()
    {
        if (!IsActiveAndEnabled) return;
        var panel = (_view ??= SceneObject.GetComponentInParent<ScrollView>())?.Panel;
        if (panel == null) return;
        var c = panel.FinalClipRegion;
        var centre = panel.Transform.TransformPoint(new Vector3(c.X, c.Y, 0));
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(child.Position, centre);
            if (d < bestD)
            {
                bestD = d;
                best = child;
            }
        }
        if (best != null) CenterOn(best);
    }

    /// <summary>Springs the panel so that <paramref name="target"/> lies in the middle of its clip area.</summary>
    public void CenterOn(Transform target)
    {
        var view = _view ??= SceneObject.GetComponentInParent<ScrollView>();
        var panel = view?.Panel;
        if (panel == null) return;
        var c = panel.FinalClipRegion;
        var inPanel = panel.Transform.InverseTransformPoint(target.Position);
        var offset = new Vector3(c.X, c.Y, 0) - inPanel;
        if (view!.Movement == ScrollMovement.Horizontal) offset.Y = 0;
        if (view.Movement == ScrollMovement.Vertical) offset.X = 0;
        offset.Z = 0;
        view.ResetMomentum();
        SpringPanel.Begin(panel.SceneObject, panel.Transform.LocalPosition + offset, SpringStrength);
        CenteredObject = target.SceneObject;
        OnCenter?.Invoke(target.SceneObject);
    }
}
