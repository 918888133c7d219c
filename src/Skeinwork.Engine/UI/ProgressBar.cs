using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// A bar that shows a value from 0 to 1 by drawing that part of its foreground widget (the child
/// <see cref="ForegroundName"/>, else the widget on this object). Every change of value runs the change list.
/// </summary>
public class ProgressBar : Component
{
    public const string KindName = "ProgressBar";
    public const string KindAlias = "UIProgressBar";

    private float _value = 1f;

    public string ForegroundName { get; set; } = "Foreground";

    public FillDirection Direction { get; set; } = FillDirection.LeftToRight;

    /// <summary>More than 1 snaps the value to that many evenly spaced steps.</summary>
    public int NumberOfSteps { get; set; }

    public EventList<float> OnChange { get; private set; } = new();

    protected override void OnCloned(Component source) => OnChange = OnChange.Copy();

    public float Value
    {
        get => _value;
        set
        {
            float v = Snap(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));
            if (MathF.Abs(v - _value) < 1e-6f) return;
            _value = v;
            // A template sets the value before the bar is on its object; the start draws it then.
            if (_owner != null) Refresh();
            OnChange.Invoke(v);
        }
    }

    public Widget? Foreground =>
        Transform.Find(ForegroundName)?.SceneObject.GetComponent<Widget>() ?? GetComponent<Widget>();

    private float Snap(float v)
    {
        if (NumberOfSteps <= 1) return v;
        float step = 1f / (NumberOfSteps - 1);
        return MathF.Round(v / step) * step;
    }

    protected override void OnStart() => Refresh();

    /// <summary>Shows the current value on the foreground (and thumb).</summary>
    public virtual void Refresh()
    {
        var fg = Foreground;
        if (fg == null) return;
        fg.DrawRegion = Direction switch
        {
            FillDirection.RightToLeft => new Vector4(1 - _value, 0, 1, 1),
            FillDirection.BottomToTop => new Vector4(0, 0, 1, _value),
            FillDirection.TopToBottom => new Vector4(0, 1 - _value, 1, 1),
            _ => new Vector4(0, 0, _value, 1),
        };
    }
}
