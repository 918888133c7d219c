using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Framework;
using ZXing;
using ZXing.QrCode;
using ZXing.Rendering;

namespace Skeinwork.Bridges.Social;

/// <summary>
/// QR codes as pictures for the UI: UTF-8 text, a quiet zone of one module, error correction at the encoder's
/// default (L). A text the encoder cannot take (empty, or too long for the largest symbol) is an error to the caller.
/// </summary>
public class TavroQRCodeManager : Singleton<TavroQRCodeManager>
{
    public const int DrawSize = 256;
    public const int MaxSize = 4096;

    public BarcodeWriterPixelData? barcodeWriter { get; private set; }

    public Texture DrawQRCode(string formatStr) => ShowQRCode(formatStr, DrawSize, DrawSize);

    public Texture ShowQRCode(string str, int width, int height)
    {
        var pixels = Encode(str, width, height);
        var texture = new Texture("QRCode", width, height, pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The encoder's pixels, row by row from the top.</summary>
    public Color[] GenerateQRCode(string formatStr, int width, int height)
    {
        var rgba = Encode(formatStr, width, height);
        var colours = new Color[width * height];
        for (int i = 0; i < colours.Length; i++) colours[i] = new Color(rgba[i * 4] / 255f, rgba[i * 4 + 1] / 255f, rgba[i * 4 + 2] / 255f, rgba[i * 4 + 3] / 255f);
        return colours;
    }

    /// <summary>RGBA bytes of the code at exactly that size.</summary>
    private byte[] Encode(string text, int width, int height)
    {
        if (width is < 21 or > MaxSize || height is < 21 or > MaxSize) throw new ArgumentException($"a QR code picture is 21 to {MaxSize} pixels a side, not {width} x {height}");
        if (string.IsNullOrEmpty(text)) throw new ArgumentException("a QR code needs a text to encode");
        barcodeWriter = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { CharacterSet = "UTF-8", Margin = 1, Width = width, Height = height },
        };
        PixelData data;
        try
        {
            data = barcodeWriter.Write(text);
        }
        catch (ZXing.WriterException e)
        {
            throw new ArgumentException("the text cannot be a QR code: " + e.Message, e);
        }
        if (data.Width != width || data.Height != height) throw new ArgumentException($"the text needs a larger picture than {width} x {height}");
        // The encoder gives blue, green, red, alpha.
        var rgba = data.Pixels;
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 2]) = (rgba[i + 2], rgba[i]);
        return rgba;
    }
}
