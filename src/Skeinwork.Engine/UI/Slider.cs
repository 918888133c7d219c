using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// A progress bar the player sets: pressing on the bar (the widget on this object) or dragging along it sets the
/// value from the pointer's place; the thumb child follows the value.
/// </summary>
public sealed class Slider : ProgressBar, IPressHandler, IDragHandler
{
    public new const string KindName = "Slider";
    public new const string KindAlias = "UISlider";

    private bool _held;

    public string ThumbName { get; set; } = "Thumb";

    public override void Refresh()
    {
        base.Refresh();
        var thumb = Transform.Find(ThumbName);
        var track = GetComponent<Widget>();
        if (thumb == null || track == null) return;
        var r = track.LocalRect;
        var p = thumb.LocalPosition;
        thumb.LocalPosition = Direction switch
        {
            FillDirection.RightToLeft => p with { X = r.XMax - Value * r.Width },
            FillDirection.BottomToTop => p with { Y = r.Y + Value * r.Height },
            FillDirection.TopToBottom => p with { Y = r.YMax - Value * r.Height },
            _ => p with { X = r.X + Value * r.Width },
        };
    }

    void IPressHandler.OnPress(bool pressed)
    {
        _held = pressed;
        if (pressed) SetFromPointer();
    }

    void IDragHandler.OnDragStart() { }

    void IDragHandler.OnDrag(Vector2 delta)
    {
        if (_held) SetFromPointer();
    }

    void IDragHandler.OnDragEnd() => _held = false;

    private void SetFromPointer()
    {
        var track = GetComponent<Widget>();
        var local = UiPointer.LocalPoint(Transform);
        if (track == null || local == null) return;
        var r = track.LocalRect;
        var q = local.Value;
        float v = Direction switch
        {
            FillDirection.RightToLeft => (r.XMax - q.X) / MathF.Max(1e-3f, r.Width),
            FillDirection.BottomToTop => (q.Y - r.Y) / MathF.Max(1e-3f, r.Height),
            FillDirection.TopToBottom => (r.YMax - q.Y) / MathF.Max(1e-3f, r.Height),
            _ => (q.X - r.X) / MathF.Max(1e-3f, r.Width),
        };
        Value = v;
    }
}
