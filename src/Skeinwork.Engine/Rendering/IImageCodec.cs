namespace Skeinwork.Engine.Rendering;

/// <summary>Turns PNG or JPEG bytes into pixels and back.</summary>
public interface IImageCodec
{
    DecodedImage Decode(byte[] encoded);

    byte[] Encode(DecodedImage image, ImageFormat format);
}
