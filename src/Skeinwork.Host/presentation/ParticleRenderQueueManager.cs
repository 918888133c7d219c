using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>After every frame's updates, puts each listed effect's material in its entry's render queue.</summary>
public sealed class ParticleRenderQueueManager : Component
{
    public const string KindName = "ParticleRenderQueueManager";

    public List<ParticleRenderQueueEntry> particleEffects { get; set; } = new();

    protected override void OnLateUpdate()
    {
        foreach (var entry in particleEffects)
        {
            var o = entry.particleObject;
            if (o == null || o.IsDestroying) continue;
            var material = o.GetComponent<Renderer>()?.Material;
            if (material != null) material.RenderQueue = entry.renderQueue;
        }
    }
}
