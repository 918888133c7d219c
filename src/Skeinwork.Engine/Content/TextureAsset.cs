using System.Buffers.Binary;

namespace Skeinwork.Engine.Content;

/// <summary>
/// An image: encoded PNG or JPEG bytes with their size, or raw RGBA pixels made by code. The window layer decodes and
/// uploads it when first drawn.
/// </summary>
public sealed class TextureAsset : Asset
{
    public TextureAsset(string name, byte[] encoded)
        : base(name)
    {
        Encoded = encoded ?? throw new ArgumentNullException(nameof(encoded));
        (Format, Width, Height) = ReadHeader(encoded);
    }

    /// <summary>A texture of raw RGBA bytes, four per pixel, rows top to bottom.</summary>
    public TextureAsset(string name, int width, int height, byte[] rgba)
        : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA data must hold four bytes per pixel", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Format = "rgba";
    }

    public override AssetKind Kind => AssetKind.Texture;

    /// <summary>"png", "jpg" or "rgba".</summary>
    public string Format { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The encoded file, or null for raw pixels.</summary>
    public byte[]? Encoded { get; }

    /// <summary>Raw RGBA pixels, or null for an encoded image.</summary>
    public byte[]? Pixels { get; }

    private Rendering.Texture? _decoded;

    /// <summary>The texture for widgets and materials, one per asset; its pixels are decoded once, when first needed.</summary>
    public Rendering.Texture ToTexture()
    {
        if (IsDestroyed) throw new InvalidOperationException($"texture '{Name}' was destroyed with its bundle");
        return _decoded ??= Pixels != null ? new Rendering.Texture(Name, Width, Height, Pixels) : Rendering.Texture.Deferred(Name, Width, Height, Decode);
    }

    private byte[] Decode()
    {
        var image = Rendering.ImageCodec.Current.Decode(Encoded!);
        if (image.Width != Width || image.Height != Height) throw new FormatException($"the image decodes to {image.Width}x{image.Height}, its header says {Width}x{Height}");
        return image.Rgba;
    }

    private static (string, int, int) ReadHeader(byte[] b)
    {
        // PNG: the IHDR chunk right after the signature gives the size.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
            return ("png", BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // JPEG: walk the segments to the first start-of-frame.
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return ("jpg", BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 7)), BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 5)));
                if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
                i += 2 + BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 2));
            }
        }
        throw new FormatException("not a PNG or JPEG image");
    }
}
