using System.Numerics;
using Skeinwork.Engine.Rendering;

using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Scrolls the content of a clipped panel (on the same object) by dragging, along one axis or both. With
/// momentum the content glides on after release; with a spring it returns inside the clip area.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IPressHandler, IScrollHandler
{
    public const string KindName = "ScrollView";
    public const string KindAlias = "UIScrollView";

    private Vector2 _momentum;
    private bool _dragging;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;

    public DragEffect DragEffect { get; set; } = DragEffect.MomentumAndSpring;

    /// <summary>How much of the drag speed carries on after release.</summary>
    public float MomentumAmount { get; set; } = 35f;

    /// <summary>UI units one notch of the mouse wheel scrolls.</summary>
    public float ScrollWheelFactor { get; set; } = 40f;

    /// <summary>Keep the content from leaving the clip area.</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    public bool IsDragging => _dragging;

    public Vector2 Momentum => _momentum;

    public event Action? DragStarted;

    public event Action? DragFinished;

    public Panel? Panel => GetComponent<Panel>();

    protected override void OnCloned(Component source)
    {
        DragStarted = null;
        DragFinished = null;
        _dragging = false;
        _momentum = Vector2.Zero;
    }

    void IPressHandler.OnPress(bool pressed)
    {
        if (pressed)
        {
            _momentum = Vector2.Zero;
            if (GetComponent<SpringPanel>() is { } sp) sp.Enabled = false;
        }
        else if (!_dragging)
        {
            RestrictWithin(false);
        }
    }

    void IDragHandler.OnDragStart()
    {
        _dragging = true;
        _momentum = Vector2.Zero;
        DragStarted?.Invoke();
    }

    void IDragHandler.OnDrag(Vector2 delta)
    {
        float ppu = UiPointer.PixelsPerUnit(Transform);
        var local = Constrain(delta / ppu);
        if (RestrictWithinPanel && DragEffect == DragEffect.MomentumAndSpring)
        {
            // Past the end the content follows the pointer at half speed.
            var over = Overshoot();
            if (over.X != 0 && MathF.Sign(local.X) == -MathF.Sign(over.X)) local.X *= 0.5f;
            if (over.Y != 0 && MathF.Sign(local.Y) == -MathF.Sign(over.Y)) local.Y *= 0.5f;
        }
        MoveRelative(local);
        if (DragEffect != DragEffect.None)
        {
            float dt = (float)Math.Max(World.Time.UnscaledDeltaTime, 1e-3);
            _momentum = Vector2.Lerp(_momentum, local / dt * (MomentumAmount / 100f), 0.5f);
        }
    }

    void IDragHandler.OnDragEnd()
    {
        _dragging = false;
        if (DragEffect == DragEffect.None) _momentum = Vector2.Zero;
        if (RestrictWithinPanel && Overshoot() != Vector2.Zero) RestrictWithin(false);
        DragFinished?.Invoke();
    }

    public void ResetMomentum() => _momentum = Vector2.Zero;

    void IScrollHandler.OnScroll(float delta)
    {
        // The wheel turned away from the player shows what lies above (or to the left).
        var d = Movement == ScrollMovement.Horizontal ? new Vector2(delta * ScrollWheelFactor, 0) : new Vector2(0, -delta * ScrollWheelFactor);
        MoveRelative(d);
        if (RestrictWithinPanel) RestrictWithin(true);
    }

    private Vector2 Constrain(Vector2 d) => Movement switch
    {
        ScrollMovement.Horizontal => new Vector2(d.X, 0),
        ScrollMovement.Vertical => new Vector2(0, d.Y),
        _ => d,
    };

    /// <summary>Moves the content by a local offset.</summary>
    public void MoveRelative(Vector2 delta)
    {
        var p = Panel;
        if (p == null || delta == Vector2.Zero) return;
        p.MoveBy(new Vector3(delta, 0));
    }

    /// <summary>Scrolls to show a fraction (0 = start, 1 = end) of the content along each axis.</summary>
    public void SetDragAmount(float x, float y)
    {
        var p = Panel;
        var b = ContentBounds();
        if (p == null || b == null) return;
        var c = p.FinalClipRegion;
        var r = b.Value;
        float wantX = r.X + c.Z / 2 + Math.Clamp(x, 0, 1) * MathF.Max(0, r.Width - c.Z);
        float wantY = r.YMax - c.W / 2 - Math.Clamp(y, 0, 1) * MathF.Max(0, r.Height - c.W);
        var d = Constrain(new Vector2(c.X - wantX, c.Y - wantY));
        MoveRelative(d);
    }

    protected override void OnUpdate()
    {
        if (_dragging || _momentum == Vector2.Zero) return;
        float dt = (float)World.Time.UnscaledDeltaTime;
        MoveRelative(_momentum * dt);
        _momentum *= MathF.Exp(-9f * dt);
        if (_momentum.LengthSquared() < 1f) _momentum = Vector2.Zero;
        if (RestrictWithinPanel && Overshoot() != Vector2.Zero)
        {
            _momentum = Vector2.Zero;
            RestrictWithin(false);
        }
    }

    /// <summary>Brings the content back inside the clip area: springing, or at once.</summary>
    public bool RestrictWithin(bool instant)
    {
        var over = Overshoot();
        if (over == Vector2.Zero) return false;
        var target = Transform.LocalPosition + new Vector3(over, 0);
        if (instant || DragEffect != DragEffect.MomentumAndSpring) MoveRelative(over);
        else SpringPanel.Begin(SceneObject, target, 13f);
        return true;
    }

    /// <summary>How far the content must move to lie within the clip area on each axis it scrolls.</summary>
    public Vector2 Overshoot()
    {
        var p = Panel;
        var b = ContentBounds();
        if (p == null || b == null) return Vector2.Zero;
        var c = p.FinalClipRegion;
        var r = b.Value;
        float cx0 = c.X - c.Z / 2, cx1 = c.X + c.Z / 2, cy0 = c.Y - c.W / 2, cy1 = c.Y + c.W / 2;
        float dx = 0, dy = 0;
        // Content narrower than the clip keeps to its left end.
        if (r.Width <= c.Z) dx = cx0 - r.X;
        else if (r.X > cx0) dx = cx0 - r.X;
        else if (r.XMax < cx1) dx = cx1 - r.XMax;
        // Vertical lists start at the top.
        if (r.Height <= c.W) dy = cy1 - r.YMax;
        else if (r.YMax < cy1) dy = cy1 - r.YMax;
        else if (r.Y > cy0) dy = cy0 - r.Y;
        var o = Constrain(new Vector2(dx, dy));
        if (MathF.Abs(o.X) < 0.01f) o.X = 0;
        if (MathF.Abs(o.Y) < 0.01f) o.Y = 0;
        return o;
    }

    /// <summary>The rectangle around every widget below the panel, in the panel's units.</summary>
    public Rect? ContentBounds()
    {
        var inv = Transform.WorldToLocal;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        foreach (var w in SceneObject.GetComponentsInChildren<Widget>())
        {
            if (w.SceneObject == SceneObject || !w.IsActiveAndEnabled) continue;
            foreach (var corner in w.WorldCorners)
            {
                var l = Vector3.Transform(corner, inv);
                x0 = MathF.Min(x0, l.X);
                y0 = MathF.Min(y0, l.Y);
                x1 = MathF.Max(x1, l.X);
                y1 = MathF.Max(y1, l.Y);
                any = true;
            }
        }
        return any ? Rect.FromMinMax(x0, y0, x1, y1) : null;
    }
}
