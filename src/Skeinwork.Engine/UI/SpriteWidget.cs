using System.Numerics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.UI;

/// <summary>A sprite from an atlas, found by atlas and sprite name; without an atlas it fills its rectangle with its colour.</summary>
public sealed class SpriteWidget : Widget
{
    public const string KindName = "Sprite";

    private SpriteAtlas? _atlas;

    /// <summary>The atlas's registered name (<see cref="UiAssets"/>).</summary>
    public string AtlasName { get; set; } = "";

    public string SpriteName { get; set; } = "";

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
        else
        {
            ctx.Rect(m, local, Rect.Unit, null, ctx.Tint(this));
        }
    }
}
