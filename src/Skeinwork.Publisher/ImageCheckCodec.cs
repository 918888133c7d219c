using Skeinwork.Engine.Rendering;

namespace Skeinwork.Publisher;

/// <summary>
/// The image codec of the publisher, which reads models only to check them: an image a model carries is checked
/// whole as a loose image is, and stands in as one blank pixel (nothing is drawn here). It encodes nothing.
/// </summary>
public sealed class ImageCheckCodec : IImageCodec
{
    public DecodedImage Decode(byte[] encoded)
    {
        _ = ImageCheck.Check(encoded);
        return new DecodedImage(1, 1, new byte[4]);
    }

    public byte[] Encode(DecodedImage image, ImageFormat format) =>
        throw new InvalidOperationException("the publisher encodes no images");
}
