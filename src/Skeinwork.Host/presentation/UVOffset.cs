using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Presentation;

/// <summary>Scrolls the main texture of its renderer's material at a set speed and repeats it a set number of times.</summary>
public sealed class UVOffset : Component
{
    public const string KindName = "UVOffset";

    private Material? material;

    public float USpeed { get; set; } = 1;

    public float UCount { get; set; } = 1;

    public float VSpeed { get; set; } = 1;

    public float VCount { get; set; } = 1;

    protected override void OnCreate() => material = GetComponent<Renderer>()?.Material;

    protected override void OnUpdate()
    {
        material ??= GetComponent<Renderer>()?.Material;
        if (material == null) return;
        float dt = Time.DeltaTime;
        material.SetTextureOffset(Material.MainTextureName, material.GetTextureOffset(Material.MainTextureName) + new Vector2(dt * USpeed, dt * VSpeed));
        material.SetTextureScale(Material.MainTextureName, new Vector2(UCount, VCount));
    }
}
