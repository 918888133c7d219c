using System.Runtime.InteropServices;

namespace Skeinwork.Text;

/// <summary>
/// Our declarations of the few ICU4C calls the text conversion needs (Arabic shaping, bidi reordering and the
/// Unicode properties joining is decided by).
/// ICU exports its C API with the major version as a suffix (u_shapeArabic_72), so the library and the
/// suffix are found at run time.
/// </summary>
internal static unsafe class IcuNative
{
    public const uint U_SHAPE_LETTERS_SHAPE = 0x8;
    public const uint U_SHAPE_TEXT_DIRECTION_LOGICAL = 0x0;
    public const uint U_SHAPE_LAMALEF_RESIZE = 0x0;
    public const uint U_SHAPE_DIGITS_NOOP = 0x0;
    public const uint U_SHAPE_DIGITS_EN2AN = 0x20;
    public const uint U_SHAPE_DIGIT_TYPE_AN = 0x0;
    public const uint U_SHAPE_TASHKEEL_RESIZE = 0x80000;

    public const ushort UBIDI_DO_MIRRORING = 0x2;
    public const byte UBIDI_LTR = 0;
    public const byte UBIDI_RTL = 1;

    public const int UCHAR_DECOMPOSITION_TYPE = 0x1003;
    public const int UCHAR_JOINING_TYPE = 0x1007;

    public const int U_ZERO_ERROR = 0;
    public const int U_BUFFER_OVERFLOW_ERROR = 15;

    private const int OldestVersion = 60;
    private const int NewestVersion = 90;

    private static readonly object LoadGate = new();
    private static volatile bool _loaded;
    private static string _loadError = "";

    private static delegate* unmanaged<char*, int, char*, int, uint, int*, int> _shapeArabic;
    private static delegate* unmanaged<IntPtr> _bidiOpen;
    private static delegate* unmanaged<IntPtr, void> _bidiClose;
    private static delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void> _bidiSetPara;
    private static delegate* unmanaged<IntPtr, char*, int, ushort, int*, int> _bidiWriteReordered;
    private static delegate* unmanaged<IntPtr, int*, int*, void> _bidiGetVisualMap;
    private static delegate* unmanaged<int, int, int> _getIntPropertyValue;

    /// <summary>The name of the loaded library and the symbol suffix in use, for diagnostics.</summary>
    public static string Description { get; private set; } = "";

    public static int ShapeArabic(char* source, int sourceLength, char* dest, int destSize, uint options, int* error)
    {
        EnsureLoaded();
        return _shapeArabic(source, sourceLength, dest, destSize, options, error);
    }

    public static IntPtr BidiOpen()
    {
        EnsureLoaded();
        return _bidiOpen();
    }

    public static void BidiClose(IntPtr bidi) => _bidiClose(bidi);

    public static void BidiSetPara(IntPtr bidi, char* text, int length, byte paraLevel, int* error) =>
        _bidiSetPara(bidi, text, length, paraLevel, null, error);

    public static int BidiWriteReordered(IntPtr bidi, char* dest, int destSize, ushort options, int* error) =>
        _bidiWriteReordered(bidi, dest, destSize, options, error);

    /// <summary>For every visual position, the logical index of the character shown there (after setPara).</summary>
    public static void BidiGetVisualMap(IntPtr bidi, int* map, int* error) => _bidiGetVisualMap(bidi, map, error);

    /// <summary>An enumerated Unicode property of a code point (joining type, decomposition type, ...).</summary>
    public static int GetIntPropertyValue(int codePoint, int property)
    {
        EnsureLoaded();
        return _getIntPropertyValue(codePoint, property);
    }

    public static void EnsureLoaded()
    {
        if (_loaded) return;
        lock (LoadGate)
        {
            if (_loaded) return;
            if (_loadError.Length > 0) throw new DllNotFoundException(_loadError);
            try
            {
                Load();
                _loaded = true;
            }
            catch (DllNotFoundException e)
            {
                _loadError = e.Message;
                throw;
            }
        }
    }

    private static void Load()
    {
        var (handle, libraryName) = OpenLibrary();
        var suffix = FindSuffix(handle, "u_shapeArabic")
            ?? throw new DllNotFoundException($"{libraryName} exports no u_shapeArabic (unversioned or _{OldestVersion}.._{NewestVersion})");
        _shapeArabic = (delegate* unmanaged<char*, int, char*, int, uint, int*, int>)Export(handle, "u_shapeArabic", suffix, libraryName);
        _bidiOpen = (delegate* unmanaged<IntPtr>)Export(handle, "ubidi_open", suffix, libraryName);
        _bidiClose = (delegate* unmanaged<IntPtr, void>)Export(handle, "ubidi_close", suffix, libraryName);
        _bidiSetPara = (delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void>)Export(handle, "ubidi_setPara", suffix, libraryName);
        _bidiWriteReordered = (delegate* unmanaged<IntPtr, char*, int, ushort, int*, int>)Export(handle, "ubidi_writeReordered", suffix, libraryName);
        _bidiGetVisualMap = (delegate* unmanaged<IntPtr, int*, int*, void>)Export(handle, "ubidi_getVisualMap", suffix, libraryName);
        _getIntPropertyValue = (delegate* unmanaged<int, int, int>)Export(handle, "u_getIntPropertyValue", suffix, libraryName);
        Description = $"{libraryName} (symbol suffix \"{suffix}\")";
    }

    private static (IntPtr Handle, string Name) OpenLibrary()
    {
        // Newest first, so a machine with two ICU versions uses the current one.
        for (var v = NewestVersion; v >= OldestVersion; v--)
        {
            var name = $"libicuuc.so.{v}";
            if (NativeLibrary.TryLoad(name, out var handle)) return (handle, name);
        }
        if (NativeLibrary.TryLoad("libicuuc.so", out var plain)) return (plain, "libicuuc.so");
        throw new DllNotFoundException(
            $"cannot load ICU's common library (libicuuc.so.{OldestVersion}..{NewestVersion}); install Debian's libicu72");
    }

    private static string? FindSuffix(IntPtr handle, string name)
    {
        if (NativeLibrary.TryGetExport(handle, name, out _)) return "";
        for (var v = OldestVersion; v <= NewestVersion; v++)
        {
            if (NativeLibrary.TryGetExport(handle, $"{name}_{v}", out _)) return $"_{v}";
        }
        return null;
    }

    private static IntPtr Export(IntPtr handle, string name, string suffix, string libraryName)
    {
        if (NativeLibrary.TryGetExport(handle, name + suffix, out var address)) return address;
        throw new DllNotFoundException($"{libraryName} exports no {name + suffix}");
    }
}
