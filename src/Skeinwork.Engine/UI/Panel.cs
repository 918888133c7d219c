using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Groups the widgets below it: panels draw in order of depth, each fades its widgets by its alpha and may cut
/// them at a clip rectangle (centre x, centre y, width, height in its own units, moved by the clip offset).
/// </summary>
public sealed class Panel : Component
{
    public const string KindName = "Panel";
    public const string KindAlias = "UIPanel";

    private Vector2 _clipOffset;

    public int Depth { get; set; }

    /// <summary>
    /// While a modal panel is shown (active and enabled), the pointer reaches only its own objects: a press, click
    /// or hover anywhere else goes to nothing, so a dialog stops clicks from reaching what lies below it. Of several,
    /// the one drawn on top (highest depth, then latest) holds the pointer.
    /// </summary>
    public bool Modal { get; set; }

    public float Alpha { get; set; } = 1f;

    public PanelClipping Clipping { get; set; }

    /// <summary>Centre x, centre y, width, height.</summary>
    public Vector4 BaseClipRegion { get; set; } = new(0, 0, 300, 200);

    /// <summary>The clip rectangle's centre, as a pair for object templates.</summary>
    public Vector2 ClipCenter
    {
        get => new(BaseClipRegion.X, BaseClipRegion.Y);
        set => BaseClipRegion = BaseClipRegion with { X = value.X, Y = value.Y };
    }

    /// <summary>The clip rectangle's width and height, as a pair for object templates.</summary>
    public Vector2 ClipSize
    {
        get => new(BaseClipRegion.Z, BaseClipRegion.W);
        set => BaseClipRegion = BaseClipRegion with { Z = MathF.Max(0, value.X), W = MathF.Max(0, value.Y) };
    }

    /// <summary>Width of the fading edge on each axis, kept for effects that clip themselves.</summary>
    public Vector2 ClipSoftness { get; set; } = new(4, 4);

    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value) return;
            _clipOffset = value;
            ClippingMoved?.Invoke(this);
        }
    }

    /// <summary>After the clip rectangle moved (a scroll, a spring).</summary>
    public event Action<Panel>? ClippingMoved;

    // Listeners belong to the original's neighbours; a clone's own find it again when they start.
    protected override void OnCloned(Component source) => ClippingMoved = null;

    public bool HasClipping => Clipping != PanelClipping.None;

    /// <summary>The panel above this one, if any.</summary>
    public Panel? ParentPanel => Transform.Parent?.SceneObject.GetComponentInParent<Panel>();

    public float FinalAlpha => Alpha * (ParentPanel?.FinalAlpha ?? 1f);

    /// <summary>
    /// The clip rectangle in use (centre x, centre y, width, height): the base region moved by the offset; without
    /// clipping, the whole screen in the panel's units.
    /// </summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            if (HasClipping)
            {
                var b = BaseClipRegion;
                return new Vector4(b.X + _clipOffset.X, b.Y + _clipOffset.Y, b.Z, b.W);
            }
            var root = SceneObject.GetComponentInParent<UiRoot>();
            float h = root?.ActiveHeight ?? Rendering.Screen.Height;
            float w = h * Rendering.Screen.Width / Rendering.Screen.Height;
            return new Vector4(_clipOffset.X, _clipOffset.Y, w, h);
        }
    }

    /// <summary>Moves the panel by a local offset while keeping the clip rectangle where it is on screen, so the content scrolls.</summary>
    public void MoveBy(Vector3 delta)
    {
        Transform.LocalPosition += delta;
        ClipOffset -= new Vector2(delta.X, delta.Y);
    }

}
