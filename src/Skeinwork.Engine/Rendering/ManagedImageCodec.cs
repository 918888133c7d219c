using StbImageSharp;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Decodes PNG and JPEG (and the other formats stb_image reads: BMP, GIF's first frame, TGA) in managed code, with
/// no window or native library: the codec of headless hosts such as the script runner. Encoding is left to the
/// window layer's codec and the JPEG encoder.
/// </summary>
public sealed class ManagedImageCodec : IImageCodec
{
    /// <summary>Larger images are refused before their pixels are allocated.</summary>
    public const int MaxPixels = 8192 * 8192;

    public DecodedImage Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (encoded.Length == 0) throw new FormatException("no image data (0 bytes)");
        ImageInfo? info;
        using (var probe = new MemoryStream(encoded, writable: false))
            info = ImageInfo.FromStream(probe);
        if (info == null) throw new FormatException($"not an image this codec reads ({encoded.Length} bytes, starting {Magic(encoded)})");
        var (w, h) = (info.Value.Width, info.Value.Height);
        if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) throw new FormatException($"an image of {w}x{h} pixels is beyond the {MaxPixels} pixels decoded");
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or NotSupportedException or OverflowException)
        {
            throw new FormatException($"the image could not be decoded: {e.Message}");
        }
        if (result.Data == null || result.Data.Length != result.Width * result.Height * 4)
            throw new FormatException("the image decoded to the wrong number of bytes");
        return new DecodedImage(result.Width, result.Height, result.Data);
    }

    public byte[] Encode(DecodedImage image, ImageFormat format) => format == ImageFormat.Jpeg
        ? JpegEncoder.Encode(image)
        : throw new InvalidOperationException($"this host encodes no {format} images (only the window's codec does)");

    private static string Magic(byte[] data) => Convert.ToHexString(data, 0, Math.Min(4, data.Length));
}
