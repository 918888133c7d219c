using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>Trembles a camera for a moment by jittering its viewport origin a few times a second.</summary>
public sealed class ShakeCamera : Component
{
    public const string KindName = "ShakeCamera";

    private const float DefaultShakeTime = 1.3f, DefaultFps = 45f, DefaultFrameTime = 0.02f, DefaultShakeDelta = 0.0055f;

    private readonly Random random = new();

    public Camera? cam { get; set; }

    public bool isshakeCamera { get; set; }

    public float shakeTime { get; set; } = DefaultShakeTime;

    public float fps { get; set; } = DefaultFps;

    public float frameTime { get; set; } = DefaultFrameTime;

    public float shakeDelta { get; set; } = DefaultShakeDelta;

    /// <summary>Starts a shake; one already running goes on without being lengthened.</summary>
    public void SetShakeCamera() => isshakeCamera = true;

    protected override void OnUpdate()
    {
        if (!isshakeCamera || shakeTime <= 0) return;
        shakeTime -= Time.DeltaTime;
        if (shakeTime <= 0)
        {
            if (cam != null) cam.ViewportRect = new Rect(0, 0, 1, 1);
            isshakeCamera = false;
            (shakeTime, fps, frameTime, shakeDelta) = (DefaultShakeTime, DefaultFps, DefaultFrameTime, DefaultShakeDelta);
            return;
        }
        frameTime += Time.DeltaTime;
        if (frameTime > 1 / fps)
        {
            frameTime = 0;
            if (cam != null)
                cam.ViewportRect = new Rect(shakeDelta * (3 * random.NextSingle() - 1), shakeDelta * (3 * random.NextSingle() - 1), 1, 1);
        }
    }
}
