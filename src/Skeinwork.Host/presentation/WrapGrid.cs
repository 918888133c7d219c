using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Presentation;

/// <summary>
/// Culls the items of a scrolled list: only children within the panel's visible extent (widened by a margin at both
/// ends of the scroll axis) stay active, checked again whenever the clipping moves.
/// </summary>
public sealed class WrapGrid : Component
{
    public const string KindName = "WrapGrid";

    /// <summary>How far beyond the visible extent children stay active.</summary>
    public const float Margin = 100f;

    private Panel? mPanel;
    private ScrollView? mScroll;

    public bool mHorizontal { get; set; }

    public List<Transform> mChildren { get; set; } = new();

    protected override void OnStart()
    {
        mPanel = SceneObject.GetComponentInParent<Panel>();
        if (mPanel != null) mPanel.ClippingMoved += OnMove;
        mChildren = new List<Transform>();
        for (int i = 0; i < Transform.ChildCount; i++) mChildren.Add(Transform.GetChild(i));
        mScroll = SceneObject.GetComponentInParent<ScrollView>();
        if (mScroll == null) return;
        mHorizontal = mScroll.Movement == ScrollMovement.Horizontal;
        WrapContent();
    }

    private void OnMove(Panel panel) => WrapContent();

    public void WrapContent()
    {
        if (mPanel == null || mScroll == null || mPanel.IsDestroyed) return;
        var clip = mPanel.FinalClipRegion;
        float centre = mHorizontal ? clip.X : clip.Y;
        float half = (mHorizontal ? clip.Z : clip.W) * 0.5f + Margin;
        var pressed = World.FindFirst<UiEventSystem>()?.PressedObject;
        foreach (var child in mChildren)
        {
            if (child.SceneObject.IsDestroying || (pressed != null && (pressed == child.SceneObject || pressed.Transform.IsChildOf(child)))) continue;
            var p = mPanel.Transform.InverseTransformPoint(child.Position);
            float along = mHorizontal ? p.X : p.Y;
            bool inside = along >= centre - half && along <= centre + half;
            if (child.SceneObject.ActiveSelf != inside) child.SceneObject.SetActive(inside);
        }
    }

    protected override void OnDestroyed()
    {
        if (mPanel != null) mPanel.ClippingMoved -= OnMove;
    }
}
