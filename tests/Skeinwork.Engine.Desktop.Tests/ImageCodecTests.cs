using System.Text;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>Image encoding and decoding; no window needed.</summary>
public class ImageCodecTests
{
    /// <summary>Four coloured quarters over a soft gradient.</summary>
    private static DecodedImage Quarters(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool right = x >= w / 2, bottom = y >= h / 2;
                px[i] = (byte)(right ? 230 : 20);
                px[i + 1] = (byte)(bottom ? 200 : 40 + x * 60 / w);
                px[i + 2] = (byte)(right == bottom ? 220 : 30);
                px[i + 3] = 255;
            }
        return new DecodedImage(w, h, px);
    }

    public static TheoryData<int, int> Sizes => new() { { 64, 48 }, { 37, 21 }, { 1, 1 }, { 300, 9 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Png_round_trips_exactly_and_jpeg_keeps_the_colours_close(int w, int h)
    {
        var codec = new RaylibImageCodec();
        var image = Quarters(w, h);
        var png = codec.Decode(codec.Encode(image, ImageFormat.Png));
        Assert.Equal(image.Rgba, png.Rgba);

        var jpegBytes = codec.Encode(image, ImageFormat.Jpeg);
        var jpeg = codec.Decode(jpegBytes);
        Assert.Equal((w, h), (jpeg.Width, jpeg.Height));
        foreach (var (x, y) in new[] { (w / 4, h / 4), (3 * w / 4, h / 4), (w / 4, 3 * h / 4), (3 * w / 4, 3 * h / 4) })
        {
            var a = Pixels.At(image, x, y);
            Pixels.Near(a, Pixels.At(jpeg, x, y), 12);
        }
        Assert.Equal(255, jpeg.Rgba[3]);
    }

    [Fact]
    public void Bytes_that_are_not_an_image_fail_with_a_clear_error()
    {
        var codec = new RaylibImageCodec();
        Assert.Throws<InvalidDataException>(() => codec.Decode(new byte[] { 1, 2, 3 }));
        var png = codec.Encode(Quarters(16, 16), ImageFormat.Png);
        Assert.Throws<InvalidDataException>(() => codec.Decode(png[..20]));
        Assert.Throws<InvalidDataException>(() => codec.Decode(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0 }));
        Assert.Throws<ArgumentException>(() => JpegEncoder.Encode(new DecodedImage(4, 4, new byte[8])));
    }

    [Fact]
    public void A_model_whose_texture_does_not_decode_loads_with_its_colour_only()
    {
        // The codec's own error for a PNG it cannot decode, met inside a model, costs the texture and not the model.
        var previous = ImageCodec.Current;
        ImageCodec.Current = new RaylibImageCodec();
        try
        {
            var png = new RaylibImageCodec().Encode(Quarters(16, 16), ImageFormat.Png);
            var files = new Dictionary<string, byte[]>
            {
                ["cube.mtl"] = Encoding.UTF8.GetBytes("newmtl red\nKd 1 0 0\nmap_Kd pips.png\n"),
                ["pips.png"] = png[..40],
            };
            var obj = "mtllib cube.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl red\nf 1 2 3\n";
            var model = ModelLoader.Load("cube.obj", Encoding.UTF8.GetBytes(obj), f => files.GetValueOrDefault(f));
            var material = Assert.Single(model.Materials);
            Assert.Null(material.MainTexture);
            Assert.Equal(1f, material.Color.R);
        }
        finally
        {
            ImageCodec.Current = previous;
        }
    }
}
