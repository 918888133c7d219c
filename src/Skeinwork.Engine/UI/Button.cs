using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// A clickable widget with four looks - normal, hover, pressed and disabled - given by a colour and optionally a
/// sprite name for each, shown on the target widget (the one on this object, else the first below it). Colours
/// blend over <see cref="Duration"/> seconds unless switched at once. A disabled button is not hit by the pointer.
/// </summary>
public sealed class Button : Component, IClickHandler, IPressHandler, IHoverHandler
{
    public const string KindName = "Button";
    public const string KindAlias = "UIButton";

    private bool _isEnabled = true;
    private bool _pressed, _hover;
    private Color _from, _to;
    private float _blend = 1f;
    private bool _normalTaken;

    public ButtonState State { get; private set; } = ButtonState.Normal;

    /// <summary>False shows the disabled look and ignores the pointer.</summary>
    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (_isEnabled == value) return;
            _isEnabled = value;
            SetState(value ? ButtonState.Normal : ButtonState.Disabled, true);
        }
    }

    /// <summary>Path of the child whose widget changes look; empty for this object's own widget.</summary>
    public string TargetName { get; set; } = "";

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(0.88f, 0.88f, 0.88f, 1f);

    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);

    public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public string NormalSprite { get; set; } = "";

    public string HoverSprite { get; set; } = "";

    public string PressedSprite { get; set; } = "";

    public string DisabledSprite { get; set; } = "";

    /// <summary>Seconds a colour change takes.</summary>
    public float Duration { get; set; } = 0.2f;

    public EventList<Button> OnClick { get; private set; } = new();

    protected override void OnCloned(Component source) => OnClick = OnClick.Copy();

    bool IPointerTarget.AcceptsPointer => _isEnabled;

    public Widget? Target
    {
        get
        {
            if (!string.IsNullOrEmpty(TargetName)) return Transform.Find(TargetName)?.SceneObject.GetComponent<Widget>();
            return GetComponent<Widget>() ?? SceneObject.GetComponentInChildren<Widget>();
        }
    }

    protected override void OnStart()
    {
        TakeNormalColor();
        SetState(_isEnabled ? ButtonState.Normal : ButtonState.Disabled, true);
    }

    private void TakeNormalColor()
    {
        if (_normalTaken) return;
        _normalTaken = true;
        if (Target is { } w && NormalColor == Color.White) NormalColor = w.Color;
    }

    /// <summary>Shows a state's look, blending the colour or (with <paramref name="immediate"/>) at once.</summary>
    public void SetState(ButtonState state, bool immediate)
    {
        TakeNormalColor();
        State = state;
        var w = Target;
        if (w == null) return;
        var color = state switch
        {
            ButtonState.Hover => HoverColor,
            ButtonState.Pressed => PressedColor,
            ButtonState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        _from = w.Color;
        _to = color;
        _blend = immediate || Duration <= 0 ? 1f : 0f;
        if (_blend >= 1f) w.Color = color;
        var sprite = state switch
        {
            ButtonState.Hover => HoverSprite,
            ButtonState.Pressed => PressedSprite,
            ButtonState.Disabled => DisabledSprite,
            _ => NormalSprite,
        };
        if (w is SpriteWidget s)
        {
            if (!string.IsNullOrEmpty(sprite)) s.SpriteName = sprite;
            else if (!string.IsNullOrEmpty(NormalSprite)) s.SpriteName = NormalSprite;
        }
    }

    protected override void OnUpdate()
    {
        if (_blend >= 1f) return;
        _blend = MathF.Min(1f, _blend + (float)(World.Time.UnscaledDeltaTime / Duration));
        if (Target is { } w) w.Color = Color.Lerp(_from, _to, _blend);
    }

    void IClickHandler.OnClick()
    {
        if (!_isEnabled) return;
        OnClick.Invoke(this);
    }

    void IPressHandler.OnPress(bool pressed)
    {
        if (!_isEnabled) return;
        _pressed = pressed;
        SetState(pressed ? ButtonState.Pressed : _hover ? ButtonState.Hover : ButtonState.Normal, false);
    }

    void IHoverHandler.OnHover(bool over)
    {
        if (!_isEnabled) return;
        _hover = over;
        if (!_pressed) SetState(over ? ButtonState.Hover : ButtonState.Normal, false);
    }
}
