using StbImageWriteSharp;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Baseline JPEG (JFIF) writing through StbImageWriteSharp: the standard quantisation tables scaled by quality and
/// the standard Huffman tables; chroma is subsampled below quality 90.
/// </summary>
public static class JpegEncoder
{
    public const int DefaultQuality = 75;

    /// <summary>Encodes RGBA pixels (rows from the top; alpha dropped) at a quality from 1 to 100.</summary>
    public static byte[] Encode(DecodedImage image, int quality = DefaultQuality)
    {
        if (image.Width <= 0 || image.Height <= 0 || image.Width > 65535 || image.Height > 65535)
            throw new ArgumentException($"a JPEG cannot be {image.Width}x{image.Height}", nameof(image));
        if (image.Rgba.Length < image.Width * image.Height * 4) throw new ArgumentException("too few pixels for the size", nameof(image));
        quality = Math.Clamp(quality, 1, 100);
        using var ms = new MemoryStream(image.Width * image.Height / 4 + 1024);
        new ImageWriter().WriteJpg(image.Rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }
}
