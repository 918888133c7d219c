using System.Numerics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.UI;

/// <summary>
/// A sprite from an atlas, found by atlas and sprite name. Without an atlas it shows its <see cref="Texture"/> whole
/// (a template names one of its bundle); with neither it fills its rectangle with its colour.
/// </summary>
public sealed class SpriteWidget : Widget
{
    public const string KindName = "Sprite";
    public const string KindAlias = "UISprite";

    private SpriteAtlas? _atlas;

    /// <summary>The atlas's registered name (<see cref="UiAssets"/>).</summary>
    public string AtlasName { get; set; } = "";

    public string SpriteName { get; set; } = "";

    /// <summary>The picture shown whole when there is no atlas.</summary>
    public Texture? Texture { get; set; }

    public SpriteAtlas? Atlas
    {
        get => _atlas ?? UiAssets.Atlas(AtlasName);
        set
        {
            _atlas = value;
            if (value != null) AtlasName = value.Name;
        }
    }

    public override void MakePixelPerfect()
    {
        var atlas = Atlas;
        if (atlas?.Get(SpriteName) is { } f)
        {
            Width = f.Width;
            Height = f.Height;
        }
        else if (atlas == null && Texture is { } t)
        {
            Width = t.Width;
            Height = t.Height;
        }
    }

    internal override void Fill(DrawContext ctx, in Matrix4x4 m)
    {
        var atlas = Atlas;
        var local = DrawnLocalRect;
        if (atlas != null && atlas.Get(SpriteName) is { } f)
        {
            var uv = atlas.UvOf(f);
            var d = DrawRegion;
            uv = Rect.FromMinMax(uv.X + d.X * uv.Width, uv.Y + d.Y * uv.Height, uv.X + d.Z * uv.Width, uv.Y + d.W * uv.Height);
            ctx.Rect(m, local, uv, atlas.Texture, ctx.Tint(this));
        }
        else if (atlas == null && Texture is { } t)
        {
            var d = DrawRegion;
            ctx.Rect(m, local, Rect.FromMinMax(d.X, d.Y, d.Z, d.W), t, ctx.Tint(this));
        }
        else
        {
            ctx.Rect(m, local, Rect.Unit, null, ctx.Tint(this));
        }
    }
}
