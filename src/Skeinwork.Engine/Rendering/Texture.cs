namespace Skeinwork.Engine.Rendering;

/// <summary>
/// An image that widgets and materials draw with. Pixels are RGBA, 8 bits a channel, rows from the top.
/// The renderer uploads them on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    private byte[] _pixels;

    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' needs a positive size");
        if (rgba != null && rgba.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}': {rgba.Length} bytes do not make {width}x{height} RGBA pixels", nameof(rgba));
        Name = name ?? "";
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Grows by one each time the pixels change, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's own object for this texture (a GPU handle); null until first drawn.</summary>
    public object? NativeHandle { get; set; }

    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, int width, int height, Mathematics.Color color)
    {
        var t = new Texture(name, width, height);
        t.Fill(color);
        return t;
    }

    /// <summary>Decodes PNG or JPEG bytes with the current image codec.</summary>
    public static Texture Decode(string name, byte[] encoded)
    {
        var image = ImageCodec.Current.Decode(encoded);
        return new Texture(name, image.Width, image.Height, image.Rgba);
    }

    public void Fill(Mathematics.Color color)
    {
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }
        Version++;
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"texture '{Name}' holds {_pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    /// <summary>Marks the pixels changed after writing into them.</summary>
    public void Apply() => Version++;

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"{Name} {Width}x{Height}";
}
