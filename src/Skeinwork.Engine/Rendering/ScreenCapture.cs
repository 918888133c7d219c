using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Rendering;

/// <summary>
/// Captures of the drawn frame. Call from the end of a frame (a task waiting for the end of the frame), when
/// everything is drawn and before it is shown.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The window's capture; null without a window.</summary>
    public static IScreenCapture? Current { get; set; }

    public static DecodedImage Capture() =>
        (Current ?? throw new InvalidOperationException("there is no screen to capture")).Capture();

    /// <summary>The frame encoded as PNG or JPEG.</summary>
    public static byte[] CaptureEncoded(ImageFormat format)
    {
        var image = Capture();
        return format == ImageFormat.Jpeg ? JpegEncoder.Encode(image) : ImageCodec.Current.Encode(image, format);
    }

    /// <summary>Writes the frame to a file (replacing one there) through a temporary file, so no half-written image is left.</summary>
    public static byte[] CaptureToFile(string path, ImageFormat format)
    {
        var bytes = CaptureEncoded(format);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        Log.Info($"screen captured to {path} ({bytes.Length} bytes)");
        return bytes;
    }

    /// <summary>The format a file name asks for: JPEG for .jpg and .jpeg, PNG otherwise.</summary>
    public static ImageFormat FormatOf(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".jpg" or ".jpeg" ? ImageFormat.Jpeg : ImageFormat.Png;
}
