using System.Numerics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Rendering;

/// <summary>A directional light along its object's forward axis; the first enabled one lights the models.</summary>
public sealed class Light : Component
{
    public const string KindName = "Light";

    private static readonly List<Light> Lights = new();

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, lit or not.</summary>
    public static Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>Where the light comes from when no light is in the scene: above, a little from the front left.</summary>
    public static Vector3 DefaultDirection { get; } = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));

    public static Light? Main => Lights.FirstOrDefault(l => l.IsActiveAndEnabled);

    protected override void OnEnabled()
    {
        if (!Lights.Contains(this)) Lights.Add(this);
    }

    protected override void OnDisabled() => Lights.Remove(this);

    protected override void OnDestroyed() => Lights.Remove(this);

    internal static (Vector3 Direction, Color Color) Current(Core.World world)
    {
        foreach (var l in Lights)
            if (l.IsActiveAndEnabled && l.World == world)
                return (Vector3.Normalize(l.Transform.Forward), new Color(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1));
        return (DefaultDirection, Color.White);
    }
}
