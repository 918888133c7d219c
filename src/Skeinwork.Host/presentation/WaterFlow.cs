using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>Flowing water: the main texture's offset follows the game time at a set speed.</summary>
public sealed class WaterFlow : Component
{
    public const string KindName = "WaterFlow";

    public float m_SpeedU { get; set; }

    public float m_SpeedV { get; set; }

    protected override void OnUpdate()
    {
        var material = GetComponent<Renderer>()?.Material;
        if (material == null) return;
        float t = Time.GameTime;
        material.MainTextureOffset = new Vector2(t * m_SpeedU, t * m_SpeedV);
    }
}
