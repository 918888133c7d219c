using System.Numerics;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.UI;

/// <summary>A whole texture (or the part in its UV rectangle) stretched over the widget.</summary>
public sealed class TextureWidget : Widget
{
    public const string KindName = "Texture";
    public const string KindAlias = "UITexture";

    private Texture? _texture;

    /// <summary>The texture's registered name (<see cref="UiAssets"/>).</summary>
    public string TextureName { get; set; } = "";

    public Texture? MainTexture
    {
        get => _texture ?? UiAssets.Texture(TextureName);
        set
        {
            _texture = value;
            if (value != null) TextureName = value.Name;
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (x, y from the lower-left, width, height).</summary>
    public Rect UvRect { get; set; } = Rect.Unit;

    /// <summary>The UV rectangle's lower-left corner, as a pair for object templates.</summary>
    public Vector2 UvOffset
    {
        get => new(UvRect.X, UvRect.Y);
        set => UvRect = UvRect with { X = value.X, Y = value.Y };
    }

    /// <summary>The UV rectangle's width and height, as a pair for object templates.</summary>
    public Vector2 UvSize
    {
        get => new(UvRect.Width, UvRect.Height);
        set => UvRect = UvRect with { Width = value.X, Height = value.Y };
    }

    /// <summary>The shader's name; empty for the default.</summary>
    public string ShaderName { get; set; } = "";

    public Shader? Shader
    {
        get => Rendering.Shader.Find(ShaderName);
        set => ShaderName = value?.Name ?? "";
    }

    public override void MakePixelPerfect()
    {
        if (MainTexture is { } t)
        {
            Width = MathF.Round(t.Width * UvRect.Width);
            Height = MathF.Round(t.Height * UvRect.Height);
        }
    }

    internal override void Fill(DrawContext ctx, in Matrix4x4 m)
    {
        var tex = MainTexture;
        if (tex == null) return;
        var uv = UvRect;
        var d = DrawRegion;
        uv = Rect.FromMinMax(uv.X + d.X * uv.Width, uv.Y + d.Y * uv.Height, uv.X + d.Z * uv.Width, uv.Y + d.W * uv.Height);
        var shader = Shader;
        if (shader != null) ctx.Renderer.SetBlend(shader.Blend);
        ctx.Rect(m, DrawnLocalRect, uv, tex, ctx.Tint(this));
        if (shader != null) ctx.Renderer.SetBlend(BlendMode.Alpha);
    }
}
