namespace Skeinwork.Engine.Rendering;

/// <summary>Pixels of a decoded image: RGBA, rows from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
