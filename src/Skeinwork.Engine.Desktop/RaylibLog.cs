using System.Runtime.InteropServices;
using Raylib_cs;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Desktop;

/// <summary>Sends Raylib's own warnings and errors into the engine log.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var msg = Raylib_cs.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + msg);
            else if (level >= (int)TraceLogLevel.Warning) Log.Warning("raylib: " + msg);
        }
        catch
        {
            // A failure to log must never unwind into native code.
        }
    }
}
