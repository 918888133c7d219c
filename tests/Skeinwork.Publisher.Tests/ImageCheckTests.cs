namespace Skeinwork.Publisher.Tests;

public class ImageCheckTests
{
    [Fact]
    public void Whole_images_give_their_format_and_size()
    {
        Assert.Equal(("png", 7, 3), ImageCheck.Check(Media.Png(7, 3, 10)));
        Assert.Equal(("jpg", 640, 480), ImageCheck.Check(Media.Jpeg(640, 480)));
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var png = Media.Png(8, 8, 1);
        var badCrc = (byte[])png.Clone();
        badCrc[30] ^= 0xFF; // inside IHDR's data
        var shortData = Media.Png(8, 8, 1);
        // A 4x8 image's data under an 8x8 header: inflates to fewer bytes than the rows need.
        var small = Media.Png(4, 8, 1);
        var idatStart = 8 + 25;
        var mixed = shortData.AsSpan(0, idatStart).ToArray().Concat(small.AsSpan(idatStart).ToArray()).ToArray();
        return new TheoryData<string, byte[], string>
        {
            { "cut short", png.AsSpan(0, png.Length - 20).ToArray(), "cut short" },
            { "damaged header", badCrc, "CRC" },
            { "too little image data", mixed, "needs" },
            { "zero size", Media.Png(0, 5, 1), "not positive" },
            { "not an image", "GIF89a......"u8.ToArray(), "not a PNG or JPEG" },
            { "jpeg without end", Media.Jpeg(10, 10, withEnd: false), "no end marker" },
            { "jpeg of zero width", Media.Jpeg(0, 10), "not positive" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_images_are_refused_saying_why(string what, byte[] data, string reason)
    {
        var e = Assert.Throws<FormatException>(() => ImageCheck.Check(data));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
    }
}
