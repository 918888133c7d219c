using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>An effect object and the render queue its renderer's material is kept in.</summary>
public sealed class ParticleRenderQueueEntry
{
    public SceneObject? particleObject { get; set; }

    public int renderQueue { get; set; } = 3100;
}
