using System.Runtime.InteropServices;
using Skeinwork.Engine.Rendering;

namespace Skeinwork.Engine.Desktop;

/// <summary>
/// JPEG decoding through the system's gdk-pixbuf (this Raylib build reads PNG only). Only the JPEG loader is
/// used, whatever the bytes claim to be.
/// </summary>
internal static unsafe partial class PixbufJpegDecoder
{
    private const string Lib = "libgdk_pixbuf-2.0.so.0";

    public static DecodedImage Decode(byte[] jpeg)
    {
        IntPtr loader;
        try
        {
            loader = gdk_pixbuf_loader_new_with_type("jpeg", out var createError);
            if (loader == IntPtr.Zero) throw new InvalidDataException("JPEG decoding is unavailable: " + TakeMessage(createError));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidDataException("JPEG decoding needs the gdk-pixbuf library (Debian package libgdk-pixbuf-2.0-0)", e);
        }
        try
        {
            fixed (byte* p = jpeg)
            {
                if (!gdk_pixbuf_loader_write(loader, p, (nuint)jpeg.Length, out var writeError))
                    throw new InvalidDataException("the JPEG image could not be decoded: " + TakeMessage(writeError));
            }
            if (!gdk_pixbuf_loader_close(loader, out var closeError))
                throw new InvalidDataException("the JPEG image could not be decoded: " + TakeMessage(closeError));
            var pixbuf = gdk_pixbuf_loader_get_pixbuf(loader);
            if (pixbuf == IntPtr.Zero) throw new InvalidDataException("the JPEG image could not be decoded");
            int w = gdk_pixbuf_get_width(pixbuf), h = gdk_pixbuf_get_height(pixbuf);
            int stride = gdk_pixbuf_get_rowstride(pixbuf), n = gdk_pixbuf_get_n_channels(pixbuf);
            if (w <= 0 || h <= 0 || n < 3) throw new InvalidDataException("the JPEG image has no usable pixels");
            byte* src = (byte*)gdk_pixbuf_get_pixels(pixbuf);
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                byte* row = src + (long)y * stride;
                for (int x = 0; x < w; x++)
                {
                    int o = (y * w + x) * 4;
                    rgba[o] = row[x * n];
                    rgba[o + 1] = row[x * n + 1];
                    rgba[o + 2] = row[x * n + 2];
                    rgba[o + 3] = n >= 4 ? row[x * n + 3] : (byte)255;
                }
            }
            return new DecodedImage(w, h, rgba);
        }
        finally
        {
            g_object_unref(loader);
        }
    }

    private static string TakeMessage(IntPtr error)
    {
        if (error == IntPtr.Zero) return "unknown error";
        // A GError: a quark, a code, then the message.
        var text = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(error, 8)) ?? "unknown error";
        g_error_free(error);
        return text;
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr gdk_pixbuf_loader_new_with_type(string type, out IntPtr error);

    [LibraryImport(Lib)]
    [return: MarshalAs(UnmanagedType.I4)]
    private static partial bool gdk_pixbuf_loader_write(IntPtr loader, byte* buf, nuint count, out IntPtr error);

    [LibraryImport(Lib)]
    [return: MarshalAs(UnmanagedType.I4)]
    private static partial bool gdk_pixbuf_loader_close(IntPtr loader, out IntPtr error);

    [LibraryImport(Lib)]
    private static partial IntPtr gdk_pixbuf_loader_get_pixbuf(IntPtr loader);

    [LibraryImport(Lib)]
    private static partial int gdk_pixbuf_get_width(IntPtr pixbuf);

    [LibraryImport(Lib)]
    private static partial int gdk_pixbuf_get_height(IntPtr pixbuf);

    [LibraryImport(Lib)]
    private static partial int gdk_pixbuf_get_rowstride(IntPtr pixbuf);

    [LibraryImport(Lib)]
    private static partial int gdk_pixbuf_get_n_channels(IntPtr pixbuf);

    [LibraryImport(Lib)]
    private static partial IntPtr gdk_pixbuf_get_pixels(IntPtr pixbuf);

    [LibraryImport("libgobject-2.0.so.0")]
    private static partial void g_object_unref(IntPtr obj);

    [LibraryImport("libglib-2.0.so.0")]
    private static partial void g_error_free(IntPtr error);
}
