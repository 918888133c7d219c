using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// An on/off switch: a click flips it, its checkmark child shows the state, and each change runs the change list.
/// Toggles sharing a group number above 0 are exclusive: turning one on turns the others off.
/// </summary>
public sealed class Toggle : Component, IClickHandler
{
    public const string KindName = "Toggle";
    public const string KindAlias = "UIToggle";

    private static readonly List<Toggle> _grouped = new();
    private bool _value;
    private bool _initialised;

    /// <summary>0 for none.</summary>
    public int Group { get; set; }

    /// <summary>In a group, whether the one that is on may be clicked off (leaving none on).</summary>
    public bool OptionCanBeNone { get; set; }

    /// <summary>The state the toggle starts with.</summary>
    public bool StartsActive { get; set; }

    public string CheckmarkName { get; set; } = "Checkmark";

    public EventList<bool> OnChange { get; private set; } = new();

    protected override void OnCloned(Component source) => OnChange = OnChange.Copy();

    public bool Value
    {
        get => _value;
        set => Set(value, true);
    }

    protected override void OnCreate()
    {
        _value = StartsActive;
        _grouped.Add(this);
    }

    protected override void OnStart()
    {
        if (!_initialised)
        {
            _initialised = true;
            if (StartsActive != _value) Set(StartsActive, true);
        }
        ShowCheckmark();
    }

    protected override void OnDestroyed() => _grouped.Remove(this);

    void IClickHandler.OnClick()
    {
        if (_value && Group > 0 && !OptionCanBeNone) return;
        Value = !_value;
    }

    /// <summary>Sets the state; <paramref name="notify"/> false skips the change list.</summary>
    public void Set(bool state, bool notify)
    {
        _initialised = true;
        if (_value == state) return;
        if (state && Group > 0)
        {
            foreach (var other in _grouped.ToArray())
                if (other != this && other.Group == Group && other._value && !other.IsDestroyed) other.Set(false, notify);
        }
        _value = state;
        ShowCheckmark();
        if (notify) OnChange.Invoke(state);
    }

    /// <summary>The toggle of a group that is on, if any.</summary>
    public static Toggle? GetActiveToggle(int group) => _grouped.FirstOrDefault(t => t.Group == group && t._value && !t.IsDestroyed);

    private void ShowCheckmark()
    {
        var mark = Transform.Find(CheckmarkName)?.SceneObject.GetComponent<Widget>();
        if (mark != null) mark.Alpha = _value ? 1f : 0f;
    }
}
