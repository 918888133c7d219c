using System.Runtime.InteropServices;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Physics;

/// <summary>Starts the rigid-body library once per process and readies it on each thread that uses it.</summary>
internal static unsafe class OdeRuntime
{
    private static readonly object Gate = new();
    private static bool _initialised;
    private static Exception? _failure;

    [ThreadStatic] private static bool _threadReady;

    /// <summary>Throws a clear error when the library is missing.</summary>
    public static void Ensure()
    {
        if (_threadReady) return;
        lock (Gate)
        {
            if (_failure != null) throw new InvalidOperationException(_failure.Message, _failure);
            if (!_initialised)
            {
                try
                {
                    OdeNative.dInitODE2(0);
                    OdeNative.dSetMessageHandler(&OnMessage);
                    OdeNative.dSetErrorHandler(&OnError);
                    OdeNative.dSetDebugHandler(&OnError);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    _failure = new InvalidOperationException("3D physics needs the Debian package libode8 (libode.so.8), which could not be loaded: " + e.Message, e);
                    throw _failure;
                }
                _initialised = true;
            }
        }
        OdeNative.dAllocateODEDataForThread(~0u);
        _threadReady = true;
    }

    [UnmanagedCallersOnly]
    private static void OnMessage(int num, byte* format, IntPtr args) =>
        Log.Warning("physics: " + Marshal.PtrToStringUTF8((IntPtr)format));

    [UnmanagedCallersOnly]
    private static void OnError(int num, byte* format, IntPtr args) =>
        // The library stops the process after this; inputs are checked before they reach it so this stays rare.
        Log.Error("physics: internal error " + num + ": " + Marshal.PtrToStringUTF8((IntPtr)format));
}
