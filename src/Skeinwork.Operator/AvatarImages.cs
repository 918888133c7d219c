using StbImageWriteSharp;

namespace Skeinwork.Operator;

/// <summary>Players' avatars the operator draws itself: a PNG per player, the same picture for the same number.</summary>
public static class AvatarImages
{
    public const int Size = 64;

    /// <summary>A symmetric five-by-five pattern in a colour taken from the player's number, on a light ground.</summary>
    public static byte[] Png(int player)
    {
        uint h = Mix((uint)player);
        byte r = (byte)(60 + (h & 0x7F)), g = (byte)(60 + ((h >> 8) & 0x7F)), b = (byte)(60 + ((h >> 16) & 0x7F));
        var rgba = new byte[Size * Size * 4];
        const int cell = Size / 8;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int cx = x / cell - 1, cy = y / cell - 1;
                bool inside = cx is >= 0 and < 6 && cy is >= 0 and < 6;
                int col = cx < 3 ? cx : 5 - cx; // mirrored left to right
                bool on = inside && ((h >> ((cy * 3 + col) % 24 + 8)) & 1) == 1;
                int i = (y * Size + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = on ? (r, g, b, (byte)255) : ((byte)240, (byte)240, (byte)236, (byte)255);
            }
        }
        return Encode(Size, Size, rgba);
    }

    // A well-spread hash of the number, so that neighbouring players look unlike.
    private static uint Mix(uint x)
    {
        x = unchecked((x ^ (x >> 16)) * 0x7FEB352Du);
        x = unchecked((x ^ (x >> 15)) * 0x846CA68Bu);
        return x ^ (x >> 16);
    }

    /// <summary>An 8-bit RGBA PNG of the pixels (rows from the top).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
