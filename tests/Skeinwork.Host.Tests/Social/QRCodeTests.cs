using Skeinwork.Bridges.Social;
using Skeinwork.Engine.Rendering;
using Skeinwork.Host.Tests.Bridges;
using ZXing;

namespace Skeinwork.Host.Tests.Social;

/// <summary>QR codes drawn for scripts, read back by the library's decoder.</summary>
[Collection(SettingsCollection.Name)]
public sealed class QRCodeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-qr-" + Guid.NewGuid().ToString("N"));
    private readonly BridgeWorld _client;

    public QRCodeTests()
    {
        _client = new BridgeWorld(_root, "{}");
        _client.Run("qr = Singleton_TavroQRCodeManager.Instance");
    }

    public void Dispose()
    {
        _client.Dispose();
        Directory.Delete(_root, true);
    }

    private static string? Decode(Texture t)
    {
        var reader = new BarcodeReaderGeneric { Options = { PossibleFormats = [BarcodeFormat.QR_CODE], CharacterSet = "UTF-8" } };
        return reader.Decode(new RGBLuminanceSource(t.Pixels.ToArray(), t.Width, t.Height, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }

    [Theory]
    [InlineData("https://hall.example/invite?code=7F3K2&from=42", 256)]
    [InlineData("دعوة من ليلى: https://hall.example/i/7", 256)]
    [InlineData("x", 64)]
    public void A_drawn_code_decodes_back_to_its_text(string text, int size)
    {
        var t = size == 256 ? (Texture)_client.Eval($"qr:DrawQRCode([==[{text}]==])")! : (Texture)_client.Eval($"qr:ShowQRCode([==[{text}]==], {size}, {size})")!;
        Assert.Equal((size, size), (t.Width, t.Height));
        Assert.Equal(text, Decode(t));
        // Black modules on white, with a quiet zone: the corner pixel is white.
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, t.Pixels[..4].ToArray());
        var colours = (Engine.Mathematics.Color[])_client.Eval($"qr:GenerateQRCode([==[{text}]==], {size}, {size})")!;
        Assert.Equal(size * size, colours.Length);
        Assert.Contains(colours, c => c.R == 0f);
    }

    [Theory]
    [InlineData("''", "needs a text")]
    [InlineData("string.rep('a', 8000)", "cannot be a QR code")]
    public void A_text_the_encoder_cannot_take_is_a_script_error(string expr, string why)
    {
        _client.Run($"ok, err = pcall(function() return qr:DrawQRCode({expr}) end)");
        Assert.False((bool)_client.Eval("ok")!);
        Assert.Contains(why, (string)_client.Eval("err")!);
    }
}
