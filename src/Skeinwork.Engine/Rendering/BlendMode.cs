namespace Skeinwork.Engine.Rendering;

public enum BlendMode
{
    /// <summary>Colour over what is behind, by alpha.</summary>
    Alpha,

    /// <summary>Colour added to what is behind (glows, particles).</summary>
    Additive,
}
