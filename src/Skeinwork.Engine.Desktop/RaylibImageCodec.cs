using Raylib_cs;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// PNG through Raylib's image functions (no window needed); JPEG read through the system's gdk-pixbuf and written by
/// the engine's own encoder.
/// </summary>
public sealed unsafe class RaylibImageCodec : IImageCodec
{
    public DecodedImage Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        string ext = encoded.Length >= 8 && encoded[0] == 0x89 && encoded[1] == 'P' && encoded[2] == 'N' && encoded[3] == 'G' ? ".png"
            : encoded.Length >= 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 ? ".jpg"
            : throw new InvalidDataException("the image is neither PNG nor JPEG");
        if (ext == ".jpg") return PixbufJpegDecoder.Decode(encoded);
        var image = Raylib.LoadImageFromMemory(ext, encoded);
        if (image.Data == null || image.Width <= 0) throw new InvalidDataException("the PNG image could not be decoded");
        try
        {
            return FromImage(ref image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public byte[] Encode(DecodedImage image, ImageFormat format)
    {
        if (format == ImageFormat.Jpeg) return JpegEncoder.Encode(image);
        fixed (byte* p = image.Rgba)
        {
            var img = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            using var ext = ".png".ToUtf8Buffer();
            byte* data = Raylib.ExportImageToMemory(img, ext.AsPointer(), &size);
            if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
    }

    /// <summary>Copies a Raylib image out as RGBA, converting it in place when needed (the caller unloads what it then holds).</summary>
    internal static DecodedImage FromImage(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return new DecodedImage(image.Width, image.Height, bytes);
    }
}
