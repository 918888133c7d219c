using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Presentation;

/// <summary>Scrolls a UI texture's picture: its UV rectangle moves with time at a set speed, keeping its size.</summary>
public sealed class UVTextureMove : Component
{
    public const string KindName = "UVTextureMove";

    private TextureWidget? uiTexture;
    private float width = 1, height = 1;

    public float speedX { get; set; }

    public float speedY { get; set; }

    public float offsetTime { get; set; }

    protected override void OnStart()
    {
        uiTexture = GetComponent<TextureWidget>();
        if (uiTexture == null)
        {
            Log.Error("UITexture not exist!");
            return;
        }
        width = uiTexture.UvRect.Width;
        height = uiTexture.UvRect.Height;
    }

    protected override void OnUpdate()
    {
        offsetTime += Time.DeltaTime;
        Apply();
    }

    public void SetOffsetTime(float time)
    {
        offsetTime = time;
        Apply();
    }

    public float GetOffsetTime() => offsetTime;

    private void Apply()
    {
        if (uiTexture == null || uiTexture.IsDestroyed) return;
        var rect = new Rect(offsetTime * speedX, offsetTime * speedY, width, height);
        if (uiTexture.UvRect != rect) uiTexture.UvRect = rect;
    }
}
