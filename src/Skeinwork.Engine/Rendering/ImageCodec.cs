namespace Skeinwork.Engine.Rendering;

/// <summary>The codec in use; the window layer installs one. Without it decoding fails with a clear message.</summary>
public static class ImageCodec
{
    private static IImageCodec _current = new MissingCodec();

    public static IImageCodec Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a codec was installed.</summary>
    public static bool IsInstalled => _current is not MissingCodec;

    private sealed class MissingCodec : IImageCodec
    {
        public DecodedImage Decode(byte[] encoded) => throw new InvalidOperationException("no image codec is installed");

        public byte[] Encode(DecodedImage image, ImageFormat format) => throw new InvalidOperationException("no image codec is installed");
    }
}
