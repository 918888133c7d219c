namespace Skeinwork.Engine.Rendering;

/// <summary>
/// An image that widgets and materials draw with. Pixels are RGBA, 8 bits a channel, rows from the top.
/// The renderer uploads them on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private Func<byte[]>? _decode;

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

    public ReadOnlySpan<byte> Pixels => Own();

    /// <summary>
    /// A texture whose pixels are decoded when first needed (drawn, read or changed), so that one can be handed
    /// around, named and sized without an image codec. Pixels that cannot be decoded leave it transparent, with an
    /// error in the log.
    /// </summary>
    public static Texture Deferred(string name, int width, int height, Func<byte[]> decode) => new(name, width, height, decode);

    private Texture(string name, int width, int height, Func<byte[]> decode)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' needs a positive size");
        Name = name ?? "";
        Width = width;
        Height = height;
        _decode = decode;
    }

    private byte[] Own()
    {
        if (_pixels != null) return _pixels;
        var decode = _decode!;
        _decode = null;
        try
        {
            var rgba = decode();
            if (rgba.Length != Width * Height * 4) throw new FormatException($"decoded {rgba.Length} bytes for {Width}x{Height} pixels");
            _pixels = rgba;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            Logging.Log.Error($"texture '{Name}' cannot be decoded: {e.Message}");
            _pixels = new byte[Width * Height * 4];
        }
        return _pixels;
    }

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
        var px = Own();
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        Version++;
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"texture '{Name}' holds {Width * Height * 4} bytes, got {rgba.Length}", nameof(rgba));
        _decode = null;
        _pixels = rgba;
        Version++;
    }

    /// <summary>Marks the pixels changed after writing into them.</summary>
    public void Apply() => Version++;

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"{Name} {Width}x{Height}";
}
